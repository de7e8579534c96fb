/*
 * Checks the runner's animation at three levels: the controller's parameters and states, the
 * transitions between them, and the poses the clips give. State tests set bools and move time with
 * Advance; pose tests use Play with a normalised time, which poses the rig at once, and read bone
 * positions. Clip tests sample into a RigPose without any scene object. Both classes reset Runtime
 * before and after each test and share one collection, because that state is static and they must
 * not run in parallel.
 */
namespace Game.Tests.Race;

/// <summary>The runner's clips, victory dances and the controller the race drives, on the shipped rig.</summary>
[Collection("Runtime")]
public class RunnerAnimationTests : IDisposable
{
    public RunnerAnimationTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// There is no skeleton under this animator. It serves tests that read states and timing, while
    /// tests that read bones use Rig.
    /// </summary>
    static Animator RunnerAnimator()
    {
        var go = new GameObject("model");
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = RunnerAnimatorController.Create();
        return a;
    }

    /// <summary>
    /// Bools left true could pull the animator into another state, so tests clear them all before
    /// setting the one they study.
    /// </summary>
    static void ClearAll(Animator a)
    {
        foreach (var p in RunnerAnimatorController.BoolParameters) a.SetBool(p, false);
    }

    static GameObject Rig(RunnerStyle? style = null) => HumanoidRig.Build(null, style ?? new RunnerStyle(), RunnerAnimatorController.Shared);

    [Fact]
    public void TheRunnerControllerHasTheRacesParametersAndAStateForEach()
    {
        var c = RunnerAnimatorController.Create();
        // The comparison includes order, so adding, renaming or moving a parameter fails here.
        Assert.Equal(
            ["Run", "Jump", "DoubleJump", "JumpEnd", "OnWall", "ZipLine", "Rope", "ZipLineEnd", "SteelPipe", "MuddyJump", "Lever", "Blanket", "Slider"],
            c.parameters.Select(p => p.name));
        Assert.All(c.parameters, p => Assert.Equal(AnimatorControllerParameterType.Bool, p.type));
        // Each bool drives the state of the same name, which the transition test below depends on.
        foreach (var p in c.parameters) Assert.NotNull(c.FindState(p.name));
        Assert.NotNull(c.FindState("Idle"));
        Assert.True(VictoryDances.All.Count >= 5);
        foreach (var d in VictoryDances.All) Assert.NotNull(c.FindState(d.name));
        Assert.Equal("Idle", c.defaultState!.name);
    }

    public static TheoryData<string> Parameters => new(RunnerAnimatorController.BoolParameters);

    [Theory]
    [MemberData(nameof(Parameters))]
    public void SettingABoolMovesIntoItsStateFromAnyState(string parameter)
    {
        var a = RunnerAnimator();
        // Starts from a state other than the one under test, since entering the current state
        // would show no transition. Lever itself therefore starts from a victory dance.
        a.Play(parameter == "Lever" ? "Victory_Spin" : "Lever");
        ClearAll(a);
        a.SetBool(parameter, true);
        a.Advance(0.02f);
        // During the blend the state being left is still the current one.
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName(parameter));
        // Brings the total to 0.32 s, by which time the blend must be over.
        a.Advance(0.3f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName(parameter));
    }

    [Fact]
    public void ABoolThatStaysTrueDoesNotRestartItsStateAndLoopsCountUp()
    {
        var a = RunnerAnimator();
        ClearAll(a);
        a.SetBool("Run", true);
        // 100 steps of 0.02 s make 2 s.
        for (int i = 0; i < 100; i++) a.Advance(0.02f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Run"));
        Assert.True(info.loop);
        // 2 s of a looping clip counted from the transition: normalised time is well past 1.
        Assert.Equal(2f / info.length, info.normalizedTime, 1);
        // If the bool, still true, restarted the state on each step, this time would stay near 0.
        Assert.True(info.normalizedTime > 1f);
        Assert.True(a.GetBool("Run"));
    }

    [Fact]
    public void RunningSwingsTheLegsInTurnWithTheArmsCountering()
    {
        var rig = Rig();
        var anim = HumanoidRig.AnimatorOf(rig)!;
        var footL = rig.transform.FindDeep("FootL")!;
        var handL = rig.transform.FindDeep("HandL")!;
        var hips = rig.transform.FindDeep("Hips")!;
        // Measured from the hips, so movement of the whole body does not count as a swing.
        float At(Transform t) => t.position.Z - hips.position.Z;

        // A quarter and three quarters are half a cycle apart, where a limb should be on opposite
        // sides of the hips.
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
        // Being upright at the end is no proof of a turn on its own; together with this check it
        // shows the body went over and came back.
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
        // Sampled just before the end, because a time of exactly the full length could wrap to the
        // start and compare the pose with itself.
        clip.Sample(end, clip.length - 1e-4f);
        for (int i = 0; i < RigPose.JointCount; i++)
        {
            // The absolute value is taken because q and -q are the same rotation. A dot of 0.999
            // allows about 5 degrees between the two poses.
            float dot = MathF.Abs(Quaternion.Dot(start.rotations[i], end.rotations[i]));
            Assert.True(dot > 0.999f, $"{name}: joint {(RigJoint)i} jumps at the loop ({dot})");
        }
        Assert.True(Vector3.Distance(start.hipsOffset, end.hipsOffset) < 0.01f, $"{name}: hips jump at the loop");
    }

    [Fact]
    public void EveryClipPosesWithFiniteValues()
    {
        var pose = new RigPose();
        foreach (var clip in RunnerClips.All.Concat(VictoryDances.All))
            for (int k = 0; k <= 20; k++)
            {
                // k runs from 0 to 20, so both ends of the clip are among the 21 samples.
                clip.Sample(pose, clip.length * k / 20f);
                // One NaN or infinite component makes the sum non-finite, so a single test covers
                // all four.
                Assert.All(pose.rotations, q => Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W) && MathF.Abs(q.Length() - 1f) < 1e-3f, clip.name));
                Assert.True(float.IsFinite(pose.hipsOffset.X + pose.hipsOffset.Y + pose.hipsOffset.Z), clip.name);
            }
    }
}

/// <summary>
/// Measures how far joints turn in one step, to show that a blend which interrupts another starts
/// from the pose being shown and not from a clean clip pose.
/// </summary>
[Collection("Runtime")]
public class CrossFadeTests : IDisposable
{
    public CrossFadeTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    static float MaxJointChange(Animator a, Action step)
    {
        // Copied, because the step may overwrite the pose in place.
        var before = (Quaternion[])a.currentPose.rotations.Clone();
        step();
        // The angle between two rotations is 2 * acos(|dot|), so a dot of 0.707 means about 90
        // degrees. The inner Min keeps rounding just above 1 from turning Acos into NaN.
        float worst = 0f;
        for (int i = 0; i < RigPose.JointCount; i++)
            worst = MathF.Max(worst, 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(before[i], a.currentPose.rotations[i])))));
        return worst * 180f / MathF.PI;
    }

    [Fact]
    public void ATransitionThatInterruptsAnotherBlendsFromThePoseOnScreen()
    {
        var rig = HumanoidRig.Build(null, new RunnerStyle(), RunnerAnimatorController.Create());
        var a = HumanoidRig.AnimatorOf(rig)!;
        a.Play("Run", 0, 0.25f);
        a.CrossFade("Victory_Spin", 0.3f);
        // 0.12 s of 0.3 s leaves the pose between Run and Victory_Spin, matching neither clip.
        a.Advance(0.12f); // part-way through the first blend
        // A one-frame step into a new blend turns no joint by more than a frame's worth.
        float jump = MaxJointChange(a, () => { a.CrossFade("Lever", 0.3f); a.Advance(1f / 60f); });
        // One frame is 1/18 of the 0.3 s blend. Even a joint with 180 degrees to go would turn
        // about 10 at an even pace, which stays under the limit.
        Assert.True(jump < 12f, $"a joint turned {jump:0.0}° in one frame");
        // Without a blend the pose snaps, which the measure sees.
        float snap = MaxJointChange(a, () => a.Play("DoubleJump", 0, 0.5f));
        // Guards the check above: if MaxJointChange missed large turns, the small result would
        // mean nothing.
        Assert.True(snap > 45f, $"snap of {snap:0.0}°");
    }
}
