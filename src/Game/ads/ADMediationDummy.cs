namespace CUtil
{
    /// <summary>Stand-by adapter: ready at once, never anything to play, never a callback.</summary>
    public class ADMediationDummy : AD.mediationBase
    {
        public override void Init(mediationCallback callback) { }
        // One array for the adapter's life: the cache poll asks for the units every second.
        static readonly string[] s_units = ["dummy"];
        public override string[] rewardUnitIds() => s_units;
        public override string[] intersitialIds() => s_units;
        public override void preloadReward(string unitId) { }
        public override void preloadIntersitial(string unitId) { }
        public override void playReward(string unitId) { }
        public override void playIntersitial(string unitId) { }
        public override bool isRewardCached(string unitId) => false;
        public override bool isIntersitialCached(string unitId) => false;
        public override bool isIntersitialCaching(string unitId) => false;
        public override bool isRewardCaching(string unitId) => false;
        public override void check() { }
        public override bool ready() => true;
        public override void debugMsg(bool show) { }
        public override void loadBanner(string type, string position) { }
        public override void showBanner() { }
        public override void hideBanner() { }
    }
}
