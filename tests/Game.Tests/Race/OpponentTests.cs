namespace Game.Tests.Race;

/// <summary>The computer runners a race sets up in the real game scene, named and dressed from the shipped lists and wardrobe.</summary>
public sealed class OpponentTests : IDisposable
{
    readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    static IEnumerable<PlayerManager> Opponents(MapManager map) => map._player.Skip(1);

    void AssertOpponentsAvoid(SkinUIInfo worn)
    {
        var skins = _game.Ui._skinUIInfos;
        Assert.Same(worn, _game.Map._curPlayer._curSkinUIInfo);
        foreach (var r in Opponents(_game.Map))
        {
            Assert.Contains(r._curSkinUIInfo, skins);
            Assert.NotSame(worn, r._curSkinUIInfo);
        }
    }

    [Fact]
    public void Computer_runners_never_wear_the_skin_the_player_wears_or_tries()
    {
        _game.Start();
        var skins = _game.Ui._skinUIInfos;
        foreach (var worn in skins)
        {
            _game.Store.SetSkin(worn);
            for (int race = 0; race < 6; race++)
            {
                _game.Map.ResetInit();
                AssertOpponentsAvoid(worn);
            }
        }

        // A skin tried for one race, after a rewarded ad, is the one they keep clear of.
        _game.Store.SetSkin(skins[0]);
        foreach (var tried in skins.Skip(1))
        {
            _game.Map.ResetInit(tried);
            AssertOpponentsAvoid(tried);
        }
    }

    static string FirstField(int seed)
    {
        using var game = new GameFixture();
        game.Start(seed);
        game.Map.ResetInit();
        return string.Join(", ", Opponents(game.Map).Select(r => $"{r._playerName} in skin {r._curSkinUIInfo?._Id}"));
    }

    [Fact]
    public void The_first_race_of_a_launch_draws_its_opponents_from_the_launch_seed()
    {
        var fields = Enumerable.Range(1, 5).Select(FirstField).ToList();
        Assert.True(fields.Distinct().Count() == fields.Count, "first races alike:\n" + string.Join("\n", fields));
        Assert.Equal(fields[2], FirstField(3));
    }
}
