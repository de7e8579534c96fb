/// <summary>
/// The rate panel: a star rating and a like or dislike. A like opens the app's store page, a dislike turns
/// the panel into a suggestion form whose Send posts the feedback. The panel slides up from the bottom,
/// lifts above the on-screen keyboard while a field is edited, and slides down before it goes.
/// One panel at a time: <see cref="ShowPanel"/> opens it and the opener hears back through its callbacks.
/// </summary>
public class RatePanelController : MonoBehaviour
{
    public const string TemplateName = "RateCanvas";
    public const string MissingProductIdError = "请填写ProductID";
    public const string StoreLinkPrefix = "market://details?id=";
    public const float SuggestionLift = 670f;
    public const float EmailLift = 800f;

    // The opener's state, one panel at a time.
    static bool _isShowing;
    static Action? _onLikeButtonClicked;
    static Action? _onDislikeButtonClicked;
    static Action<string>? _onSendButtonClicked;
    static Action<RatePanelType>? _onPanelClose;

    // Designer values.
    /// <summary>The app's product id at the support service; must be above 0.</summary>
    public int productID;
    /// <summary>When set, every text label of the panel uses it.</summary>
    public Font? font;
    /// <summary>Resting anchored y of the sliding panel.</summary>
    public float height;

    // References.
    public GameObject RatePanel;
    public GameObject Suggestion;
    public InputField SuggestionText;
    public InputField EmailText;
    public Button CloseButton;
    public Button LikeButton;
    public Button DisLikeButton;
    public Button SendButton;
    /// <summary>The sliding panel; its anchored position moves.</summary>
    public RectTransform BackgroundPanel;

    // Run-time state.
    RatePanelType _currentType;
    float _backgroundPanelHeight;
    float _moveSpeed;
    string _url = "";
    bool _suggestionMovePanelUp;
    bool _emailMovePanelUp;
    bool _ready;
    bool _switching;
    bool _closing;
    bool _sending;

    static readonly WaitForFixedUpdate s_physicsStep = new();
    static RatePanelController? s_live;

    static RatePanelController() => Runtime.ResetHooks += () =>
    {
        _isShowing = false;
        s_live = null;
        ForgetCallbacks();
    };

    /// <summary>A panel is open (from the accepted <see cref="ShowPanel"/> until its close step).</summary>
    public static bool IsShowing => _isShowing;

    public RatePanelType currentType => _currentType;
    public string url => _url;
    public float moveSpeed => _moveSpeed;
    public bool isSending => _sending;

    /// <summary>
    /// Opens the rate panel unless one is open already (then nothing happens and the first panel keeps its
    /// callbacks). Every callback may be null.
    /// </summary>
    public static void ShowPanel(Action? onLikeButtonClicked = null, Action? onDislikeButtonClicked = null,
        Action<string>? onSendButtonClicked = null, Action<RatePanelType>? onPanelClose = null)
    {
        if (_isShowing) return;
        // Without its template no panel could ever clear the flag, so nothing is promised.
        var template = Resources.Load<GameObject>(TemplateName);
        if (template is null)
        {
            Debug.LogError("rate panel: the template \"" + TemplateName + "\" is not among the shipped resources");
            return;
        }
        _isShowing = true;
        _onLikeButtonClicked = onLikeButtonClicked;
        _onDislikeButtonClicked = onDislikeButtonClicked;
        _onSendButtonClicked = onSendButtonClicked;
        _onPanelClose = onPanelClose;
        Instantiate(template);
    }

    static void ForgetCallbacks()
    {
        _onLikeButtonClicked = null;
        _onDislikeButtonClicked = null;
        _onSendButtonClicked = null;
        _onPanelClose = null;
    }

    protected override void Awake()
    {
        s_live = this;
        if (font is null) return;
        foreach (var label in GetComponentsInChildren<Text>()) label.font = font;
    }

    // A panel that goes without its close step (its scene unloaded) must not block every later one.
    protected override void OnDestroy()
    {
        if (!ReferenceEquals(s_live, this)) return;
        s_live = null;
        _isShowing = false;
        ForgetCallbacks();
    }

    protected override void Start()
    {
        _url = FeedbackSettings.CurrentEndpoint();
        _backgroundPanelHeight = BackgroundPanel.rect.height;
        _moveSpeed = 4f * _backgroundPanelHeight;
        if (productID <= 0)
        {
            Debug.LogError(MissingProductIdError);
            return;
        }
        TouchScreenKeyboard.hideInput = true;
        _currentType = RatePanelType.RatePanel;
        CloseButton.onClick.AddListener(CloseButtonClicked);
        LikeButton.onClick.AddListener(LikeButtonClicked);
        DisLikeButton.onClick.AddListener(DisLikeButtonClicked);
        SendButton.onClick.AddListener(SendButtonClicked);
        SuggestionText.onEndEdit.AddListener(OnEndEdit);
        EmailText.onEndEdit.AddListener(OnEndEdit);
        _ready = true;
        Suggestion.SetActive(false);
        RatePanel.SetActive(true);
        StartCoroutine(MoveIn());
    }

    // Keyboard lift: once per field until its edit ends.
    protected override void Update()
    {
        if (!_ready) return;
        if (!_suggestionMovePanelUp && SuggestionText.isFocused && TouchScreenKeyboard.visible)
        {
            StartCoroutine(MoveUpToInput(GetKeyboardHeight() + SuggestionLift));
            _suggestionMovePanelUp = true;
        }
        else if (!_emailMovePanelUp && EmailText.isFocused && TouchScreenKeyboard.visible)
        {
            StartCoroutine(MoveUpToInput(GetKeyboardHeight() + EmailLift));
            _emailMovePanelUp = true;
        }
    }

    /// <summary>The on-screen keyboard's height in the panel's own units.</summary>
    public float GetKeyboardHeight()
    {
        float pixels = TouchScreenKeyboard.area.height;
        var canvas = GetComponentInParent<Canvas>();
        float scale = canvas is not null ? canvas.scaleFactor : 1f;
        return scale > 0f ? pixels / scale : pixels;
    }

    // ---------- slides, one step per physics step ----------

    IEnumerator SlideUp(float origin, float target)
    {
        float y = origin;
        while (y < target)
        {
            BackgroundPanel.anchoredPosition = new Vector2(0f, y);
            y += _moveSpeed * Time.fixedDeltaTime;
            yield return s_physicsStep;
        }
        BackgroundPanel.anchoredPosition = new Vector2(0f, target);
    }

    IEnumerator SlideDown(float origin, float target)
    {
        float y = origin;
        while (y > target)
        {
            BackgroundPanel.anchoredPosition = new Vector2(0f, y);
            y -= _moveSpeed * Time.fixedDeltaTime;
            yield return s_physicsStep;
        }
        BackgroundPanel.anchoredPosition = new Vector2(0f, target);
    }

    IEnumerator MoveIn()
    {
        yield return SlideUp(-_backgroundPanelHeight, height);
    }

    IEnumerator MoveOut()
    {
        yield return SlideDown(height, -_backgroundPanelHeight);
    }

    IEnumerator MoveUpToInput(float targetposition)
    {
        yield return new WaitForSeconds(0.5f);
        StartCoroutine(SlideUp(0f, targetposition));
    }

    void OnEndEdit(string text)
    {
        BackgroundPanel.anchoredPosition = new Vector2(0f, height);
        _suggestionMovePanelUp = false;
        _emailMovePanelUp = false;
    }

    // ---------- handlers ----------

    public void CloseButtonClicked()
    {
        if (_closing) return;
        StartCoroutine(C_Close());
    }

    public void LikeButtonClicked()
    {
        if (_closing || _switching) return;
        _onLikeButtonClicked?.Invoke();
        OpenGoogelePlay(StoreLinkPrefix + Application.identifier);
        StartCoroutine(C_Close());
    }

    public void DisLikeButtonClicked()
    {
        if (_closing || _switching || _currentType == RatePanelType.Suggestion) return;
        _onDislikeButtonClicked?.Invoke();
        StartCoroutine(C_ShowDislikePanel());
        _currentType = RatePanelType.Suggestion;
    }

    /// <summary>
    /// Posts the suggestion, the e-mail address, the stars and the device's common code; the panel closes
    /// when the request ends. A second tap while it is under way is ignored.
    /// </summary>
    public void SendButtonClicked()
    {
        if (_closing || _sending) return;
        string suggestion = SuggestionText.text;
        int score = StarsController.Instance is { } stars ? stars.Score : 0;
        WebForm form;
        try { form = FeedbackRequest.BuildForm(suggestion, EmailText.text, score, productID); }
        catch (Exception e)
        {
            // The device parameters (the client id above all) could not be read: nothing is sent, Send can be tapped again.
            Debug.LogWarning("feedback not sent: the device parameters cannot be read (" + e.GetType().Name + ")");
            return;
        }
        _sending = true;
        SendButton.interactable = false;
        StartCoroutine(FeedbackRequest.C_Send(_url, form, () => StartCoroutine(C_Close())));
        _onSendButtonClicked?.Invoke(FeedbackRequest.Content(suggestion, score));
    }

    public IEnumerator C_ShowDislikePanel()
    {
        _switching = true;
        yield return MoveOut();
        RatePanel.SetActive(false);
        Suggestion.SetActive(true);
        yield return MoveIn();
        _switching = false;
    }

    public IEnumerator C_Close()
    {
        if (_closing) yield break;
        _closing = true;
        // A close tapped during the page switch waits for it, so the two slides never fight.
        while (_switching) yield return null;
        yield return MoveOut();
        _isShowing = false;
        if (ReferenceEquals(s_live, this)) s_live = null;
        var onClose = _onPanelClose;
        ForgetCallbacks();
        onClose?.Invoke(_currentType);
        Destroy(gameObject);
    }

    /// <summary>Opens the store's page for <paramref name="link"/>, or its web page when no app takes the link.</summary>
    public static void OpenGoogelePlay(string link)
    {
        try
        {
            var activity = CUtil.PlatformUtil.currentActivity();
            using var uri = new AndroidJavaClass("android.net.Uri");
            var intent = new AndroidJavaObject("android.content.Intent", "android.intent.action.VIEW");
            intent.Call<AndroidJavaObject>("setData", uri.CallStatic<AndroidJavaObject>("parse", link));
            intent.Call<AndroidJavaObject>("addCategory", "android.intent.category.BROWSABLE");
            var packageManager = activity.Call<AndroidJavaObject>("getPackageManager");
            if (intent.Call<AndroidJavaObject>("resolveActivity", packageManager) is not null)
            {
                activity.Call("startActivity", intent);
                return;
            }
            var web = new AndroidJavaObject("android.content.Intent", "android.intent.action.VIEW");
            web.Call<AndroidJavaObject>("setData", uri.CallStatic<AndroidJavaObject>("parse", link.Replace(StoreLinkPrefix, FeedbackSettings.StoreWebPage)));
            activity.Call("startActivity", web);
        }
        catch (AndroidJavaException e)
        {
            // The panel still closes; the player just sees no store page.
            Debug.LogWarning("rate panel: the store page cannot be opened: " + e.Message);
        }
    }
}
