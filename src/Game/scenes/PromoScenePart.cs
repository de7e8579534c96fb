using GameCenter.Splash;
using Korvane.GameCenter.NativeVideo;

/// <summary>
/// The promotion screens: the start-up scene's splash, the in-game splash overlay template ("SplashCanvas"),
/// the video-card pages and the native video page over the menus.
/// </summary>
public static class PromoScenePart
{
    static readonly Vector2 Center = new(0.5f, 0.5f), Bottom = new(0.5f, 0), TopLeft = new(0, 1), TopRight = new(1, 1);

    /// <summary>The splash pictures are portrait; the frame keeps that shape in the middle of a landscape window.</summary>
    public static readonly Vector2 SplashFrameSize = new(405, 720);

    public readonly record struct SplashLayout(GameObject root, RawImage picture, RawImage button, Text countdown, Text sponsored);

    static RectTransform Canvas(string name, int sortingOrder, Transform? parent = null)
    {
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>(name, parent).transform;
        var canvas = rt.gameObject.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = rt.gameObject.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        return rt;
    }

    /// <summary>A dark backdrop, the tappable picture, the call-to-action picture near its foot, a countdown to skip and the sponsor line.</summary>
    static SplashLayout BuildSplash(RectTransform canvas)
    {
        Ui.Image(Ui.Fill(canvas, "Backdrop"), UiArt.Panel(Color.white, 2f), UiArt.Night, raycast: true);
        var frame = Ui.Rect(canvas, "SplashFrame", Center, Vector2.Zero, SplashFrameSize);
        var picture = frame.gameObject.AddComponent<RawImage>();
        // Unseen until its picture is loaded: a raw image without one draws a plain rectangle.
        picture.color = Color.clear;
        picture.raycastTarget = true;
        frame.gameObject.AddComponent<Button>().targetGraphic = picture;

        var buttonRt = Ui.Rect(frame, "ButtonImage", Bottom, new Vector2(0, 180), new Vector2(300, 90));
        var button = buttonRt.gameObject.AddComponent<RawImage>();
        button.color = Color.clear;
        button.raycastTarget = false;

        var skip = Ui.Button(frame, "Countdown", "", TopRight, new Vector2(-14, -14), new Vector2(64, 64), UiArt.Ink.WithAlpha(0.7f), () => { });
        var countdown = Ui.LabelOn(Ui.Fill(skip.transform, "Seconds"), "", 30, Color.white);

        // A soft pill keeps the sponsor line readable over any picture.
        Ui.Panel(frame, "SponsoredBack", TopLeft, new Vector2(10, -16), new Vector2(250, 42), UiArt.Ink.WithAlpha(0.5f), 21f);
        var sponsored = Ui.Label(frame, "Sponsored", "", TopLeft, new Vector2(24, -17), new Vector2(240, 40), 22, Color.white, TextAnchor.MiddleLeft);
        return new SplashLayout(canvas.gameObject, picture, button, countdown, sponsored);
    }

    /// <summary>Scene 0: the splash decides at its creation whether to show or hand over to the game scene at once.</summary>
    public static void BuildStartup()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var layout = BuildSplash(Canvas("SplashCanvas", 0));
        var manager = new GameObject("SplashManager").AddComponent<SplashManager>();
        manager.splashImage = layout.picture;
        manager.buttonImage = layout.button;
        manager.countdownText = layout.countdown;
        manager.sponsoredText = layout.sponsored;
    }

    /// <summary>The overlay a host screen shows with <see cref="SplashCanvasController.Show"/>, above the menus.</summary>
    public static GameObject BuildSplashOverlayTemplate()
    {
        var template = GameObject.CreateTemplate(SplashCanvasController.TemplateName);
        var rt = Canvas("Canvas", 50, template.transform);
        var layout = BuildSplash(rt);
        layout.sponsored.text = Application.productName + " Family";
        var controller = template.AddComponent<SplashCanvasController>();
        controller.SplashImage = layout.picture;
        controller.ButtonImage = layout.button;
        controller.timer = layout.countdown;
        Resources.RegisterTemplate(SplashCanvasController.TemplateName, template);
        return template;
    }
}

/// <summary>The game scene's promotion screens: card pages, the native page and their wiring to the menus' panels.</summary>
public static class PromoGamePart
{
    static readonly Vector2 Center = new(0.5f, 0.5f), Top = new(0.5f, 1), TopLeft = new(0, 1), TopRight = new(1, 1), Bottom = new(0.5f, 0);

    public static PromoPages Build(UIManager ui)
    {
        PromoScenePart.BuildSplashOverlayTemplate();
        var canvas = (RectTransform)GameObject.CreateWith<RectTransform>("PromoCanvas").transform;
        canvas.gameObject.AddComponent<Canvas>().sortingOrder = 5;
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;

        var cardsRoot = Ui.Fill(canvas, "VideoCanvas");
        var panel = Ui.Fill(cardsRoot, "Panel");
        var cards = cardsRoot.gameObject.AddComponent<VideoCanvasController>();
        cards.Panel = panel;
        cards.VideoFrame = BuildCardTemplate();

        var pages = canvas.gameObject.AddComponent<PromoPages>();
        pages.cards = cards;
        (pages.native, pages.nativeTitle) = BuildNativePage(canvas);

        Page(ui._startPanel, PromoPages.HomePage, pages);
        Page(ui._gameOverPanel, PromoPages.GameOverPage, pages);
        Page(ui._attirePanel, PromoPages.WardrobePage, pages);
        return pages;
    }

    static void Page(GameObject panel, int number, PromoPages pages)
    {
        var p = panel.AddComponent<PromoPage>();
        p.page = number;
        p.pages = pages;
    }

    /// <summary>A 450×450 card: two frame designs behind the video, each with its title and a breathing rim.</summary>
    internal static GameObject BuildCardTemplate()
    {
        var root = GameObject.CreateTemplate("VideoFrame");
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>("Card", root.transform).transform;
        root = rt.gameObject;
        rt.anchorMin = rt.anchorMax = rt.pivot = Center;
        rt.sizeDelta = new Vector2(VideoCanvasController.CardBaseSize, VideoCanvasController.CardBaseSize);
        var hit = Ui.Image(rt, null, Color.clear, raycast: true);
        root.AddComponent<Button>().targetGraphic = hit;
        root.AddComponent<VideoPlayer>();

        var designs = new[]
        {
            Design(rt, "FrameGold", UiArt.Indigo, UiArt.Gold, UiArt.Orange),
            Design(rt, "FrameSky", UiArt.Violet, UiArt.Sky, UiArt.Lilac),
        };
        var video = Ui.Rect(rt, "VideoContent", Top, new Vector2(0, -24), new Vector2(402, 300));
        var picture = video.gameObject.AddComponent<RawImage>();
        picture.raycastTarget = false;

        var card = root.AddComponent<GameCenter.Video.VideoCardPlayerController>();
        card.VideoContent = video.gameObject;
        card.UiFrames = designs;
        return root;
    }

    static GameObject Design(RectTransform card, string name, Color fill, Color rimFrom, Color rimTo)
    {
        var rim = Ui.Image(Ui.Fill(card, name), UiArt.Panel(Color.white, 30f), rimFrom);
        var inner = Ui.Image(Ui.Fill(rim.rectTransform, "Face", 8f), UiArt.Panel(Color.white, 24f), fill);
        Ui.Label(rim.rectTransform, "Title", "", Bottom, new Vector2(0, 22), new Vector2(400, 70), 42, Color.white);
        Ui.Label(rim.rectTransform, "Badge", "PLAY NOW", TopLeft, new Vector2(30, -330), new Vector2(200, 40), 26, rimFrom, TextAnchor.MiddleLeft);
        _ = inner;
        var glow = rim.gameObject.AddComponent<GameCenter.Video.CardFrameAnimation>();
        glow.target = rim;
        glow.from = rimFrom;
        glow.to = rimTo;
        glow.enabled = false;
        rim.gameObject.SetActive(false);
        return rim.gameObject;
    }

    /// <summary>The native page's video: a framed 16:9 picture with its title, top right of the home screen's free column.</summary>
    internal static (NativeVideoController, Text) BuildNativePage(RectTransform canvas)
    {
        var page = Ui.Rect(canvas, "NativeVideoPage", TopRight, new Vector2(-40, -96), new Vector2(250, 196));
        var frame = Ui.Panel(page, "Frame", Center, Vector2.Zero, new Vector2(250, 196), UiArt.Indigo.WithAlpha(0.92f), 20f);
        var video = Ui.Rect(frame.rectTransform, "Video", Top, new Vector2(0, -10), new Vector2(230, 129));
        var picture = video.gameObject.AddComponent<RawImage>();
        var button = video.gameObject.AddComponent<Button>();
        button.targetGraphic = picture;
        var title = Ui.Label(frame.rectTransform, "Title", "", Bottom, new Vector2(0, 8), new Vector2(230, 40), 24, UiArt.Gold);
        var player = page.gameObject.AddComponent<VideoPlayer>();
        var controller = page.gameObject.AddComponent<NativeVideoController>();
        controller.videoCanvas = picture;
        controller.videoPlayer = player;
        controller.videoButton = button;
        // The frame and title come and go with the picture.
        frame.gameObject.AddComponent<FollowActive>().source = video.gameObject;
        return (controller, title);
    }
}

/// <summary>Keeps a decoration's graphics shown only while another object is up.</summary>
public class FollowActive : MonoBehaviour
{
    public GameObject source;
    Graphic[] _graphics = [];
    bool _shown = true;

    protected override void Awake() => _graphics = GetComponents<Graphic>();

    protected override void LateUpdate()
    {
        bool up = source.activeSelf;
        if (up == _shown) return;
        _shown = up;
        foreach (var g in _graphics) g.enabled = up;
        foreach (var t in GetComponentsInChildren<Text>(true)) t.enabled = up;
    }
}
