using System.Diagnostics;

namespace Desktop.Host;

/// <summary>
/// Milestones of start-up, in milliseconds since the process started, for the benchmark's figures
/// ("startup_&lt;name&gt;_ms=").
/// </summary>
static class StartupClock
{
    static readonly List<(string name, double ms)> s_marks = new();
    static readonly DateTime? s_processStart = ReadProcessStart();

    static DateTime? ReadProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>Milliseconds since the process started, or since <paramref name="launch"/> (a <see cref="WallClock.timestamp"/>) when the system does not say.</summary>
    public static double Now(long launch) =>
        s_processStart is { } start ? (WallClock.now - start).TotalMilliseconds : WallClock.Since(launch).TotalMilliseconds;

    public static void Mark(string name, long launch) => s_marks.Add((name, Now(launch)));

    public static void Print(TextWriter o)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var (name, ms) in s_marks) o.WriteLine(string.Format(inv, "startup_{0}_ms={1:F0}", name, ms));
    }
}
