/*
 * Turns a promotion event into a Java bundle and passes it to the host's log utility through a
 * static Java call; click times go to the same utility directly. LogEvent collects the fields in a
 * dictionary, takes the utility from the TovLogUtil property, and only then has
 * CreateAndroidBundleObject copy the fields over. The utility handle is shared static state,
 * looked up on first use and forgotten when the run is reset. Without the utility, both logging
 * and click recording do nothing.
 */
namespace GameCenter.Util;

/// <summary>Promotion events ("gc_…") to the host's promotion log, and the time of a click on a promoted game.</summary>
public static class ClickHelper
{
    /// <summary>
    /// The member names are themselves logged as the event's type text, so renaming one changes the
    /// logged value.
    /// </summary>
    public enum ClickType { Unknown = 0, GameCenter = 1, SqCard = 2, Splash = 3 }

    public const string TovLogUtilName = "org.nimbrel.recommend.cloudv5.TovLogUtil";
    public const string PackageBundle = "android.os.Bundle";
    public const int XGAME_PROMOTE = 84039029;

    public const string XGAME_PROMOTE_NAME_STRING = "name_s";
    public const string XGAME_PROMOTE_TYPE_STRING = "type_s";
    public const string XGAME_PROMOTE_TITLE_STRING = "title_s";
    public const string XGAME_PROMOTE_TARGET_PKG_NAME_STRING = "target_pkg_name_s";
    public const string XGAME_PROMOTE_INSTALL_NUM_INT = "install_num_l";
    public const string XGAME_PROMOTE_GAME_LABEL_STRING = "game_label_s";
    public const string XGAME_PROMOTE_INSTALLED_PKG_STRING = "installed_pkg_s";
    public const string XGAME_PROMOTE_IF_GPSTORE_STRING = "if_gpstore_s";
    public const string XGAME_PROMOTE_PAGE_NAME_STRING = "page_name_s";

    /// <summary>
    /// The offending key is appended to this text when a value has a type the bundle copy does not
    /// handle.
    /// </summary>
    public const string BundleValueTypeError = "Hashtable里只能放值类型, key=";

    public const string _10001 = "gc_10001";
    public const string _10002 = "gc_10002";
    public const string _10003 = "gc_10003";
    public const string _10004 = "gc_10004";
    public const string _1001x = "gc_1001";
    public const string _20001 = "gc_20001";
    public const string _20002 = "gc_20002";
    public const string _20003 = "gc_20003";
    public const string _20004 = "gc_20004";
    public const string _20005 = "gc_20005";
    public const string _20006 = "gc_20006";
    public const string _30001 = "gc_30001";
    public const string _30002 = "gc_30002";
    public const string _30003 = "gc_30003";
    public const string _30004 = "gc_30004";
    public const string _30005 = "gc_30005";
    public const string _40001 = "gc_40001";
    public const string _40002 = "gc_40002";
    public const string _40003 = "gc_40003";

    static AndroidJavaClass? s_tovLogUtil;
    /// <summary>
    /// Tells "not looked up yet" from "looked up and missing", since the handle is null in both
    /// cases.
    /// </summary>
    static bool s_looked;

    /// <summary>
    /// Both fields are cleared together: with s_looked left true, the next run would keep getting
    /// null without a new lookup.
    /// </summary>
    static ClickHelper() => Runtime.ResetHooks += () => { s_tovLogUtil = null; s_looked = false; };

    /// <summary>The handle on the host's log utility; null when the class is missing. Looked up once per run.</summary>
    public static AndroidJavaClass? TovLogUtil
    {
        get
        {
            if (s_looked) return s_tovLogUtil;
            // Set before the attempt, so a failed lookup is remembered too and is not repeated at
            // each event.
            s_looked = true;
            try { s_tovLogUtil = new AndroidJavaClass(TovLogUtilName); }
            catch (AndroidJavaException) { s_tovLogUtil = null; }
            return s_tovLogUtil;
        }
    }

    /// <summary>
    /// Derives the type from the event name; call the other overload when the type must be given
    /// explicitly.
    /// </summary>
    public static void LogEvent(string name, string? title = null, string? packageName = null, string? gameLabel = null,
        string? if_gpstore = null, string? installed_pkg = null, string? pageName = null) =>
        LogEvent(name, getClickType(name), title, packageName, gameLabel, if_gpstore, installed_pkg, pageName);

    public static void LogEvent(string name, ClickType type, string? title = null, string? packageName = null, string? gameLabel = null,
        string? if_gpstore = null, string? installed_pkg = null, string? pageName = null)
    {
        // Name and type go into the map unconditionally: "gc_10001" logged without a type gives
        // name_s=gc_10001 and type_s=GameCenter.
        var map = new Dictionary<string, object?>
        {
            [XGAME_PROMOTE_NAME_STRING] = name,
            [XGAME_PROMOTE_TYPE_STRING] = type.ToString(),
        };
        // Optional fields are left out when null, because the bundle copy throws on a null value;
        // an empty string is still logged.
        if (gameLabel != null) map[XGAME_PROMOTE_GAME_LABEL_STRING] = gameLabel;
        if (title != null) map[XGAME_PROMOTE_TITLE_STRING] = title;
        if (packageName != null) map[XGAME_PROMOTE_TARGET_PKG_NAME_STRING] = packageName;
        if (if_gpstore != null) map[XGAME_PROMOTE_IF_GPSTORE_STRING] = if_gpstore;
        if (installed_pkg != null) map[XGAME_PROMOTE_INSTALLED_PKG_STRING] = installed_pkg;
        if (pageName != null) map[XGAME_PROMOTE_PAGE_NAME_STRING] = pageName;
        if (TovLogUtil is not { } tov) return;
        tov.CallStatic("LogEvent", CreateAndroidBundleObject(map));
    }

    static ClickType getClickType(string name)
    {
        // The slice below needs at least four characters and would throw on a shorter name.
        if (name == null || name.Length < 4) return ClickType.Unknown;
        // The first four characters decide: "gc_20003" gives "gc_2" and so SqCard, while
        // "gc_40001" gives "gc_4", which has no case and ends as Unknown.
        return name[..4] switch
        {
            "gc_1" => ClickType.GameCenter,
            "gc_2" => ClickType.SqCard,
            "gc_3" => ClickType.Splash,
            _ => ClickType.Unknown,
        };
    }

    /// <summary>Callers pass 2 for a splash click and 1 for a video-card click.</summary>
    public static void RecordClickTime(string? packageName, int promoteType)
    {
        if (TovLogUtil is not { } tov) return;
        // A Java failure is swallowed here, so the caller's click handling carries on without a
        // recorded time.
        try { tov.CallStatic("RecordClickTime", packageName, promoteType); }
        catch (AndroidJavaException) { }
    }

    static AndroidJavaObject CreateAndroidBundleObject(Dictionary<string, object?> map)
    {
        var bundle = new AndroidJavaObject(PackageBundle);
        foreach (var (key, value) in map)
        {
            // Type patterns do not match null, so a null value ends in the default case and
            // throws, as an unsupported type does.
            switch (value)
            {
                case string s: bundle.Call("putString", key, s); break;
                // Widened to long before the call, since JavaBundle's putLong matches only a long.
                case int i: bundle.Call("putLong", key, (long)i); break;
                case long l: bundle.Call("putLong", key, l); break;
                // Widened to double, so 0.1f is stored as about 0.100000001490116 rather than 0.1.
                case float f: bundle.Call("putDouble", key, (double)f); break;
                case double d: bundle.Call("putDouble", key, d); break;
                case bool b: bundle.Call("putBoolean", key, b); break;
                default: throw new ArgumentException(BundleValueTypeError + key);
            }
        }
        return bundle;
    }
}
