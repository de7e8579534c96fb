/*
 * Checks canvas scaling and the placement of anchored rectangles against positions worked out by
 * hand. The scaler tests pass a window size straight to ComputeScaleFactor; the layout tests build
 * a canvas with MakeCanvas, hang rectangles on it with Rect and read them back in screen pixels
 * through WorldRect. Expected rectangles start at their bottom-left corner, with y up. A layout
 * test that does not call Resize counts on a 1280 × 720 window at scale 1, where one canvas unit
 * is one pixel.
 */
namespace Engine.Tests.UI;

[Collection("Runtime")]
public class RectLayoutTests : UiFixture
{
    /// <summary>
    /// The tolerance absorbs float rounding after scaling. A NaN result fails, since its comparison
    /// with tol is false.
    /// </summary>
    static void Near(float expected, float actual, float tol = 0.02f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    static void NearRect(Rect expected, Rect actual)
    {
        Near(expected.x, actual.x); Near(expected.y, actual.y);
        Near(expected.width, actual.width); Near(expected.height, actual.height);
    }

    /// <summary>
    /// The factor moves from the width ratio (match 0) to the height ratio (match 1) on a
    /// logarithmic scale. For 1280 × 1440 the ratios are 1 and 2, so 0.5 gives 2^0.5 ≈ 1.41421,
    /// where a linear blend would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1280, 1440, 0f, 1f)]
    [InlineData(1280, 1440, 1f, 2f)]
    [InlineData(1280, 1440, 0.5f, 1.41421f)]
    [InlineData(640, 360, 0.5f, 0.5f)]
    public void ScalerBlendsWidthAndHeightLogarithmically(int w, int h, float match, float expected)
    {
        var scaler = new GameObject("s").AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = match;
        Near(expected, scaler.ComputeScaleFactor(w, h), 1e-3f);
    }

    /// <summary>
    /// For 1920 × 720 against a 1280 × 720 reference the ratios are 1.5 and 1: Expand takes the
    /// smaller, Shrink the larger. The reference is not set here, so the test leans on the
    /// component's default.
    /// </summary>
    [Fact]
    public void ExpandAndConstantModes()
    {
        var scaler = new GameObject("s").AddComponent<CanvasScaler>();
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        Near(1f, scaler.ComputeScaleFactor(1920, 720));
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Shrink;
        Near(1.5f, scaler.ComputeScaleFactor(1920, 720));
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        scaler.scaleFactor = 2f;
        Near(2f, scaler.ComputeScaleFactor(1920, 720));
    }

    // A panel pinned 20 units inside the top-right corner, a stretched panel with 10-unit margins and a
    // child centred in the stretched panel, checked in screen pixels at two window sizes.
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    public void AnchorsFollowTheWindow(int w, int h, float scale)
    {
        Resize(w, h);
        var canvas = MakeCanvas();
        var root = (RectTransform)canvas.transform;
        var corner = Rect("corner", root, Vector2.One, Vector2.One, new Vector2(-20, -20), new Vector2(100, 50), pivot: Vector2.One);
        var stretch = Rect("stretch", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        stretch.offsetMin = new Vector2(10, 10);
        stretch.offsetMax = new Vector2(-10, -10);
        var inner = Rect("inner", stretch, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(200, 80));

        Assert.Equal(new Vector2(1280, 720), root.rect.size);
        // The pivot is the top-right corner, so the left edge lies 20 + 100 units from the
        // window's right and the bottom 20 + 50 units from its top.
        NearRect(new Rect(w - 120 * scale, h - 70 * scale, 100 * scale, 50 * scale), WorldRect(corner));
        NearRect(new Rect(10 * scale, 10 * scale, w - 20 * scale, h - 20 * scale), WorldRect(stretch));
        // The offset of 40 up and half the height of 80 cancel out, so the bottom edge sits at
        // half the window height.
        NearRect(new Rect(w / 2f - 100 * scale, h / 2f + 40 * scale - 40 * scale, 200 * scale, 80 * scale), WorldRect(inner));
    }

    [Fact]
    public void ResizingKeepsAnchoredPositionsAndMovesChildrenWithTheirAnchors()
    {
        var canvas = MakeCanvas(match: 0f);
        var root = (RectTransform)canvas.transform;
        var bar = Rect("bar", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -30), new Vector2(-40, 60));
        var label = Rect("label", bar, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(80, 40), pivot: new Vector2(1, 0.5f));
        // sizeDelta adds to the anchor span: 1280 − 40 = 1240 wide, centred 30 below the top, so y
        // runs from 660 to 720. The label's right edge is then 1260 − 10 = 1250 and its left edge
        // 1170.
        NearRect(new Rect(20, 660, 1240, 60), WorldRect(bar));
        NearRect(new Rect(1170, 670, 80, 40), WorldRect(label));

        // A wider window at the same height: width-matched scale 1.5, canvas 1280 × 480 units.
        Resize(1920, 720);
        Assert.Equal(new Vector2(0, -30), bar.anchoredPosition);
        Assert.Equal(new Vector2(-10, 0), label.anchoredPosition);
        NearRect(new Rect(30, 630, 1860, 90), WorldRect(bar));
        NearRect(new Rect(1920 - 30 - 15 - 120, 645, 120, 60), WorldRect(label));
    }

    [Fact]
    public void OffsetsAndSizeSettersAgree()
    {
        var root = (RectTransform)MakeCanvas().transform;
        var rt = Rect("r", root, new Vector2(0.25f, 0.5f), new Vector2(0.75f, 0.5f), new Vector2(10, 20), new Vector2(-100, 60), pivot: new Vector2(0.2f, 0.8f));
        // Width = 0.5 × 1280 − 100 = 540.
        Assert.Equal(540f, rt.rect.width, 3);
        Vector2 min = rt.offsetMin, max = rt.offsetMax;
        // Offsets measure the corners from their anchors: anchoredPosition − sizeDelta × pivot
        // gives (30, −28), and anchoredPosition + sizeDelta × (1 − pivot) gives (−70, 32).
        Assert.Equal(new Vector2(10 + 100 * 0.2f, 20 - 60 * 0.8f), min);
        Assert.Equal(new Vector2(10 - 100 * 0.8f, 20 + 60 * 0.2f), max);
        Rect before = WorldRect(rt);

        // Writing one offset has to change size and position together, or the right and top edges
        // would move too.
        rt.offsetMin = min + new Vector2(-5, -5);
        Rect after = WorldRect(rt);
        Near(before.xMin - 5, after.xMin); Near(before.yMin - 5, after.yMin);
        Near(before.xMax, after.xMax); Near(before.yMax, after.yMax);

        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300);
        Assert.Equal(300f, rt.rect.width, 3);
    }

    /// <summary>
    /// anchoredPosition runs from the anchor, here the canvas's bottom-left corner, to the pivot.
    /// localPosition runs from the parent's pivot instead, so zero there reads back as half of 1280
    /// × 720.
    /// </summary>
    [Fact]
    public void WritingThePositionDirectlyIsReadBackAsAnAnchoredPosition()
    {
        var root = (RectTransform)MakeCanvas().transform;
        var rt = Rect("r", root, new Vector2(0, 0), new Vector2(0, 0), new Vector2(50, 50), new Vector2(20, 20));
        rt.position = new Vector3(300, 200, 0);
        Assert.Equal(new Vector2(300, 200), rt.anchoredPosition);
        rt.localPosition = new Vector3(0, 0, 0); // the canvas centre
        Assert.Equal(new Vector2(640, 360), rt.anchoredPosition);
    }

    [Fact]
    public void InstantiateCopiesTheRectAndKeepsItsAnchoredPlaceUnderANewParent()
    {
        var root = (RectTransform)MakeCanvas().transform;
        var template = GameObject.CreateTemplate("tile");
        var tile = (RectTransform)GameObject.CreateWith<RectTransform>("tileRect", template.transform).transform;
        tile.anchorMin = tile.anchorMax = new Vector2(1, 1);
        tile.pivot = new Vector2(1, 1);
        tile.sizeDelta = new Vector2(64, 32);
        tile.anchoredPosition = new Vector2(-8, -8);

        var holder = Rect("holder", root, Vector2.Zero, Vector2.Zero, new Vector2(200, 100), new Vector2(400, 200), pivot: Vector2.Zero);
        var copy = EngineObject.Instantiate(tile.gameObject, holder);
        var rt = (RectTransform)copy.transform;
        Assert.Equal(new Vector2(64, 32), rt.sizeDelta);
        Assert.Equal(new Vector2(-8, -8), rt.anchoredPosition);
        // The holder's top-right corner is at (600, 300); the copy's pivot sits 8 units inside it,
        // which puts its bottom-left at (528, 260).
        NearRect(new Rect(200 + 400 - 8 - 64, 100 + 200 - 8 - 32, 64, 32), WorldRect(rt));
    }

    [Fact]
    public void WorldCornersRunBottomLeftTopLeftTopRightBottomRight()
    {
        var root = (RectTransform)MakeCanvas().transform;
        var rt = Rect("r", root, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(40, 20), pivot: Vector2.Zero);
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        Assert.Equal(new Vector3(100, 100, 0), c[0]);
        Assert.Equal(new Vector3(100, 120, 0), c[1]);
        Assert.Equal(new Vector3(140, 120, 0), c[2]);
        Assert.Equal(new Vector3(140, 100, 0), c[3]);
        // The caller owns the array, and one with fewer than four places is refused.
        Assert.Throws<ArgumentException>(() => rt.GetWorldCorners(new Vector3[3]));
    }
}
