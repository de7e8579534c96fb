using System.Diagnostics;

namespace Engine;

/// <summary>
/// The one reader of wall time: dates for stored timestamps and log lines, and a monotonic timer for measuring
/// how long host work takes. Game time comes from <see cref="Time"/>.
/// </summary>
public static class WallClock
{
#pragma warning disable RS0030 // the clock service itself reads the clock
    /// <summary>The date and time now, in UTC.</summary>
    public static DateTime utcNow => DateTime.UtcNow;

    /// <summary>The date and time now, in the machine's time zone.</summary>
    public static DateTime now => DateTime.Now;

    /// <summary>Now on the monotonic timer, to measure from with <see cref="Since"/>.</summary>
    public static long timestamp => Stopwatch.GetTimestamp();

    /// <summary>Time passed since <paramref name="start"/>, a <see cref="timestamp"/>.</summary>
    public static TimeSpan Since(long start) => Stopwatch.GetElapsedTime(start);
#pragma warning restore RS0030
}
