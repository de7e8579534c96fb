namespace Game.Tests.UI;

/// <summary>The race as a player meets it in the real game scene: the ads around it and taps at every moment.</summary>
public sealed class RaceFlowTests : IDisposable
{
    readonly GameFixture _game = new();

    public RaceFlowTests()
    {
        Screen.width = 1280;
        Screen.height = 720;
        AppSettings.Set(AdNetwork.FillDelaySetting, "0.2");
        AppSettings.Set(HouseAdView.RewardedSecondsSetting, "5");
    }

    public void Dispose() => _game.Dispose();

    static Vector2 Centre(Component control)
    {
        var r = ((RectTransform)control.transform).GetWorldRect();
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    /// <summary>A press and release at a point of the screen, one frame each.</summary>
    void TapAt(Vector2 at)
    {
        Input.SetSingleFinger(true, at);
        _game.Step();
        Input.SetSingleFinger(false, at);
        _game.Step();
    }

    void StepSeconds(float seconds) => _game.Step((int)MathF.Ceiling(seconds * 60f));

    int StartGameEvents() => _game.HostEvents().Count(e => e.Contains("0002 StartGame"));

    [Fact]
    public void Try_again_starts_the_race_only_once_the_rewarded_ad_has_closed()
    {
        _game.Start();
        var ui = _game.Ui;
        var map = _game.Map;
        StepSeconds(1.5f); // a rewarded ad loads
        ui.StartPanelHide();
        ui.GameOverPanelShow(false, map._player);
        _game.Step();
        Assert.True(ui._gameOverTryButtonObj.activeSelf);

        GameFixture.Tap(ui.OnAgainGameButtonClick);
        var ad = ((HouseAdPresenter)AdNetwork.presenter!).current!;
        StepSeconds(6f); // the reward is earned; the ad stays up until the player closes it
        Assert.True(ad.session!.finished);
        Assert.Equal(0, StartGameEvents());
        Assert.False(ui._loadPanel.activeSelf);
        Assert.True(ui._gameOverPanel.activeSelf);
        Assert.False(map.isCameraFollow);

        TapAt(Centre(ad.closeButton));
        Assert.Null(AdNetwork.showing);
        StepSeconds(0.5f); // the facade reports the end a moment after the close
        Assert.Equal(1, StartGameEvents());
        Assert.True(ui._loadPanel.activeSelf);
        Assert.False(ui._gameOverPanel.activeSelf);
        Assert.Same(ui._randomSkinUIInfo, map._curPlayer._curSkinUIInfo);
    }

    [Fact]
    public void A_rewarded_ad_skipped_before_its_end_starts_nothing()
    {
        _game.Start();
        var ui = _game.Ui;
        StepSeconds(1.5f);
        GameFixture.Tap(ui.StartTryButtonClick);
        var ad = ((HouseAdPresenter)AdNetwork.presenter!).current!;
        StepSeconds(1f);
        TapAt(Centre(ad.closeButton));
        StepSeconds(1f);
        Assert.Equal(0, StartGameEvents());
        Assert.True(ui._startPanel.activeSelf);
    }
}
