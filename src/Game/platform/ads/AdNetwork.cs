/// <summary>
/// The desktop ad network SDK: the operations the ad adapter drives (consent, init, rewarded video,
/// interstitial, banner, integration check, debug switch, application pause). Ads "load" with the fill rate
/// and delay of the settings and are shown by an <see cref="IAdPresenter"/> (the house ad over the game);
/// every outcome is raised through <see cref="AdNetworkEvents"/> on the next frame, as a phone SDK would.
/// </summary>
public static class AdNetwork
{
    public const string FillRateSetting = "Ads:FillRate";
    public const string FillDelaySetting = "Ads:FillDelaySeconds";
    public const string RetrySetting = "Ads:RetrySeconds";
    public const string LogPrefix = "[AdNetwork] ";

    enum Load { None, Loading, Ready }

    static bool s_consent;
    static bool s_initialised;
    static bool s_noKey;
    static bool s_debug;
    static bool s_paused;
    static float s_fillRate = 1f;
    static float s_fillDelay = 1f;
    static float s_retryDelay = 5f;
    static Random s_random = new();

    static Load s_rewarded;
    static float s_rewardedTimer;
    static Load s_interstitial;
    static float s_interstitialTimer;
    static AdSession? s_showing;

    static bool s_bannerLoaded;
    static bool s_bannerShown;

    /// <summary>Shows ads; null shows nothing and completes each ad at once (headless runs).</summary>
    public static IAdPresenter? presenter { get; set; }

    public static bool consent => s_consent;
    public static bool initialised => s_initialised;
    public static bool debug => s_debug;
    public static bool paused => s_paused;
    public static AdSession? showing => s_showing;
    public static bool bannerLoaded => s_bannerLoaded;
    public static bool bannerShown => s_bannerShown;
    public static AdNetworkBannerSize? bannerSize { get; private set; }
    public static AdNetworkBannerPosition bannerPosition { get; private set; }

    static AdNetwork() => Runtime.ResetHooks += Reset;

    /// <summary>Forgets every state (a fresh app start).</summary>
    public static void Reset()
    {
        s_consent = s_initialised = s_noKey = s_debug = s_paused = false;
        s_rewarded = s_interstitial = Load.None;
        s_rewardedTimer = s_interstitialTimer = 0f;
        s_showing = null;
        s_bannerLoaded = s_bannerShown = false;
        bannerSize = null;
        bannerPosition = AdNetworkBannerPosition.BOTTOM;
        s_random = new Random();
        AdNetworkEvents.ClearPending();
    }

    /// <summary>Seeds the fill decisions (tests, reproducible runs).</summary>
    public static void SetRandomSeed(int seed) => s_random = new Random(seed);

    public static void setConsent(bool consent) => s_consent = consent;

    public static void setAdaptersDebug(bool enabled)
    {
        s_debug = enabled;
        Debug.Log(LogPrefix + "adapter debug " + (enabled ? "on" : "off"));
    }

    /// <summary>Starts the SDK for <paramref name="adUnits"/>; without an app key it logs once and never fills.</summary>
    public static void init(string? appKey, params string[] adUnits)
    {
        if (s_initialised) return;
        s_initialised = true;
        s_fillRate = AppSettings.GetFloat(FillRateSetting, 1f, 0f, 1f);
        s_fillDelay = AppSettings.GetFloat(FillDelaySetting, 1f, 0f, 600f);
        s_retryDelay = AppSettings.GetFloat(RetrySetting, 5f, 0.1f, 3600f);
        if (string.IsNullOrEmpty(appKey))
        {
            s_noKey = true;
            Debug.LogError(LogPrefix + "init without an app key: no ads will be served");
            return;
        }
        if (s_debug) Debug.Log(LogPrefix + "init, formats: " + string.Join(",", adUnits));
        if (adUnits.Length == 0 || Array.IndexOf(adUnits, AdNetworkAdUnits.REWARDED_VIDEO) >= 0) StartRewardedLoad();
    }

    // ---- rewarded video: the SDK keeps one loaded by itself ----

    public static bool isRewardedVideoAvailable() => s_rewarded == Load.Ready && s_showing == null;

    public static void showRewardedVideo()
    {
        if (!CanShow(out var error) || s_rewarded != Load.Ready)
        {
            var e = error ?? new AdNetworkError(AdNetworkError.NotReady, "No ads to show");
            AdNetworkEvents.Raise(() => AdNetworkEvents.RaiseRewardedVideoAdShowFailed(e));
            return;
        }
        s_rewarded = Load.None;
        Present(new AdSession(AdSession.Kind.Rewarded, new AdNetworkPlacement("DefaultRewardedVideo", "Virtual Item", 1)));
    }

    // ---- interstitial: loaded on request ----

    public static void loadInterstitial()
    {
        if (!s_initialised || s_noKey)
        {
            var e = new AdNetworkError(AdNetworkError.NotInitialised, "Interstitial load failed: the SDK is not initialised");
            AdNetworkEvents.Raise(() => AdNetworkEvents.RaiseInterstitialAdLoadFailed(e));
            return;
        }
        // A request while one is under way or an ad is waiting changes nothing.
        if (s_interstitial != Load.None) return;
        s_interstitial = Load.Loading;
        s_interstitialTimer = s_fillDelay;
    }

    public static bool isInterstitialReady() => s_interstitial == Load.Ready && s_showing == null;

    public static void showInterstitial()
    {
        if (!CanShow(out var error) || s_interstitial != Load.Ready)
        {
            var e = error ?? new AdNetworkError(AdNetworkError.NotReady, "No ads to show");
            AdNetworkEvents.Raise(() => AdNetworkEvents.RaiseInterstitialAdShowFailed(e));
            return;
        }
        s_interstitial = Load.None;
        Present(new AdSession(AdSession.Kind.Interstitial, new AdNetworkPlacement("DefaultInterstitial", "", 0)));
    }

    // ---- banner ----

    public static void loadBanner(AdNetworkBannerSize size, AdNetworkBannerPosition position)
    {
        bannerSize = size;
        bannerPosition = position;
        s_bannerLoaded = s_initialised && !s_noKey;
        s_bannerShown = s_bannerLoaded;
        presenter?.BannerChanged();
    }

    public static void displayBanner()
    {
        s_bannerShown = s_bannerLoaded;
        presenter?.BannerChanged();
    }

    public static void hideBanner()
    {
        s_bannerShown = false;
        presenter?.BannerChanged();
    }

    // ---- housekeeping ----

    /// <summary>Logs what is set up, as an integration self-check would.</summary>
    public static void validateIntegration()
    {
        Debug.Log(LogPrefix + "integration: " + (s_initialised ? (s_noKey ? "initialised without an app key" : "initialised") : "not initialised")
            + ", consent " + (s_consent ? "given" : "not given")
            + ", fill rate " + s_fillRate.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)
            + ", presenter " + (presenter == null ? "none" : presenter.GetType().Name));
    }

    /// <summary>Loads stop counting down while the app is paused.</summary>
    public static void onApplicationPause(bool isPaused) => s_paused = isPaused;

    /// <summary>Advances load timers; the event dispatcher calls it every frame.</summary>
    internal static void Tick(float dt)
    {
        if (s_paused || !s_initialised || s_noKey) return;
        if (s_rewarded == Load.Loading && (s_rewardedTimer -= dt) <= 0f)
        {
            bool filled = Fill();
            if (filled) s_rewarded = Load.Ready;
            else StartRewardedLoad(s_retryDelay);
            // Availability is only reported when it changes to true or a load comes back empty.
            AdNetworkEvents.Raise(filled ? s_rewardedFilled : s_rewardedEmpty);
        }
        if (s_interstitial == Load.Loading && (s_interstitialTimer -= dt) <= 0f)
        {
            if (Fill())
            {
                s_interstitial = Load.Ready;
                AdNetworkEvents.Raise(s_interstitialReady);
            }
            else
            {
                s_interstitial = Load.None;
                var e = new AdNetworkError(AdNetworkError.NoFill, "Interstitial no fill");
                AdNetworkEvents.Raise(() => AdNetworkEvents.RaiseInterstitialAdLoadFailed(e));
            }
        }
    }

    // The events a load ends with, made once: loads finish while a race runs.
    static readonly Action s_rewardedFilled = static () => AdNetworkEvents.RaiseRewardedVideoAvailabilityChanged(true);
    static readonly Action s_rewardedEmpty = static () => AdNetworkEvents.RaiseRewardedVideoAvailabilityChanged(false);
    static readonly Action s_interstitialReady = AdNetworkEvents.RaiseInterstitialAdReady;

    static bool Fill() => s_fillRate >= 1f || s_random.NextDouble() < s_fillRate;

    static void StartRewardedLoad(float? delay = null)
    {
        s_rewarded = Load.Loading;
        s_rewardedTimer = delay ?? s_fillDelay;
    }

    static bool CanShow(out AdNetworkError? error)
    {
        error = null;
        if (!s_initialised || s_noKey) error = new AdNetworkError(AdNetworkError.NotInitialised, "The SDK is not initialised");
        else if (s_showing != null) error = new AdNetworkError(AdNetworkError.ShowInProgress, "An ad is already showing");
        return error == null;
    }

    static void Present(AdSession session)
    {
        s_showing = session;
        if (s_debug) Debug.Log(LogPrefix + "showing " + session.kind);
        if (presenter != null) presenter.Show(session);
        else
        {
            session.Open();
            session.Finish();
            session.Close();
        }
    }

    // ---- called by the session as the presenter moves it along ----

    internal static void SessionOpened(AdSession s)
    {
        if (s.kind == AdSession.Kind.Rewarded)
        {
            AdNetworkEvents.Raise(AdNetworkEvents.RaiseRewardedVideoAdOpened);
            AdNetworkEvents.Raise(AdNetworkEvents.RaiseRewardedVideoAdStarted);
            AdNetworkEvents.Raise(() => AdNetworkEvents.RaiseRewardedVideoAvailabilityChanged(false));
        }
        else
        {
            AdNetworkEvents.Raise(AdNetworkEvents.RaiseInterstitialAdOpened);
            AdNetworkEvents.Raise(AdNetworkEvents.RaiseInterstitialAdShowSucceeded);
        }
    }

    internal static void SessionFinished(AdSession s)
    {
        if (s.kind != AdSession.Kind.Rewarded) return;
        AdNetworkEvents.Raise(AdNetworkEvents.RaiseRewardedVideoAdEnded);
        AdNetworkEvents.Raise(() => AdNetworkEvents.RaiseRewardedVideoAdRewarded(s.placement));
    }

    internal static void SessionClicked(AdSession s)
    {
        if (s.kind == AdSession.Kind.Rewarded) AdNetworkEvents.Raise(() => AdNetworkEvents.RaiseRewardedVideoAdClicked(s.placement));
        else AdNetworkEvents.Raise(AdNetworkEvents.RaiseInterstitialAdClicked);
    }

    internal static void SessionFailed(AdSession s, string reason)
    {
        if (s_showing == s) s_showing = null;
        var e = new AdNetworkError(AdNetworkError.ShowFailed, reason);
        if (s.kind == AdSession.Kind.Rewarded)
        {
            // The ad was never seen, so it stays loaded.
            s_rewarded = Load.Ready;
            AdNetworkEvents.Raise(() => AdNetworkEvents.RaiseRewardedVideoAdShowFailed(e));
        }
        else
        {
            s_interstitial = Load.Ready;
            AdNetworkEvents.Raise(() => AdNetworkEvents.RaiseInterstitialAdShowFailed(e));
        }
    }

    internal static void SessionClosed(AdSession s)
    {
        if (s_showing == s) s_showing = null;
        if (s.kind == AdSession.Kind.Rewarded)
        {
            AdNetworkEvents.Raise(AdNetworkEvents.RaiseRewardedVideoAdClosed);
            if (s_initialised && !s_noKey) StartRewardedLoad();
        }
        else
        {
            AdNetworkEvents.Raise(AdNetworkEvents.RaiseInterstitialAdClosed);
        }
    }
}

/// <summary>Shows an ad session to the player; moves it along with Open, Finish, Click and Close.</summary>
public interface IAdPresenter
{
    void Show(AdSession session);

    /// <summary>The banner was loaded, shown or hidden (see <see cref="AdNetwork.bannerShown"/>).</summary>
    void BannerChanged();
}

/// <summary>One ad on screen. Each step happens at most once, in order: open, finish (rewarded, watched to the end), close.</summary>
public sealed class AdSession
{
    public enum Kind { Interstitial, Rewarded }

    public readonly Kind kind;
    public readonly AdNetworkPlacement placement;
    public bool opened { get; private set; }
    public bool finished { get; private set; }
    public bool closed { get; private set; }

    internal AdSession(Kind kind, AdNetworkPlacement placement)
    {
        this.kind = kind;
        this.placement = placement;
    }

    public void Open()
    {
        if (opened || closed) return;
        opened = true;
        AdNetwork.SessionOpened(this);
    }

    /// <summary>The rewarded ad was watched to its end: the reward is earned.</summary>
    public void Finish()
    {
        if (!opened || finished || closed || kind != Kind.Rewarded) return;
        finished = true;
        AdNetwork.SessionFinished(this);
    }

    /// <summary>The ad could not be put on screen; only before it opened.</summary>
    public void Fail(string reason)
    {
        if (opened || closed) return;
        closed = true;
        AdNetwork.SessionFailed(this, reason);
    }

    public void Click()
    {
        if (!opened || closed) return;
        AdNetwork.SessionClicked(this);
    }

    public void Close()
    {
        if (!opened || closed) return;
        closed = true;
        AdNetwork.SessionClosed(this);
    }
}
