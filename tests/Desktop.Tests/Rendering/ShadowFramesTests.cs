/*
 * Pins down which of two shadow maps a frame reads and draws, how far moving casters are carried
 * ahead, and when a wider map of the static world must be redrawn. ShadowMapPair, CasterMotion and
 * StaticShadowWindow are tested apart, but all three remember earlier calls, so the order of calls
 * and the frame numbers decide the answers. For the first two, a steady frame builds on the one
 * before, while a skipped frame or a jump counts as a cut and starts afresh. The static window
 * instead keeps its map until the view, the sun or the static world no longer matches it.
 */
using Desktop.Rendering;

namespace Desktop.Tests.Rendering;

public sealed class ShadowFramesTests
{
    static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));

    [Fact]
    public void SteadyFramesReadLastFramesMapAndAlternate()
    {
        var pair = new ShadowMapPair();
        var cam = new object();
        pair.Begin(10, cam, Vector3.Zero, Sun);
        Assert.False(pair.Ahead); // nothing drawn before: the first frame reads its own map
        Assert.Equal(pair.Write, pair.Read);

        // Four frames in a row, each with the centre 0.2 further along x, still count as one
        // steady view. The map just drawn is remembered here because the next frame has to read
        // exactly that one.
        int previous = pair.Write;
        for (int frame = 11; frame < 15; frame++)
        {
            pair.Begin(frame, cam, new Vector3(0.2f * (frame - 10), 0, 0), Sun);
            Assert.True(pair.Ahead);
            Assert.Equal(previous, pair.Read);
            Assert.NotEqual(previous, pair.Write); // never draws into the map this frame reads
            previous = pair.Write;
        }
    }

    [Fact]
    public void AfterACutTheFrameReadsItsOwnMap()
    {
        var cam = new object();
        // The steady follow-up to the first Begin would be frame 2 with the same camera, centre
        // and sun. Each case departs from that in one input, so a failing message names the check
        // that broke.
        var cases = new (string what, int frame, object camera, Vector3 centre, Vector3 sun)[]
        {
            ("a frame was skipped", 3, cam, Vector3.Zero, Sun),
            ("the same frame again (paused)", 1, cam, Vector3.Zero, Sun),
            ("another camera", 2, new object(), Vector3.Zero, Sun),
            ("the view jumped", 2, cam, new Vector3(ShadowMapPair.MaxShift + 0.1f, 0, 0), Sun),
            ("the sun turned", 2, cam, Vector3.Zero, Vector3.Normalize(Sun + new Vector3(0.1f, 0, 0))),
        };
        foreach (var (what, frame, camera, centre, sun) in cases)
        {
            var pair = new ShadowMapPair();
            pair.Begin(1, cam, Vector3.Zero, Sun);
            // A cut still swaps maps: the cut frame draws into the other one and reads it back at
            // once, instead of drawing again over the map of frame 1.
            int first = pair.Write;
            pair.Begin(frame, camera, centre, sun);
            Assert.False(pair.Ahead, what);
            Assert.Equal(pair.Write, pair.Read);
            Assert.NotEqual(first, pair.Write);

            // The frame after the cut reads the cut frame's map again.
            pair.Begin(frame + 1, camera, centre, sun);
            Assert.True(pair.Ahead, what);
        }
    }

    // Positions are binary fractions, so the sums compare exactly.
    [Fact]
    public void CastersAreCarriedOneStepAhead()
    {
        // Ahead returns the position plus the step since the last sighting. On frame 2 x has gone
        // from 0 to 0.25, so the answer is 0.5; on frame 3 the step is 0.25 in both x and y, so
        // (0.5, 1.25) becomes (0.75, 1.5).
        var motion = new CasterMotion();
        var runner = new object();
        Assert.Equal(new Vector3(0, 1, 0), motion.Ahead(runner, new Vector3(0, 1, 0), 1)); // first sighting stays put
        Assert.Equal(new Vector3(0.5f, 1, 0), motion.Ahead(runner, new Vector3(0.25f, 1, 0), 2));
        // A second pass in the same frame (another shadow map) gets the same answer and keeps the step.
        Assert.Equal(new Vector3(0.5f, 1, 0), motion.Ahead(runner, new Vector3(0.25f, 1, 0), 2));
        Assert.Equal(new Vector3(0.75f, 1.5f, 0), motion.Ahead(runner, new Vector3(0.5f, 1.25f, 0), 3));
    }

    [Fact]
    public void CutsAreNotCarriedOn()
    {
        var cases = new (string what, int frame, Vector3 next)[]
        {
            ("a frame went unseen", 3, new Vector3(0.25f, 0, 0)),
            ("a respawn", 2, new Vector3(CasterMotion.MaxStep + 0.5f, 0, 0)),
        };
        foreach (var (what, frame, next) in cases)
        {
            // A fresh tracker for each case, seen at the origin on frame 1, so only the second
            // call holds the cut. That call must return the position unchanged, yet still record
            // it: the next step of 0.125 is then doubled to 0.25 from there.
            var motion = new CasterMotion();
            var runner = new object();
            motion.Ahead(runner, Vector3.Zero, 1);
            Assert.True(next == motion.Ahead(runner, next, frame), what);
            // Motion resumes from the new place on the next frame.
            Assert.Equal(next + new Vector3(0.25f, 0, 0), motion.Ahead(runner, next + new Vector3(0.125f, 0, 0), frame + 1));
        }
    }

    [Fact]
    public void ForgetsShapesNoLongerSeen()
    {
        // When Forget runs for frame 5 with a limit of 2, one shape was last seen four frames ago
        // and the other on that very frame, so a single entry is left.
        var motion = new CasterMotion();
        var gone = new object();
        var staying = new object();
        motion.Ahead(gone, Vector3.Zero, 1);
        for (int frame = 1; frame <= 5; frame++) motion.Ahead(staying, Vector3.Zero, frame);
        motion.Forget(5, 2);
        Assert.Equal(1, motion.Tracked);
        Assert.Equal(new Vector3(0.25f, 0, 0), motion.Ahead(gone, new Vector3(0.25f, 0, 0), 6)); // seen afresh: no step
    }
}

public sealed class StaticShadowWindowTests
{
    static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.45f, -0.85f, 0.35f));

    [Fact]
    public void StaysPutWhileTheFrameWindowFitsAndCopiesFromWhereTheWindowIs()
    {
        // A 1024 window in a 2048 map has 1024 to spare, 512 on each side when centred. Corner is
        // 512 plus the distance from the centre, so moving by (512, -512) gives (1024, 0), the
        // last place that fits. The depth slack is inclusive too, and a Fit that returns false
        // leaves the centre and depth plane alone.
        var w = new StaticShadowWindow(1024, 2048);
        Assert.True(w.Enabled);
        Assert.True(w.Fit(100, -40, 5f, Sun, 1)); // nothing drawn yet
        Assert.Equal((512, 512), w.Corner(100, -40));
        Assert.False(w.Fit(100 + 512, -40 - 512, 5f + StaticShadowWindow.DepthSlack, Sun, 1));
        Assert.Equal((1024, 0), w.Corner(100 + 512, -40 - 512));
        Assert.Equal(5f, w.DepthPlane);
    }

    [Fact]
    public void RedrawsWhenTheStaticMapNoLongerServes()
    {
        // Each case goes just past one limit, such as 513 where 512 still fits. Fit must then take
        // over the new centre, depth, sun and generation, or the repeated call would ask for a
        // redraw again.
        var cases = new (string what, int x, int y, float depth, Vector3 sun, int generation)[]
        {
            ("the window left it along x", 513, 0, 0f, Sun, 1),
            ("the window left it along y", 0, -513, 0f, Sun, 1),
            ("the view drifted along the sun", 0, 0, StaticShadowWindow.DepthSlack + 0.5f, Sun, 1),
            ("the sun turned", 0, 0, 0f, Vector3.Normalize(Sun + new Vector3(0.05f, 0, 0)), 1),
            ("the static world was rebuilt", 0, 0, 0f, Sun, 2),
        };
        foreach (var (what, x, y, depth, sun, generation) in cases)
        {
            var w = new StaticShadowWindow(1024, 2048);
            w.Fit(0, 0, 0f, Sun, 1);
            Assert.True(w.Fit(x, y, depth, sun, generation), what);
            Assert.Equal((x, y), w.Centre);
            Assert.Equal(depth, w.DepthPlane);
            Assert.False(w.Fit(x, y, depth, sun, generation), what + ", then still");
        }
    }

    [Fact]
    public void TheFrameWindowAlwaysLiesInsideTheStaticMap()
    {
        // The fixed seed makes the walk the same on every run. A jump of 3000 is far beyond the
        // 512 to spare, so it has to force a redraw.
        var w = new StaticShadowWindow(1024, 2048);
        var rng = new Random(3);
        int x = 0, y = 0, redraws = 0;
        for (int frame = 0; frame < 5000; frame++)
        {
            x += rng.Next(-9, 12); // a camera drifting along the course, now and then cut to elsewhere
            y += rng.Next(-6, 7);
            if (rng.Next(400) == 0) x += 3000;
            // Fit has to run before Corner and DepthPlane are read, since it may move the static
            // map under the new view.
            if (w.Fit(x, y, x * 0.01f, Sun, 1)) redraws++;
            var (cx, cy) = w.Corner(x, y);
            Assert.InRange(cx, 0, w.StaticSize - w.MapSize);
            Assert.InRange(cy, 0, w.StaticSize - w.MapSize);
            Assert.InRange(x * 0.01f - w.DepthPlane, -StaticShadowWindow.DepthSlack, StaticShadowWindow.DepthSlack);
        }
        // The first call makes at least one redraw certain; the upper bound of 250 demands that a
        // drawn map serves 20 frames on average.
        Assert.InRange(redraws, 1, 5000 / 20);
    }

    [Fact]
    public void AMapAsWideAsTheFramesKeepsNothing()
    {
        Assert.False(new StaticShadowWindow(2048, 2048).Enabled);
    }
}
