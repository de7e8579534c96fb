using Microsoft.Data.Sqlite;

namespace Game.Tests.Progress;

/// <summary>
/// Race results and purchases on a real settings database: what a process killed at any row of a booking
/// leaves behind is the record before the booking or after it, never a mix.
/// </summary>
public sealed class BookingTests : IDisposable
{
    static readonly TimeSpan Long = TimeSpan.FromSeconds(20);
    static readonly string[] Keys =
    [
        PlayerInfoManager.PlayerWinCountKey, PlayerInfoManager.PlayerGameCountKey, PlayerInfoManager.PlayerMainLevelKey,
        PlayerInfoManager.PlayerSubLevelKey, PlayerInfoManager.PlayerLevelIndexKey, PlayerInfoManager.PlayerCoinKey,
    ];

    readonly GameFixture _game = new();

    public BookingTests() => Assert.True(PlayerPrefs.Initialize(_game.FilePath("prefs.db")));

    public void Dispose()
    {
        SettingsStore.AfterRow = null;
        PlayerPrefs.Shutdown();
        _game.Dispose();
    }

    /// <summary>The booking keys as another process (the next launch after a kill) reads them from the file.</summary>
    string Committed()
    {
        using var db = new SqliteConnection($"Data Source={_game.FilePath("prefs.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM prefs;";
        using var r = cmd.ExecuteReader();
        var d = new Dictionary<string, string>();
        while (r.Read()) d[r.GetString(0)] = r.GetString(1);
        return string.Join(" ", Keys.Select(k => d.TryGetValue(k, out var v) ? v : "-"));
    }

    string Landed()
    {
        Assert.True(StorageWriter.Flush(Long), "the booking did not land");
        return Committed();
    }

    public static TheoryData<string> Bookings => new() { "win", "win that raises the main level", "loss" };

    [Theory]
    [MemberData(nameof(Bookings))]
    public void A_kill_at_any_row_of_a_race_booking_leaves_all_of_it_or_none(string booking)
    {
        _game.Start();
        var store = _game.Store;
        store.LevelUp(3); // some progress to lose
        string before = Landed();

        var leftByKill = new List<string>();
        SettingsStore.AfterRow = _ => leftByKill.Add(Committed());
        switch (booking)
        {
            case "win": store.LevelUp(3); break;
            case "win that raises the main level": store.LevelUp(1); break;
            default: store.SubLevelRest(); break;
        }
        string after = Landed();

        Assert.NotEqual(before, after);
        Assert.True(leftByKill.Count >= 2, $"{leftByKill.Count} rows written");
        Assert.All(leftByKill, left => Assert.Equal(before, left));
    }

    [Fact]
    public void A_purchase_lands_the_owned_item_before_its_price_is_taken()
    {
        PlayerPrefs.SetInt(PlayerInfoManager.PlayerCoinKey, 5000);
        _game.Start();
        Landed();
        var ui = _game.Ui;
        GameFixture.Tap(ui.AttirePanelShow);
        var tile = ui._skinUIInfos.First(t => !t._isGet && t._price <= 5000);
        GameFixture.Tap(tile.CanBuyButtonClick);
        _game.Step();

        // At every row of the coins' booking, the skin is already in the save file the next launch reads.
        var ownedAtCharge = new List<bool>();
        string skinFile = _game.FilePath(UIManager.SkinInfoFileName);
        SettingsStore.AfterRow = key =>
        {
            if (key == PlayerInfoManager.PlayerCoinKey)
                ownedAtCharge.Add(File.ReadAllText(skinFile).Contains($"\"_skinId\":{tile._Id},"));
        };
        GameFixture.Tap(ui.BuyButtonClick);
        Landed();

        Assert.True(tile._isGet);
        Assert.Equal([true], ownedAtCharge);
        Assert.Equal(5000 - tile._price, PlayerPrefs.GetInt(PlayerInfoManager.PlayerCoinKey));
    }
}
