using GameCenter.Util;

namespace GameCenter.Splash;

/// <summary>
/// The start-up scene: decides whether the promo splash shows; if not, the game scene replaces this one at
/// once; if so, the splash counts down while the game scene loads behind it.
/// </summary>
public class SplashManager : MonoBehaviour
{
    public const string SplashShowTimesKey = SplashHelper.SplashShowTimesKey;
    public const string SplashLastShowTimeKey = SplashHelper.SplashLastShowTimeKey;
    public const string GdprKey = "agree_gdpr";
    public const int MainSceneIndex = 1;

    // Scene references.
    public RawImage splashImage;
    public RawImage buttonImage;
    public Text countdownText;
    public Text sponsoredText;

    // Run-time state.
    string _splashName = "splash.png";
    string _buttonName = "button.png";
    bool _splashImageIsDownloading;
    AsyncOperation? _async;
    int _stayTime;
    bool _leaving;

    public static string? Label;

    static SplashManager() => Runtime.ResetHooks += () => Label = null;

    /// <summary>True once this scene decided to hand over (at once or after the splash).</summary>
    public bool IsLeaving => _leaving;
    public int StayTime => _stayTime;

    protected override void Awake()
    {
        _splashName = Path.Combine(Application.persistentDataPath, "splash.png");
        _buttonName = Path.Combine(Application.persistentDataPath, "button.png");
        var splash = SplashHelper.Parts(SplashHelper.SplashImageUrl());
        var button = SplashHelper.Parts(SplashHelper.ButtonImageUrl());
        bool splashExists = splash.Length >= 2 && Utils.FileExists(_splashName, splash[1]);
        bool buttonExists = button.Length >= 2 && Utils.FileExists(_buttonName, button[1]);
        string? package = SplashHelper.GetPackageName();
        if (SplashHelper.GetSplashLoadEnable() && !GameCenterAndroidUtil.IsInstalled(package))
        {
            if (!splashExists && splash.Length >= 2)
            {
                _splashImageIsDownloading = true;
                DownLoad.Instance.AddDownLoadTask(new DownLoad.DownloadTask(_splashName, splash[0], "",
                    _ => ClickHelper.LogEvent(ClickHelper._30005, ClickHelper.ClickType.Splash, packageName: package, gameLabel: Label), _ => { }));
            }
            if (!buttonExists && button.Length >= 2)
                DownLoad.Instance.AddDownLoadTask(new DownLoad.DownloadTask(_buttonName, button[0], "", null, _ => { }));
        }

        if (!PlayerPrefs.HasKey(GdprKey))
        {
            if (KorvaneSDK.IsEurope() && !KorvaneSDK.IsPersonalizedAdAgree())
            {
                LeaveNow();
                return;
            }
            PlayerPrefs.SetInt(GdprKey, 1);
        }
        if (!SplashHelper.PassesShowRules(out _stayTime))
        {
            LeaveNow();
            return;
        }
        Label = SplashHelper.GetLabel();
        ClickHelper.LogEvent(ClickHelper._30001, packageName: package, gameLabel: Label);
        if (_splashImageIsDownloading || !splashExists)
        {
            LeaveNow();
            return;
        }
        try { StartCoroutine(SplashHelper.LoadFileInto(splashImage, _splashName, setNativeSize: false, LeaveNow)); }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            LeaveNow();
            return;
        }
        if (splashImage.GetComponent<Button>() is { } tap) tap.onClick.AddListener(OnClick);
        if (buttonExists)
        {
            buttonImage.rectTransform.anchoredPosition = new Vector2(0, SplashHelper.GetButtonMarginBottom());
            StartCoroutine(SplashHelper.LoadFileInto(buttonImage, _buttonName, setNativeSize: true));
        }
        else buttonImage.gameObject.SetActive(false);
    }

    protected override void Start()
    {
        // A launch that already handed over shows nothing, counts no show and loads the game scene once.
        if (_leaving) return;
        sponsoredText.text = Application.productName + " Family";
        ClickHelper.LogEvent(ClickHelper._30002, packageName: SplashHelper.GetPackageName(), gameLabel: Label);
        LoadMainScene();
        StartCoroutine(SplashHelper.Countdown(countdownText, () => _stayTime, v => _stayTime = v, () =>
        {
            ClickHelper.LogEvent(ClickHelper._30004, packageName: SplashHelper.GetPackageName(), gameLabel: Label);
            Finish();
        }, Finish));
        SplashHelper.Show();
    }

    public void LoadMainScene()
    {
        _async = SceneManager.LoadSceneAsync(MainSceneIndex);
        _async.allowSceneActivation = false;
    }

    void OnClick()
    {
        if (string.IsNullOrEmpty(SplashHelper.GetClickLink())) return;
        SplashHelper.OnClick(Label);
        Finish();
    }

    /// <summary>Lets the background load of the game scene finish and switch to it.</summary>
    void Finish()
    {
        if (_leaving && _async == null) return;
        _leaving = true;
        if (_async != null) _async.allowSceneActivation = true;
        else SceneManager.LoadScene(MainSceneIndex);
    }

    /// <summary>Hands over at once: the background load when one is under way (a picture that failed to load), else a plain load.</summary>
    void LeaveNow() => Finish();
}
