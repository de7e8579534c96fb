/*
 * Draws the desktop ad network's ads on canvases of their own, above the game. AdNetwork hands a
 * session to HouseAdPresenter, which has HouseAdView build the ad and open the session; the view
 * then counts unscaled time each frame and moves the session on with Finish, Click and Close. The
 * session passes those steps back to AdNetwork, which queues the matching events. Banners take a
 * separate path: BannerChanged reads the wanted state from AdNetwork and creates, places or
 * destroys a HouseBanner.
 */
using System.Globalization;

/// <summary>
/// The desktop ad network's full-screen house ad, drawn over everything: an interstitial that can be closed
/// after a short wait, or a rewarded ad whose countdown must run out before the reward is earned (it can be
/// closed early, without the reward).
/// </summary>
public class HouseAdView : MonoBehaviour
{
    public const string InterstitialCloseDelaySetting = "Ads:InterstitialCloseDelaySeconds";
    public const string RewardedSecondsSetting = "Ads:RewardedSeconds";
    /// <summary>Closes each ad by itself as soon as it may be closed (autoplay, screenshots, soak runs).</summary>
    public const string AutoCloseSetting = "Ads:AutoClose";
    /// <summary>
    /// The banner's canvas uses one less than this, so a full-screen ad covers it.
    /// </summary>
    public const int SortingOrder = 30000;

    static readonly Color Backdrop = new(0.04f, 0.05f, 0.09f, 0.94f);
    static readonly Color CardTop = Color.Hex("#FF8A3D");
    static readonly Color CardBottom = Color.Hex("#E8455B");
    static readonly Color Accent = Color.Hex("#FFD23F");
    static readonly Color Ink = Color.Hex("#1B1F3B");

    // Set up by Build.
    public Text titleLabel;
    public Text bodyLabel;
    public Text countdownLabel;
    public Image progressFill;
    public Button closeButton;
    public Text closeLabel;
    public Button learnMoreButton;

    // Run-time state.
    AdSession? _session;
    float _elapsed;
    /// <summary>
    /// For a rewarded ad, the seconds to watch before the reward; for an interstitial, the seconds
    /// before it may be closed.
    /// </summary>
    float _duration;
    bool _autoClose;

    public AdSession? session => _session;
    /// <summary>
    /// A rewarded ad can be closed at any moment, at the cost of the reward if it is unfinished. An
    /// interstitial with a 3 s wait stays shut at 2.9 s and can be closed from 3 s on.
    /// </summary>
    public bool closable => _session != null && (_session.kind == AdSession.Kind.Rewarded || _elapsed >= _duration);

    /// <summary>Builds the ad's canvas and starts showing <paramref name="session"/>.</summary>
    public static HouseAdView Show(AdSession session)
    {
        var root = GameObject.CreateWith<RectTransform>("HouseAd", null);
        // The ad must survive a scene change: if it vanished without closing its session,
        // AdNetwork would still count an ad as showing and refuse the next one.
        DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280, 720);
        var view = root.AddComponent<HouseAdView>();
        // Build has to come first, because Begin ends in Refresh, which writes to the labels, bar
        // and button made here.
        view.Build((RectTransform)root.transform, session.kind);
        view.Begin(session);
        return view;
    }

    void Build(RectTransform root, AdSession.Kind kind)
    {
        Widgets.Image(Widgets.Fill(root, "Backdrop"), null, Backdrop, raycast: true);

        var card = Widgets.Image(Widgets.Rect(root, "Card", Centre, Vector2.Zero, new Vector2(720, 440)), null, CardBottom);
        card.gradient = true;
        card.gradientTop = CardTop;
        card.cornerRadius = 28;
        card.shadowColor = new Color(0, 0, 0, 0.5f);
        card.shadowOffset = new Vector2(0, -10);
        card.shadowSoftness = 24;
        var cardRect = card.rectTransform;

        var badge = Widgets.Image(Widgets.Rect(cardRect, "Badge", new Vector2(0, 1), new Vector2(70, -40), new Vector2(96, 34), pivot: Centre), null, Ink);
        badge.cornerRadius = 10;
        Label(Widgets.Fill(badge.rectTransform, "BadgeText"), "AD", 20, Color.white);

        titleLabel = Label(Widgets.Rect(cardRect, "Title", Centre, new Vector2(0, 100), new Vector2(660, 90)), "PARKOUR LAPS", 64, Color.white);
        titleLabel.outlineWidth = 3;
        titleLabel.outlineColor = Ink;

        bodyLabel = Label(Widgets.Rect(cardRect, "Body", Centre, new Vector2(0, 20), new Vector2(640, 80)), kind == AdSession.Kind.Rewarded
            ? "Watch to the end to earn your reward!"
            : "New courses. New skins. Same one-tap thrills.", 30, Color.white);

        var track = Widgets.Image(Widgets.Rect(cardRect, "ProgressTrack", Centre, new Vector2(0, -60), new Vector2(560, 22)), null, new Color(0, 0, 0, 0.3f));
        track.cornerRadius = 11;
        progressFill = Widgets.Image(Widgets.Fill(track.rectTransform, "ProgressFill"), null, Accent);
        progressFill.cornerRadius = 11;
        // With both horizontal anchors at 0 the bar starts empty; Refresh moves the right one.
        progressFill.rectTransform.anchorMax = new Vector2(0, 1);

        countdownLabel = Label(Widgets.Rect(cardRect, "Countdown", Centre, new Vector2(0, -100), new Vector2(560, 40)), "", 26, Ink);

        learnMoreButton = MakeButton("LearnMore", cardRect, "Learn more", Ink, Color.white, new Vector2(0, -165), new Vector2(240, 60), out _);
        // Reads the session at the time of the click, so a click after closing does nothing. A
        // click is only reported; the ad stays up and its countdown goes on.
        learnMoreButton.onClick.AddListener(() => _session?.Click());

        closeButton = MakeButton("Close", root, "Close", new Color(1, 1, 1, 0.92f), Ink, Vector2.Zero, new Vector2(230, 56), out closeLabel);
        var closeRect = closeButton.GetComponent<RectTransform>()!;
        // MakeButton centres what it builds, so the button is moved to the screen's top right
        // corner, outside the card.
        closeRect.anchorMin = closeRect.anchorMax = new Vector2(1, 1);
        closeRect.anchoredPosition = new Vector2(-140, -50);
        closeButton.onClick.AddListener(Close);
    }

    void Begin(AdSession session)
    {
        _session = session;
        _elapsed = 0f;
        // An interstitial's wait may be 0, which makes it closable at once; Refresh guards its
        // division for that case.
        _duration = session.kind == AdSession.Kind.Rewarded
            ? AppSettings.GetFloat(RewardedSecondsSetting, 5f, 0.5f, 600f)
            : AppSettings.GetFloat(InterstitialCloseDelaySetting, 3f, 0f, 600f);
        _autoClose = AppSettings.GetBool(AutoCloseSetting, LaunchOptions.autoplay);
        // Finish, Click and Close are ignored on a session that has not been opened, so this must
        // come before any of them.
        session.Open();
        Refresh();
    }

    protected override void Update()
    {
        if (_session == null || _session.closed) return;
        _elapsed += Time.unscaledDeltaTime;
        // Finishing before the refresh and the automatic close lets the labels show the reward in
        // the same frame, and queues the reward event ahead of the closed event.
        if (_session.kind == AdSession.Kind.Rewarded && !_session.finished && _elapsed >= _duration) _session.Finish();
        Refresh();
        // Waits for the full duration even for a rewarded ad, which could be closed sooner, so an
        // unattended run still earns the reward.
        if (_autoClose && _elapsed >= _duration) Close();
    }

    void Refresh()
    {
        if (_session == null) return;
        float left = Math.Max(0f, _duration - _elapsed);
        // Rounds up so that 0 appears only when the time is over: 1.2 s into a 5 s ad leaves 3.8
        // s, shown as 4.
        string seconds = Math.Ceiling(left).ToString(CultureInfo.InvariantCulture);
        // The bar grows by its right anchor, which keeps its rounded ends.
        float done = _duration <= 0f ? 1f : Mathf.Clamp01(_elapsed / _duration);
        progressFill.rectTransform.anchorMax = new Vector2(done, 1);
        if (_session.kind == AdSession.Kind.Rewarded)
        {
            countdownLabel.text = _session.finished ? "Reward earned!" : "Reward in " + seconds + " s";
            closeLabel.text = _session.finished ? "Close" : "Skip (no reward)";
            closeButton.gameObject.SetActive(true);
        }
        else
        {
            countdownLabel.text = closable ? "Thanks for watching" : "You can close this in " + seconds + " s";
            closeButton.gameObject.SetActive(closable);
        }
    }

    /// <summary>Closes the ad (a rewarded ad closed before its end earns nothing).</summary>
    public void Close()
    {
        // The check needs the session, so it runs before the field is cleared. Clearing it ahead
        // of s.Close() makes a repeated call, or an Update before the object is gone, return
        // early.
        if (_session == null || !closable) return;
        var s = _session;
        _session = null;
        s.Close();
        Destroy(gameObject);
    }

    // ---- building blocks ----

    static readonly Vector2 Centre = new(0.5f, 0.5f);

    static Text Label(RectTransform rt, string text, int size, Color color) => Widgets.Label(rt, text, Font.defaultFont, size, color);

    static Button MakeButton(string name, RectTransform parent, string text, Color fill, Color ink, Vector2 position, Vector2 size, out Text label)
    {
        var image = Widgets.Image(Widgets.Rect(parent, name, Centre, position, size), null, fill, raycast: true);
        // Half the height gives fully round ends, such as 30 for a button 60 high.
        image.cornerRadius = size.Y / 2;
        var button = image.gameObject.AddComponent<Button>();
        label = Label(Widgets.Fill(image.rectTransform, "Label"), text, 26, ink);
        return button;
    }
}

/// <summary>Shows the desktop ad network's ads as house ads in the window.</summary>
public sealed class HouseAdPresenter : IAdPresenter
{
    public HouseAdView? current { get; private set; }
    HouseBanner? _banner;

    public void Show(AdSession session) => current = HouseAdView.Show(session);

    /// <summary>
    /// Called after each banner load, display and hide. Placing is repeated even for an existing
    /// banner, since size or position may have changed; hiding destroys the object and clears the
    /// field so that the next display builds a new one.
    /// </summary>
    public void BannerChanged()
    {
        if (AdNetwork.bannerShown)
        {
            if (_banner == null) _banner = HouseBanner.Create();
            _banner.Place(AdNetwork.bannerPosition, AdNetwork.bannerSize?.Height ?? 50);
        }
        else if (_banner != null)
        {
            EngineObject.Destroy(_banner.gameObject);
            _banner = null;
        }
    }
}

/// <summary>A thin house banner along the top or bottom edge.</summary>
public class HouseBanner : MonoBehaviour
{
    RectTransform _strip;

    public static HouseBanner Create()
    {
        var root = GameObject.CreateWith<RectTransform>("HouseBanner", null);
        DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().sortingOrder = HouseAdView.SortingOrder - 1;
        root.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280, 720);
        var banner = root.AddComponent<HouseBanner>();
        banner._strip = Widgets.Fill(root.transform, "Strip");
        Widgets.Image(banner._strip, null, Color.Hex("#1B1F3B"), raycast: true);
        Widgets.Label(Widgets.Fill(banner._strip, "Text"), "AD - Parkour Laps: race the world", Font.defaultFont, 22, Color.white);
        return banner;
    }

    /// <summary>
    /// Anchors and pivot sit on the same screen edge, so the strip spans the full width and grows
    /// inwards. A LARGE banner at TOP covers the uppermost 90 reference units.
    /// </summary>
    public void Place(AdNetworkBannerPosition position, int height)
    {
        bool top = position == AdNetworkBannerPosition.TOP;
        _strip.anchorMin = new Vector2(0, top ? 1 : 0);
        _strip.anchorMax = new Vector2(1, top ? 1 : 0);
        _strip.pivot = new Vector2(0.5f, top ? 1 : 0);
        _strip.sizeDelta = new Vector2(0, height);
        _strip.anchoredPosition = Vector2.Zero;
    }
}
