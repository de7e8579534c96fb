using System.Runtime.InteropServices;

namespace Desktop.Rendering;

/// <summary>What the lit pass draws, in the groups <see cref="FragmentCounter"/> counts apart.</summary>
enum DrawGroup { Statics, Runners, Clouds, Sky, Alone }

/// <summary>
/// Counts the pixels each group of the main camera's lit pass writes (those that pass the depth test, which on a
/// software GL are about the ones it shades), per pixel of the image, every few frames of the benchmark (setting
/// "Graphics:CountFragments"). Reading a count back waits for the GL, so it is off in play.
/// </summary>
static class FragmentCounter
{
    public static bool enabled;
    /// <summary>Set by the frame around the main camera's lit pass on the frames that count.</summary>
    static bool s_armed;
    static uint s_query;
    static int s_pixels;
    static readonly double[] s_sum = new double[Enum.GetValues<DrawGroup>().Length];
    static int s_samples;

    const int SamplesPassed = 0x8914, QueryResult = 0x8866;
    /// <summary>Frames between counts: reading a count back stalls the frame it was taken in.</summary>
    const int Every = 10;

    [DllImport("libGL.so.1", EntryPoint = "glGenQueries")] static extern void GenQueries(int n, out uint ids);
    [DllImport("libGL.so.1", EntryPoint = "glBeginQuery")] static extern void BeginQuery(int target, uint id);
    [DllImport("libGL.so.1", EntryPoint = "glEndQuery")] static extern void EndQuery(int target);
    [DllImport("libGL.so.1", EntryPoint = "glGetQueryObjectuiv")] static extern void GetQueryObjectuiv(uint id, int name, out uint value);

    /// <summary>Arms the counter for the main camera's pass of <paramref name="width"/>×<paramref name="height"/> on counted frames.</summary>
    public static void Arm(int width, int height)
    {
        s_armed = enabled && Time.frameCount % Every == 0;
        if (!s_armed) return;
        if (s_query == 0) GenQueries(1, out s_query);
        s_pixels = Math.Max(1, width * height);
        s_samples++;
    }

    public static void Disarm() => s_armed = false;

    public static void Begin()
    {
        if (!s_armed) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        BeginQuery(SamplesPassed, s_query);
    }

    public static void End(DrawGroup group)
    {
        if (!s_armed) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        EndQuery(SamplesPassed);
        GetQueryObjectuiv(s_query, QueryResult, out uint passed);
        s_sum[(int)group] += passed / (double)s_pixels;
    }

    /// <summary>Forgets what was counted so far (the frames before the race started).</summary>
    public static void Clear()
    {
        Array.Clear(s_sum);
        s_samples = 0;
    }

    public static void Print(TextWriter o)
    {
        if (!enabled || s_samples == 0) return;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        double total = 0;
        foreach (var group in Enum.GetValues<DrawGroup>())
        {
            double perPixel = s_sum[(int)group] / s_samples;
            total += perPixel;
            o.WriteLine(string.Format(inv, "lit_fragments_{0}_per_pixel={1:F3}", group.ToString().ToLowerInvariant(), perPixel));
        }
        o.WriteLine(string.Format(inv, "lit_fragments_per_pixel={0:F3}", total));
    }
}
