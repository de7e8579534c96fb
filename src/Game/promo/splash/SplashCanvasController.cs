using GameCenter.Splash;

/// <summary>The promo splash as an overlay over a running scene, made from the template "SplashCanvas"; at most once a run.</summary>
public class SplashCanvasController : MonoBehaviour
{
    public const string TemplateName = "SplashCanvas";

    // Template references.
    public RawImage SplashImage;
    public RawImage ButtonImage;
    public Text timer;

    static GameObject? _gameObject;
    static bool _hasShowed;

    static SplashCanvasController() => Runtime.ResetHooks += () => { _gameObject = null; _hasShowed = false; };

    public static bool HasShowed => _hasShowed;
    public static GameObject? Overlay => _gameObject;

    /// <summary>Creates and shows the overlay once per run; the caller has applied the show rule.</summary>
    public static void Show()
    {
        if (_hasShowed) return;
        var template = Resources.Load<GameObject>(TemplateName);
        if (template == null)
        {
            Debug.LogWarning("splash overlay: no template \"" + TemplateName + "\"");
            return;
        }
        _gameObject = Instantiate(template);
        _gameObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        if (_hasShowed) return;
        SetImage();
        StartCoroutine(SplashHelper.C_Countdown(timer, () => { if (_gameObject != null) Destroy(_gameObject); }));
        SplashHelper.Show();
        _hasShowed = true;
    }

    public void SetImage()
    {
        StartCoroutine(SplashHelper.C_LoadImage(SplashImage, ImageType.Splash, () => gameObject.SetActive(false), false));
        if (SplashImage.GetComponent<Button>() is { } tap)
            tap.onClick.AddListener(() =>
            {
                SplashHelper.OnClick();
                _gameObject?.SetActive(false);
            });
        StartCoroutine(SplashHelper.C_LoadImage(ButtonImage, ImageType.Button, () => ButtonImage.gameObject.SetActive(false), true));
        ButtonImage.rectTransform.anchoredPosition = new Vector2(0, SplashHelper.GetButtonMarginBottom());
    }
}
