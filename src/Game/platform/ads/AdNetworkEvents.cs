/// <summary>
/// The ad network's event dispatcher: a component on a scene object of its own. The SDK queues its events and
/// this component raises them on the main thread, one frame later, and drives the SDK's load timers.
/// </summary>
public class AdNetworkEvents : MonoBehaviour
{
    // Room for a frame's events from the start: ads load and report while a race runs.
    static readonly List<Action> s_pending = new(16);
    static readonly List<Action> s_running = new(16);

    public static event Action<bool>? onRewardedVideoAvailabilityChangedEvent;
    public static event Action? onRewardedVideoAdOpenedEvent;
    public static event Action? onRewardedVideoAdStartedEvent;
    public static event Action? onRewardedVideoAdEndedEvent;
    public static event Action<AdNetworkPlacement>? onRewardedVideoAdRewardedEvent;
    public static event Action<AdNetworkPlacement>? onRewardedVideoAdClickedEvent;
    public static event Action<AdNetworkError>? onRewardedVideoAdShowFailedEvent;
    public static event Action? onRewardedVideoAdClosedEvent;

    public static event Action? onInterstitialAdReadyEvent;
    public static event Action<AdNetworkError>? onInterstitialAdLoadFailedEvent;
    public static event Action? onInterstitialAdOpenedEvent;
    public static event Action? onInterstitialAdShowSucceededEvent;
    public static event Action<AdNetworkError>? onInterstitialAdShowFailedEvent;
    public static event Action? onInterstitialAdClickedEvent;
    public static event Action? onInterstitialAdClosedEvent;

    static AdNetworkEvents() => Runtime.ResetHooks += ClearSubscribers;

    /// <summary>Events waiting for the next frame.</summary>
    public static int pendingCount => s_pending.Count;

    internal static void Raise(Action raise) => s_pending.Add(raise);
    internal static void ClearPending() => s_pending.Clear();

    static void ClearSubscribers()
    {
        onRewardedVideoAvailabilityChangedEvent = null;
        onRewardedVideoAdOpenedEvent = onRewardedVideoAdStartedEvent = onRewardedVideoAdEndedEvent = onRewardedVideoAdClosedEvent = null;
        onRewardedVideoAdRewardedEvent = onRewardedVideoAdClickedEvent = null;
        onRewardedVideoAdShowFailedEvent = null;
        onInterstitialAdReadyEvent = onInterstitialAdOpenedEvent = onInterstitialAdShowSucceededEvent = null;
        onInterstitialAdClickedEvent = onInterstitialAdClosedEvent = null;
        onInterstitialAdLoadFailedEvent = onInterstitialAdShowFailedEvent = null;
        s_pending.Clear();
        s_driver = null;
    }

    // The SDK's events outlive scene changes, so its dispatcher does too; a second one stays idle.
    static AdNetworkEvents? s_driver;

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void Update()
    {
        if (s_driver == null) s_driver = this;
        if (s_driver != this) return;
        AdNetwork.Tick(Time.unscaledDeltaTime);
        Dispatch();
    }

    /// <summary>Raises every queued event, in the order queued; events queued meanwhile wait for the next frame.</summary>
    internal static void Dispatch()
    {
        if (s_pending.Count == 0) return;
        s_running.Clear();
        s_running.AddRange(s_pending);
        s_pending.Clear();
        foreach (var raise in s_running) raise();
        s_running.Clear();
    }

    internal static void RaiseRewardedVideoAvailabilityChanged(bool available) => onRewardedVideoAvailabilityChangedEvent?.Invoke(available);
    internal static void RaiseRewardedVideoAdOpened() => onRewardedVideoAdOpenedEvent?.Invoke();
    internal static void RaiseRewardedVideoAdStarted() => onRewardedVideoAdStartedEvent?.Invoke();
    internal static void RaiseRewardedVideoAdEnded() => onRewardedVideoAdEndedEvent?.Invoke();
    internal static void RaiseRewardedVideoAdRewarded(AdNetworkPlacement p) => onRewardedVideoAdRewardedEvent?.Invoke(p);
    internal static void RaiseRewardedVideoAdClicked(AdNetworkPlacement p) => onRewardedVideoAdClickedEvent?.Invoke(p);
    internal static void RaiseRewardedVideoAdShowFailed(AdNetworkError e) => onRewardedVideoAdShowFailedEvent?.Invoke(e);
    internal static void RaiseRewardedVideoAdClosed() => onRewardedVideoAdClosedEvent?.Invoke();
    internal static void RaiseInterstitialAdReady() => onInterstitialAdReadyEvent?.Invoke();
    internal static void RaiseInterstitialAdLoadFailed(AdNetworkError e) => onInterstitialAdLoadFailedEvent?.Invoke(e);
    internal static void RaiseInterstitialAdOpened() => onInterstitialAdOpenedEvent?.Invoke();
    internal static void RaiseInterstitialAdShowSucceeded() => onInterstitialAdShowSucceededEvent?.Invoke();
    internal static void RaiseInterstitialAdShowFailed(AdNetworkError e) => onInterstitialAdShowFailedEvent?.Invoke(e);
    internal static void RaiseInterstitialAdClicked() => onInterstitialAdClickedEvent?.Invoke();
    internal static void RaiseInterstitialAdClosed() => onInterstitialAdClosedEvent?.Invoke();
}
