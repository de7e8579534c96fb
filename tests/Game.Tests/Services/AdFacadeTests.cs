/*
 * Checks the AD facade between game code and an ad adapter by putting a scripted adapter on the
 * other side. Requests go down from AD.Instance into the adapter's call log, and events go back up
 * when a test invokes the callback object that the adapter received in Init; the game's callbacks
 * then write into seen. Simulated time moves only through Advance, which lets the tests place
 * delays such as the late end of a rewarded ad between two checks. The factory must be set before
 * AD.Instance is first read, as that is when the adapter is asked for.
 */
using CUtil;

namespace Game.Tests.Services;

/// <summary>An adapter the test drives by hand: it records what the facade asks and raises events on demand.</summary>
sealed class ScriptedAdapter : AD.mediationBase
{
    /// <summary>
    /// Requests in the order received, written as the method name and its arguments. The queries
    /// about units, cache and readiness are not logged, so exact comparisons don't depend on how
    /// often the facade polls.
    /// </summary>
    public readonly List<string> calls = new();
    /// <summary>
    /// Null until Init runs, so a test has to touch AD.Instance, directly or through a play helper,
    /// before raising an event.
    /// </summary>
    public mediationCallback callback = null!;
    public bool isReady = true;
    /// <summary>
    /// Marks all reward units as loaded at once, whereas cachedUnits marks single ones by id;
    /// either is enough for a unit to count as cached.
    /// </summary>
    public bool rewardCached;
    public bool interstitialCached;
    public string[] rewardUnits = ["r1", "r2"];
    public string[] interstitialUnits = ["i1"];
    public readonly HashSet<string> cachedUnits = new();

    public override void Init(mediationCallback callback) { this.callback = callback; calls.Add("Init"); }
    public override string[] rewardUnitIds() => rewardUnits;
    public override string[] intersitialIds() => interstitialUnits;
    public override void preloadReward(string unitId) => calls.Add("preloadReward " + unitId);
    public override void preloadIntersitial(string unitId) => calls.Add("preloadIntersitial " + unitId);
    public override void playReward(string unitId) => calls.Add("playReward " + unitId);
    public override void playIntersitial(string unitId) => calls.Add("playIntersitial " + unitId);
    public override bool isRewardCached(string unitId) => rewardCached || cachedUnits.Contains(unitId);
    public override bool isIntersitialCached(string unitId) => interstitialCached || cachedUnits.Contains(unitId);
    /// <summary>
    /// Reports that nothing is ever in the middle of loading, so the facade has no reason to hold
    /// back a repeated preload request for a unit that isn't cached.
    /// </summary>
    public override bool isIntersitialCaching(string unitId) => false;
    public override bool isRewardCaching(string unitId) => false;
    public override void check() => calls.Add("check");
    public override bool ready() => isReady;
    public override void debugMsg(bool show) => calls.Add("debugMsg " + show);
    public override void loadBanner(string type, string position) => calls.Add($"loadBanner {type} {position}");
    public override void showBanner() => calls.Add("showBanner");
    public override void hideBanner() => calls.Add("hideBanner");
}

public class AdFacadeTests : ServicesFixture
{
    readonly ScriptedAdapter adapter = new();
    readonly List<string> seen = new();

    public AdFacadeTests()
    {
        // Returns the same adapter object the test holds, which lets the test change its state and
        // read its calls after the facade has taken it.
        AD.mediationFactory = () => adapter;
    }

    /// <summary>
    /// Each callback leaves its own word in seen, so one list comparison checks which callbacks
    /// ran, how often and in what order.
    /// </summary>
    void PlayReward() => AD.Instance.PlayReward(() => seen.Add("begin"), () => seen.Add("end"), () => seen.Add("rewarded"), e => seen.Add("error " + e));
    void PlayInterstitial() => AD.Instance.PlayIntersitial(() => seen.Add("begin"), () => seen.Add("end"), e => seen.Add("error " + e));

    [Fact]
    public void Instance_creates_the_manager_object_once_and_checks_the_adapter_once()
    {
        var first = AD.Instance;
        var second = AD.Instance;

        Assert.Same(first, second);
        Assert.Equal("_ADManager", first.gameObject.name);
        Assert.Equal(["Init", "check"], adapter.calls);
        Assert.False(SceneManager.IsPersistent(first.gameObject));
    }

    /// <summary>
    /// AD.ad is cleared by hand after the object is destroyed, so the next read of Instance has to
    /// search the scene. It must find the component on "scene ads" instead of creating another
    /// manager.
    /// </summary>
    [Fact]
    public void Instance_adopts_a_facade_already_in_the_scene_after_its_object_was_lost()
    {
        var ad = AD.Instance;
        EngineObject.DestroyImmediate(ad.gameObject);
        var other = new GameObject("scene ads").AddComponent<AD>();
        AD.ad = null;

        Assert.Same(other, AD.Instance);
    }

    /// <summary>
    /// The component exists before Instance is first read. The call log shows that adopting it
    /// still initialises and checks the adapter, and that a second read repeats neither.
    /// </summary>
    [Fact]
    public void Instance_adopts_the_facade_the_scene_carries_and_checks_its_adapter_once()
    {
        var carried = new GameObject("scene ads").AddComponent<AD>();

        Assert.Same(carried, AD.Instance);
        Assert.Same(carried, AD.Instance);
        Assert.Equal(["Init", "check"], adapter.calls);
        Assert.Null(GameObject.Find("_ADManager"));
    }

    /// <summary>
    /// Only r2 is cached, so the facade must pass over r1. The begin and reward callbacks run at
    /// once, but the end waits 0.2 s: it is absent after 0.15 s and present after 0.25 s.
    /// </summary>
    [Fact]
    public void A_rewarded_ad_watched_to_the_end_rewards_then_ends_a_fifth_of_a_second_after_closing()
    {
        adapter.cachedUnits.Add("r2");
        PlayReward();
        Assert.Equal("playReward r2", adapter.calls[^1]);

        adapter.callback.onRewardStarted!("");
        adapter.callback.onRewardRewarded!("");
        adapter.callback.onRewardEnded!("");
        Assert.Equal(["begin", "rewarded"], seen);

        Advance(0.15f);
        Assert.Equal(["begin", "rewarded"], seen);
        Advance(0.1f);
        Assert.Equal(["begin", "rewarded", "end"], seen);
    }

    /// <summary>
    /// The close event comes before the reward here. The delay before the end callback leaves time
    /// for the reward to be reported first, so a caller that settles things at the end already
    /// knows about it. No start event is raised, hence no "begin".
    /// </summary>
    [Fact]
    public void A_reward_that_arrives_with_the_close_is_still_reported_before_the_end()
    {
        adapter.rewardCached = true;
        PlayReward();
        adapter.callback.onRewardEnded!("");
        adapter.callback.onRewardRewarded!("");
        Advance(0.3f);
        Assert.Equal(["rewarded", "end"], seen);
    }

    /// <summary>
    /// Unlike a rewarded ad, the interstitial's end is seen without any Advance. Its request
    /// replaces the begin and end callbacks but must leave the reward callback, which the last step
    /// proves.
    /// </summary>
    [Fact]
    public void An_interstitial_reports_its_end_at_once_and_leaves_the_stored_reward_callback()
    {
        adapter.rewardCached = true;
        PlayReward();
        adapter.interstitialCached = true;
        PlayInterstitial();
        Assert.Equal("playIntersitial i1", adapter.calls[^1]);

        adapter.callback.onInsitialStarted!("");
        adapter.callback.onInsitialdEnded!("");
        Assert.Equal(["begin", "end"], seen);

        // A stray reward event still reaches the callback of the last rewarded request.
        adapter.callback.onRewardRewarded!("");
        Assert.Equal(["begin", "end", "rewarded"], seen);
    }

    /// <summary>
    /// The first row has ads cached on an adapter that isn't ready, the second a ready adapter with
    /// nothing cached, so each condition alone must block playing. The text only labels the case in
    /// the test's name.
    /// </summary>
    public static TheoryData<bool, bool, string> NothingToPlay => new()
    {
        { false, true, "adapter not ready" },
        { true, false, "nothing cached" },
    };

    [Theory]
    [MemberData(nameof(NothingToPlay))]
    public void With_nothing_to_play_no_ad_is_shown_and_no_callback_is_ever_called(bool ready, bool cached, string _)
    {
        adapter.isReady = ready;
        adapter.rewardCached = adapter.interstitialCached = cached;
        PlayReward();
        PlayInterstitial();
        Advance(1f);

        Assert.DoesNotContain(adapter.calls, c => c.StartsWith("play"));
        Assert.Empty(seen);
        Assert.False(AD.Instance.IsRewardReady());
        Assert.False(AD.Instance.IsIntersitialReady());
    }

    /// <summary>
    /// Only a rewarded ad is requested, yet the interstitial error also arrives at its error
    /// callback, so the two kinds of ad share one stored error callback. Giving each its own would
    /// change this result.
    /// </summary>
    [Fact]
    public void Show_errors_reach_only_the_error_callback_with_the_text()
    {
        adapter.rewardCached = true;
        PlayReward();
        adapter.callback.onRewardPlayError!("", "no fill");
        adapter.callback.onInsitialPlayError!("", "broken");
        Assert.Equal(["error no fill", "error broken"], seen);
    }

    /// <summary>
    /// r1 is cached from the start and so must never be requested. After readiness is noticed, the
    /// pool waits one more second before its first round. The log is then cleared, so three further
    /// seconds must give exactly three requests for each unloaded unit.
    /// </summary>
    [Fact]
    public void The_cache_pool_waits_for_ready_then_requests_every_unloaded_unit_once_a_second()
    {
        adapter.isReady = false;
        adapter.cachedUnits.Add("r1");
        _ = AD.Instance;
        Advance(2f, 0.1f);
        Assert.DoesNotContain(adapter.calls, c => c.StartsWith("preload"));

        adapter.isReady = true;
        Advance(0.2f, 0.1f);  // the not-ready poll notices within 0.2 s ...
        Assert.DoesNotContain(adapter.calls, c => c.StartsWith("preload"));
        Advance(1.0f, 0.1f);  // ... and the first pool runs a second later
        Assert.Equal(["preloadReward r2", "preloadIntersitial i1"], adapter.calls.Where(c => c.StartsWith("preload")));

        adapter.calls.Clear();
        Advance(3f, 0.1f);
        Assert.Equal(3, adapter.calls.Count(c => c == "preloadIntersitial i1"));
        Assert.Equal(3, adapter.calls.Count(c => c == "preloadReward r2"));
        Assert.DoesNotContain("preloadReward r1", adapter.calls);
    }

    /// <summary>
    /// The first run has no listener and must not read the file even after 31 s. The second starts
    /// over with a listener: nothing at 29.5 s, the content by 30.5 s, and no second read in the
    /// next 30 s.
    /// </summary>
    [Fact]
    public void The_cloud_control_file_is_read_once_after_thirty_seconds_and_only_for_a_listener()
    {
        Directory.CreateDirectory(Path.Combine(dataFolder, "cloud"));
        File.WriteAllText(Path.Combine(dataFolder, "cloud", "Orlentide.g"), "rules");
        _ = AD.Instance;
        Advance(31f, 0.25f);
        Assert.DoesNotContain(HostCalls(), c => c.method == "getCloudFileContent");

        // Starts the second run from a clean runtime. The host, the recording and the factory are
        // set up again before AD.Instance is read, and calls are then counted on the new recorder.
        Runtime.Reset();
        host.Register();
        bridge.Clear();
        JavaBridge.StartRecording();
        var recorder = JavaBridge.Recorder!;
        AD.mediationFactory = () => new ScriptedAdapter();
        var received = new List<string?>();
        AD.Instance.onCloudControlUpdated = received.Add;
        Advance(29.5f, 0.25f);
        Assert.Empty(received);
        Advance(1f, 0.25f);
        Advance(30f, 0.25f);
        Assert.Equal(["rules"], received);
        Assert.Single(recorder.CallsTo("getCloudFileContent"));
    }

    [Fact]
    public void Banner_and_debug_calls_go_to_the_adapter_with_their_arguments_in_order()
    {
        var ad = AD.Instance;
        ad.LoadBanner("top", "BANNER");
        ad.ShowBanner();
        ad.HideBanner();
        ad.ShowDebugLog(true);
        ad.Check();
        // Skips the Init and check entries that creating the facade has already logged, leaving
        // only the five calls made here.
        Assert.Equal(["loadBanner top BANNER", "showBanner", "hideBanner", "debugMsg True", "check"], adapter.calls.Skip(2));
    }

    /// <summary>
    /// The adapter still holds the callback object after the facade's scene object is destroyed, so
    /// late events can arrive. Advancing 0.5 s goes past the 0.2 s delay of the end callback and
    /// shows that it isn't merely postponed.
    /// </summary>
    [Fact]
    public void A_facade_whose_scene_object_is_gone_ignores_late_adapter_events()
    {
        adapter.rewardCached = true;
        PlayReward();
        EngineObject.DestroyImmediate(AD.Instance.gameObject);
        adapter.callback.onRewardStarted!("");
        adapter.callback.onRewardEnded!("");
        Advance(0.5f);
        Assert.Empty(seen);
    }
}
