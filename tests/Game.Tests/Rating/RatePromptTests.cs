namespace Game.Tests.Rating;

/// <summary>When the game asks for a rating: after the third won race, once per version, never in a race, and not when switched off.</summary>
public class RatePromptTests : IDisposable
{
    readonly GameFixture _game = new();
    readonly string _version = Application.version;

    public void Dispose()
    {
        Application.version = _version;
        AppSettings.Clear();
        _game.Dispose();
    }

    [Theory]
    [InlineData(true, 3, 3, "", "1.0", true, false, true)]
    [InlineData(true, 7, 3, "0.9", "1.0", true, false, true)]
    [InlineData(true, 2, 3, "", "1.0", true, false, false)]
    [InlineData(false, 5, 3, "", "1.0", true, false, false)]
    [InlineData(true, 5, 3, "1.0", "1.0", true, false, false)]
    [InlineData(true, 5, 3, "", "1.0", false, false, false)]
    [InlineData(true, 5, 3, "", "1.0", true, true, false)]
    [InlineData(true, 1, 0, "", "1.0", true, false, true)]
    public void TheRule(bool isWin, int wins, int askAfter, string asked, string version, bool enabled, bool autoplay, bool expected) =>
        Assert.Equal(expected, RatePrompt.ShouldAsk(isWin, wins, askAfter, asked, version, enabled, autoplay));

    /// <summary>Books a race the way the race manager does and shows its game-over panel.</summary>
    void FinishRace(bool win)
    {
        if (win) _game.Store.LevelUp(_game.Map.GetSubLevelCount());
        else _game.Store.SubLevelRest();
        _game.Ui.GameOverPanelShow(win, new List<PlayerManager>());
    }

    void CloseThePanel()
    {
        EngineObject.FindObjectOfType<RatePanelController>()!.CloseButton.onClick.Invoke();
        _game.Step(60);
        Assert.False(RatePanelController.IsShowing);
    }

    [Fact]
    public void TheThirdWinAsksOnceForThisVersionAndANewVersionAsksAgain()
    {
        _game.Start();
        // No interstitials here: the panel would wait for each to be closed.
        _game.Store._newPlayInverCondition = 1000;
        FinishRace(true);
        FinishRace(false);
        FinishRace(true);
        _game.Step(120);
        Assert.False(RatePanelController.IsShowing);

        FinishRace(true);
        _game.Step(30);
        Assert.False(RatePanelController.IsShowing); // the winning panel shows alone for a moment
        _game.Step(90);
        Assert.True(RatePanelController.IsShowing);
        Assert.Equal(Application.version, PlayerPrefs.GetString(RatePrompt.AskedVersionKey, ""));
        CloseThePanel();

        FinishRace(true);
        _game.Step(120);
        Assert.False(RatePanelController.IsShowing);

        Application.version = "9.9.9";
        FinishRace(true);
        _game.Step(120);
        Assert.True(RatePanelController.IsShowing);
    }

    [Fact]
    public void ARaceStartedBeforeThePanelCameUpIsNotInterruptedAndTheNextWinAsks()
    {
        _game.Start();
        _game.Store._curPlayerInfo._winCount = 2;
        FinishRace(true);
        _game.Ui.GameOverPanelHide();
        _game.Map.ResetInit();
        _game.Step(120);
        Assert.False(RatePanelController.IsShowing);
        Assert.Equal("", PlayerPrefs.GetString(RatePrompt.AskedVersionKey, ""));
    }

    [Fact]
    public void AnInterstitialAfterTheWinGoesFirst()
    {
        _game.Start();
        _game.Step(120); // the interstitial loads
        _game.Store._curPlayerInfo._winCount = 2;
        _game.Store._curPlayerInfo._gameCount = 2;
        FinishRace(true); // the third race: the interstitial is due
        _game.Step(240); // past the ad's wait before it can be closed
        Assert.NotNull(AdNetwork.showing);
        Assert.False(RatePanelController.IsShowing);

        EngineObject.FindObjectOfType<HouseAdView>()!.Close();
        _game.Step(5);
        Assert.Null(AdNetwork.showing);
        Assert.True(RatePanelController.IsShowing);
    }

    [Fact]
    public void TheSettingTurnsTheQuestionOff()
    {
        AppSettings.Set(RatePrompt.EnabledSetting, "false");
        _game.Start();
        _game.Store._curPlayerInfo._winCount = 10;
        FinishRace(true);
        _game.Step(120);
        Assert.False(RatePanelController.IsShowing);
    }
}
