using System.Diagnostics;

namespace Desktop.Host;

/// <summary>
/// Milestones of start-up, in milliseconds since the process started, for the benchmark's figures
/// ("startup_&lt;name&gt;_ms=").
/// </summary>
static class StartupClock
{
    static readonly List<(string name, double ms)> Marks = new();
    static readonly DateTime? ProcessStart = ReadProcessStart();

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

    /// <summary>Milliseconds since the process started, or since <paramref name="fallback"/> started when the system does not say.</summary>
    public static double Now(Stopwatch fallback) =>
        ProcessStart is { } start ? (DateTime.Now - start).TotalMilliseconds : fallback.Elapsed.TotalMilliseconds;

    public static void Mark(string name, Stopwatch fallback) => Marks.Add((name, Now(fallback)));

    public static void Print(TextWriter o)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var (name, ms) in Marks) o.WriteLine(string.Format(inv, "startup_{0}_ms={1:F0}", name, ms));
    }
}
