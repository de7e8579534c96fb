using GameCenter.Splash;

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

        var sponsored = Ui.Label(frame, "Sponsored", "", TopLeft, new Vector2(14, -18), new Vector2(300, 40), 22, Color.white, TextAnchor.MiddleLeft);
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
