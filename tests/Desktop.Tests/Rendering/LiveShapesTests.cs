/*
 * Checks which components the engine offers for drawing: the static set ShapeRenderer.live and the
 * choice of Camera.main. Both depend on objects being active, enabled and not destroyed, so the
 * tests change these states and look again. Runtime.Reset before and after each test keeps
 * leftover objects out of the counts.
 */
namespace Desktop.Tests.Rendering;

public sealed class LiveShapesTests : IDisposable
{
    public LiveShapesTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    static bool IsLive(ShapeRenderer s) => ShapeRenderer.live.Contains(s);

    [Fact]
    public void LiveSetFollowsActivationEnablingAndDestruction()
    {
        var parent = new GameObject("parent");
        var child = GameObject.Create("child", parent.transform);
        var a = parent.AddComponent<ShapeRenderer>();
        var b = child.AddComponent<ShapeRenderer>();
        var c = new GameObject("other").AddComponent<ShapeRenderer>();
        Assert.True(IsLive(a) && IsLive(b) && IsLive(c));

        // The child's own state is untouched, yet its renderer must leave the set, because
        // activity is inherited from the parent.
        parent.SetActive(false);
        Assert.False(IsLive(a) || IsLive(b));
        Assert.True(IsLive(c));
        parent.SetActive(true);
        Assert.True(IsLive(a) && IsLive(b));

        b.enabled = false;
        Assert.False(IsLive(b));
        // Enabled again so that two other renderers are in the set when a is removed.
        b.enabled = true;

        // Removing from the middle must keep the others findable (swap-remove bookkeeping).
        EngineObject.DestroyImmediate(a);
        Assert.False(IsLive(a));
        Assert.True(IsLive(b) && IsLive(c));
        // Destroying the parent takes the child and its renderer b along, so only c needs a call
        // of its own.
        EngineObject.DestroyImmediate(parent);
        EngineObject.DestroyImmediate(c.gameObject);
        Assert.Empty(ShapeRenderer.live);
    }

    [Fact]
    public void TemplatesAreNeverDrawnButTheirCopiesAre()
    {
        var template = GameObject.CreateTemplate("runner");
        var body = GameObject.Create("body", template.transform).AddComponent<ShapeRenderer>();
        Assert.False(IsLive(body));
        // The copy must become live although its source is a template, and copying must not wake
        // the template's own renderer.
        var copy = EngineObject.Instantiate(template);
        var copied = copy.GetComponentInChildren<ShapeRenderer>()!;
        Assert.True(IsLive(copied));
        Assert.False(IsLive(body));
        Assert.Single(ShapeRenderer.live);
    }

    [Fact]
    public void MainCameraIsTheDeepestOnScreenCamera()
    {
        var low = new GameObject("low").AddComponent<Camera>();
        var high = new GameObject("high").AddComponent<Camera>();
        high.depth = 5;
        var preview = new GameObject("preview").AddComponent<Camera>();
        preview.depth = 10;
        // With depth 10 this camera would win, but it draws into a texture and so does not count
        // as on screen.
        preview.targetTexture = new RenderTexture(64, 64);
        Assert.Same(high, Camera.main);
        high.enabled = false;
        Assert.Same(low, Camera.main);
        EngineObject.DestroyImmediate(low.gameObject);
        // The preview camera is still enabled but is no substitute: without an on-screen camera,
        // main is null, while allCameras goes on listing it.
        Assert.Null(Camera.main);
        Assert.Equal([preview], Camera.allCameras);
    }
}
