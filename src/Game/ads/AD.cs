namespace CUtil
{
    /// <summary>
    /// The game's single door to advertising: owns the mediation adapter, keeps ads loaded by polling it once a
    /// second, plays an ad on request and turns the adapter's per-unit events into the caller's callbacks.
    /// </summary>
    public class AD : MonoBehaviour
    {
        /// <summary>Adapter interface between the facade and one ad network.</summary>
        public abstract class mediationBase
        {
            /// <summary>The adapter's events; each handler gets the unit id first and may be absent.</summary>
            public class mediationCallback
            {
                public Action<string>? onRewardStarted;
                public Action<string>? onRewardRewarded;
                public Action<string>? onRewardEnded;
                public Action<string, string>? onRewardPlayError;
                public Action<string>? onInsitialStarted;
                public Action<string>? onInsitialdEnded;
                public Action<string, string>? onInsitialPlayError;
            }

            public abstract void Init(mediationCallback callback);
            public abstract string[] rewardUnitIds();
            public abstract string[] intersitialIds();
            public abstract void preloadReward(string unitId);
            public abstract void preloadIntersitial(string unitId);
            public abstract void playReward(string unitId);
            public abstract void playIntersitial(string unitId);
            public abstract bool isRewardCached(string unitId);
            public abstract bool isIntersitialCached(string unitId);
            public abstract bool isIntersitialCaching(string unitId);
            public abstract bool isRewardCaching(string unitId);
            public abstract void check();
            public abstract bool ready();
            public abstract void debugMsg(bool show);
            public abstract void loadBanner(string type, string position);
            public abstract void showBanner();
            public abstract void hideBanner();
        }

        /// <summary>Remote file the cloud-control listener receives.</summary>
        public const string CloudControlFileName = "Orlentide.g";
        const float CloudControlDelaySeconds = 30f;
        const float RewardEndDelaySeconds = 0.2f;
        const float NotReadyPollSeconds = 0.2f;
        const float CachePoolIntervalSeconds = 1f;

        public static AD? ad;

        /// <summary>Builds the adapter a new facade uses; the shipped game always uses the ad network's adapter.</summary>
        internal static Func<mediationBase> mediationFactory = () => new ADMediationIronsource();

        public mediationBase mediation;
        public Action? endCallback;
        public Action? rewardedCallback;
        public Action<string>? errorCallback;
        public Action? beginCallback;

        /// <summary>Listener for the cloud-control file; read once, 30 s after start, only when set.</summary>
        public Action<string?>? onCloudControlUpdated;

        static AD()
        {
            Runtime.ResetHooks += () =>
            {
                ad = null;
                mediationFactory = () => new ADMediationIronsource();
            };
        }

        public static AD Instance
        {
            get
            {
                if (ad == null)
                {
                    ad = FindObjectOfType<AD>();
                    if (ad == null)
                    {
                        var go = new GameObject("_ADManager");
                        ad = go.AddComponent<AD>();
                    }
                    ad.mediation.check();
                }
                return ad;
            }
        }

        protected override void Awake()
        {
            // Not stored in `ad` here: Instance adopts a facade the scene carries and checks its adapter once,
            // which it could not tell apart from one it had already checked.
            mediation = mediationFactory();
            // The ad network's events outlive a facade whose scene is gone; such a facade stays silent.
            var callback = new mediationBase.mediationCallback
            {
                onRewardStarted = _ => { if (this != null) beginCallback?.Invoke(); },
                onRewardRewarded = _ => { if (this != null) rewardedCallback?.Invoke(); },
                onRewardEnded = _ => { if (this != null) StartCoroutine(C_DelayedEnd()); },
                onRewardPlayError = (_, error) => { if (this != null) errorCallback?.Invoke(error); },
                onInsitialStarted = _ => { if (this != null) beginCallback?.Invoke(); },
                onInsitialdEnded = _ => { if (this != null) endCallback?.Invoke(); },
                onInsitialPlayError = (_, error) => { if (this != null) errorCallback?.Invoke(error); },
            };
            mediation.Init(callback);
            StartCoroutine(C_CloudControl());
            StartCoroutine(C_CachePool());
        }

        protected override void OnApplicationPause(bool pause) => AdNetwork.onApplicationPause(pause);

        public void Check() => mediation.check();

        public void PlayReward(Action? beginFn, Action? endfn, Action? rewardedfn, Action<string>? errorfn)
        {
            if (!mediation.ready()) return;
            foreach (string unit in mediation.rewardUnitIds())
            {
                if (!mediation.isRewardCached(unit)) continue;
                endCallback = endfn;
                rewardedCallback = rewardedfn;
                errorCallback = errorfn;
                beginCallback = beginFn;
                mediation.playReward(unit);
                return;
            }
        }

        public void PlayIntersitial(Action? beginFn, Action? endfn, Action<string>? errorfn)
        {
            if (!mediation.ready()) return;
            foreach (string unit in mediation.intersitialIds())
            {
                if (!mediation.isIntersitialCached(unit)) continue;
                endCallback = endfn;
                errorCallback = errorfn;
                beginCallback = beginFn;
                mediation.playIntersitial(unit);
                return;
            }
        }

        public bool IsRewardReady()
        {
            if (!mediation.ready()) return false;
            foreach (string unit in mediation.rewardUnitIds())
                if (mediation.isRewardCached(unit)) return true;
            return false;
        }

        public bool IsIntersitialReady()
        {
            if (!mediation.ready()) return false;
            foreach (string unit in mediation.intersitialIds())
                if (mediation.isIntersitialCached(unit)) return true;
            return false;
        }

        public void ShowDebugLog(bool show) => mediation.debugMsg(show);

        /// <summary>Arguments go to the adapter unchanged and in this order (the adapter names them type, position).</summary>
        public void LoadBanner(string position, string size) => mediation.loadBanner(position, size);
        public void ShowBanner() => mediation.showBanner();
        public void HideBanner() => mediation.hideBanner();

        // A rewarded ad reports its end a little after the close, so a reward event that arrives with the close
        // is always seen first by the caller.
        IEnumerator C_DelayedEnd()
        {
            yield return new WaitForSeconds(RewardEndDelaySeconds);
            endCallback?.Invoke();
        }

        IEnumerator C_CachePool()
        {
            // The same waits every time round: the poll runs all game long.
            var cacheWait = new WaitForSeconds(CachePoolIntervalSeconds);
            var notReadyWait = new WaitForSeconds(NotReadyPollSeconds);
            while (true)
            {
                if (mediation.ready())
                {
                    yield return cacheWait;
                    CachePool();
                }
                else
                {
                    yield return notReadyWait;
                }
            }
        }

        void CachePool()
        {
            string[] rewards = mediation.rewardUnitIds();
            string[] interstitials = mediation.intersitialIds();
            foreach (string unit in rewards)
                if (!mediation.isRewardCached(unit)) mediation.preloadReward(unit);
            foreach (string unit in interstitials)
                if (!mediation.isIntersitialCached(unit)) mediation.preloadIntersitial(unit);
        }

        IEnumerator C_CloudControl()
        {
            yield return new WaitForSeconds(CloudControlDelaySeconds);
            if (onCloudControlUpdated == null) yield break;
            onCloudControlUpdated(KorvaneSDK.GetCloudFileContent(CloudControlFileName));
        }
    }
}
