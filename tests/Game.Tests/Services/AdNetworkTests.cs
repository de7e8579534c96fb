/*
 * Runs the ad stack from the KorvaneMgr calls down to AdNetwork, with only the ad screen replaced
 * by a presenter the test controls. Time moves only through Advance, so each test starts the
 * facade by touching AD.Instance, advances far enough for a load, asks for an ad, then drives the
 * AdSession that reached the presenter. Outcomes come back as booleans in results, as log lines,
 * as the adapter's loading status or as calls recorded for the host. Settings and the presenter
 * are static state on AppSettings and AdNetwork, so a test sets them before the step that reads
 * them.
 */
using CUtil;

namespace Game.Tests.Services;

/// <summary>A presenter the test moves along by hand, as a player would with the house ad.</summary>
sealed class HandPresenter : IAdPresenter
{
    /// <summary>
    /// Sessions are kept in show order, so a test can finish or close an ad long after Show has
    /// returned.
    /// </summary>
    public readonly List<AdSession> shown = new();
    public int bannerChanges;
    /// <summary>
    /// The session is recorded and opened within the same call, so the network sees the ad open at
    /// once. Finish and Close are left to the test, which decides whether the player watched to the
    /// end.
    /// </summary>
    public void Show(AdSession session) { shown.Add(session); session.Open(); }
    public void BannerChanged() => bannerChanges++;
}

/// <summary>The real adapter over the desktop ad network, with the game ad wrapper on top.</summary>
public class AdNetworkTests : ServicesFixture
{
    readonly HandPresenter presenter = new();
    /// <summary>
    /// Filled by passing results.Add as the callback, so both the values and how many times the
    /// callback ran can be checked.
    /// </summary>
    readonly List<bool> results = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every test body and ahead of
    /// its first use of AD.Instance. The half-second fill delay is what the Advance amounts below
    /// are worked out from.
    /// </summary>
    public AdNetworkTests()
    {
        AppSettings.Set(AdNetwork.FillDelaySetting, "0.5");
        AdNetwork.presenter = presenter;
    }

    ADMediationIronsource Adapter => (ADMediationIronsource)AD.Instance.mediation;

    /// <summary>Starts the facade and waits until both formats have an ad loaded.</summary>
    void StartLoaded()
    {
        // Two seconds cover both formats: the interstitial is first asked for about one second in
        // and needs 0.5 s to fill, so it is ready at roughly 1.5 s. The asserts stop a test here
        // if the timing changes, before it fails somewhere less clear.
        _ = AD.Instance;
        Advance(2f);
        Assert.True(KorvaneMgr.IsRewardAdReady());
        Assert.True(KorvaneMgr.IsIntersitialAdReady());
    }

    [Fact]
    public void Start_up_gives_consent_creates_the_event_object_and_uses_the_shipped_key()
    {
        _ = AD.Instance;
        Assert.True(AdNetwork.consent);
        Assert.True(AdNetwork.initialised);
        Assert.NotNull(GameObject.Find("IronsourceEvents")?.GetComponent<AdNetworkEvents>());
        Assert.Equal("desktop-house-ads", CConfig.Get("ironsource_key"));
        Assert.True(Adapter.ready());
        Assert.Empty(LogTexts(LogType.Error));
    }

    /// <summary>
    /// One watched ad calls the callback twice: true within 0.1 s of closing, then false by 0.3 s.
    /// A caller must therefore act on true alone and must not read the later false as a lost
    /// reward.
    /// </summary>
    [Fact]
    public void A_rewarded_ad_watched_to_the_end_reports_true_then_false_and_the_log_lines()
    {
        StartLoaded();
        KorvaneMgr.PlayAd(results.Add);
        var session = Assert.Single(presenter.shown);
        Assert.Equal(AdSession.Kind.Rewarded, session.kind);
        Advance(0.05f);
        session.Finish();
        // Finish comes before Close because the reward hangs on the ad having ended. The next test
        // closes without Finish and gets false.
        session.Close();
        Advance(0.1f);
        Assert.Equal([true], results);
        Advance(0.2f);
        Assert.Equal([true, false], results);
        Assert.Equal(["---------------- Reward AD Showed", "---------------- Reward AD Rewarded", "---------------- Reward AD end"],
            LogTexts().Where(t => t.StartsWith("----------------")));
    }

    /// <summary>
    /// Half a second is longer than the 0.3 s in which a watched ad sends both its answers, so a
    /// second callback would show up here.
    /// </summary>
    [Fact]
    public void A_rewarded_ad_closed_early_reports_false_once()
    {
        StartLoaded();
        KorvaneMgr.PlayAd(results.Add);
        presenter.shown[0].Close();
        Advance(0.5f);
        Assert.Equal([false], results);
    }

    [Fact]
    public void A_rewarded_show_failure_logs_the_error_and_reports_nothing()
    {
        StartLoaded();
        // Swapped in after loading, so an ad is available and the failure comes from showing it,
        // not from a missing fill.
        AdNetwork.presenter = new FailingPresenter();
        KorvaneMgr.PlayAd(results.Add);
        Advance(0.5f);

        // The callback is not called at all on a show failure, not even with false. The caller
        // learns of it only through the log, and an ad is still reported ready afterwards.
        Assert.Empty(results);
        Assert.Equal(["Rewarded Playback Error:code: 1022, description : no screen"], LogTexts(LogType.Error));
        Assert.Equal(["---------------- Reward AD err = code: 1022, description : no screen"], LogTexts().Where(t => t.StartsWith("----------------")));
        Assert.True(KorvaneMgr.IsRewardAdReady());
    }

    sealed class FailingPresenter : IAdPresenter
    {
        public void Show(AdSession session) => session.Fail("no screen");
        public void BannerChanged() { }
    }

    /// <summary>
    /// Asking before anything is loaded is dropped rather than queued: once the ad has loaded two
    /// seconds later, it takes a second call to show it. Unlike a rewarded ad, an interstitial
    /// reports a single true, and only after it is closed.
    /// </summary>
    [Fact]
    public void An_interstitial_reports_true_when_closed_and_nothing_when_none_is_loaded()
    {
        KorvaneMgr.PlayIntersitialAd(results.Add);
        Advance(0.1f);
        Assert.Empty(results);
        Assert.Empty(presenter.shown);

        Advance(2f);
        KorvaneMgr.PlayIntersitialAd(results.Add);
        var session = Assert.Single(presenter.shown);
        Assert.Equal(AdSession.Kind.Interstitial, session.kind);
        Advance(0.1f);
        Assert.Empty(results);
        session.Close();
        Advance(0.1f);
        Assert.Equal([true], results);
    }

    /// <summary>
    /// The values fall outside 0 to 1 in different ways. NaN is the subtle one, because every
    /// ordinary comparison with it is false, so a plain range check would let it through.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-0.5")]
    [InlineData("2")]
    public void A_fill_rate_that_is_no_fraction_is_said_once_and_ads_fill_as_by_default(string rate)
    {
        AppSettings.Set(AdNetwork.FillRateSetting, rate);
        _ = AD.Instance;
        // The first request at about 1 s plus the 0.5 s fill delay gives 1.5 s, so 1.7 s is enough
        // for one load but not for a second attempt to rescue a failed one.
        Advance(1.7f);
        Assert.True(KorvaneMgr.IsIntersitialAdReady());
        Assert.Single(LogTexts(LogType.Warning), t => t.Contains("Ads:FillRate=" + rate));
    }

    [Fact]
    public void Interstitial_loading_state_follows_requests_fills_and_failures()
    {
        // A rate of 0 makes each load come back empty, which lets the status be followed through
        // idle, loading and error without an ad ending the cycle.
        AppSettings.Set(AdNetwork.FillRateSetting, "0");
        _ = AD.Instance;
        Assert.Equal(ADMediationIronsource.ADLoadingStatus.status.idle, Adapter.status._status);
        // The clock stands at 1.05 s here, just past the first request. At 1.65 s the 0.5 s fill
        // delay has run out and the load has failed, and at 2.15 s the second request is under
        // way.
        Advance(1.05f);
        Assert.Equal(ADMediationIronsource.ADLoadingStatus.status.loading, Adapter.status._status);
        Assert.True(Adapter.isIntersitialCaching("any"));
        Advance(0.6f);
        Assert.Equal(ADMediationIronsource.ADLoadingStatus.status.error, Adapter.status._status);
        Advance(0.5f);  // the next pool, a second after the first, asks again
        Assert.Equal(ADMediationIronsource.ADLoadingStatus.status.loading, Adapter.status._status);
        Assert.False(KorvaneMgr.IsIntersitialAdReady());
    }

    [Fact]
    public void Reward_caching_is_true_only_between_an_empty_load_and_a_filled_one()
    {
        AppSettings.Set(AdNetwork.FillRateSetting, "0");
        // The short retry setting belongs to the empty phase. The rewarded load comes back empty
        // after 0.5 s, so 0.6 s is enough to turn the caching flag on.
        AppSettings.Set(AdNetwork.RetrySetting, "1");
        _ = AD.Instance;
        Assert.False(Adapter.isRewardCaching(""));
        Advance(0.6f);
        Assert.True(Adapter.isRewardCaching("whatever"));
        AppSettings.Set(AdNetwork.FillRateSetting, "1");
        // Only the network is started afresh, by hand: reset, init, then a new object with the
        // events component to drive it. The test does not rebuild the adapter, so its caching flag
        // has to be cleared by the filled load itself.
        AdNetwork.Reset();
        AdNetwork.init("k");
        new GameObject("driver").AddComponent<AdNetworkEvents>();
        Advance(0.7f);
        Assert.False(Adapter.isRewardCaching(""));
        Assert.True(Adapter.isRewardCached("unit ids are ignored"));
    }

    [Fact]
    public void Without_an_app_key_the_network_logs_one_error_and_never_fills()
    {
        // Must be set before AD.Instance is touched, because the key is used during start-up.
        AppSettings.Set(CConfig.SettingPrefix + "ironsource_key_android", "");
        _ = AD.Instance;
        // With requests about a second apart, 5.5 s spans several of them, so the single error
        // shows that the message is not repeated for each one.
        Advance(5.5f);
        Assert.Single(LogTexts(LogType.Error), t => t.Contains("without an app key"));
        Assert.False(KorvaneMgr.IsRewardAdReady());
        Assert.False(KorvaneMgr.IsIntersitialAdReady());
        Assert.Equal(ADMediationIronsource.ADLoadingStatus.status.error, Adapter.status._status);
    }

    /// <summary>
    /// Case is ignored but spaces are not trimmed: "top " with a trailing space lands at the
    /// bottom, as does any other word.
    /// </summary>
    [Theory]
    [InlineData("top", AdNetworkBannerPosition.TOP)]
    [InlineData("TOP", AdNetworkBannerPosition.TOP)]
    [InlineData("Top", AdNetworkBannerPosition.TOP)]
    [InlineData("top ", AdNetworkBannerPosition.BOTTOM)]
    [InlineData("bottom", AdNetworkBannerPosition.BOTTOM)]
    [InlineData("", AdNetworkBannerPosition.BOTTOM)]
    public void Banner_position_is_top_only_for_the_word_top_in_any_case(string position, AdNetworkBannerPosition expected)
    {
        _ = AD.Instance;
        Adapter.loadBanner("LARGE", position);
        Assert.Equal(expected, AdNetwork.bannerPosition);
        Assert.Equal("LARGE", AdNetwork.bannerSize!.Description);
        Assert.True(AdNetwork.bannerShown);
        Adapter.hideBanner();
        Assert.False(AdNetwork.bannerShown);
    }

    [Fact]
    public void Pausing_the_app_reaches_the_network_and_holds_its_loads()
    {
        _ = AD.Instance;
        Runtime.SetPaused(true);
        Assert.True(AdNetwork.paused);
        // Two seconds would be ample for a rewarded fill if the clock counted during a pause.
        // After resuming, one second is enough for the 0.5 s delay to complete.
        Advance(2f);
        Assert.False(AdNetwork.isRewardedVideoAvailable());
        Runtime.SetPaused(false);
        Assert.False(AdNetwork.paused);
        Advance(1f);
        Assert.True(AdNetwork.isRewardedVideoAvailable());
    }

    [Fact]
    public void The_try_skin_path_reports_request_open_and_reward_with_the_ready_flag_of_the_moment()
    {
        StartLoaded();
        // Drops the calls recorded during start-up, so the positions and counts below refer only
        // to this path.
        bridge.Clear();
        ClickManager.Click(ClickManager.Try_Skin_Request);
        ClickManager.Click(ClickManager.Try_Skin_open);
        // The callback also receives the later false, so the check on ok keeps the reward event
        // from being sent twice.
        KorvaneMgr.PlayAd(ok => { if (ok) ClickManager.ClickInt(ClickManager.Try_Skin_RewardAd, 6); });
        presenter.shown[0].Finish();
        presenter.shown[0].Close();
        Advance(0.5f);

        Assert.Equal(
        [
            "logAdvReady(java.lang.String \"6021 Try_Skin_Request\", java.lang.String \"reward\", int 1)",
            "logClick(java.lang.String \"6021 Try_Skin_Request\")",
            "logAdvOpen(java.lang.String \"6022 Try_Skin_open\", java.lang.String \"reward\")",
            "logClick(java.lang.String \"6022 Try_Skin_open\")",
            "logAdvContentShow(java.lang.String \"6023 Try_Skin_RewardAd\", java.lang.String \"reward\")",
        ], HostCallTexts().Take(5));
        // The sixth call is the record of the ClickInt event, which carries a bundle, so only its
        // method name is compared. The total of 6 is two calls for each of three events.
        Assert.Equal("logClick", HostCalls()[5].method);
        Assert.Equal(6, HostCalls().Count);
    }

    [Fact]
    public void The_interstitial_cadence_path_reports_request_then_show_only_when_an_ad_came_back()
    {
        void Cadence()
        {
            ClickManager.Click(ClickManager.IAD_request);
            KorvaneMgr.PlayIntersitialAd(_ => ClickManager.Click(ClickManager.IAD_show));
        }

        _ = AD.Instance;
        bridge.Clear();
        // Nothing is loaded yet, so the request goes out with flag 0 and the callback that would
        // send IAD_show does not run.
        Cadence();
        Advance(0.1f);
        Assert.Equal(["logAdvReady(java.lang.String \"6000 IAD_request\", java.lang.String \"interstitial\", int 0)", "logClick(java.lang.String \"6000 IAD_request\")"],
            HostCallTexts());

        Advance(2f);
        bridge.Clear();
        // The same steps with an ad loaded: the flag becomes 1, and IAD_show follows only once the
        // ad has been closed.
        Cadence();
        presenter.shown.Single().Close();
        Advance(0.1f);
        Assert.Equal(
        [
            "logAdvReady(java.lang.String \"6000 IAD_request\", java.lang.String \"interstitial\", int 1)",
            "logClick(java.lang.String \"6000 IAD_request\")",
            "logAdvContentShow(java.lang.String \"6001 IAD_show\", java.lang.String \"interstitial\")",
            "logClick(java.lang.String \"6001 IAD_show\")",
        ], HostCallTexts());
    }
}
