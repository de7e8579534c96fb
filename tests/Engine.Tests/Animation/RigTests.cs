namespace Engine.Tests.Animation;

[Collection("Runtime")]
public class RigTests : IDisposable
{
    public RigTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    static GameObject Rig(RigStyle? style = null) => HumanoidRig.Build(null, style ?? new RigStyle(), RunnerAnimatorController.Shared);

    static float LowestPoint(GameObject rig)
    {
        float min = float.MaxValue;
        foreach (var sr in rig.GetComponentsInChildren<ShapeRenderer>())
        {
            var m = sr.WorldMatrix;
            // The lowest corner of the shape's unit box (an upper bound on spheres and capsules).
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
                min = MathF.Min(min, Vector3.Transform(c, m).Y);
            }
        }
        return min;
    }

    [Fact]
    public void TheAnimatorSitsOnTheFirstChildAndFindsEveryJoint()
    {
        var rig = Rig();
        var body = rig.transform.GetChild(0);
        var anim = body.GetComponent<Animator>();
        Assert.NotNull(anim);
        Assert.Same(anim, HumanoidRig.AnimatorOf(rig));
        foreach (RigJoint j in Enum.GetValues<RigJoint>()) Assert.NotNull(body.FindDeep(j.ToString()));
        Assert.NotEmpty(rig.transform.FindDeep("HeadShape")!.GetComponents<ShapeRenderer>());
    }

    [Theory]
    [InlineData(1.8f, 1f)]
    [InlineData(1.4f, 1.3f)]
    [InlineData(2.2f, 0.8f)]
    public void RigsOfEveryProportionStandOnTheGroundAtTheirHeight(float height, float head)
    {
        var rig = Rig(new RigStyle { height = height, headSize = head, hairStyle = RigHair.None });
        var eyes = rig.transform.FindDeep("EyeL")!;
        Assert.InRange(LowestPoint(rig), -0.06f, 0.04f);
        float top = rig.transform.FindDeep("HeadShape")!.position.Y + 0.25f * height * head * 0.5f;
        Assert.InRange(top, height * 0.95f, height * 1.08f);
        Assert.True(eyes.position.Z > 0, "the face looks along +z");
        Assert.True(rig.transform.FindDeep("HandR")!.position.X > 0, "the right hand is on +x");
    }

    [Fact]
    public void RunningSwingsTheLegsInTurnWithTheArmsCountering()
    {
        var rig = Rig();
        var anim = HumanoidRig.AnimatorOf(rig)!;
        var footL = rig.transform.FindDeep("FootL")!;
        var handL = rig.transform.FindDeep("HandL")!;
        var hips = rig.transform.FindDeep("Hips")!;
        float At(Transform t) => t.position.Z - hips.position.Z;

        anim.Play("Run", 0, 0.25f);
        float footQuarter = At(footL), handQuarter = At(handL);
        anim.Play("Run", 0, 0.75f);
        float footThree = At(footL), handThree = At(handL);
        Assert.True(footQuarter > 0.15f && footThree < -0.15f, $"left foot {footQuarter} then {footThree}");
        Assert.True(handQuarter < 0 && handThree > 0, "the left hand swings against the left foot");
    }

    [Fact]
    public void TheDoubleJumpTurnsAFullCircle()
    {
        var rig = Rig();
        var anim = HumanoidRig.AnimatorOf(rig)!;
        var head = rig.transform.FindDeep("Head")!;
        var hips = rig.transform.FindDeep("Hips")!;
        anim.Play("DoubleJump", 0, 0.5f);
        Assert.True(head.position.Y < hips.position.Y, "upside down half way");
        anim.Play("DoubleJump", 0, 1f);
        Assert.True(head.position.Y > hips.position.Y + 0.3f, "upright again at the end");
    }

    public static TheoryData<string> LoopingClips =>
        new(RunnerClips.All.Concat(VictoryDances.All).Where(c => c.isLooping).Select(c => c.name));

    [Theory]
    [MemberData(nameof(LoopingClips))]
    public void LoopsJoinWithoutAJump(string name)
    {
        var clip = RunnerClips.All.Concat(VictoryDances.All).Single(c => c.name == name);
        var start = new RigPose();
        var end = new RigPose();
        clip.Sample(start, 0f);
        clip.Sample(end, clip.length - 1e-4f);
        for (int i = 0; i < RigPose.JointCount; i++)
        {
            float dot = MathF.Abs(Quaternion.Dot(start.rotations[i], end.rotations[i]));
            Assert.True(dot > 0.999f, $"{name}: joint {(RigJoint)i} jumps at the loop ({dot})");
        }
        Assert.True(Vector3.Distance(start.hipsOffset, end.hipsOffset) < 0.01f, $"{name}: hips jump at the loop");
    }

    [Fact]
    public void ACopyOfAPosedRigKeepsItsRestPose()
    {
        var rig = Rig();
        var anim = HumanoidRig.AnimatorOf(rig)!;
        anim.Play("Victory_Spin", 0, 0.4f);
        var copy = EngineObject.Instantiate(rig);
        var copyAnim = HumanoidRig.AnimatorOf(copy)!;
        anim.Play("Idle");
        copyAnim.Play("Idle");
        var a = rig.transform.FindDeep("UpperArmL")!;
        var b = copy.transform.FindDeep("UpperArmL")!;
        Assert.True(MathF.Abs(Quaternion.Dot(a.localRotation, b.localRotation)) > 0.9999f);
        Assert.Equal(rig.transform.FindDeep("Hips")!.localPosition, copy.transform.FindDeep("Hips")!.localPosition);
    }

    [Fact]
    public void EveryClipPosesWithFiniteValues()
    {
        var pose = new RigPose();
        foreach (var clip in RunnerClips.All.Concat(VictoryDances.All))
            for (int k = 0; k <= 20; k++)
            {
                clip.Sample(pose, clip.length * k / 20f);
                Assert.All(pose.rotations, q => Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W) && MathF.Abs(q.Length() - 1f) < 1e-3f, clip.name));
                Assert.True(float.IsFinite(pose.hipsOffset.X + pose.hipsOffset.Y + pose.hipsOffset.Z), clip.name);
            }
    }
}

[Collection("Runtime")]
public class CrossFadeTests : IDisposable
{
    public CrossFadeTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    static float MaxJointChange(Animator a, Action step)
    {
        var before = (Quaternion[])a.currentPose.rotations.Clone();
        step();
        float worst = 0f;
        for (int i = 0; i < RigPose.JointCount; i++)
            worst = MathF.Max(worst, 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(before[i], a.currentPose.rotations[i])))));
        return worst * 180f / MathF.PI;
    }

    [Fact]
    public void ATransitionThatInterruptsAnotherBlendsFromThePoseOnScreen()
    {
        var rig = HumanoidRig.Build(null, new RigStyle(), RunnerAnimatorController.Create());
        var a = HumanoidRig.AnimatorOf(rig)!;
        a.Play("Run", 0, 0.25f);
        a.CrossFade("Victory_Spin", 0.3f);
        a.Advance(0.12f); // part-way through the first blend
        // A one-frame step into a new blend turns no joint by more than a frame's worth.
        float jump = MaxJointChange(a, () => { a.CrossFade("Lever", 0.3f); a.Advance(1f / 60f); });
        Assert.True(jump < 12f, $"a joint turned {jump:0.0}° in one frame");
        // Without a blend the pose snaps, which the measure sees.
        float snap = MaxJointChange(a, () => a.Play("DoubleJump", 0, 0.5f));
        Assert.True(snap > 45f, $"snap of {snap:0.0}°");
    }
}
