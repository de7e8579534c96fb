/*
 * Checks that the UTC and local dates of WallClock describe the same moment and that its timer
 * does not run backwards.
 */
namespace Engine.Tests.Core;

public class WallClockTests
{
    [Fact]
    public void DatesAgreeAndTheTimerOnlyMovesOn()
    {
        var utc = WallClock.utcNow;
        Assert.Equal(DateTimeKind.Utc, utc.Kind);
        Assert.Equal(DateTimeKind.Local, WallClock.now.Kind);
        // now is read after utc, so a small positive gap is expected.
        Assert.InRange((WallClock.now.ToUniversalTime() - utc).TotalSeconds, 0, 5);

        long start = WallClock.timestamp;
        var first = WallClock.Since(start);
        var second = WallClock.Since(start);
        Assert.True(first >= TimeSpan.Zero && second >= first, $"{first} then {second}");
        Assert.True(WallClock.timestamp >= start);
    }
}
