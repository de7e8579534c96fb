/*
 * Seeds level counters into the in-memory settings, starts the scene so the store loads them, then
 * books wins with LevelUp and losses with SubLevelRest. Results are read both from the live record
 * and from the stored keys, because a later launch sees only the keys. Restart rebuilds the scene
 * over the same settings, which is how coins and the typed name are shown to persist. The last
 * test reads the host's event file instead.
 */
namespace Game.Tests.Progress;

public sealed class LevelProgressionTests : IDisposable
{
    readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Call it before Start: the store takes its counters from these keys while the scene is built.
    /// </summary>
    void Seed(int main, int sub, int index)
    {
        PlayerPrefs.SetInt(PlayerInfoManager.PlayerMainLevelKey, main);
        PlayerPrefs.SetInt(PlayerInfoManager.PlayerSubLevelKey, sub);
        PlayerPrefs.SetInt(PlayerInfoManager.PlayerLevelIndexKey, index);
    }

    [Theory]
    // sub-level count, start main, start sub, wins → main, sub
    [InlineData(3, 0, 0, 1, 0, 1)]
    [InlineData(3, 0, 0, 2, 0, 2)]
    [InlineData(3, 0, 0, 3, 1, 0)]
    [InlineData(3, 0, 0, 7, 2, 1)]
    [InlineData(1, 0, 0, 4, 4, 0)]
    // The stored sub-level is already past a shorter configuration: the next win completes the level.
    [InlineData(2, 5, 4, 1, 6, 0)]
    public void Wins_fill_the_sub_levels_then_raise_the_main_level(int subMax, int main, int sub, int wins, int endMain, int endSub)
    {
        Seed(main, sub, main);
        _game.Start();
        var store = _game.Store;

        // With three sub-levels, seven wins from zero fill and clear them twice and leave one
        // over: main 2, sub 1. From main 5, sub 4 with only two sub-levels, a single win gives
        // main 6, sub 0.
        for (int i = 0; i < wins; i++) store.LevelUp(subMax);

        var p = store._curPlayerInfo;
        Assert.Equal((endMain, endSub, endMain), (p._mainLevel, p._subLevel, p._levelIndex));
        Assert.Equal((wins, wins), (p._winCount, p._gameCount));
        // The default of -1 makes a key that was never written fail, even where the expected value
        // is 0.
        Assert.Equal(endMain, PlayerPrefs.GetInt(PlayerInfoManager.PlayerMainLevelKey, -1));
        Assert.Equal(endSub, PlayerPrefs.GetInt(PlayerInfoManager.PlayerSubLevelKey, -1));
        Assert.Equal(endMain, PlayerPrefs.GetInt(PlayerInfoManager.PlayerLevelIndexKey, -1));
        Assert.Equal(wins, PlayerPrefs.GetInt(PlayerInfoManager.PlayerWinCountKey, -1));
        Assert.Equal(wins, PlayerPrefs.GetInt(PlayerInfoManager.PlayerGameCountKey, -1));
    }

    [Fact]
    public void A_loss_throws_away_the_sub_levels_and_keeps_the_rest()
    {
        // The index differs from the main level here, so a loss that copied one to the other would
        // show as 4 instead of 0.
        Seed(4, 2, 0);
        PlayerPrefs.SetInt(PlayerInfoManager.PlayerWinCountKey, 9);
        _game.Start();

        _game.Store.SubLevelRest();

        var p = _game.Store._curPlayerInfo;
        Assert.Equal((4, 0, 0, 9, 1), (p._mainLevel, p._subLevel, p._levelIndex, p._winCount, p._gameCount));
        Assert.Equal(0, PlayerPrefs.GetInt(PlayerInfoManager.PlayerSubLevelKey, -1));
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerInfoManager.PlayerGameCountKey, -1));
    }

    [Fact]
    public void Races_earn_coins_that_survive_a_restart()
    {
        _game.Start();
        var store = _game.Store;
        store.LevelUp(3);
        store.SubLevelRest();
        // One win and one loss, so each reward is counted once.
        int expected = store._winCoinReward + store._finishCoinReward;
        Assert.Equal(expected, store.Coin);

        _game.Restart();
        Assert.Equal(expected, _game.Store.Coin);
        Assert.Equal(2, _game.Store._curPlayerInfo._gameCount);
    }

    [Fact]
    public void Without_a_typed_name_the_player_is_called_Player_and_a_number()
    {
        _game.Start();
        var seen = new HashSet<string>();
        // 300 draws over 15 possible names average 20 for each, so an even pick practically
        // reaches them all.
        for (int i = 0; i < 300; i++) seen.Add(_game.Store.GetPlayerName());
        Assert.All(seen, n => Assert.Matches(@"^Player (\d|1[0-4])$", n));
        Assert.Equal(15, seen.Count);
        // A generated name is not stored; the key appears once SetPlayerName is called.
        Assert.False(PlayerPrefs.HasKey(PlayerInfoManager.PlayerNameKey));

        _game.Store.SetPlayerName("Zed");
        Assert.Equal("Zed", _game.Store.GetPlayerName());
        _game.Restart();
        Assert.Equal("Zed", _game.Store.GetPlayerName());
        Assert.Equal("Zed", _game.Ui._inputField.text);
    }

    [Fact]
    public void Negative_stored_levels_start_over_at_zero()
    {
        Seed(-3, -1, -2);
        _game.Start();
        var p = _game.Store._curPlayerInfo;
        Assert.Equal((0, 0, 0), (p._mainLevel, p._subLevel, p._levelIndex));
        Assert.Contains(_game.Log, l => l.type == LogType.Warning && l.text.Contains("PlayerMainLevelKey"));
    }

    [Fact]
    public void Start_up_reports_to_the_host_in_order_and_asks_for_interstitials_on_the_cadence()
    {
        _game.Start();
        var events = _game.HostEvents();
        int main = events.FindIndex(e => e.Contains("0001 MainShow"));
        // FindIndex gives -1 for a missing event, so the check needs main >= 0; the second event
        // is then proved present by coming later.
        int tryReq = events.FindIndex(e => e.Contains("6021 Try_Skin_Request"));
        Assert.True(main >= 0 && tryReq > main, string.Join("\n", events));

        var store = _game.Store;
        store._newPlayInverCondition = 2;
        store._winPlayInverCondition = 3;
        var asked = new List<int>();
        for (int race = 1; race <= 9; race++)
        {
            // The event file keeps growing, so a request belongs to this race only if the count
            // rises across its booking. Each loss adds one to the game count, which with 2 and 3
            // set above makes races 3, 6 and 9 due.
            int before = _game.HostEvents().Count(e => e.Contains("6000 IAD_request"));
            store.SubLevelRest();
            if (_game.HostEvents().Count(e => e.Contains("6000 IAD_request")) > before) asked.Add(race);
        }
        Assert.Equal([3, 6, 9], asked);
    }
}
