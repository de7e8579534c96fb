namespace Game.Tests.Progress;

public class InterstitialCadenceTests
{
    [Theory]
    // N = 2, W = 3: after races 3, 6, 9, 12.
    [InlineData(2, 3, 1, false)]
    [InlineData(2, 3, 2, false)]
    [InlineData(2, 3, 3, true)]
    [InlineData(2, 3, 4, false)]
    [InlineData(2, 3, 5, false)]
    [InlineData(2, 3, 6, true)]
    [InlineData(2, 3, 9, true)]
    [InlineData(2, 3, 12, true)]
    // N = 0, W = 1: after every race.
    [InlineData(0, 1, 1, true)]
    [InlineData(0, 1, 2, true)]
    [InlineData(0, 1, 7, true)]
    // Never before the first one, not even at a multiple of W.
    [InlineData(5, 2, 2, false)]
    [InlineData(5, 2, 4, false)]
    [InlineData(5, 2, 6, true)]
    [InlineData(5, 2, 7, false)]
    [InlineData(5, 2, 8, true)]
    [InlineData(0, 1, 0, false)]
    public void Due_after_the_new_player_races_and_then_every_interval(int newPlayer, int interval, int gameCount, bool due) =>
        Assert.Equal(due, PlayerInfoManager.IsInterstitialDue(gameCount, newPlayer, interval));
}
