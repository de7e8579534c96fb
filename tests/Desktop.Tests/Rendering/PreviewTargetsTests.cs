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
            if ((upkeep.Frame(rebuilds, 0, 0) & HeapWork.GiveBackNative) != 0) trims.Add(frame);
        }
        Assert.Equal([150 + HeapUpkeep.SettleFrames, 700 + HeapUpkeep.SettleFrames], trims);
    }

    [Fact]
    public void NoRebuildGivesNothingBack()
    {
        var upkeep = new HeapUpkeep();
        for (int frame = 0; frame < 1000; frame++) Assert.Equal(HeapWork.None, upkeep.Frame(0, 0, 0));
    }

    const long Mb = 1L << 20;

    /// <summary>A session's allocation, frame by frame: a burst of <c>burstMb</c> spread over frames 100-109, then
    /// <c>afterBytes</c> a frame; the level rebuilt on <c>rebuildAt</c> (0: never); a collection on <c>collectAt</c> (0: none).</summary>
    public static TheoryData<string, double, int, int, int, int[]> Sessions => new()
    {
        // A level build's garbage goes in the build's own frame (here the last frame of the burst), not again later.
        { "build", 6, 0, 109, 0, [109] },
        // A new screen's allocation, then a race that allocates nothing: compacted once the race has been quiet a while.
        { "screen then quiet", 6, 0, 0, 0, [109 + HeapUpkeep.QuietFrames] },
        // A rebuild after little allocation (the start-up's, or the same level again) is not worth a pause.
        { "small rebuild", 1, 0, 109, 0, [] },
        { "small burst", 3, 0, 0, 0, [] },
        // A screen that keeps allocating never looks quiet: no pause in the middle of its animations.
        { "busy", 6, 2048, 0, 0, [] },
        // A few small strings a frame still count as quiet.
        { "nearly quiet", 6, 1000, 0, 0, [109 + HeapUpkeep.QuietFrames] },
        // A small burst that set off a collection: the collector has taken on regions for it, which the compaction returns.
        { "small burst collected", 1, 0, 0, 105, [109 + HeapUpkeep.QuietFrames] },
        { "small rebuild collected", 1, 0, 109, 105, [109] },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void TheManagedHeapIsCompactedOnceABurstOfAllocationIsGarbage(string session, double burstMb, int afterBytes, int rebuildAt, int collectAt, int[] expected)
    {
        _ = session;
        var upkeep = new HeapUpkeep();
        // Start-up has allocated plenty before the first frame: that alone is no burst.
        long allocated = 50 * Mb;
        int rebuilds = 0, collections = 3;
        var compactions = new List<int>();
        for (int frame = 1; frame <= 600; frame++)
        {
            if (frame == collectAt) collections++;
            if (frame is >= 100 and < 110) allocated += (long)(burstMb * Mb / 10);
            else if (frame >= 110) allocated += afterBytes;
            if (frame == rebuildAt) rebuilds++;
            var work = upkeep.Frame(rebuilds, allocated, collections);
            if ((work & HeapWork.CompactManaged) == 0) continue;
            compactions.Add(frame);
            collections++;
        }
        Assert.Equal(expected, compactions);
    }

    [Fact]
    public void EachBurstIsCompactedOnItsOwn()
    {
        var upkeep = new HeapUpkeep();
        long allocated = 0;
        int collections = 0;
        var compactions = new List<int>();
        for (int frame = 1; frame <= 2000; frame++)
        {
            // Two screens' worth, far apart, the second setting off a collection; the quiet stretch after a compaction
            // (itself a collection) does not repeat it.
            if (frame is 100 or 1000) allocated += 5 * Mb;
            if (frame == 1000) collections++;
            if ((upkeep.Frame(0, allocated, collections) & HeapWork.CompactManaged) == 0) continue;
            compactions.Add(frame);
            collections++;
        }
        Assert.Equal([100 + HeapUpkeep.QuietFrames, 1000 + HeapUpkeep.QuietFrames], compactions);
    }

    [Fact]
    public void CollectionsOfOtherThreadsPauseThisOneAtMostEveryFewSeconds()
    {
        var upkeep = new HeapUpkeep();
        int collections = 0, rebuilds = 0;
        var compactions = new List<int>();
        for (int frame = 1; frame <= 2000; frame++)
        {
            // A decoder on its own thread sets off a collection every 50 frames; this thread allocates nothing.
            if (frame % 50 == 0) collections++;
            // A level build still compacts in its own frame, whenever it comes.
            if (frame == 700) rebuilds++;
            if ((upkeep.Frame(rebuilds, 0, collections) & HeapWork.CompactManaged) == 0) continue;
            compactions.Add(frame);
            collections++;
        }
        Assert.Equal([50, 650, 700, 1300, 1900], compactions);
    }
}
