using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Desktop.Host;

/// <summary>The parts of a frame the profiler times, in the order they run.</summary>
enum FramePhase { Step, Previews, Shadow, Lit, Ui, Overlay, Swap }

/// <summary>
/// Per-phase frame timing for the benchmark (setting "Graphics:ProfilePhases"). Each mark waits for the GL to
/// finish what was submitted, so a phase's figure includes its own rasterising rather than spilling into the swap.
/// Each phase also reports the main thread's own CPU time, which tells driver and game work on this thread apart
/// from waiting for the rasterising threads.
/// </summary>
static partial class PhaseClock
{
    public static bool enabled;
    static readonly string[] s_names = Enum.GetNames<FramePhase>().Select(n => n.ToLowerInvariant()).ToArray();
    static readonly List<double>[] s_samples = s_names.Select(_ => new List<double>()).ToArray();
    static readonly List<double>[] s_cpuSamples = s_names.Select(_ => new List<double>()).ToArray();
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

    /// <summary>Forgets what was timed so far (the benchmark's frames before the race started).</summary>
    public static void Clear()
    {
        foreach (var s in s_samples) s.Clear();
        foreach (var s in s_cpuSamples) s.Clear();
    }

    public static void Start()
    {
        if (!enabled) return;
        s_phaseStart = WallClock.timestamp;
        s_cpuAt = ThreadCpuMs();
    }

    /// <summary>Ends <paramref name="phase"/>: what ran since the last mark counts to it.</summary>
    public static void Mark(FramePhase phase)
    {
        if (!enabled) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Desktop.Rendering.Gl.Finish();
        s_samples[(int)phase].Add(WallClock.Since(s_phaseStart).TotalMilliseconds);
        double cpu = ThreadCpuMs();
        s_cpuSamples[(int)phase].Add(cpu - s_cpuAt);
        s_cpuAt = cpu;
        s_phaseStart = WallClock.timestamp;
    }

    public static void Print(TextWriter o, int skip)
    {
        if (!enabled) return;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        for (int p = 0; p < s_names.Length; p++)
        {
            var s = s_samples[p].Skip(skip).ToArray();
            if (s.Length == 0) continue;
            Array.Sort(s);
            o.WriteLine(string.Format(inv, "phase_{0}_ms_median={1:F2}", s_names[p], s[s.Length / 2]));
            var c = s_cpuSamples[p].Skip(skip).ToArray();
            Array.Sort(c);
            o.WriteLine(string.Format(inv, "phase_{0}_main_cpu_ms_median={1:F2}", s_names[p], c[c.Length / 2]));
        }
    }
}
