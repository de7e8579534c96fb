namespace GameCenter.Util;

/// <summary>The Android calls the promotion library needs: activity, UI thread, store links, installed apps, install time.</summary>
public static class GameCenterAndroidUtil
{
    /// <summary>Setting: the store's web host that store links are rewritten to, so a browser can open them too (shared with the rate panel).</summary>
    public const string StoreWebHostSetting = FeedbackSettings.StoreWebHostSetting;
    public const string DefaultStoreWebHost = FeedbackSettings.DefaultStoreWebHost;
    public const string StoreLinkPrefix = "market://details?id=";
    public const string StoreAppPackage = "com.android.vending";
    const string SdkClassName = "com.korvane.library.KorvaneSDK";

    sealed class Runnable(Action cb) : AndroidJavaProxy("java.lang.Runnable")
    {
        public void run() => cb();
    }

    public static AndroidJavaObject CurrentActivity()
    {
        using var player = new AndroidJavaClass(CUtil.PlatformUtil.PlayerClassName);
        return player.GetStatic<AndroidJavaObject>("currentActivity");
    }

    public static void RunOnUiThread(Action cb) => CurrentActivity().Call("runOnUiThread", new Runnable(cb));

    public static void BackToHome() => RunOnUiThread(() => CurrentActivity().Call<bool>("moveTaskToBack", false));

    /// <summary>The store's web address for an app page: host plus "/store/apps/details?id=".</summary>
    public static string StoreWebPrefix() => AppSettings.Get(StoreWebHostSetting, DefaultStoreWebHost).TrimEnd('/') + "/store/apps/details?id=";

    /// <summary>1 = opened in the store app, 0 = opened by another app, -1 = nothing can open it.</summary>
    public static int OpenUrl(string? link)
    {
        if (string.IsNullOrEmpty(link)) return -1;
        link = link.Replace(StoreLinkPrefix, StoreWebPrefix(), StringComparison.Ordinal);
        var activity = CurrentActivity();
        using var uriClass = new AndroidJavaClass("android.net.Uri");
        var uri = uriClass.CallStatic<AndroidJavaObject>("parse", link);
        var intent = new AndroidJavaObject("android.content.Intent", "android.intent.action.VIEW", uri);
        intent.Call<AndroidJavaObject>("setPackage", StoreAppPackage);
        var pm = activity.Call<AndroidJavaObject>("getPackageManager");
        if (intent.Call<AndroidJavaObject>("resolveActivity", pm) != null)
        {
            activity.Call("startActivity", intent);
            return 1;
        }
        intent.Call<AndroidJavaObject>("setPackage", (object?)null);
        if (intent.Call<AndroidJavaObject>("resolveActivity", pm) != null)
        {
            activity.Call("startActivity", intent);
            return 0;
        }
        return -1;
    }

    public static void StartGameCenterActivity(string activityName)
    {
        using var cls = new AndroidJavaClass(activityName);
        cls.CallStatic("startActivity", CurrentActivity(), Application.identifier);
    }

    public static string GetCId()
    {
        using var sdk = new AndroidJavaClass(SdkClassName);
        return sdk.CallStatic<string>("getCID") ?? "test";
    }

    public static bool IsInstalled(string? packageName)
    {
        if (string.IsNullOrEmpty(packageName)) return false;
        return GetPackageInfo(packageName) != null;
    }

    static AndroidJavaObject? GetPackageInfo(string packageName)
    {
        try
        {
            var pm = CurrentActivity().Call<AndroidJavaObject>("getPackageManager");
            return pm.Call<AndroidJavaObject>("getPackageInfo", packageName, 0);
        }
        catch (AndroidJavaException) { return null; }
    }

    /// <summary>This app's first install time as a plain date-time (no zone conversion); the epoch when unknown.</summary>
    public static DateTime GetFirstInstallTime()
    {
        var epoch = new DateTime(1970, 1, 1, 0, 0, 0);
        var info = GetPackageInfo(Application.identifier);
        if (info == null) return epoch;
        try { return epoch.AddMilliseconds(info.Get<long>("firstInstallTime")); }
        catch (Exception e) when (e is AndroidJavaException or ArgumentOutOfRangeException) { return epoch; }
    }
}
