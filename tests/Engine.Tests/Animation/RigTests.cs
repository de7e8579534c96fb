/*
 * Builds humanoid rigs and checks their structure, their proportions and how they copy. Joints are
 * looked up by name with `FindDeep`, so renaming one breaks these tests as well as any code that
 * searches the same way. The runtime is reset before and after each test because the rigs live in
 * its shared state.
 */
namespace Engine.Tests.Animation;

[Collection("Runtime")]
public class RigTests : IDisposable
{
    public RigTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    static GameObject Rig(RigStyle? style = null) => HumanoidRig.Build(null, style ?? new RigStyle(), TestClips.Controller());

    /// <summary>
    /// Takes the smallest world height over the box corners of all shapes in the rig. A rig with no
    /// shapes gives float.MaxValue, which fails the range check in the caller.
    /// </summary>
    static float LowestPoint(GameObject rig)
    {
        float min = float.MaxValue;
        foreach (var sr in rig.GetComponentsInChildren<ShapeRenderer>())
        {
            var m = sr.WorldMatrix;
            // The lowest corner of the shape's unit box (an upper bound on spheres and capsules).
            for (int i = 0; i < 8; i++)
            {
                // The three bits of i choose the side on each axis: i = 5 gives (0.5, -0.5, 0.5).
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
        var rig = Rig(new RigStyle { height = height, headSize = head });
        var eyes = rig.transform.FindDeep("EyeL")!;
        Assert.InRange(LowestPoint(rig), -0.06f, 0.04f);
        // Estimates the crown as the head's centre plus half its size, taken as a quarter of the
        // height times the head scale. For 1.8 and 1 that adds 0.225, and the result must lie
        // between 1.71 and 1.944.
        float top = rig.transform.FindDeep("HeadShape")!.position.Y + 0.25f * height * head * 0.5f;
        Assert.InRange(top, height * 0.95f, height * 1.08f);
        Assert.True(eyes.position.Z > 0, "the face looks along +z");
        Assert.True(rig.transform.FindDeep("HandR")!.position.X > 0, "the right hand is on +x");
    }

    [Fact]
    public void ACopyOfAPosedRigKeepsItsRestPose()
    {
        var rig = Rig();
        var anim = HumanoidRig.AnimatorOf(rig)!;
        // The copy is taken in the middle of Wave, which lowers the hips by 0.02, while Idle sets
        // no hips offset. A copy that took the current pose for its rest pose would thus differ
        // once both play Idle.
        anim.Play("Wave", 0, 0.4f);
        var copy = EngineObject.Instantiate(rig);
        var copyAnim = HumanoidRig.AnimatorOf(copy)!;
        anim.Play("Idle");
        copyAnim.Play("Idle");
        var a = rig.transform.FindDeep("UpperArmL")!;
        var b = copy.transform.FindDeep("UpperArmL")!;
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(a.localRotation, b.localRotation)) > 0.9999f);
        Assert.Equal(rig.transform.FindDeep("Hips")!.localPosition, copy.transform.FindDeep("Hips")!.localPosition);
    }
}
