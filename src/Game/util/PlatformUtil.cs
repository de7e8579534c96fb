/*
 * Reaches Android through Java proxies: currentActivity looks up the activity on each call, and
 * the other activity calls build on it. Work for Android's UI thread goes through runOnUIThread,
 * which wraps a C# callback in an AndroidRunable. GetCurrentLanguage needs no activity and asks a
 * static Java method instead.
 */
namespace CUtil
{
    /// <summary>A few calls on the app's Android activity.</summary>
    public static class PlatformUtil
    {
        /// <summary>Java class whose static "currentActivity" is the app's activity.</summary>
        public const string PlayerClassName = "com.parkourlaps.player.GamePlayer";
        public const string UPluginUtilClassName = "uplugin.korvane.com.uplugin.UPluginUtil";

        public delegate void runCallback();

        /// <summary>A java.lang.Runnable that runs one C# callback.</summary>
        public class AndroidRunable : AndroidJavaProxy
        {
            readonly runCallback? _callback;

            public AndroidRunable(runCallback? callback) : base("java.lang.Runnable") => _callback = callback;

            /// <summary>
            /// Called from Java by this exact name, as Runnable declares it; a null callback makes
            /// it do nothing.
            /// </summary>
            public void run() => _callback?.Invoke();
        }

        public static AndroidJavaObject currentActivity()
        {
            using var player = new AndroidJavaClass(PlayerClassName);
            return player.GetStatic<AndroidJavaObject>("currentActivity");
        }

        public static void runOnUIThread(runCallback cb) => currentActivity().Call("runOnUiThread", new AndroidRunable(cb));

        /// <summary>
        /// The type argument matches the boolean that Java's moveTaskToBack returns; the result is
        /// dropped. With false, Android moves the task back only if this activity is its root.
        /// </summary>
        public static void BackToHome() => runOnUIThread(() => currentActivity().Call<bool>("moveTaskToBack", false));

        public static void OpenUrl(string lnk)
        {
            Debug.Log("going to open lnk:" + lnk);
            var intent = new AndroidJavaObject("android.content.Intent", "android.intent.action.VIEW");
            using var uriClass = new AndroidJavaClass("android.net.Uri");
            // Both setters change the intent in place and return it, so their results can be
            // ignored; the type argument is there to match Java's return type.
            intent.Call<AndroidJavaObject>("setData", uriClass.CallStatic<AndroidJavaObject>("parse", lnk));
            intent.Call<AndroidJavaObject>("addCategory", "android.intent.category.BROWSABLE");
            currentActivity().Call("startActivity", intent);
        }

        public static string GetCurrentLanguage()
        {
            using var util = new AndroidJavaClass(UPluginUtilClassName);
            return util.CallStatic<string>("getCurrentLanguage");
        }
    }
}
