using System.Diagnostics;

namespace Desktop.Host;

/// <summary>
/// Per-phase frame timing for the benchmark (setting "Graphics:ProfilePhases"). Each mark waits for the GL to
/// finish what was submitted, so a phase's figure includes its own rasterising rather than spilling into the swap.
/// </summary>
static class PhaseClock
{
    public static bool enabled;
    public static readonly string[] Names = ["step", "previews", "shadow", "lit", "ui", "overlay", "swap"];
    static readonly List<double>[] Samples = Names.Select(_ => new List<double>()).ToArray();
    static readonly Stopwatch Clock = new();

    public static void Start()
    {
        if (!enabled) return;
        Clock.Restart();
    }

    public static void Mark(int phase)
    {
        if (!enabled) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Desktop.Rendering.Gl.Finish();
        Samples[phase].Add(Clock.Elapsed.TotalMilliseconds);
        Clock.Restart();
    }

    public static void Print(TextWriter o, int skip)
    {
        if (!enabled) return;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        for (int p = 0; p < Names.Length; p++)
        {
            var s = Samples[p].Skip(skip).ToArray();
            if (s.Length == 0) continue;
            Array.Sort(s);
            o.WriteLine(string.Format(inv, "phase_{0}_ms_median={1:F2}", Names[p], s[s.Length / 2]));
        }
    }
}
