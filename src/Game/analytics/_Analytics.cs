/*
 * Fans one analytics event out to named sinks behind a singleton created on demand. The first read
 * of Instance builds the object and runs SetUp, which registers the sinks, records the first-run
 * time and version in PlayerPrefs and initialises the sinks. LogEvent then walks the same
 * dictionary and skips disabled sinks; at the start only "korvane" is enabled. The relay sinks
 * turn the parameter table into text first, while KorvaneAnalytics hands it on as it is.
 */
using System.Globalization;

namespace CUtil
{
    /// <summary>Sends one event to every registered sink that is switched on, in registration order.</summary>
    public class _Analytics : MonoBehaviour
    {
        /// <summary>One named destination of analytics events.</summary>
        public abstract class _AnalyticsBase
        {
            /// <summary>
            /// Read at each send, so a change takes effect from the next event.
            /// </summary>
            public bool disable;
            public abstract void init(bool concent);
            public abstract void logEvent(string eventId, IDictionary paramters);
        }

        public const string RegTimeKey = "reg_time";
        public const string RegVersionKey = "reg_version";

        static _Analytics? instance;

        /// <summary>
        /// After a runtime reset the next read of Instance builds a new object with the default
        /// switches.
        /// </summary>
        static _Analytics() => Runtime.ResetHooks += () => instance = null;

        // Registration order is the send order; a plain dictionary keeps insertion order while nothing is removed.
        readonly Dictionary<string, _AnalyticsBase> analyticsers = new();

        public static _Analytics Instance
        {
            get
            {
                if (instance == null)
                {
                    var go = new GameObject("_Analytics");
                    // Assigned before SetUp runs, so a read of Instance during a sink's init gets
                    // this object instead of building another.
                    instance = go.AddComponent<_Analytics>();
                    instance.SetUp();
                }
                return instance;
            }
        }

        void SetUp()
        {
            analyticsers.Add("korvane", new KorvaneAnalytics());
            analyticsers.Add("flurry", new FlurryAnalytics { disable = true });
            analyticsers.Add("branch", new BranchAnalytics { disable = true });
            // The HasKey checks keep the values of the first run; later starts leave them alone.
            // The UTC time is written in the current culture's format, so reading it back needs
            // the same culture.
            if (!PlayerPrefs.HasKey(RegTimeKey))
                PlayerPrefs.SetString(RegTimeKey, WallClock.utcNow.ToString(CultureInfo.CurrentCulture));
            if (!PlayerPrefs.HasKey(RegVersionKey))
                PlayerPrefs.SetString(RegVersionKey, Application.version);
            // Disabled sinks are initialised too, so SetLoggerEnabled only has to flip the flag.
            foreach (var sink in analyticsers.Values) sink.init(true);
        }

        /// <summary>
        /// The name must be a key added in SetUp; an unknown one throws KeyNotFoundException, as in
        /// getLogger.
        /// </summary>
        public void SetLoggerEnabled(string logger, bool enabled) => analyticsers[logger].disable = !enabled;

        public _AnalyticsBase getLogger(string name) => analyticsers[name];

        public void LogEvent(string eventId) => LogEvent(eventId, new Hashtable());

        /// <summary>
        /// Sinks receive the same table instance, not copies. With a relay sink enabled its values
        /// must not be null: the conversion throws, which ends the loop and reaches the caller.
        /// </summary>
        public void LogEvent(string eventId, IDictionary paramTable)
        {
            foreach (var sink in analyticsers.Values)
                if (!sink.disable) sink.logEvent(eventId, paramTable);
        }
    }

    /// <summary>The host SDK's own event record.</summary>
    public class KorvaneAnalytics : _Analytics._AnalyticsBase
    {
        public override void init(bool concent) => KorvaneSDK.Init();
        public override void logEvent(string eventId, IDictionary paramters) => KorvaneSDK.LogClick(eventId, paramters);
    }

    /// <summary>The host SDK's relay to the Flurry service.</summary>
    public class FlurryAnalytics : _Analytics._AnalyticsBase
    {
        public override void init(bool concent) { }
        /// <summary>
        /// The conversion uses ToString, so an entry "level" = 3 is sent as "level" = "3".
        /// </summary>
        public override void logEvent(string eventId, IDictionary paramters) =>
            KorvaneSDK.LogByFlurry(eventId, _LanguageUtil.HashtableToDictionary(paramters));
    }

    /// <summary>The host SDK's relay to the Branch service.</summary>
    public class BranchAnalytics : _Analytics._AnalyticsBase
    {
        public override void init(bool concent) { }
        public override void logEvent(string eventId, IDictionary paramters) =>
            KorvaneSDK.LogByBranch(eventId, _LanguageUtil.HashtableToDictionary(paramters));
    }
}
