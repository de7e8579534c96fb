namespace Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Facts about the running app. The host fills them in at start-up.</summary>
public static class Application
{
    public static string identifier { get; set; } = "";
    public static string version { get; set; } = "1.0.0";
    public static string productName { get; set; } = "";
    public static string companyName { get; set; } = "";
    public static bool isEditor => false;
    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static RuntimePlatform platform { get; set; } = RuntimePlatform.LinuxPlayer;
    public static int targetFrameRate { get; set; } = -1;
    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Development build: set by the Debug configuration or a setting.</summary>
    public static bool isDebugBuild { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>The per-user data folder (settings, saves, logs); the host sets it before anything is stored.</summary>
    public static string persistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "app-data");

    /// <summary>Folder with the shipped content (levels, texts, fonts, sounds).</summary>
    public static string contentPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Asks the host to close; checked by the host after each frame.</summary>
    public static bool quitRequested { get; private set; }

    public static int exitCode { get; private set; }

    public static event Action<string>? urlOpenRequested;

    public static void Quit(int code = 0)
    {
        exitCode = code;
        quitRequested = true;
    }

    /// <summary>Hands a link to the host (the desktop opens http(s) links in the browser).</summary>
    public static void OpenURL(string url) => urlOpenRequested?.Invoke(url);

    internal static void ResetQuit() => quitRequested = false;
}

/// <summary>The screen the game draws into.</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;
    public static bool fullScreen { get; set; }
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>Where an app keeps its per-user files.</summary>
public static class DataFolder
{
    /// <summary>
    /// The data folder: <paramref name="overridePath"/> (from --data-dir) when given, else
    /// $XDG_DATA_HOME/<paramref name="folderName"/>, else ~/.local/share/<paramref name="folderName"/>.
    /// </summary>
    public static string Resolve(string? overridePath, string folderName) => Resolve(overridePath, folderName,
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string Resolve(string? overridePath, string folderName, string? xdgDataHome, string? home)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        if (!string.IsNullOrWhiteSpace(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) return Path.Combine(xdgDataHome, folderName);
        return Path.Combine(string.IsNullOrEmpty(home) ? "." : home, ".local", "share", folderName);
    }

    /// <summary>Why <paramref name="folder"/> cannot be a data folder ("is a file", "is under the file …"), or null when it can.</summary>
    public static string? Problem(string folder)
    {
        string full = Path.GetFullPath(folder);
        if (File.Exists(full)) return "is a file, not a folder";
        for (string? up = Path.GetDirectoryName(full); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
        {
            if (Directory.Exists(up)) return null;
            if (File.Exists(up)) return $"is under the file {up}, not a folder";
        }
        return null;
    }
}
