using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Desktop.Host;

/// <summary>
/// Per-phase frame timing for the benchmark (setting "Graphics:ProfilePhases"). Each mark waits for the GL to
/// finish what was submitted, so a phase's figure includes its own rasterising rather than spilling into the swap.
/// Each phase also reports the main thread's own CPU time, which tells driver and game work on this thread apart
/// from waiting for the rasterising threads.
/// </summary>
static partial class PhaseClock
{
    public static bool enabled;
    public static readonly string[] Names = ["step", "previews", "shadow", "lit", "ui", "overlay", "swap"];
    static readonly List<double>[] s_samples = Names.Select(_ => new List<double>()).ToArray();
    static readonly List<double>[] s_cpuSamples = Names.Select(_ => new List<double>()).ToArray();
    static long s_phaseStart;
    static double s_cpuAt;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long sec, nsec; }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec t);

    /// <summary>CPU time of the calling thread in milliseconds (0 where the clock is unavailable).</summary>
    static double ThreadCpuMs()
    {
        const int ThreadCpuTimeClock = 3;
        try { return ClockGetTime(ThreadCpuTimeClock, out var t) == 0 ? t.sec * 1e3 + t.nsec / 1e6 : 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    public static void Start()
    {
        if (!enabled) return;
        s_phaseStart = WallClock.timestamp;
        s_cpuAt = ThreadCpuMs();
    }

    public static void Mark(int phase)
    {
        if (!enabled) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Desktop.Rendering.Gl.Finish();
        s_samples[phase].Add(WallClock.Since(s_phaseStart).TotalMilliseconds);
        double cpu = ThreadCpuMs();
        s_cpuSamples[phase].Add(cpu - s_cpuAt);
        s_cpuAt = cpu;
        s_phaseStart = WallClock.timestamp;
    }

    public static void Print(TextWriter o, int skip)
    {
        if (!enabled) return;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        for (int p = 0; p < Names.Length; p++)
        {
            var s = s_samples[p].Skip(skip).ToArray();
            if (s.Length == 0) continue;
            Array.Sort(s);
            o.WriteLine(string.Format(inv, "phase_{0}_ms_median={1:F2}", Names[p], s[s.Length / 2]));
            var c = s_cpuSamples[p].Skip(skip).ToArray();
            Array.Sort(c);
            o.WriteLine(string.Format(inv, "phase_{0}_main_cpu_ms_median={1:F2}", Names[p], c[c.Length / 2]));
        }
    }
}
