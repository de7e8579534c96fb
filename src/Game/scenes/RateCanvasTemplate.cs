/*
 * Build creates the root with its canvas, the rating controller and the skin component, then lays
 * down shade, card, ribbon, both pages and the close button in drawing order, later siblings over
 * earlier ones. The page builders receive the controller and the skin and store their controls in
 * them, so those two components must exist before any page is built. The controller gets what it
 * has to drive, the skin the pictures and buttons it can dress. Register then files the finished
 * tree under the controller's template name.
 */
using RateSystem;

/// <summary>
/// The "RateCanvas" template: a dimmed screen with a card that slides up from the bottom. The rating page has
/// the star row and the like and dislike buttons; the suggestion page a text box, an e-mail line and Send.
/// Reads top to bottom like the card.
/// </summary>
public static class RateCanvasTemplate
{
    /// <summary>
    /// Each serves as anchor and pivot in one, so an offset is measured from that edge of the
    /// parent to the same edge of the child; positive y is up.
    /// </summary>
    static readonly Vector2 Top = new(0.5f, 1), TopRight = new(1, 1), Bottom = new(0.5f, 0), Left = new(0, 0.5f);

    /// <summary>
    /// RestHeight repeats this height and the 720 of the reference resolution as plain numbers:
    /// (720 - 520) / 2 = 100 units below and above the card. Change them together or the card rests
    /// off centre.
    /// </summary>
    public static readonly Vector2 CardSize = new(720, 520);
    /// <summary>The card rests centred on the reference screen.</summary>
    public const float RestHeight = (720f - 520f) / 2f;
    /// <summary>Above the menus, below a full-screen ad.</summary>
    public const int SortingOrder = 500;
    public const int StarCount = 5;
    public const int ProductId = 1001;
    public const int SuggestionLimit = 1000;
    public const int EmailLimit = 100;

    /// <summary>Ships the template under its name; a reset runtime forgets it, so each game scene registers it anew.</summary>
    public static void Register() => Resources.RegisterTemplate(RatePanelController.TemplateName, Build());

    public static GameObject Build()
    {
        var root = GameObject.CreateTemplate<RectTransform>(RatePanelController.TemplateName);
        var rootRt = (RectTransform)root.transform;
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        var panel = root.AddComponent<RatePanelController>();
        var skin = root.AddComponent<ImageLoad>();
        panel.productID = ProductId;
        panel.height = RestHeight;

        // The shade takes every tap meant for the screens underneath.
        Ui.Image(Ui.Fill(rootRt, "Shade"), null, UiArt.Night.WithAlpha(0.62f), raycast: true);

        // Pinned by its bottom edge and lowered by its full height of 520, the card starts with
        // its top edge on the screen's lower edge, ready to be raised to RestHeight.
        var card = Ui.Panel(rootRt, "BackgroundPanel", Bottom, new Vector2(0, -CardSize.Y), CardSize, UiArt.Indigo, 34f);
        card.raycastTarget = true;
        card.outlineWidth = 3f;
        card.outlineColor = UiArt.Lilac.WithAlpha(0.55f);
        panel.BackgroundPanel = card.rectTransform;
        skin.external_BG_Image = card;
        var cardRt = card.rectTransform;

        // Covers 78 to 382 units below the card's top. The 138 left under it hold the bottom
        // buttons, which reach from 34 to 130 above the card's foot.
        var inner = Ui.Panel(cardRt, "InternalBackground", Top, new Vector2(0, -78), new Vector2(640, 304), UiArt.Violet, 26f);
        inner.shadowColor = Color.clear;
        skin.internal_BG_Image = inner;

        // Stands 34 units above the card's edge and overlaps it by 44. The radius of 39 is half
        // the height, which makes the ends fully round.
        var ribbon = Ui.Panel(cardRt, "TitleBackground", Top, new Vector2(0, 34), new Vector2(480, 78), UiArt.Orange, 39f);
        ribbon.gradient = true;
        ribbon.gradientTop = Color.Lerp(UiArt.Orange, Color.white, 0.25f);
        skin.title_BG_Image = ribbon;

        // Both pages fill the same card and must come after the inner panel and the ribbon, or
        // these would cover their text. Neither page is hidden here.
        BuildRatingPage(panel, skin, cardRt);
        BuildSuggestionPage(panel, skin, cardRt);

        // Last, so it lies over both pages.
        var close = Ui.Button(cardRt, "CloseButton", "", TopRight, new Vector2(18, 18), new Vector2(64, 64), UiArt.Red, Nothing, icon: UiArt.Cross);
        Unwire(close);
        panel.CloseButton = close;
        skin.closeButton = close;
        return root;
    }

    static void BuildRatingPage(RatePanelController panel, ImageLoad skin, RectTransform card)
    {
        var page = Ui.Fill(card, "RatePanel");
        panel.RatePanel = page.gameObject;
        Title(page, "ENJOYING THE RACE?");
        Ui.Label(page, "Prompt", "How many stars would you give Parkour Laps?", Top, new Vector2(0, -96), new Vector2(620, 44), 26, UiArt.Paper, bold: false);

        // Each star is centred in a 116 wide cell, leaving 6 units on either side and 12 between
        // neighbours.
        const float pitch = 116f, starSize = 104f;
        var row = Ui.Rect(page, "Stars", Top, new Vector2(0, -152), new Vector2(StarCount * pitch, 120));
        var stars = row.gameObject.AddComponent<StarsController>();
        for (int i = 0; i < StarCount; i++)
        {
            var rt = Ui.Rect(row, "Star" + i, Left, new Vector2(i * pitch + (pitch - starSize) / 2f, 0), new Vector2(starSize, starSize));
            // Moving the pivot to the middle makes scaling or turning act about the star's centre.
            // The half-width shift below makes up for it: star 0 keeps its left edge at 6 with its
            // centre at 58, and star 2 lands at 290, the middle of the 580 wide row.
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition += new Vector2(starSize / 2f, 0);
            var img = Ui.Image(rt, UiArt.Star, Color.white, raycast: true);
            img.preserveAspect = true;
            var button = rt.gameObject.AddComponent<Button>();
            button.targetGraphic = img;
            var star = rt.gameObject.AddComponent<StarButton>();
            star.index = i;
            star.row = stars;
            button.onClick.AddListener(star.Tap);
        }
        stars.scoreLabel = Ui.Label(page, "Hint", "Tap a star, then tell us how you feel", Top, new Vector2(0, -306), new Vector2(620, 36), 22, UiArt.Lilac, bold: false);
        // Six captions for five stars: the first equals the hint's starting text, which leaves one
        // per star. A different StarCount needs a matching list.
        stars.scoreCaptions = ["Tap a star, then tell us how you feel", "Oh no! Tell us what went wrong", "Could be better",
            "Not bad", "Great, thank you!", "Awesome, thank you!"];

        var like = Ui.Button(page, "LikeButton", "LOVE IT", Bottom, new Vector2(-150, 34), new Vector2(270, 96), UiArt.Green, Nothing, 32, UiArt.Check);
        Unwire(like);
        panel.LikeButton = like;
        skin.likeButton = like;
        // Relies on the button having a child named "Icon"; without it the lookup gives null and
        // building the template throws.
        skin.likeFace = like.transform.Find("Icon")!.GetComponent<Image>()!;

        var dislike = Ui.Button(page, "DisLikeButton", "NOT REALLY", Bottom, new Vector2(150, 34), new Vector2(270, 96), UiArt.Lilac, Nothing, 28, UiArt.Cross);
        Unwire(dislike);
        panel.DisLikeButton = dislike;
        skin.dislikeButton = dislike;
        skin.disLikeFace = dislike.transform.Find("Icon")!.GetComponent<Image>()!;
    }

    static void BuildSuggestionPage(RatePanelController panel, ImageLoad skin, RectTransform card)
    {
        var page = Ui.Fill(card, "Suggestion");
        panel.Suggestion = page.gameObject;
        Title(page, "HELP US IMPROVE");
        Ui.Label(page, "Prompt", "What would make the game better for you?", Top, new Vector2(0, -96), new Vector2(620, 44), 26, UiArt.Paper, bold: false);

        var box = Field(page, "SuggestionField", new Vector2(0, -142), new Vector2(600, 150), "Type your idea here…", TextAnchor.UpperLeft, out var suggestion);
        // Enter starts a new line in the text instead of ending the input.
        suggestion.lineType = InputField.LineType.MultiLineNewline;
        suggestion.characterLimit = SuggestionLimit;
        panel.SuggestionText = suggestion;
        skin.suggestion_BG_Image = box;

        var mail = Field(page, "EmailField", new Vector2(0, -306), new Vector2(600, 62), "Your e-mail (optional)", TextAnchor.MiddleLeft, out var email);
        email.contentType = InputField.ContentType.EmailAddress;
        email.characterLimit = EmailLimit;
        panel.EmailText = email;
        skin.mail_BG_Image = mail;

        var send = Ui.Button(page, "SendButton", "SEND", Bottom, new Vector2(0, 34), new Vector2(300, 96), UiArt.Green, Nothing, 36);
        Unwire(send);
        panel.SendButton = send;
    }

    static void Title(RectTransform page, string caption)
    {
        // The shadow comes first so the caption covers it, 2 units right and 3 down. Both belong
        // to the page, not the ribbon, so the title goes with its page.
        Ui.Label(page, "TitleShadow", caption, Top, new Vector2(2, 29), new Vector2(480, 78), 34, UiArt.Ink.WithAlpha(0.35f));
        Ui.Label(page, "Title", caption, Top, new Vector2(0, 32), new Vector2(480, 78), 34, Color.white);
    }

    /// <summary>
    /// Returns the background for the skin and hands out the input for the controller. Text and
    /// placeholder share one inset rectangle and alignment, so typing begins where the hint stood.
    /// </summary>
    static Image Field(RectTransform page, string name, Vector2 pos, Vector2 size, string hint, TextAnchor align, out InputField input)
    {
        var back = Ui.Panel(page, name, Top, pos, size, Color.white, 18f);
        back.raycastTarget = true;
        var rt = back.rectTransform;
        var text = Ui.LabelOn(Ui.Fill(rt, "Text", 16f), "", 24, UiArt.Ink, align, bold: false);
        var placeholder = Ui.LabelOn(Ui.Fill(rt, "Placeholder", 16f), hint, 24, UiArt.Ink.WithAlpha(0.4f), align, bold: false);
        input = rt.gameObject.AddComponent<InputField>();
        input.textComponent = text;
        input.placeholder = placeholder;
        return back;
    }

    /// <summary>
    /// Fills the handler argument of Ui.Button until Unwire clears it.
    /// </summary>
    static void Nothing() { }

    // The controller binds its own handlers on the live copy.
    static void Unwire(Button button) => button.onClick.RemoveAllListeners();
}
