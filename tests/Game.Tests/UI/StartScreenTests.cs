namespace Game.Tests.UI;

/// <summary>
/// The launch as the executable runs it (the start-up scene, then the game scene), and the frame from which the start
/// screen counts as up: the one the window draws first and the start-up figure times.
/// </summary>
public class StartScreenTests : IDisposable
{
    readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>Runs frames from the start-up scene until the step that loads the game scene.</summary>
    void LaunchUntilGameSceneLoads()
    {
        PlatformSetup.Install(_game.DataDir);
        GameScenes.RegisterAll();
        SceneManager.LoadSceneNow(GameScenes.StartupSceneIndex);
        for (int i = 0; i < 60; i++)
        {
            int loads = SceneManager.loadCount;
            _game.Step();
            if (SceneManager.loadCount != loads && SceneManager.activeScene.buildIndex == GameScenes.GameSceneIndex) return;
        }
        Assert.Fail("the start-up scene never handed over to the game scene");
    }

    static Vector2 CentreOnScreen(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    [Fact]
    public void The_start_screen_counts_as_up_once_the_game_scene_has_started_and_a_press_on_start_then_starts_the_race()
    {
        LaunchUntilGameSceneLoads();
        // Loaded but not started: the menus are not filled in and no level stands behind them yet.
        Assert.False(StartScreen.IsInteractive());
        Assert.Null(_game.Map._curlevelInfo);

        _game.Step();
        Assert.True(StartScreen.IsInteractive());
        Assert.NotNull(_game.Map._curlevelInfo);

        // A finger on START in that frame, through the event system as a player's press arrives.
        var at = CentreOnScreen(StartScreen.StartButton(_game.Ui)!.GetComponent<RectTransform>()!);
        Input.SetSingleFinger(true, at);
        _game.Step();
        Input.SetSingleFinger(false, at);
        _game.Step();
        Assert.Contains(_game.HostEvents(), e => e.Contains("0002 StartGame"));
        Assert.False(_game.Ui._startPanel.activeInHierarchy);
        Assert.False(StartScreen.IsInteractive());
    }

    [Fact]
    public void An_advertisement_over_the_start_screen_keeps_it_from_counting_as_up_until_it_closes()
    {
        _game.Start();
        _game.Step(120); // the interstitial loads
        Assert.True(StartScreen.IsInteractive());
        KorvaneMgr.PlayIntersitialAd(null);
        _game.Step(5);
        Assert.NotNull(AdNetwork.showing);
        Assert.False(StartScreen.IsInteractive());

        _game.Step(240); // past the ad's wait before it can be closed
        EngineObject.FindObjectOfType<HouseAdView>()!.Close();
        _game.Step(5);
        Assert.Null(AdNetwork.showing);
        Assert.True(StartScreen.IsInteractive());
    }
}
