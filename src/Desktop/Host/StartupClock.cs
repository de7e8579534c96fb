using System.Diagnostics;

namespace Desktop.Host;

/// <summary>
/// Milestones of start-up, in milliseconds since the process started, for the benchmark's figures
/// ("startup_&lt;name&gt;_ms="). Marks keep the monotonic timer's reading; the process's start time is read only when
/// a figure is wanted, so a player's start-up never pays for it.
/// </summary>
static class StartupClock
{
    static readonly List<(string name, long at)> s_marks = new();
    static double? s_launchMs;

    /// <summary>Milliseconds from the start of the process to <paramref name="launch"/> (0 when the system does not say).</summary>
    static double LaunchMs(long launch)
    {
        if (s_launchMs is { } known) return known;
        double ms = 0;
        try
        {
            using var self = Process.GetCurrentProcess();
            ms = Math.Max(0, (WallClock.now - self.StartTime).TotalMilliseconds - WallClock.Since(launch).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { }
        s_launchMs = ms;
        return ms;
    }

    /// <summary>Milliseconds since the process started at <paramref name="at"/>, a <see cref="WallClock.timestamp"/> taken after <paramref name="launch"/>.</summary>
    public static double Ms(long at, long launch) =>
        LaunchMs(launch) + (WallClock.Since(launch) - WallClock.Since(at)).TotalMilliseconds;

    public static void Mark(string name) => s_marks.Add((name, WallClock.timestamp));

    public static void Print(TextWriter o, long launch)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var (name, at) in s_marks) o.WriteLine(string.Format(inv, "startup_{0}_ms={1:F0}", name, Ms(at, launch)));
    }
}
