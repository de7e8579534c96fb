/*
 * Buzzes the phone for one of three fixed lengths: each public method hands its duration to
 * Vibrate, which fetches the system vibrator through PlatformUtil's current activity and starts
 * it.
 */
namespace CUtil
{
    /// <summary>Short buzzes of the phone's vibrator.</summary>
    public static class _Vibrate
    {
        const long SmallMs = 20;
        const long MediumMs = 45;
        const long LargeMs = 85;

        static AndroidJavaObject? _vibrator;

        /// <summary>Asked from the activity's application on every read; the last one is kept.</summary>
        public static AndroidJavaObject vibrateManager
        {
            get
            {
                var application = PlatformUtil.currentActivity().Call<AndroidJavaObject>("getApplication");
                _vibrator = application.Call<AndroidJavaObject>("getSystemService", "vibrator");
                return _vibrator;
            }
        }

        public static void vibrateSmall() => Vibrate(SmallMs);
        public static void vibrateMedium() => Vibrate(MediumMs);
        public static void vibrateLarge() => Vibrate(LargeMs);

        static void Vibrate(long milliseconds)
        {
            // Must come before vibrateManager is read, because that getter already makes Java
            // calls.
            if (Application.isEditor) return;
            // The duration stays a long, as in Java's vibrate(long), since the Java method is
            // looked up by argument types.
            vibrateManager.Call("vibrate", milliseconds);
        }
    }
}
