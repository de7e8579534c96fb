/*
 * Pins how scene objects are found by name, path, tag and component type, how destruction is put
 * off, and how Euler angles map to rotations. The lookup and destruction tests start from Build,
 * which makes one small tree with an inactive branch, and then query it from different starting
 * points. The engine keeps its state behind static calls, so the constructor and Dispose reset it
 * around each test. Changes due at the end of a frame show only after Runtime.Step.
 */
namespace Engine.Tests.Core;

/// <summary>
/// xUnit runs the classes of one collection one after another. The shared Runtime needs this, since
/// a reset in one class would wipe objects another class is using.
/// </summary>
[Collection("Runtime")]
public sealed class HierarchyTests : IDisposable
{
    public HierarchyTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    class Marker : MonoBehaviour;
    /// <summary>
    /// Derives from Marker so that queries for Marker have a subclass to match.
    /// </summary>
    sealed class SpecialMarker : Marker;

    /// <summary>Canvas/Panel/(Button, Hidden(inactive)/Deep), plus a second root "Canvas" holding only "Other".</summary>
    static (GameObject canvas, GameObject panel, GameObject button, GameObject hidden, GameObject deep) Build()
    {
        var canvas = new GameObject("Canvas");
        var panel = GameObject.Create("Panel", canvas.transform);
        var button = GameObject.Create("Button", panel.transform);
        var hidden = GameObject.Create("Hidden", panel.transform);
        var deep = GameObject.Create("Deep", hidden.transform);
        // Only Hidden is switched off, never Deep itself, so the checks on Deep show that an
        // inactive ancestor is enough to hide an object.
        hidden.SetActive(false);
        button.tag = "StartPoint";
        canvas.AddComponent<Marker>();
        button.AddComponent<SpecialMarker>();
        deep.AddComponent<Marker>();
        return (canvas, panel, button, hidden, deep);
    }

    [Fact]
    public void FindsActiveObjectsByNameAndPath()
    {
        var (canvas, _, button, _, deep) = Build();
        Assert.Same(button, GameObject.Find("Button"));
        Assert.Same(button, GameObject.Find("Canvas/Panel/Button"));
        Assert.Same(button, GameObject.Find("/Canvas/Panel/Button"));
        Assert.Null(GameObject.Find("Deep")); // under an inactive parent
        Assert.Null(GameObject.Find("Canvas/Panel/Hidden/Deep"));
        Assert.Same(deep.transform, canvas.transform.Find("Panel/Hidden/Deep")); // transforms find inactive children
        Assert.Same(deep.transform, canvas.transform.FindDeep("Deep"));
        Assert.Null(canvas.transform.Find("Panel/Nope"));
        Assert.Same(button, GameObject.FindWithTag("StartPoint"));
    }

    [Fact]
    public void APathIsTriedUnderEveryRootOfThatName()
    {
        // Created first, so a lookup that settled on the first root named Canvas would find no
        // Panel and return null.
        new GameObject("Canvas"); // an earlier root with the same name but no such child
        var (_, _, button, _, _) = Build();
        Assert.Same(button, GameObject.Find("Canvas/Panel/Button"));
    }

    [Fact]
    public void ComponentsAreFoundByTypeOnObjectChildrenParentsAndScene()
    {
        var (canvas, panel, button, _, deep) = Build();
        Assert.IsType<Marker>(canvas.GetComponent<Marker>());
        Assert.Null(panel.GetComponent<Marker>());
        // Panel has no marker of its own, so the search goes down to Button, whose SpecialMarker
        // counts as a Marker.
        Assert.Same(button.GetComponent<SpecialMarker>(), panel.GetComponentInChildren<Marker>());
        // Canvas and Button give 2; Deep sits under the inactive Hidden and is added only with
        // includeInactive, giving 3.
        Assert.Equal(2, canvas.GetComponentsInChildren<Marker>().Length);
        Assert.Equal(3, canvas.GetComponentsInChildren<Marker>(includeInactive: true).Length);
        Assert.Same(deep.GetComponent<Marker>(), deep.transform.parent!.gameObject.GetComponentInChildren<Marker>(true));
        Assert.IsType<SpecialMarker>(button.GetComponentInParent<Marker>()); // its own comes first
        Assert.Same(canvas.GetComponent<Marker>(), panel.GetComponentInParent<Marker>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Marker>().Count);
        Assert.Equal(3, EngineObject.FindObjectsOfType<Marker>(includeInactive: true).Count);
        Assert.NotNull(EngineObject.FindObjectOfType<SpecialMarker>());
        var template = GameObject.CreateTemplate("Template");
        template.AddComponent<SpecialMarker>();
        // Button holds the one match. The template's SpecialMarker would make it two if templates
        // were searched.
        Assert.Single(EngineObject.FindObjectsOfType<SpecialMarker>(includeInactive: true)); // templates are not in the scene
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameAndTakesTheChildren()
    {
        var (canvas, panel, button, _, _) = Build();
        EngineObject.Destroy(panel);
        Assert.Same(button, GameObject.Find("Button"));
        Runtime.Step(0.02f);
        // The variable still holds a reference, so the test compares with ==, by which a destroyed
        // object equals null.
        Assert.True(panel == null);
        Assert.True(button == null);
        Assert.Null(GameObject.Find("Button"));
        Assert.Equal(0, canvas.transform.childCount);

        var later = new GameObject("later");
        // With a delay of 0.5 s, the object outlives the first step (0.3 s) and is gone after the
        // second (0.6 s).
        EngineObject.Destroy(later, 0.5f);
        Runtime.Step(0.3f);
        Assert.True(later);
        Runtime.Step(0.3f);
        Assert.False(later);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 200f, 350f)]
    [InlineData(0f, 180f, 0f)]
    [InlineData(280f, 90f, 10f)]
    public void EulerAnglesInDegreesRoundTrip(float x, float y, float z)
    {
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);
        var back = t.eulerAngles;
        // A quaternion and its negation are the same rotation, so a dot product near 1 or near -1
        // passes.
        Assert.True(Quaternion.Dot(Rotation.Euler(x, y, z), Rotation.Euler(back)) is > 0.9999f or < -0.9999f);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void EulerFollowsTheEngineAxesAndOrder()
    {
        // Yaw 90 turns forward (+z) to +x; pitch 90 turns forward down; roll is applied first.
        Assert.Equal(1f, Vector3.Transform(new Vector3(0, 0, 1), Rotation.Euler(0, 90, 0)).X, 4);
        Assert.Equal(-1f, Vector3.Transform(new Vector3(0, 0, 1), Rotation.Euler(90, 0, 0)).Y, 4);
        // Order matters here: roll takes (1, 0, 0) onto the y axis, where yaw leaves it, while yaw
        // first would take it onto the z axis, where roll leaves it.
        var q = Rotation.Euler(0, 90, 90);
        foreach (var v in new[] { new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0.3f, -0.2f, 0.9f) })
        {
            var stepwise = Vector3.Transform(Vector3.Transform(v, Rotation.Euler(0, 0, 90)), Rotation.Euler(0, 90, 0));
            Assert.True(Vector3.Distance(stepwise, Vector3.Transform(v, q)) < 1e-4f, $"{v}: {stepwise} vs {Vector3.Transform(v, q)}");
        }
    }
}
