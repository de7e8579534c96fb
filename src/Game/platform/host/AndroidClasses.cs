/// <summary>
/// The Android classes the game calls through the Java bridge, done by the desktop: Bundle, HashMap, Intent,
/// Uri, Locale, Build, the app's activity (application, vibrator, package manager, starting a view intent)
/// and the language helper.
/// </summary>
public static class AndroidClasses
{
    /// <summary>
    /// Read by InstalledPackages as a comma-separated list; spaces round a name and empty entries
    /// are dropped.
    /// </summary>
    public const string InstalledPackagesSetting = "Device:InstalledPackages";
    public const string ActivityClassName = "com.parkourlaps.player.GameActivity";
    public const string ActionView = "android.intent.action.VIEW";
    /// <summary>Setting: when this app was first installed (ms since 1970 UTC); unset, the first time it was asked is kept.</summary>
    public const string FirstInstallTimeSetting = "Device:FirstInstallTime";
    /// <summary>
    /// PlayerPrefs key of the stored time. It is kept as text because ms since 1970 do not fit an
    /// int: a value such as 1700000000000 is far past 2147483647. Renaming the key would make the
    /// next ask store a new time.
    /// </summary>
    public const string FirstInstallTimeKey = "device_first_install_ms";

    /// <summary>This app's install time in ms since 1970 UTC: the setting, or the time of the first ask, stored.</summary>
    public static long FirstInstallTime()
    {
        // The setting wins over the stored time and is not stored itself. Text that is not a whole
        // number, like the empty default, falls through to the stored value.
        if (long.TryParse(AppSettings.Get(FirstInstallTimeSetting, ""), out long set)) return set;
        string stored = PlayerPrefs.GetString(FirstInstallTimeKey, "");
        // A stored value that does not parse counts as missing and is overwritten below.
        if (long.TryParse(stored, out long ms)) return ms;
        // DateTimeOffset takes its offset from the DateTime's Kind, so utcNow must carry Kind Utc;
        // an unspecified kind would be read as local time and shift the result by the zone's
        // offset.
        ms = new DateTimeOffset(WallClock.utcNow).ToUnixTimeMilliseconds();
        PlayerPrefs.SetString(FirstInstallTimeKey, ms.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return ms;
    }

    /// <summary>Packages the desktop pretends are installed: the game itself plus the comma-separated setting.</summary>
    public static string[] InstalledPackages()
    {
        // The game's own identifier goes in first, so the lookups below find the game whatever the
        // setting holds.
        var list = new List<string> { Application.identifier };
        // With the setting "a.b, ,a.b,c.d" the result is the game's identifier, a.b and c.d: the
        // blank entry is removed by the split and the repeat by the Contains test.
        foreach (string p in AppSettings.Get(InstalledPackagesSetting, "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            if (!list.Contains(p)) list.Add(p);
        return list.ToArray();
    }

    /// <summary>
    /// Values given to StaticField are worked out once, during this call; the lambdas given to
    /// StaticMethod and Constructor run on each call from the game. A device value that may change
    /// while the game runs therefore belongs in a lambda.
    /// </summary>
    public static void Register()
    {
        JavaBridge.RegisterClass(JavaBundle.ClassName, new JavaClassDefinition().Constructor(_ => new JavaBundle()));
        JavaBridge.RegisterClass(JavaHashMap.ClassName, new JavaClassDefinition().Constructor(_ => new JavaHashMap()));
        JavaBridge.RegisterClass(IntentImpl.ClassName, new JavaClassDefinition().Constructor(args => new IntentImpl(args)));
        // parse takes exactly one non-null string and throws on anything else. The text itself is
        // not checked here; an unreadable one shows up later as null parts.
        JavaBridge.RegisterClass(UriImpl.ClassName, new JavaClassDefinition()
            .StaticMethod("parse", args => new UriImpl(args is [string s] ? s : throw new ArgumentException("Uri.parse needs a String"))));
        // Each getDefault builds a new locale from the current device values, while a locale the
        // game already holds keeps its old ones.
        JavaBridge.RegisterClass(LocaleImpl.ClassName, new JavaClassDefinition()
            .StaticMethod("getDefault", _ => new LocaleImpl(DesktopDevice.Language(), DesktopDevice.Country())));
        JavaBridge.RegisterClass("android.os.Build", new JavaClassDefinition()
            .StaticField("MODEL", DesktopDevice.DeviceModel())
            .StaticField("MANUFACTURER", DesktopDevice.Manufacturer())
            .StaticField("BRAND", DesktopDevice.Manufacturer())
            .StaticField("DEVICE", Environment.MachineName)
            .StaticField("PRODUCT", DesktopDevice.DeviceModel()));
        JavaBridge.RegisterClass("android.os.Build$VERSION", new JavaClassDefinition()
            .StaticField("SDK_INT", 33)
            .StaticField("RELEASE", Environment.OSVersion.VersionString));
        // One activity is created here and put in the field, so the application, vibrator and
        // package manager it owns are shared by its users.
        JavaBridge.RegisterClass(CUtil.PlatformUtil.PlayerClassName, new JavaClassDefinition()
            .StaticField("currentActivity", new ActivityImpl()));
        JavaBridge.RegisterClass(CUtil.PlatformUtil.UPluginUtilClassName, new JavaClassDefinition()
            .StaticMethod("getCurrentLanguage", _ => DesktopDevice.Language()));
    }

    sealed class UriImpl(string text) : JavaObjectImpl(ClassName)
    {
        public const string ClassName = "android.net.Uri";
        public readonly string text = text;

        protected override bool TryInvoke(string method, object?[] args, out object? result)
        {
            // Text that is not an absolute URI leaves u null, so the scheme, host and path answer
            // null while toString still gives the text unchanged.
            Uri.TryCreate(text, UriKind.Absolute, out var u);
            result = method switch
            {
                "toString" => text,
                "getScheme" => u?.Scheme,
                "getHost" => u?.Host,
                "getPath" => u?.AbsolutePath,
                _ => null,
            };
            // The return value says whether the method is known, apart from its result: getHost on
            // a URI that did not parse is handled and answers null, whereas an unknown name
            // returns false.
            return method is "toString" or "getScheme" or "getHost" or "getPath";
        }

        public override string ToString() => text;
    }

    /// <summary>
    /// A mutable intent: the game fills it through the setters, then Resolve or the activity's
    /// StartActivity reads the action and data.
    /// </summary>
    sealed class IntentImpl : JavaObjectImpl
    {
        public const string ClassName = "android.content.Intent";
        public string? action;
        public UriImpl? data;
        /// <summary>
        /// Null means that Resolve accepts any package.
        /// </summary>
        public string? package;
        public readonly List<string> categories = new();
        public int flags;

        /// <summary>
        /// The first argument counts only if it is a string, the second only if there are exactly
        /// two and it is a Uri. No arguments leave everything null, and (action, uri) sets both.
        /// </summary>
        public IntentImpl(object?[] args) : base(ClassName)
        {
            if (args is [string a, ..]) action = a;
            if (args is [_, UriImpl u]) data = u;
        }

        protected override bool TryInvoke(string method, object?[] args, out object? result)
        {
            // Setters hand back the intent itself so that calls can be chained, as in Java; the
            // getters and the default case replace this value.
            result = this;
            switch (method)
            {
                case "setAction" when args is [string a]: action = a; return true;
                case "setData" when args is [UriImpl u]: data = u; return true;
                // A type pattern does not match null, so clearing the data needs its own case.
                case "setData" when args is [null]: data = null; return true;
                case "addCategory" when args is [string c]: categories.Add(c); return true;
                // Null, or anything that is not a string, lifts the package restriction.
                case "setPackage" when args.Length == 1: package = args[0] as string; return true;
                // addFlags merges and setFlags replaces: from flags 1, addFlags(4) gives 5 but
                // setFlags(4) gives 4.
                case "addFlags" when args is [int f]: flags |= f; return true;
                case "setFlags" when args is [int f]: flags = f; return true;
                case "putExtra" when args.Length == 2: return true;
                case "resolveActivity" when args.Length == 1: result = Resolve(); return true;
                case "getAction": result = action; return true;
                case "getData": result = data; return true;
                case "getDataString": result = data?.text; return true;
                // A known setter whose arguments fit no pattern also ends here, for example
                // setAction with null.
                default: result = null; return false;
            }
        }

        /// <summary>
        /// The desktop can view only web links: the browser takes any, a package restriction needs that package
        /// in the installed list (the desktop's store app is the browser too).
        /// </summary>
        JavaObjectImpl? Resolve()
        {
            if (action != ActionView || !DesktopDevice.IsWebLink(data?.text, out _)) return null;
            if (package != null && !InstalledPackages().Contains(package)) return null;
            // Null tells the caller that nothing can handle the intent, so a component is returned
            // even without a package restriction, under a fixed browser package name.
            var component = new JavaObject("android.content.ComponentName");
            component.fields["packageName"] = package ?? "org.desktop.browser";
            return component;
        }
    }

    sealed class LocaleImpl(string language, string country) : JavaObjectImpl(ClassName)
    {
        public const string ClassName = "java.util.Locale";

        protected override bool TryInvoke(string method, object?[] args, out object? result)
        {
            result = method switch
            {
                "getLanguage" => language,
                "getCountry" => country,
                "toString" => ToString(),
                _ => null,
            };
            return method is "getLanguage" or "getCountry" or "toString";
        }

        /// <summary>
        /// "en" with "US" gives "en_US"; an empty country gives just "en", with no trailing
        /// underscore.
        /// </summary>
        public override string ToString() => country.Length > 0 ? language + "_" + country : language;
    }

    sealed class ActivityImpl() : JavaObjectImpl(ActivityClassName)
    {
        readonly ApplicationImpl _application = new();
        readonly PackageManagerImpl _packageManager = new();

        protected override bool TryInvoke(string method, object?[] args, out object? result)
        {
            result = null;
            switch (method)
            {
                case "getApplication": result = _application; return true;
                case "getApplicationContext": result = _application; return true;
                case "getPackageName": result = Application.identifier; return true;
                case "getPackageManager": result = _packageManager; return true;
                // Goes through the application, so both objects hand out the same vibrator. An
                // unknown service name is still a handled call, with a null result.
                case "getSystemService" when args is [string s]: result = _application.Service(s); return true;
                case "runOnUiThread" when args is [AndroidJavaProxy runnable]:
                    // The desktop's UI thread is the game's own; the runnable runs at once.
                    runnable.Invoke("run", []);
                    return true;
                case "moveTaskToBack":
                    Debug.Log(DesktopDevice.LogPrefix + "move to back requested");
                    result = true;
                    return true;
                // StartActivity throws when it cannot open the link, so returning true here means
                // the link was passed on.
                case "startActivity" when args is [IntentImpl intent]:
                    StartActivity(intent);
                    return true;
                default: return false;
            }
        }

        /// <summary>Only a view intent on an http(s) link does something; anything else has no activity to handle it.</summary>
        static void StartActivity(IntentImpl intent)
        {
            string? link = intent.data?.text;
            if (intent.action == ActionView && DesktopDevice.IsWebLink(link, out _))
            {
                DesktopDevice.OpenUrl(link);
                return;
            }
            // Logged before the throw, so the refusal is on record even if the game catches the
            // exception.
            Debug.LogWarning(DesktopDevice.LogPrefix + "refused to start an activity for " + (intent.action ?? "no action") + " " + (link ?? ""));
            // The Java exception's class name is put at the start of the message, which is where
            // the text tells this failure from others.
            throw new AndroidJavaException("android.content.ActivityNotFoundException: No Activity found to handle Intent { act=" + intent.action + " dat=" + link + " }");
        }
    }

    sealed class ApplicationImpl() : JavaObjectImpl("android.app.Application")
    {
        readonly VibratorImpl _vibrator = new();

        public JavaObjectImpl? Service(string name) => name == "vibrator" ? _vibrator : null;

        protected override bool TryInvoke(string method, object?[] args, out object? result)
        {
            result = null;
            switch (method)
            {
                case "getSystemService" when args is [string s]: result = Service(s); return true;
                case "getPackageName": result = Application.identifier; return true;
                default: return false;
            }
        }
    }

    sealed class VibratorImpl() : JavaObjectImpl("android.os.SystemVibrator")
    {
        protected override bool TryInvoke(string method, object?[] args, out object? result)
        {
            result = null;
            switch (method)
            {
                // The pattern matches only a boxed long; an int duration is not converted and
                // falls to the default case.
                case "vibrate" when args is [long ms]: DesktopDevice.Vibrate(ms); return true;
                // Code that asks first is told there is no vibrator, while a direct vibrate call
                // is still passed to DesktopDevice.
                case "hasVibrator": result = false; return true;
                case "cancel": return true;
                default: return false;
            }
        }
    }

    sealed class PackageManagerImpl() : JavaObjectImpl("android.app.ApplicationPackageManager")
    {
        protected override bool TryInvoke(string method, object?[] args, out object? result)
        {
            result = null;
            switch (method)
            {
                case "getLaunchIntentForPackage" when args is [string pkg]:
                    // A package that is not in the list gives null here, whereas getPackageInfo
                    // throws for it.
                    result = InstalledPackages().Contains(pkg) ? new IntentImpl([ActionView]) { package = pkg } : null;
                    return true;
                // The second argument must be present but its value is ignored.
                case "getPackageInfo" when args.Length == 2 && args[0] is string pkg:
                    if (!InstalledPackages().Contains(pkg))
                        throw new AndroidJavaException("android.content.pm.PackageManager$NameNotFoundException: " + pkg);
                    var info = new JavaObject("android.content.pm.PackageInfo");
                    info.fields["packageName"] = pkg;
                    info.fields["versionName"] = pkg == Application.identifier ? Application.version : "1.0";
                    // For the game itself this may store the install time, if it was never asked
                    // before; other packages report 0.
                    info.fields["firstInstallTime"] = pkg == Application.identifier ? FirstInstallTime() : 0L;
                    result = info;
                    return true;
                default: return false;
            }
        }
    }
}
