/*
 * Translates the AD facade's calls into static AdNetwork calls and relays AdNetworkEvents back
 * through the callback table passed to Init. Init has to run first, because it sets _ready, which
 * gates loading, playing, the cached queries and check, though not the banner calls. Whether an ad
 * is cached is asked of the SDK at the moment of the query, while the two caching answers come
 * from state kept here and updated by events. The SDK calls take no unit, so the unitId arguments
 * are ignored.
 */
namespace CUtil
{
    /// <summary>Adapter over the ad network SDK: one rewarded and one interstitial unit, consent always on.</summary>
    public class ADMediationIronsource : AD.mediationBase
    {
        /// <summary>Where an interstitial load stands.</summary>
        public class ADLoadingStatus
        {
#pragma warning disable CS8981 // the loading states keep their lower-case names
            public enum status { idle = 0, loading = 1, error = 2, expired = 3, finished = 4 }
#pragma warning restore CS8981

            /// <summary>
            /// Set to loading by preloadIntersitial, then to finished or error by the event
            /// handlers that Init attaches.
            /// </summary>
            public status _status = status.idle;
            public DateTime start_loading;
            public DateTime end_loading;

            public double loadingTime() => (end_loading - start_loading).TotalSeconds;
        }

        public const string EventsObjectName = "IronsourceEvents";

        bool _ready;
        /// <summary>
        /// Holds the inverse of the last availability event: available = false makes it true. It
        /// stays false until the first event arrives.
        /// </summary>
        bool _reward_caching;
        public ADLoadingStatus status = new();

        /// <summary>
        /// Call once per adapter: the handlers are added to static events, so a second call would
        /// attach a second set and repeat the callbacks.
        /// </summary>
        public override void Init(mediationCallback callback)
        {
            // The user's answer is recorded with the host SDK; the ad network is always told yes.
            AdNetwork.setConsent(true);
            new GameObject(EventsObjectName).AddComponent<AdNetworkEvents>();
            AdNetwork.init(CConfig.Get("ironsource_key"), AdNetworkAdUnits.All);

            AdNetworkEvents.onRewardedVideoAvailabilityChangedEvent += available => _reward_caching = !available;
            AdNetworkEvents.onRewardedVideoAdShowFailedEvent += error =>
            {
                Debug.LogError("Rewarded Playback Error:" + error);
                callback.onRewardPlayError?.Invoke("", error.ToString());
            };
            AdNetworkEvents.onRewardedVideoAdStartedEvent += () => callback.onRewardStarted?.Invoke("");
            AdNetworkEvents.onRewardedVideoAdClickedEvent += placement =>
                Debug.Log("Ironsource OnRewardedVideoClickedEvent For UnitId:" + placement);
            AdNetworkEvents.onRewardedVideoAdRewardedEvent += _ => callback.onRewardRewarded?.Invoke("");
            AdNetworkEvents.onRewardedVideoAdClosedEvent += () => callback.onRewardEnded?.Invoke("");
            // Ready and failed both end the loading state, so isIntersitialCaching turns false
            // either way. After a failure the facade's next cache poll, about a second later, asks
            // for a load again, because preloadIntersitial looks at the SDK's readiness and not at
            // this status.
            AdNetworkEvents.onInterstitialAdReadyEvent += () => status._status = ADLoadingStatus.status.finished;
            AdNetworkEvents.onInterstitialAdLoadFailedEvent += _ => status._status = ADLoadingStatus.status.error;
            AdNetworkEvents.onInterstitialAdOpenedEvent += () => callback.onInsitialStarted?.Invoke("");
            AdNetworkEvents.onInterstitialAdClosedEvent += () => callback.onInsitialdEnded?.Invoke("");

            // Set last, so an exception earlier in Init leaves ready() false and the guarded calls
            // do nothing.
            _ready = true;
        }

        // One array for the adapter's life: the cache poll asks for the units every second.
        static readonly string[] s_units = [""];
        public override string[] rewardUnitIds() => s_units;
        public override string[] intersitialIds() => s_units;

        /// <summary>Rewarded videos load by themselves; availability arrives as an event.</summary>
        public override void preloadReward(string unitId) { }

        public override void preloadIntersitial(string unitId)
        {
            // An interstitial that is already loaded is kept, and its status is not put back to
            // loading.
            if (!_ready || AdNetwork.isInterstitialReady()) return;
            status._status = ADLoadingStatus.status.loading;
            AdNetwork.loadInterstitial();
        }

        public override void playReward(string unitId)
        {
            // AD.PlayReward has already found the unit cached; a direct caller gets only the
            // _ready check here.
            if (_ready) AdNetwork.showRewardedVideo();
        }

        public override void playIntersitial(string unitId)
        {
            if (_ready) AdNetwork.showInterstitial();
        }

        /// <summary>
        /// Testing _ready first keeps the SDK from being queried before Init has finished.
        /// </summary>
        public override bool isRewardCached(string unitId) => _ready && AdNetwork.isRewardedVideoAvailable();
        public override bool isIntersitialCached(string unitId) => _ready && AdNetwork.isInterstitialReady();
        public override bool isIntersitialCaching(string unitId) => status._status == ADLoadingStatus.status.loading;
        public override bool isRewardCaching(string unitId) => _ready && _reward_caching;

        public override void check()
        {
            if (_ready) AdNetwork.validateIntegration();
        }

        public override bool ready() => _ready;

        public override void debugMsg(bool show)
        {
            if (_ready) AdNetwork.setAdaptersDebug(show);
        }

        public override void loadBanner(string type, string position)
        {
            // Case is ignored, so "Top" and "TOP" both give TOP; other text gives BOTTOM, and null
            // throws.
            var where = position.ToLowerInvariant() == "top" ? AdNetworkBannerPosition.TOP : AdNetworkBannerPosition.BOTTOM;
            AdNetwork.loadBanner(new AdNetworkBannerSize(type), where);
        }

        public override void showBanner() => AdNetwork.displayBanner();
        public override void hideBanner() => AdNetwork.hideBanner();
    }
}
