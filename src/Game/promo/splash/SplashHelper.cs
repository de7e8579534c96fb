using System.Globalization;
using GameCenter.Util;

namespace GameCenter.Splash;

public enum ImageType { Splash = 0, Button = 1 }

/// <summary>The promo splash's rules: configuration, picture downloads, the show rule, counting shows, the countdown and the tap.</summary>
public static class SplashHelper
{
    public const string SplashShowTimesKey = "splash_show_times";
    public const string SplashLastShowTimeKey = "splash_last_show_time";
    /// <summary>The invariant form of "splash_last_show_time": 03/07/2024 18:05:09.</summary>
    public const string ShowTimeFormat = "MM/dd/yyyy HH:mm:ss";

    /// <summary>Full paths of the two pictures in the app data folder.</summary>
    public static string SplashName => Path.Combine(Application.persistentDataPath, "splash.png");
    public static string ButtonName => Path.Combine(Application.persistentDataPath, "button.png");
    static bool _splashImageIsDownloading;
    static int _stayTime;
    static bool _splashExists, _buttonExists;
    static string? _packageName;

    static SplashHelper() => Runtime.ResetHooks += Reset;

    static void Reset()
    {
        _splashImageIsDownloading = _splashExists = _buttonExists = false;
        _stayTime = 0;
        _packageName = null;
    }

    public static bool SplashImageIsDownloading => _splashImageIsDownloading;
    public static int StayTime => _stayTime;

    public static bool GetSplashLoadEnable() => CloudHelper.GetInt(CloudHelper.PROMOTE_GAME_SPLASH_LOAD_ENABLE, 0) == 1;
    public static bool GetSplashShowEnable() => CloudHelper.GetInt(CloudHelper.PROMOTE_GAME_SPLASH_SHOW_ENABLE, 0) == 1;
    public static int GetStayTime() => CloudHelper.GetInt(CloudHelper.PROMOTE_GAME_SPLASH_SHOWTIME, 8);
    public static int GetShowInterval() => CloudHelper.GetInt(CloudHelper.PROMOTE_GAME_SPLASH_SHOW_INTERVAL, 180);
    public static int GetMaxShowTimes() => CloudHelper.GetInt(CloudHelper.PROMOTE_GAME_SPLASH_SHOW_TIMES, 2);
    public static int GetButtonMarginBottom() => CloudHelper.GetInt(CloudHelper.PROMOTE_GAME_SPLASH_DISTANCE, 180);
    public static string? GetLabel() => CloudHelper.GetString(CloudHelper.PROMOTE_GAME_SPLASH_LABEL_NUM);
    public static string? GetClickLink() => CloudHelper.GetString(CloudHelper.PROMOTE_GAME_SPLASH_PKG_URL);

    public static string? GetPackageName() => _packageName ??= CloudHelper.GetString(CloudHelper.PROMOTE_GAME_SPLASH_PACKAGE);

    /// <summary>The picture for this screen's width: below 720, below 1080, or wider.</summary>
    public static string? SplashImageUrl() => CloudHelper.GetString(SplashPictureKey(Screen.width));

    public static string SplashPictureKey(int screenWidth) => screenWidth < 720 ? CloudHelper.PROMOTE_GAME_SPLASH_PIC_URL_540_960
        : screenWidth < 1080 ? CloudHelper.PROMOTE_GAME_SPLASH_PIC_URL_720_1280
        : CloudHelper.PROMOTE_GAME_SPLASH_PIC_URL_1080_1920;

    public static string? ButtonImageUrl() => CloudHelper.GetString(CloudHelper.PROMOTE_GAME_SPLASH_BTN_URL);

    /// <summary>An address&amp;MD5 value split on '&amp;'; an absent value has no parts.</summary>
    public static string[] Parts(string? value) => string.IsNullOrEmpty(value) ? [] : value.Split('&');

    /// <summary>Whether each picture is on disk with its MD5, and queues the missing ones.</summary>
    static void DownLoadImage()
    {
        var splash = Parts(SplashImageUrl());
        var button = Parts(ButtonImageUrl());
        _splashExists = splash.Length >= 2 && Utils.FileExists(SplashName, splash[1]);
        _buttonExists = button.Length >= 2 && Utils.FileExists(ButtonName, button[1]);
        if (GetSplashLoadEnable() && !GameCenterAndroidUtil.IsInstalled(GetPackageName()) && !_splashExists && splash.Length >= 2)
        {
            _splashImageIsDownloading = true;
            DownloadPicture(SplashName, splash[0], _ => ClickHelper.LogEvent(ClickHelper._30005, ClickHelper.ClickType.Splash, packageName: GetPackageName(), gameLabel: GetLabel()));
        }
        if (!_buttonExists && button.Length >= 2) DownloadPicture(ButtonName, button[0]);
    }

    /// <summary>The show rule; true when the overlay may show now (a picture fetched in this run never shows in it).</summary>
    public static bool ShouldShowSplash()
    {
        DownLoadImage();
        if (!PassesShowRules(out _stayTime)) return false;
        ClickHelper.LogEvent(ClickHelper._30001, packageName: GetPackageName(), gameLabel: GetLabel());
        return !_splashImageIsDownloading && _splashExists;
    }

    /// <summary>Install age, switch, stay time, interval (with the daily reset) and the daily count; the start-up scene shares them.</summary>
    internal static bool PassesShowRules(out int stayTime)
    {
        var now = PromoClock.Now();
        stayTime = 0;
        if (now - GameCenterAndroidUtil.GetFirstInstallTime() < TimeSpan.FromDays(1)) return false;
        stayTime = GetStayTime();
        if (!GetSplashShowEnable() || stayTime <= 0) return false;
        if (PlayerPrefs.HasKey(SplashLastShowTimeKey))
        {
            // A time that does not read is treated as no show at all, rather than blocking the splash for good.
            if (DateTime.TryParseExact(PlayerPrefs.GetString(SplashLastShowTimeKey, ""), ShowTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var last))
            {
                int interval = GetShowInterval();
                if (interval > 0 && (now - last).TotalMinutes < interval) return false;
                if (now.Day != last.Day) PlayerPrefs.SetInt(SplashShowTimesKey, 0);
            }
            else PlayerPrefs.SetInt(SplashShowTimesKey, 0);
        }
        int max = GetMaxShowTimes();
        if (max >= 1 && PlayerPrefs.GetInt(SplashShowTimesKey, 0) >= max) return false;
        return true;
    }

    /// <summary>Counts a show and stores its time.</summary>
    public static void Show()
    {
        PlayerPrefs.SetInt(SplashShowTimesKey, PlayerPrefs.GetInt(SplashShowTimesKey, 0) + 1);
        PlayerPrefs.SetString(SplashLastShowTimeKey, PromoClock.Now().ToString(ShowTimeFormat, CultureInfo.InvariantCulture));
    }

    static void DownloadPicture(string path, string url, Action<DownLoad.DownloadTask>? onDownloadComplete = null) =>
        DownLoad.Instance.AddDownLoadTask(new DownLoad.DownloadTask(path, url, "", onDownloadComplete, _ => { }));

    public static IEnumerator C_LoadImage(RawImage image, ImageType type, Action? onLoadFailed, bool setNativeSize)
    {
        bool exists = type == ImageType.Splash ? _splashExists : _buttonExists;
        string path = type == ImageType.Splash ? SplashName : ButtonName;
        if (!exists)
        {
            onLoadFailed?.Invoke();
            yield break;
        }
        yield return LoadFileInto(image, path, setNativeSize, onLoadFailed);
    }

    /// <summary>Reads a picture file through a local web request into a raw image.</summary>
    internal static IEnumerator LoadFileInto(RawImage image, string path, bool setNativeSize, Action? onLoadFailed = null)
    {
        using var request = WebRequest.GetTexture("file://" + path);
        yield return request.SendWebRequest();
        if (DownloadHandlerTexture.GetContent(request) is not { } texture)
        {
            onLoadFailed?.Invoke();
            yield break;
        }
        if (image == null) yield break;
        image.texture = texture;
        image.color = Color.white;
        if (setNativeSize) image.SetNativeSize();
    }

    public static IEnumerator C_Countdown(Text text, Action onOver)
    {
        return Countdown(text, () => _stayTime, v => _stayTime = v, () =>
        {
            ClickHelper.LogEvent(ClickHelper._30004, packageName: GetPackageName(), gameLabel: GetLabel());
            onOver();
        }, onOver);
    }

    /// <summary>Shows the seconds left once a second down to "0"; a tap on the label's button skips.</summary>
    internal static IEnumerator Countdown(Text text, Func<int> left, Action<int> setLeft, Action onSkip, Action onOver)
    {
        bool over = false;
        if (text.GetComponentInParent<Button>() is { } button)
            button.onClick.AddListener(() => { if (over) return; over = true; onSkip(); });
        while (left() > 0 && !over)
        {
            text.text = left().ToString(CultureInfo.InvariantCulture);
            yield return new WaitForSeconds(1f);
            setLeft(left() - 1);
        }
        if (over) yield break;
        text.text = "0";
        over = true;
        onOver();
    }

    public static void OnClick() => OnClick(GetLabel());

    internal static void OnClick(string? label)
    {
        string? link = GetClickLink();
        if (string.IsNullOrEmpty(link)) return;
        ClickHelper.RecordClickTime(GetPackageName(), 2);
        int result = GameCenterAndroidUtil.OpenUrl(link);
        ClickHelper.LogEvent(ClickHelper._30003, packageName: GetPackageName(), gameLabel: label, if_gpstore: result.ToString(CultureInfo.InvariantCulture));
    }
}
