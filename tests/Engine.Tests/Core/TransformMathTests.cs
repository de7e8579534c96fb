/*
 * Pins the arithmetic of Transform and Mathf: converting directions between local and world space,
 * ancestry and sibling order, rounding, and easing. The Transform tests build small parent and
 * child trees and compare through Near, which allows for float error in rotations. The Mathf
 * theories are plain tables of inputs and results and touch no scene.
 */
namespace Engine.Tests.Core;

[Collection("Runtime")]
public class TransformMathTests : IDisposable
{
    public TransformMathTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Allows a distance of 1e-4, since vectors that pass through a quaternion rarely come out
    /// exact.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} vs {actual}");

    [Fact]
    public void DirectionsTurnWithTheWorldRotationAndVectorsAlsoScale()
    {
        var parent = new GameObject("parent").transform;
        parent.localRotation = Rotation.Euler(0, 90, 0);
        // The scale separates the two conversions: a direction keeps length 1, while a vector
        // comes out with length 2.
        parent.localScale = new Vector3(2, 2, 2);
        var child = GameObject.Create("child", parent).transform;

        Near(Vector3.UnitX, child.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, child.InverseTransformDirection(Vector3.UnitX));
        Near(2f * Vector3.UnitX, child.TransformVector(Vector3.UnitZ));

        // Adds 90 degrees to the parent's 90, so forward points to -z in the world while the local
        // angle reads just 90.
        child.Rotate(new Vector3(0, 90, 0));
        Near(-Vector3.UnitZ, child.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(0, 90, 0), child.localEulerAngles);
        child.localEulerAngles = Vector3.Zero;
        Near(Vector3.UnitX, child.TransformDirection(Vector3.UnitZ));

        var turn = Rotation.Euler(0, 0, 30);
        // Takes world values, so the parent's turn and scale have to be undone for them to read
        // back unchanged.
        child.SetPositionAndRotation(new Vector3(1, 2, 3), turn);
        Near(new Vector3(1, 2, 3), child.position);
        Assert.True(MathF.Abs(Quaternion.Dot(turn, child.rotation)) > 0.9999f);
    }

    [Fact]
    public void AncestryAndSiblingOrder()
    {
        var root = new GameObject("root").transform;
        var a = GameObject.Create("a", root).transform;
        var b = GameObject.Create("b", root).transform;
        var c = GameObject.Create("c", root).transform;
        var leaf = GameObject.Create("leaf", a).transform;

        Assert.True(leaf.IsChildOf(root));
        // A transform counts as its own child, which callers looking for true descendants must
        // rule out.
        Assert.True(leaf.IsChildOf(leaf));
        Assert.False(root.IsChildOf(leaf));
        Assert.False(leaf.IsChildOf(b));

        Assert.Equal((0, 1, 2), (a.GetSiblingIndex(), b.GetSiblingIndex(), c.GetSiblingIndex()));
        // Moving a from 0 to 2 closes the gap, so b and c each move down by one.
        a.SetAsLastSibling();
        Assert.Equal((2, 0, 1), (a.GetSiblingIndex(), b.GetSiblingIndex(), c.GetSiblingIndex()));
    }

    /// <summary>
    /// The negative rows tell floor from truncation: -0.2 floors to -1, and -1.5 rounds to the even
    /// -2.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2, 3, 2)]
    [InlineData(3.5f, 3, 4, 4)]   // halves round to even
    [InlineData(-1.5f, -2, -1, -2)]
    [InlineData(-0.2f, -1, 0, 0)]
    [InlineData(7f, 7, 7, 7)]
    public void FloatsToWholeNumbers(float v, int floor, int ceil, int round) =>
        Assert.Equal((floor, ceil, round), (Mathf.FloorToInt(v), Mathf.CeilToInt(v), Mathf.RoundToInt(v)));

    /// <summary>
    /// With length 2 the pattern repeats every 4: t = 3 is on the way down at 4 - 3 = 1, and t =
    /// 5.5 is the same as 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(3f, 1f)]
    [InlineData(4f, 0f)]
    [InlineData(5.5f, 1.5f)]
    public void PingPongGoesUpAndBackDown(float t, float expected) => Assert.Equal(expected, Mathf.PingPong(t, 2f), 4);

    /// <summary>
    /// At t = 0.25 the curve 3t² - 2t³ gives 0.15625, times 10 is 1.5625. Outside 0 to 1, t is
    /// clamped.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 1.5625f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1.5f, 10f)]
    [InlineData(-1f, 0f)]
    public void SmoothStepEasesAndClamps(float t, float expected) => Assert.Equal(expected, Mathf.SmoothStep(0f, 10f, t), 4);

    /// <summary>
    /// The step is a size without direction: from 10 towards 0 a step of 3 gives 7.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(0f, 10f, 20f, 10f)]   // lands on the target, never past it
    [InlineData(-1f, -1.5f, 0.5f, -1.5f)]
    [InlineData(4f, 4f, 1f, 4f)]
    public void MoveTowardsStepsAtMostTheGivenAmount(float from, float to, float step, float expected) =>
        Assert.Equal(expected, Mathf.MoveTowards(from, to, step), 5);
}
