/*
 * Switches autoplay on before the scene is built, steps the game until three game-over screens
 * have been shown, then checks the stored record, the screens reached and the host's event file
 * against that count.
 */
namespace Game.Tests.EndToEnd;

/// <summary>The autoplay taps its way through the real menus and races, headless, on the game's own clock.</summary>
public sealed class HeadlessAutoplayTests : IDisposable
{
    readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Autoplay_plays_races_back_to_back_and_books_each_one()
    {
        LaunchOptions.autoplay = true;
        _game.Start();
        int overs = 0;
        UIManager.gameOverShown += _ => overs++;
        var screens = new List<string>();
        AutoPlayer.screenReached += screens.Add;

        // The bound is 60 × 60 × 8 = 28,800 steps of 1/60 s, eight minutes of game time, so a
        // stuck autoplay ends in the assertion below, which prints its log lines.
        for (int frame = 0; frame < 60 * 60 * 8 && overs < 3; frame++) _game.Step();

        Assert.True(overs == 3, "races over: " + overs + "\n" + string.Join("\n", _game.Log.Where(l => l.text.StartsWith("autoplay")).Select(l => l.text)));
        var p = _game.Store._curPlayerInfo;
        Assert.Equal(3, p._gameCount);
        Assert.StartsWith("Auto ", p._name);
        Assert.Contains("start", screens);
        Assert.Contains("race", screens);
        Assert.Contains("gameover", screens);
        var events = _game.HostEvents();
        Assert.Equal(3, events.Count(e => e.Contains("0002 StartGame")));
        Assert.Equal(3, events.Count(e => e.Contains("0003 GameComplete") || e.Contains("0004 GameFailed")));
    }
}
