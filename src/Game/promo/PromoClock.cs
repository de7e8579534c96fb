namespace GameCenter.Util;

/// <summary>The local wall time the promotion rules compare with; tests set their own.</summary>
public static class PromoClock
{
    static readonly Func<DateTime> s_system = () => WallClock.now;

    public static Func<DateTime> Now { get; set; } = s_system;

    static PromoClock() => Runtime.ResetHooks += () => Now = s_system;
}
