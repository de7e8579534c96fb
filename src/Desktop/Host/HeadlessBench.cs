/*
 * Builds scene 100 on a freshly reset runtime, merges its shapes into static batches, then times
 * fixed steps of 1/60 s and writes key=value lines to the given writer. Registration must come
 * before the load, which looks the scene up by the same number. The first quarter of the frames is
 * warm-up: it runs like the rest but stays out of the time and allocation figures.
 */
using System.Diagnostics;
using System.Globalization;
using Desktop.Rendering;
using Desktop.Scenes;

namespace Desktop.Host;

/// <summary>The `bench` verb: per-frame cost of the game side of a race-sized scene, without a window.</summary>
static class HeadlessBench
{
    public static int Run(CommandLine cl, TextWriter o)
    {
        Debug.consoleEnabled = false;
        Runtime.Reset();
        SceneManager.Register(100, new BenchRaceScene());
        long build = WallClock.timestamp;
        SceneManager.LoadSceneNow(100);
        double buildMs = WallClock.Since(build).TotalMilliseconds;

        var batches = new StaticBatches();
        long merge = WallClock.timestamp;
        batches.Update(ShapeRenderer.live);
        double mergeMs = WallClock.Since(merge).TotalMilliseconds;

        int frames = cl.benchFrames;
        var ms = new double[frames];
        long alloc0 = 0;
        for (int f = 0; f < frames; f++)
        {
            // With 100 frames the baseline is read at frame 25, leaving 75 measured; below 4
            // frames the quarter rounds down to 0 and all of them count.
            if (f == frames / 4) alloc0 = GC.GetAllocatedBytesForCurrentThread();
            long start = WallClock.timestamp;
            Runtime.Step(1f / 60f);
            batches.Update(ShapeRenderer.live); // the renderer's per-frame change check
            ms[f] = WallClock.Since(start).TotalMilliseconds;
        }
        // The counter covers the calling thread only, so allocations made on other threads are
        // missing from the figure.
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        int measured = frames - frames / 4;
        var steady = ms[(frames / 4)..];
        Array.Sort(steady);
        var inv = CultureInfo.InvariantCulture;
        o.WriteLine($"headless_frames={frames}");
        o.WriteLine(string.Format(inv, "headless_scene_build_ms={0:F1}", buildMs));
        o.WriteLine(string.Format(inv, "headless_static_merge_ms={0:F1}", mergeMs));
        o.WriteLine($"headless_static_shapes={batches.ShapeCount}");
        o.WriteLine($"headless_static_meshes={batches.Chunks.Count}");
        o.WriteLine($"headless_live_shapes={ShapeRenderer.live.Count}");
        o.WriteLine(string.Format(inv, "headless_frame_ms_median={0:F3}", steady[steady.Length / 2]));
        // Nearest lower rank: 450 samples give index 445, while 75 give 74, the slowest frame.
        o.WriteLine(string.Format(inv, "headless_frame_ms_p99={0:F3}", steady[Math.Min(steady.Length - 1, (int)(steady.Length * 0.99))]));
        o.WriteLine(string.Format(inv, "headless_alloc_bytes_per_frame={0:F0}", alloc / (double)Math.Max(1, measured)));
        return 0;
    }
}
