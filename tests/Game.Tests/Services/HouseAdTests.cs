/*
 * Plays house ads through the game's ad entry points and checks what the player sees and what the
 * game's callback receives. The constructor shortens the delays, starts the ad facade and waits
 * for a fill, so each test begins with ads ready. Tests then move simulated time with Advance,
 * press controls with Tap and read the callback values gathered in results.
 */
using CUtil;

namespace Game.Tests.Services;

/// <summary>The house ad in the window, driven by taps as a player would.</summary>
public class HouseAdTests : ServicesFixture
{
    readonly HouseAdPresenter presenter = new();
    /// <summary>
    /// Receives each callback value in arrival order, so a test checks both the outcome and how
    /// often the callback ran.
    /// </summary>
    readonly List<bool> results = new();

    /// <summary>
    /// The settings and presenter are in place before AD.Instance is first read, as that read
    /// starts the ad network. The 1.5 s that follow cover the 0.2 s fill delay.
    /// </summary>
    public HouseAdTests()
    {
        Screen.width = 1280;
        Screen.height = 720;
        AppSettings.Set(AdNetwork.FillDelaySetting, "0.2");
        AppSettings.Set(HouseAdView.InterstitialCloseDelaySetting, "3");
        AppSettings.Set(HouseAdView.RewardedSecondsSetting, "5");
        AdNetwork.presenter = presenter;
        _ = AD.Instance;
        Advance(1.5f);
    }

    /// <summary>
    /// Presses the centre of the control for one frame and releases it in the next, so the input
    /// code sees both edges of a click. A tap therefore also moves game time on by 2/60 s.
    /// </summary>
    static void Tap(Selectable control)
    {
        var r = ((RectTransform)control.transform).GetWorldRect();
        var centre = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        Input.SetSingleFinger(true, centre);
        Runtime.Step(1f / 60f);
        Input.SetSingleFinger(false, centre);
        Runtime.Step(1f / 60f);
    }

    [Fact]
    public void The_interstitial_covers_the_game_and_can_be_closed_only_after_the_wait()
    {
        KorvaneMgr.PlayIntersitialAd(results.Add);
        var view = presenter.current!;
        Assert.Equal(HouseAdView.SortingOrder, view.GetComponent<Canvas>()!.sortingOrder);
        Assert.True(view.GetComponent<Canvas>()!.sortingOrder > 1000);
        Assert.False(view.closeButton.gameObject.activeSelf);
        Assert.StartsWith("You can close this in 3", view.countdownLabel.text);

        Advance(2f);
        // Only 2 of the 3 seconds have passed, so a direct Close call must be refused too, not
        // just the hidden button.
        view.Close();
        Assert.NotNull(AdNetwork.showing);
        Assert.Empty(results);

        // Brings the total to 3.1 s, just past the 3 s wait.
        Advance(1.1f);
        Assert.True(view.closeButton.gameObject.activeSelf);
        Tap(view.closeButton);
        Advance(0.1f);
        Assert.Equal([true], results);
        Assert.Null(AdNetwork.showing);
        Assert.Null(GameObject.Find("HouseAd"));
    }

    [Fact]
    public void A_rewarded_ad_rewards_only_when_its_countdown_runs_out()
    {
        KorvaneMgr.PlayAd(results.Add);
        var view = presenter.current!;
        Assert.Equal("Skip (no reward)", view.closeLabel.text);
        Advance(2.1f);
        // After 2.1 of 5 seconds 2.9 remain, shown rounded up as 3, while the bar stands at 2.1 /
        // 5 = 0.42.
        Assert.StartsWith("Reward in 3", view.countdownLabel.text);
        Assert.InRange(view.progressFill.rectTransform.anchorMax.X, 0.4f, 0.45f);
        Assert.Empty(results);
        Advance(3f);
        Assert.Equal("Reward earned!", view.countdownLabel.text);
        Assert.Equal("Close", view.closeLabel.text);
        Tap(view.closeButton);
        Advance(0.3f);
        // The callback runs twice for a completed ad: true for the reward, then false for the
        // close. Code that takes the last value as the outcome would lose the reward.
        Assert.Equal([true, false], results);
    }

    [Fact]
    public void A_rewarded_ad_closed_early_earns_nothing()
    {
        KorvaneMgr.PlayAd(results.Add);
        var view = presenter.current!;
        Advance(1f);
        Tap(view.closeButton);
        Advance(0.3f);
        // An early close skips the true call and leaves only the false one.
        Assert.Equal([false], results);
        Assert.DoesNotContain(LogTexts(), t => t == "---------------- Reward AD Rewarded");
    }

    [Fact]
    public void Learn_more_is_reported_as_a_click_and_the_ad_stays()
    {
        KorvaneMgr.PlayAd(results.Add);
        var view = presenter.current!;
        Tap(view.learnMoreButton);
        Advance(0.1f);
        Assert.Contains(LogTexts(), t => t.StartsWith("Ironsource OnRewardedVideoClickedEvent For UnitId:DefaultRewardedVideo"));
        Assert.NotNull(AdNetwork.showing);
    }

    [Fact]
    public void With_auto_close_each_ad_closes_by_itself_once_it_may()
    {
        AppSettings.Set(HouseAdView.AutoCloseSetting, "true");
        KorvaneMgr.PlayAd(results.Add);
        Advance(5.5f);
        Assert.Equal([true, false], results);

        // Leaves time for the ad network to settle after the rewarded ad before the interstitial
        // is asked for.
        Advance(1.5f);
        KorvaneMgr.PlayIntersitialAd(results.Add);
        Advance(3.2f);
        // The interstitial adds a single true on closing, unlike the rewarded ad's pair.
        Assert.Equal([true, false, true], results);
    }

    [Fact]
    public void The_banner_strip_follows_load_show_and_hide()
    {
        AD.Instance.LoadBanner("bottom", "BANNER");
        var strip = GameObject.Find("HouseBanner");
        Assert.NotNull(strip);
        AD.Instance.HideBanner();
        // The strip is looked up only after a frame has run, so its removal has had time to take
        // effect.
        Runtime.Step(0.02f);
        Assert.Null(GameObject.Find("HouseBanner"));
        AD.Instance.ShowBanner();
        Assert.NotNull(GameObject.Find("HouseBanner"));
    }
}
