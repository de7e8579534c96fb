using Desktop.Host;
using Desktop.Rendering;

namespace Desktop.Tests.Rendering;

public class PreviewTargetsTests
{
    // The loading stage asks for 2240×660 (twice its 1120×330 view, for the largest window). Its target is drawn at
    // the size the view shows on screen, in eighths of that, never above it and never empty.
    [Theory]
    [InlineData(1120f, 330f, 1120, 330)]    // 1280×720: the view is half the asked-for size
    [InlineData(1680f, 495f, 1680, 495)]    // 1920×1080: three quarters
    [InlineData(1008f, 297f, 1120, 330)]    // popping in at 90%: the same target as at full size
    [InlineData(2240f, 660f, 2240, 660)]
    [InlineData(4480f, 1320f, 2240, 660)]   // shown larger than asked for: the asked-for size
    [InlineData(0f, 0f, 280, 83)]           // not measured (nothing drawn yet): the smallest step
    [InlineData(1120f, 10f, 1120, 330)]     // squashed: the larger side decides, the aspect is kept
    public void ACameraTargetIsDrawnAtTheSizeItIsShown(float shownW, float shownH, int w, int h)
    {
        Assert.Equal((w, h), PreviewPass.DrawnSize(2240, 660, new Vector2(shownW, shownH)));
    }

    [Fact]
    public void TheShownSizeIsTheBoxAroundACommandsTriangles()
    {
        var list = new UIRenderList();
        foreach (var p in new[] { new Vector2(100, 50), new Vector2(400, 50), new Vector2(400, 210), new Vector2(100, 210), new Vector2(9999, 9999) })
            list.vertices.Add(new UIDrawVertex { position = p });
        list.indices.AddRange([0, 1, 2, 2, 3, 0, 4, 4, 4]);
        var quad = new UIDrawCommand { indexStart = 0, indexCount = 6 };
        Assert.Equal(new Vector2(300, 160), UiRenderer.Extent(list, quad));
        Assert.Equal(Vector2.Zero, UiRenderer.Extent(list, quad with { indexCount = 0 }));
    }
}

public class HeapUpkeepTests
{
    // The heap is given back once, a settling time after the level's meshes were last rebuilt; a rebuild in between
    // (the level built again straight away) moves it on instead of giving back twice.
    [Fact]
    public void TheHeapIsGivenBackOnceASettlingTimeAfterTheLastRebuild()
    {
        var upkeep = new HeapUpkeep();
        var trims = new List<int>();
        int rebuilds = 0;
        for (int frame = 1; frame <= 1000; frame++)
        {
            if (frame is 10 or 100 or 150 or 700) rebuilds++;
            if (upkeep.Frame(rebuilds)) trims.Add(frame);
        }
        Assert.Equal([150 + HeapUpkeep.SettleFrames, 700 + HeapUpkeep.SettleFrames], trims);
    }

    [Fact]
    public void NoRebuildGivesNothingBack()
    {
        var upkeep = new HeapUpkeep();
        for (int frame = 0; frame < 1000; frame++) Assert.False(upkeep.Frame(0));
    }
}
