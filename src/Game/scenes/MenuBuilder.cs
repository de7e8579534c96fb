/// <summary>
/// Lays out the menus and the race HUD on one canvas and wires them into the <see cref="UIManager"/> and the
/// race manager's rank board. Reads top to bottom like the screens: start, level strip, settings, loading,
/// race HUD, game over, wardrobe.
/// </summary>
public static class MenuBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so an offset from TopRight needs a
    /// negative x and y to go inwards, as the pause button's (-24, -24) does.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);
    static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);

    /// <summary>
    /// The row and card loops run to this count, but some sizes are written out for four: the rank
    /// board's 4 * 52, the results' 4 * 62 + 64, the status box below the board and the card
    /// spacing on the loading screen. The results' list of place names also has four entries, so a
    /// fifth slot would index past its end.
    /// </summary>
    public const int RunnerSlots = 4;

    /// <summary>Builds the canvas, the preview stages and the menus; fills <paramref name="ui"/>'s scene fields.</summary>
    public static void Build(UIManager ui, MapManager? map, IReadOnlyList<GameObject> skinModels, IReadOnlyList<string> actionStates)
    {
        var canvasRt = (RectTransform)GameObject.CreateWith<RectTransform>("UICanvas").transform;
        canvasRt.gameObject.AddComponent<Canvas>();
        var scaler = canvasRt.gameObject.AddComponent<CanvasScaler>();
        // Positions and sizes in this class are in units of a 1280 by 720 screen. A match of 0.5
        // weighs width and height equally when the window has another shape.
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var root = canvasRt;

        // Without the names file the list falls back to a text holding the single name Runner, so
        // the field is not left null.
        ui.enemyNameTxt = Resources.Load<TextAsset>("names/enemy_names") ?? new TextAsset("enemy_names", "Runner");
        // ToList makes new lists, so adding or removing entries in the menus does not touch the
        // caller's.
        ui._skinModelObjList = skinModels.ToList();
        ui._actNameList = actionStates.ToList();

        // The order of these calls is the drawing order, later panels over earlier ones. The race
        // HUD therefore lies at the bottom.
        BuildPlaying(ui, map, root);
        BuildLoading(ui, root);
        // The level strip draws over the results' dark overlay but under the start screen's settings pop-up.
        BuildGameOver(ui, root);
        BuildCommon(ui, root);
        BuildStart(ui, root);
        BuildWardrobe(ui, root);
        // Last, so the pause screen covers the race HUD and whatever else is up. The panels are
        // switched off only after this, because those lines read fields that the build calls fill.
        BuildPause(ui, root);

        // Only the start panel is up at launch; the race and the results bring up the rest.
        ui._loadPanel.SetActive(false);
        ui._playingPanel.SetActive(false);
        ui._gameOverPanel.SetActive(false);
        ui._settingPanel.SetActive(false);
        ui._attirePanel.SetActive(false);
        ui._pausePanel!.SetActive(false);
    }

    // ---------- start screen ----------

    public const string StartButtonName = "StartButton";

    static void BuildStart(UIManager ui, RectTransform root)
    {
        var panel = Ui.Fill(root, "StartPanel");
        ui._startPanel = panel.gameObject;
        var shade = Ui.Image(Ui.Rect(panel, "TopShade", Top, Vector2.Zero, new Vector2(1280, 220)), UiArt.Panel(Color.white, 2f), UiArt.Night.WithAlpha(0.0f));
        shade.rectTransform.anchorMin = new Vector2(0, 1);
        shade.rectTransform.anchorMax = new Vector2(1, 1);
        // With the anchors spread from the left edge to the right, the width here is added to the
        // parent's, so 0 means exactly as wide as the screen, whatever its shape. The height stays
        // fixed at 220.
        shade.rectTransform.sizeDelta = new Vector2(0, 220);

        // The shadow is the same text, 4 to the right and 6 lower. It is made first so that the
        // title draws over it.
        Ui.Label(panel, "TitleShadow", "PARKOUR LAPS", Top, new Vector2(4, -44), new Vector2(900, 110), 84, UiArt.Ink.WithAlpha(0.55f));
        Ui.Label(panel, "Title", "PARKOUR LAPS", Top, new Vector2(0, -38), new Vector2(900, 110), 84, Color.white);

        CoinPill(ui, panel, TopRight, new Vector2(-24, -24));

        // Settings: a gear that toggles its panel.
        Ui.Button(panel, "SettingButton", "", TopLeft, new Vector2(24, -24), new Vector2(72, 72), UiArt.Violet, ui.OnSettingButtonClick, icon: UiArt.Gear);

        // Try-skin offer: the offered skin on its own little stage, and a rewarded-ad button.
        var tryCard = Ui.Panel(panel, "TryCard", Left, new Vector2(40, -10), new Vector2(250, 330), UiArt.Indigo.WithAlpha(0.88f), 26f).rectTransform;
        // The field takes the whole card and not just its button, so switching it off hides the
        // caption, the preview and the button together.
        ui._satrtTryButtonObj = tryCard.gameObject;
        Ui.Label(tryCard, "TryTitle", "FREE TRY", Top, new Vector2(0, -12), new Vector2(230, 40), 28, UiArt.Gold);
        var tryView = Ui.Rect(tryCard, "TryView", Top, new Vector2(0, -52), new Vector2(220, 200));
        // A single stage has one place to stand, hence the [0]. The stages here use the numbers 0
        // to 4, each once: start offer, loading, results offer, wardrobe and home. Give a new
        // stage an unused one.
        ui._startSkinModelPos = PreviewStages.Create("StartTryStage", 0, tryView, tryCard.gameObject, single: true)[0];
        Ui.Button(tryCard, "TryButton", "TRY IT", Bottom, new Vector2(0, 16), new Vector2(210, 62), UiArt.Green, ui.StartTryButtonClick, 28, UiArt.Play);

        // Wardrobe entry.
        Ui.Button(panel, "WardrobeButton", "WARDROBE", Right, new Vector2(-40, 0), new Vector2(250, 84), UiArt.Orange, ui.AttirePanelShow, 30, UiArt.Star);

        // Name and start.
        var field = Ui.Panel(panel, "NameField", Bottom, new Vector2(0, 176), new Vector2(420, 64), Color.white.WithAlpha(0.95f), 22f).rectTransform;
        // Lets the field's background receive taps, so a player can hit anywhere on the box and
        // not only on the text.
        field.GetComponent<Image>()!.raycastTarget = true;
        var fieldText = Ui.LabelOn(Ui.Fill(field, "Text", 14f), "", 30, UiArt.Ink, TextAnchor.MiddleCenter);
        var placeholder = Ui.LabelOn(Ui.Fill(field, "Placeholder", 14f), "Type your name", 30, UiArt.Ink.WithAlpha(0.4f), TextAnchor.MiddleCenter, bold: false);
        var input = field.gameObject.AddComponent<InputField>();
        // The typed text and the placeholder fill the same inset area with the same size and
        // alignment, so the name appears just where the hint was.
        input.textComponent = fieldText;
        input.placeholder = placeholder;
        // Caps the typed name at 14 characters, which keeps it within the narrow name labels of
        // the race and the results.
        input.characterLimit = 14;
        ui._inputField = input;
        Ui.Label(field, "NameCaption", "YOUR NAME", Top, new Vector2(0, 34), new Vector2(300, 30), 20, Color.white);

        Ui.Button(panel, StartButtonName, "START", Bottom, new Vector2(0, 48), new Vector2(360, 96), UiArt.Green, ui.OnStartButtonClick, 44);

        // The player's own runner, standing between the title and the name field.
        var homeView = Ui.Rect(panel, "HomeRunnerView", Center, new Vector2(0, 25), new Vector2(210, 210));
        ui._homeSkinModelPos = PreviewStages.Create("HomeStage", 4, homeView, panel.gameObject, single: true)[0];

        // A phone leaves a game from its home key; a desktop window needs a way out.
        if (!Application.isMobilePlatform)
            ui._quitButtonObj = Ui.Button(panel, "QuitButton", "QUIT", BottomLeft, new Vector2(24, 24), new Vector2(150, 64), UiArt.Red, ui.OnQuitButtonClick, 28).gameObject;

        // An empty marker with no picture: it gives the place of the level strip on this screen,
        // 190 below the top. The results screen has a marker of its own, and the strip itself is
        // made in BuildCommon.
        ui._startLevelUIPos = Ui.Rect(panel, "LevelPos", Top, new Vector2(0, -190), new Vector2(10, 10));
        // Last, so the open settings panel lies over the rest of the start screen.
        BuildSettings(ui, panel);
    }

    /// <summary>
    /// The box is a child of the start panel, so it disappears together with that screen.
    /// </summary>
    static void BuildSettings(UIManager ui, RectTransform panel)
    {
        var box = Ui.Panel(panel, "SettingPanel", TopLeft, new Vector2(24, -110), new Vector2(400, 290), UiArt.Indigo, 24f).rectTransform;
        // The box lies over part of the try card. Catching taps on its empty areas keeps them from
        // reaching the button underneath.
        box.GetComponent<Image>()!.raycastTarget = true;
        ui._settingPanel = box.gameObject;
        box.gameObject.AddComponent<PanelAppear>().slide = new Vector2(0f, 24f);
        Ui.Label(box, "Caption", "SETTINGS", Top, new Vector2(0, -14), new Vector2(360, 44), 30, Color.white);

        // The sound row lands at -74 and the full-screen row at -134, which leaves the lower part
        // of the box to the privacy link.
        SoundAndScreenRows(box, -74f, 60f);

        // The privacy policy is a link, so it reads as one: underlined and tinted.
        var privacy = Ui.Rect(box, "Privacy", Bottom, new Vector2(0, 28), new Vector2(300, 44));
        // The tap area is the whole 300 by 44 rectangle, which is easier to hit than the words
        // alone.
        Ui.HitArea(privacy, ui.PrivButtonClick);
        var link = Ui.LabelOn(Ui.Fill(privacy, "Link"), "Privacy policy", 26, UiArt.Sky);
        link.gameObject.AddComponent<Underline>();
    }

    // ---------- level strip (common panel) ----------

    static void BuildCommon(UIManager ui, RectTransform root)
    {
        // The strip has a panel of its own because both the start screen and the results show it.
        var common = Ui.Fill(root, "CommondPanel");
        ui._commondPanel = common.gameObject;
        var strip = Ui.Rect(common, "LevelUI", Center, Vector2.Zero, new Vector2(560, 70));
        ui._levelUIPos = strip;
        Ui.Image(strip, UiArt.Panel(Color.white, 35f), UiArt.Indigo.WithAlpha(0.85f));
        ui._curLvTxt = LevelBadge(strip, "CurLevel", Left, new Vector2(6, 0), UiArt.Orange);
        ui._nextLvTxt = LevelBadge(strip, "NextLevel", Right, new Vector2(-6, 0), UiArt.Violet);
        var tiles = Ui.Rect(strip, "LevelRoot", Center, Vector2.Zero, new Vector2(400, 26));
        ui._levelRoot = tiles;
        var grid = Ui.Fill(tiles, "Grid").gameObject.AddComponent<GridLayoutGroup>();
        // Tiles touch in the grid. The visible gap comes from the inset of 3 on the pictures
        // inside each tile, which makes 6 between neighbours.
        grid.spacing = Vector2.Zero;
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.childAlignment = TextAnchor.MiddleCenter;
        ui._levelLayoutGroup = grid;

        // One sub-level tile: a track segment (child 0) and its "won" fill (child 1). Kept hidden as the
        // pattern the strip copies.
        var tileRt = Ui.Rect(common, "LevelItem", Center, Vector2.Zero, new Vector2(100, 26));
        Ui.Image(Ui.Fill(tileRt, "Track", 3f), UiArt.Panel(Color.white, 10f), Color.white.WithAlpha(0.22f));
        Ui.Image(Ui.Fill(tileRt, "Won", 3f), UiArt.Panel(Color.white, 10f), UiArt.Green);
        tileRt.gameObject.SetActive(false);
        // The pattern hangs under the common panel and not under the grid, so the grid does not
        // count it as a tile.
        ui._levelItemTemplate = tileRt.gameObject;
    }

    /// <summary>
    /// Returns the number and not the disc, because the number is the part that changes; 1 only
    /// stands there until it is set.
    /// </summary>
    static Text LevelBadge(RectTransform strip, string name, Vector2 anchor, Vector2 pos, Color color)
    {
        var disc = Ui.Image(Ui.Rect(strip, name, anchor, pos, new Vector2(58, 58)), UiArt.Disc, color).rectTransform;
        return Ui.LabelOn(Ui.Fill(disc, "Number"), "1", 30, Color.white);
    }

    // ---------- loading ----------

    static void BuildLoading(UIManager ui, RectTransform root)
    {
        var panel = Ui.Fill(root, "LoadPanel");
        // An opaque backdrop that takes taps, so the panels beneath are neither seen nor pressed
        // while the race loads.
        Ui.Image(panel, UiArt.Panel(Color.white, 2f), UiArt.Night, raycast: true);
        ui._loadPanel = panel.gameObject;
        Ui.Label(panel, "Caption", "GET READY", Top, new Vector2(0, -40), new Vector2(800, 90), 64, Color.white);
        Ui.Label(panel, "Hint", "Tap, click or press Space to jump — jump again in the air, and off walls", Top, new Vector2(0, -118), new Vector2(1100, 40), 24, UiArt.Lilac, bold: false);

        var row = Ui.Rect(panel, "Runners", Center, new Vector2(0, 10), new Vector2(1120, 380));
        var view = Ui.Rect(row, "View", Center, new Vector2(0, 20), new Vector2(1120, 330));
        // One wide stage serves the four runners, so the whole array of places is kept here, where
        // the single stages take only the first.
        var slots = PreviewStages.Create("LoadStage", 1, view, panel.gameObject, single: false);
        ui._loadSkinPos = slots.ToList();
        for (int i = 0; i < RunnerSlots; i++)
        {
            // Gives -420, -140, 140 and 420, centred on the row. The cards are 250 wide, which
            // leaves 30 between them.
            float x = -420 + i * 280;
            // Slot 0 is orange, the colour that also marks the player's row in the rank board.
            var card = Ui.Panel(row, "Card" + i, Center, new Vector2(x, 0), new Vector2(250, 370), (i == 0 ? UiArt.Orange : UiArt.Violet).WithAlpha(0.55f), 26f).rectTransform;
            // The cards are made after the view, so each is moved to the back of the row. Without
            // this they would cover the runners. The names stay in front of both.
            card.SetAsFirstSibling();
            var name = Ui.Label(row, "Name" + i, "", Center, new Vector2(x, -160), new Vector2(240, 44), 28, Color.white);
            ui._loadSkinNameTxt.Add(name);
        }

        var sliderBack = SliderBar(panel, "LoadSlider", Bottom, new Vector2(0, 70), new Vector2(720, 30), UiArt.Green);
        // The bar only shows progress from 0 to 1; a player must not be able to drag it.
        sliderBack.interactable = false;
        sliderBack.minValue = 0f;
        sliderBack.maxValue = 1f;
        ui._loadSlider = sliderBack;
    }

    // ---------- race HUD ----------

    static void BuildPlaying(UIManager ui, MapManager? map, RectTransform root)
    {
        var panel = Ui.Fill(root, "PlayingPanel");
        ui._playingPanel = panel.gameObject;

        // Rows are 46 high and start 52 apart, so 6 is left between them and the board is 208
        // high. The status box below uses the same sum: -20 - 208 - 6 puts it at -234. Change the
        // row step in all these places together.
        var board = Ui.Rect(panel, "RankBoard", TopLeft, new Vector2(20, -20), new Vector2(300, 4 * 52));
        // These four lists run in parallel: entry i of each belongs to row i. Fill them in the
        // same pass and keep their order.
        var rankTxt = new List<Text>();
        var rankBg = new List<Image>();
        var places = new List<Text>();
        var markers = new List<GameObject>();
        for (int i = 0; i < RunnerSlots; i++)
        {
            var rowRt = Ui.Rect(board, "Row" + i, TopLeft, new Vector2(0, -i * 52), new Vector2(300, 46));
            rankBg.Add(Ui.Image(rowRt, RankBackdrops[0], Color.white));
            places.Add(Ui.Label(rowRt, "Place", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Left, new Vector2(8, 0), new Vector2(34, 40), 26, UiArt.Gold));
            rankTxt.Add(Ui.Label(rowRt, "Name", "", Left, new Vector2(46, 0), new Vector2(200, 40), 24, Color.white, TextAnchor.MiddleLeft));
            markers.Add(RowMarker(rowRt, i));
        }

        var danger = Ui.Panel(panel, "DangerBox", Top, new Vector2(0, -18), new Vector2(420, 64), UiArt.Red.WithAlpha(0.88f), 22f).rectTransform;
        Ui.Label(danger, "Caption", "OUT NEXT LAP", Top, new Vector2(0, -4), new Vector2(400, 26), 18, Color.white.WithAlpha(0.85f));
        var dangerName = Ui.Label(danger, "Name", "", Bottom, new Vector2(0, 4), new Vector2(400, 34), 28, Color.white);

        var tapHint = Ui.Label(panel, "TapHint", "TAP / SPACE TO JUMP", Bottom, new Vector2(0, 18), new Vector2(600, 36), 22, Color.white.WithAlpha(0.7f));
        var tapPrompt = Ui.Label(panel, "TapPrompt", "TAP!", Center, new Vector2(0, 150), new Vector2(400, 110), 96, UiArt.Gold);
        tapPrompt.gameObject.SetActive(false);
        // The component sits on the panel and not on the prompt, because the prompt starts
        // switched off and a component on an inactive object would get no updates to switch it on
        // again.
        var teach = panel.gameObject.AddComponent<TapPrompt>();
        teach._prompt = tapPrompt.gameObject;
        teach._hint = tapHint.gameObject;
        var nameTag = Ui.Panel(panel, "PlayerNameTag", BottomLeft, Vector2.Zero, new Vector2(120, 30), new Color(0.1f, 0.08f, 0.25f, 0.72f), 15f).rectTransform;
        // With the pivot in the middle and the anchor at the bottom left, a position given to the
        // tag is the point of its centre, measured from the panel's corner. The helper component
        // sits on the panel for the same reason as the tap prompt's.
        nameTag.pivot = new Vector2(0.5f, 0.5f);
        var tag = panel.gameObject.AddComponent<PlayerNameTag>();
        tag._tag = nameTag;
        tag._name = Ui.Label(nameTag, "Name", "", Center, Vector2.Zero, new Vector2(400, 30), 20, Color.Hex("#FFD23F"));
        nameTag.gameObject.SetActive(false);

        // How the race stands, under the rank board: the lap (one runner goes out per lap) and the player's place.
        var status = Ui.Panel(panel, "RaceStatus", TopLeft, new Vector2(20, -20 - 4 * 52 - 6), new Vector2(300, 50), UiArt.Ink.WithAlpha(0.7f), 25f).rectTransform;
        // A starting text. Four runners with one going out per lap leave a winner after three
        // laps.
        ui._lapTxt = Ui.Label(status, "Lap", "LAP 1 / 3", Left, new Vector2(16, 0), new Vector2(160, 44), 26, Color.white, TextAnchor.MiddleLeft);
        ui._placeTxt = Ui.Label(status, "Place", "", Right, new Vector2(-16, 0), new Vector2(110, 44), 30, UiArt.Gold, TextAnchor.MiddleRight);

        ui._pauseButtonObj = Ui.Button(panel, "PauseButton", "II", TopRight, new Vector2(-24, -24), new Vector2(72, 72), UiArt.Violet, ui.OnPauseButtonClick, 30).gameObject;

        // The image starts on the first countdown picture, and the full list goes to the menus
        // below so that the later ones can be swapped in.
        var ready = Ui.Image(Ui.Rect(panel, "ReadyImage", Center, new Vector2(0, 40), new Vector2(280, 280)), UiArt.Countdown()[0], Color.white);
        ready.preserveAspect = true;
        ui._readyImage = ready;
        ui._readySpriteList = UiArt.Countdown();

        // Without a race manager the HUD is still built, but its rank rows and danger box are
        // handed to no one.
        if (map is not null)
        {
            map.rankTxtList = rankTxt;
            map.rankBgImageList = rankBg;
            map.rankPlaceTxtList = places;
            map.dieSpriteList = markers;
            // The sprites are picked by position, so their order in RankBackdrops is part of the
            // agreement with the race manager: racing, eliminated, player.
            map.bgSprite = RankBackdrops.ToList();
            map._readyDieOutNameTxt = dangerName;
            map._readyDieOutBox = danger.gameObject;
        }
    }

    /// <summary>
    /// A rank row's marker. The race shows it on the row of the last runner still racing, and on the top row
    /// at the start and for the winner: so the top row's marks the leader, the others' the one out next lap.
    /// </summary>
    static GameObject RowMarker(RectTransform row, int index)
    {
        // The pictures are fixed by row when the board is built; the race only switches the
        // markers on and off. A star therefore belongs to the top row and the red disc to the rows
        // under it.
        if (index == 0) return Ui.Icon(row, "Leader", UiArt.Star, Right, new Vector2(-8, 0), 34, UiArt.Gold).gameObject;
        var disc = Ui.Icon(row, "OutNext", UiArt.Disc, Right, new Vector2(-8, 0), 34, UiArt.Red);
        Ui.LabelOn(Ui.Fill(disc.rectTransform, "Mark"), "!", 26, Color.white);
        return disc.gameObject;
    }

    /// <summary>Rank rows: [0] still racing, [1] eliminated, [2] the player's runner.</summary>
    static Sprite[] RankBackdrops =>
    [
        UiArt.Panel(UiArt.Indigo.WithAlpha(0.82f), 16f),
        UiArt.Panel(Color.Hex("#5B2A3A").WithAlpha(0.75f), 16f),
        UiArt.Framed(UiArt.Orange, Color.white, 16f, 3f),
    ];

    // ---------- pause ----------

    static void BuildPause(UIManager ui, RectTransform root)
    {
        var panel = Ui.Fill(root, "PausePanel");
        // The dimming is see-through, so the halted race stays visible, but it takes taps and so
        // blocks the HUD beneath, the pause button included.
        Ui.Image(panel, UiArt.Panel(Color.white, 2f), UiArt.Night.WithAlpha(0.6f), raycast: true);
        ui._pausePanel = panel.gameObject;
        Ui.Label(panel, "TitleShadow", "PAUSED", Center, new Vector2(4, 186), new Vector2(700, 110), 90, UiArt.Ink.WithAlpha(0.55f));
        Ui.Label(panel, "Title", "PAUSED", Center, new Vector2(0, 192), new Vector2(700, 110), 90, Color.white);
        Ui.Button(panel, "ResumeButton", "RESUME", Center, new Vector2(0, 60), new Vector2(340, 92), UiArt.Green, ui.OnResumeButtonClick, 40, UiArt.Play);
        Ui.Button(panel, "HomeButton", "HOME", Center, new Vector2(-115, -50), new Vector2(210, 80), UiArt.Violet, ui.OnPauseHomeButtonClick, 30, UiArt.Back);
        Ui.Button(panel, "SettingButton", "SETTINGS", Center, new Vector2(115, -50), new Vector2(210, 80), UiArt.Violet, ui.OnPauseSettingButtonClick, 26, UiArt.Gear);

        var box = Ui.Panel(panel, "PauseSettings", Center, new Vector2(0, -190), new Vector2(400, 150), UiArt.Indigo, 24f).rectTransform;
        // Keeps a tap beside the slider or the switch from falling through the box.
        box.GetComponent<Image>()!.raycastTarget = true;
        ui._pauseSettingPanel = box.gameObject;
        // The rows land at -20 and -84 in a box 150 high. There is no caption or link here, so
        // they start higher than in the start screen's settings.
        SoundAndScreenRows(box, -20f, 64f);
        box.gameObject.SetActive(false);
    }

    // The volume slider and the full-screen switch, the rows both settings panels share; rows from y = top down.
    static void SoundAndScreenRows(RectTransform box, float top, float rowStep)
    {
        Ui.Label(box, "SoundLabel", "Sound", TopLeft, new Vector2(24, top), new Vector2(120, 40), 26, Color.white, TextAnchor.MiddleLeft);
        var slider = SliderBar(box, "Volume", TopLeft, new Vector2(140, top - 10), new Vector2(230, 22), UiArt.Sky);
        // The value is set before the listener is added, so showing the stored volume does not
        // write it back as if the player had moved the slider.
        slider.value = GameSettings.Volume;
        slider.onValueChanged.AddListener(v => GameSettings.Volume = v);
        // The second row's height follows from the first, so a caller moves both by changing top:
        // -74 with a step of 60 gives -134.
        float full = top - rowStep;
        Ui.Label(box, "FullLabel", "Full screen", TopLeft, new Vector2(24, full), new Vector2(200, 40), 26, Color.white, TextAnchor.MiddleLeft);
        // The click handler needs the caption, which exists only once the button does. The handler
        // captures the variable and not its value, so it finds the text assigned after the button
        // is made.
        Text? caption = null;
        var button = Ui.Button(box, "FullScreen", Screen.fullScreen ? "ON" : "OFF", TopLeft, new Vector2(270, full + 2), new Vector2(100, 46), UiArt.Lilac, () =>
        {
            Screen.fullScreen = !Screen.fullScreen;
            caption!.text = Screen.fullScreen ? "ON" : "OFF";
        }, 24);
        // Relies on Ui.Button naming its text child Caption; a different name there would break
        // this lookup.
        caption = button.transform.Find("Caption")!.GetComponent<Text>();
    }

    // ---------- game over ----------

    static void BuildGameOver(UIManager ui, RectTransform root)
    {
        var panel = Ui.Fill(root, "GameOverPanel");
        Ui.Image(panel, UiArt.Panel(Color.white, 2f), UiArt.Night.WithAlpha(0.72f), raycast: true);
        ui._gameOverPanel = panel.gameObject;
        panel.gameObject.AddComponent<PanelAppear>().slide = new Vector2(0f, -40f);

        // The win and lose groups both fill the panel and overlap, so only one may be on at a
        // time. Each field below takes a whole group, which switches the title along with its
        // buttons.
        var win = Ui.Fill(panel, "WinGroup");
        ui._continueButtonObj = win.gameObject;
        Ui.Label(win, "Title", "YOU WIN!", Top, new Vector2(0, -26), new Vector2(900, 100), 80, UiArt.Gold);
        Ui.Button(win, "ContinueButton", "CONTINUE", Bottom, new Vector2(0, 40), new Vector2(340, 92), UiArt.Green, ui.OnContinueButtonClcik, 40);

        var lose = Ui.Fill(panel, "LoseGroup");
        ui._againButtonObj = lose.gameObject;
        Ui.Label(lose, "Title", "ELIMINATED", Top, new Vector2(0, -26), new Vector2(900, 100), 80, UiArt.Red);
        // The button spans -280 to 60 and HOME beside it 80 to 300, so the pair stays clear of
        // each other by 20.
        Ui.Button(lose, "AgainButton", "TRY AGAIN", Bottom, new Vector2(-110, 40), new Vector2(340, 92), UiArt.Orange, ui.OnAgainGameButtonClick, 36, UiArt.Play);
        // Without an ad to watch a player still needs a way back, so the lost screen also leads home.
        Ui.Button(lose, "HomeButton", "HOME", Bottom, new Vector2(190, 40), new Vector2(220, 92), UiArt.Violet, ui.OnContinueButtonClcik, 36);

        // The height is 4 * 62 + 64 = 312. The first row starts 56 down, below the caption, and
        // the last ends at 56 + 3 * 62 + 54 = 296, which leaves 16 at the bottom.
        var board = Ui.Panel(panel, "Ranking", Center, new Vector2(0, -42), new Vector2(440, 4 * 62 + 64), UiArt.Indigo.WithAlpha(0.92f), 26f).rectTransform;
        Ui.Label(board, "Caption", "RESULTS", Top, new Vector2(0, -10), new Vector2(400, 40), 28, UiArt.Lilac);
        // Position 0 is the plain row and 1 the highlighted one, drawn with the same orange frame
        // as the player's row in the race.
        ui._rankSprite = [UiArt.Panel(UiArt.Violet, 16f), UiArt.Framed(UiArt.Orange, Color.white, 16f, 3f)];
        string[] places = ["1st", "2nd", "3rd", "4th"];
        for (int i = 0; i < RunnerSlots; i++)
        {
            var row = Ui.Rect(board, "Row" + i, Top, new Vector2(0, -56 - i * 62), new Vector2(400, 54));
            // The image, place and name lists share the row index, so entry i of each belongs to
            // place i + 1.
            ui._rankImageList.Add(Ui.Image(row, ui._rankSprite[0], Color.white));
            ui._rankPlaceTxt.Add(Ui.Label(row, "Place", places[i], Left, new Vector2(10, 0), new Vector2(70, 44), 26, UiArt.Gold));
            ui._rankTxt.Add(Ui.Label(row, "Name", "", Left, new Vector2(90, 0), new Vector2(300, 44), 28, Color.white, TextAnchor.MiddleLeft));
        }

        var tryCard = Ui.Panel(panel, "TryCard", Right, new Vector2(-40, -10), new Vector2(250, 330), UiArt.Indigo.WithAlpha(0.92f), 26f).rectTransform;
        // As on the start screen, the field holds the whole card, so the preview and its button
        // come and go together.
        ui._gameOverTryButtonObj = tryCard.gameObject;
        Ui.Label(tryCard, "TryTitle", "TRY THIS SKIN", Top, new Vector2(0, -12), new Vector2(230, 40), 26, UiArt.Gold);
        var view = Ui.Rect(tryCard, "TryView", Top, new Vector2(0, -52), new Vector2(220, 200));
        ui._gameOverSkinModelPos = PreviewStages.Create("GameOverTryStage", 2, view, tryCard.gameObject, single: true)[0];
        // Shares its handler with TRY AGAIN, so any change to that method affects both buttons.
        Ui.Button(tryCard, "TryButton", "PLAY IN IT", Bottom, new Vector2(0, 16), new Vector2(210, 62), UiArt.Green, ui.OnAgainGameButtonClick, 26, UiArt.Play);

        CoinPill(ui, panel, TopRight, new Vector2(-24, -24));
        ui._gameOverLevelUIPos = Ui.Rect(panel, "LevelPos", Top, new Vector2(0, -178), new Vector2(10, 10));
    }

    // ---------- wardrobe ----------

    static void BuildWardrobe(UIManager ui, RectTransform root)
    {
        var panel = Ui.Fill(root, "AttirePanel");
        ui._attirePanel = panel.gameObject;
        panel.gameObject.AddComponent<PanelAppear>().slide = new Vector2(0f, -40f);
        // Opaque and taking taps, because the start screen may still be active underneath.
        Ui.Image(panel, UiArt.Panel(Color.white, 2f), UiArt.Night, raycast: true);

        // The showroom: the preview model on its stage, filling the left of the screen.
        var view = Ui.Rect(panel, "Showroom", Left, new Vector2(0, -45), new Vector2(500, 630));
        // The stage is tied to the wardrobe panel and drawn in the view on the left; the pages and
        // tabs keep to the right.
        ui._createShowSkinPos = PreviewStages.Create("WardrobeStage", 3, view, panel.gameObject, single: true)[0];

        var bar = Ui.Image(Ui.Rect(panel, "TopBar", Top, Vector2.Zero, new Vector2(1280, 90)), UiArt.Panel(Color.white, 2f), UiArt.Indigo);
        // Stretches the bar over the full width in the same way as the start screen's top shade,
        // so the back button and the coins keep to the real screen edges.
        bar.rectTransform.anchorMin = new Vector2(0, 1);
        bar.rectTransform.anchorMax = new Vector2(1, 1);
        bar.rectTransform.sizeDelta = new Vector2(0, 90);
        Ui.Button(bar.rectTransform, "BackButton", "", Left, new Vector2(20, 0), new Vector2(64, 64), UiArt.Violet, ui.AttirePanelHide, icon: UiArt.Back);
        Ui.Label(bar.rectTransform, "Title", "WARDROBE", Left, new Vector2(104, 0), new Vector2(400, 70), 48, Color.white, TextAnchor.MiddleLeft);
        CoinPill(ui, bar.rectTransform, Right, new Vector2(-24, 0));

        // Tabs: the "near" look is the one to tap, the "far" look marks the page shown.
        var tabs = Ui.Rect(panel, "Tabs", TopRight, new Vector2(-40, -108), new Vector2(700, 60));
        // Each tab is two buttons in the same spot, of which one is shown at a time. Both call the
        // same handler, so a tap on the tab already open only asks for its page again.
        ui._nearSkinBtn = Tab(tabs, "SkinTabNear", "SKINS", new Vector2(0, 0), UiArt.Violet, ui.OnSkinButtonClick);
        ui._farSkinBtn = Tab(tabs, "SkinTabFar", "SKINS", new Vector2(0, 0), UiArt.Orange, ui.OnSkinButtonClick);
        ui._nearWinActBtn = Tab(tabs, "ActTabNear", "VICTORY DANCES", new Vector2(250, 0), UiArt.Violet, ui.OnActionButtonClick);
        ui._farWinActBtn = Tab(tabs, "ActTabFar", "VICTORY DANCES", new Vector2(250, 0), UiArt.Orange, ui.OnActionButtonClick);
        // The wardrobe opens on the skins: the skin tab shows its far look, the dance tab its near
        // look, and the dance page is hidden further down. These switches and the visible page
        // must agree.
        ui._nearSkinBtn.SetActive(false);
        ui._nearWinActBtn.SetActive(true);
        ui._farWinActBtn.SetActive(false);

        var skinPage = Ui.Rect(panel, "SkinPanel", TopRight, new Vector2(-36, -184), new Vector2(730, 420));
        ui._skinPanel = skinPage.gameObject;
        ui._skinUIInfoRoot = Grid(skinPage, "SkinRoot").gameObject;
        // Lies in exactly the same rectangle as the skin page, so the two must not be shown
        // together.
        var actPage = Ui.Rect(panel, "ActionPanel", TopRight, new Vector2(-36, -184), new Vector2(730, 420));
        ui._actionPanel = actPage.gameObject;
        ui._actionUIInfoRoot = Grid(actPage, "ActionRoot").gameObject;
        actPage.gameObject.SetActive(false);

        // The two backgrounds are made once and shared by the tiles of both pages.
        var normal = UiArt.Panel(UiArt.Violet, 18f);
        var selected = UiArt.Framed(UiArt.Orange, Color.white, 18f, 4f);
        // Tiles are made in the catalogue's order, and the index goes into the object's name, so
        // reordering the catalogue reorders the page.
        for (int i = 0; i < Catalog.Skins.Count; i++)
        {
            var e = Catalog.Skins[i];
            var tile = Tile<SkinUIInfo>(ui._skinUIInfoRoot.transform, "Skin" + i, e.Name, e.Price, e.UnlockLevel, normal, selected, SkinLooks.Swatch(e.Look));
            Wire(tile, tile.GetButtonClick, tile.UsingButtonClick, tile.LockButtonClick, tile.CanBuyButtonClick);
        }
        for (int i = 0; i < Catalog.Actions.Count; i++)
        {
            var e = Catalog.Actions[i];
            var tile = Tile<WinActionUIInfo>(ui._actionUIInfoRoot.transform, "Act" + i, e.Name, e.Price, e.UnlockLevel, normal, selected, UiArt.Star);
            Wire(tile, tile.GetButtonClick, tile.UsingButtonClick, tile.LockButtonClick, tile.CanBuyButtonClick);
        }

        // Empty until there is something to say about a tile; the buy button below likewise starts
        // hidden.
        var hint = Ui.Label(panel, "UnlockHint", "", BottomRight, new Vector2(-300, 22), new Vector2(520, 96), 28, UiArt.Gold);
        ui._curSelectItemInfoTxt = hint;
        var buy = Ui.Button(panel, "BuyButton", "BUY", BottomRight, new Vector2(-50, 32), new Vector2(220, 76), UiArt.Green, ui.BuyButtonClick, 34, UiArt.Coin);
        ui._buyButtonObj = buy.gameObject;
        buy.gameObject.SetActive(false);
        panel.gameObject.SetActive(false);
    }

    /// <summary>
    /// Five columns with gaps of 12 take 5 * 136 + 4 * 12 = 728 of the page's 730, so a wider tile
    /// or gap needs fewer columns. Two rows take 2 * 180 + 14 = 374 of its 420.
    /// </summary>
    static readonly Vector2 TileSize = new(136, 180);

    static GameObject Tab(RectTransform tabs, string name, string caption, Vector2 pos, Color color, Action onClick) =>
        Ui.Button(tabs, name, caption, TopLeft, pos, new Vector2(240, 58), color, onClick, 24).gameObject;

    static RectTransform Grid(RectTransform page, string name)
    {
        var rt = Ui.Fill(page, name);
        var grid = rt.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(TileSize.X, TileSize.Y);
        grid.spacing = new Vector2(12, 14);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 5;
        grid.childAlignment = TextAnchor.UpperLeft;
        return rt;
    }

    /// <summary>A wardrobe tile: background, picture, name, price and the four state children.</summary>
    static T Tile<T>(Transform parent, string name, string caption, int price, int unlockLevel, Sprite normal, Sprite selected, Sprite picture)
        where T : ItemUIInfo, new()
    {
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>(name, parent).transform;
        rt.sizeDelta = TileSize;
        Ui.Image(rt, normal, Color.white);
        Ui.Icon(rt, "Picture", picture, Top, new Vector2(0, -10), 92);
        Ui.Label(rt, "Name", caption, Bottom, new Vector2(0, 42), new Vector2(130, 32), 22, Color.white);

        var priceRt = Ui.Rect(rt, "Price", Bottom, new Vector2(0, 8), new Vector2(116, 32));
        Ui.Image(priceRt, UiArt.Panel(Color.white, 17f), UiArt.Ink.WithAlpha(0.55f));
        Ui.Icon(priceRt, "Coin", UiArt.Coin, Left, new Vector2(4, 0), 26);
        var priceText = Ui.LabelOn(Ui.Fill(priceRt, "PriceText"), price.ToString(System.Globalization.CultureInfo.InvariantCulture), 22, UiArt.Gold);
        // Moves the text's left edge in by 26, the width of the coin, so the number is centred in
        // the space beside it.
        priceText.rectTransform.offsetMin = new Vector2(26, 0);

        // The names Using, Get, Lock and CanBuy are looked up by Wire, so rename them in both
        // places. Each child covers the whole tile, and its tap area is added there.
        var usingRt = Ui.Fill(rt, "Using");
        Ui.Icon(usingRt, "Badge", UiArt.Check, TopRight, new Vector2(-6, -6), 40, UiArt.Green);
        // Has no picture: an owned tile that is not in use looks plain, and this child only takes
        // the tap.
        var getRt = Ui.Fill(rt, "Get");
        var lockRt = Ui.Fill(rt, "Lock");
        // A half-transparent layer over the whole tile darkens the picture and price of a locked
        // item; the lock icon is added after it and so stays bright.
        Ui.Image(Ui.Fill(lockRt, "Dim"), UiArt.Panel(Color.white, 18f), UiArt.Ink.WithAlpha(0.5f));
        Ui.Icon(lockRt, "LockIcon", UiArt.Lock, TopRight, new Vector2(-8, -8), 38);
        var canBuyRt = Ui.Fill(rt, "CanBuy");
        Ui.Icon(canBuyRt, "CoinBadge", UiArt.Coin, TopRight, new Vector2(-8, -8), 36);

        var tile = rt.gameObject.AddComponent<T>();
        tile._price = price;
        tile._getCondition = GetCondition.Level;
        tile._conditionValue = unlockLevel;
        // Position 0 is the normal background and 1 the selected one.
        tile._bgSprite = [normal, selected];
        tile._displayName = caption;
        var tag = rt.gameObject.AddComponent<TilePriceTag>();
        tag._tile = tile;
        tag._price = priceRt.gameObject;
        return tile;
    }

    /// <summary>
    /// Gives each state child its own tap action. Switching the children then also switches what a
    /// tap does, because an inactive child cannot be hit. The lookups assume that Tile has made all
    /// four.
    /// </summary>
    static void Wire(ItemUIInfo tile, Action get, Action inUse, Action locked, Action canBuy)
    {
        var t = tile.transform;
        Ui.HitArea((RectTransform)t.Find("Get")!, get);
        Ui.HitArea((RectTransform)t.Find("Using")!, inUse);
        Ui.HitArea((RectTransform)t.Find("Lock")!, locked);
        Ui.HitArea((RectTransform)t.Find("CanBuy")!, canBuy);
    }

    // ---------- shared pieces ----------

    static void CoinPill(UIManager ui, RectTransform parent, Vector2 anchor, Vector2 pos)
    {
        var pill = Ui.Panel(parent, "Coins", anchor, pos, new Vector2(200, 56), UiArt.Ink.WithAlpha(0.7f), 28f).rectTransform;
        Ui.Icon(pill, "Coin", UiArt.Coin, Left, new Vector2(8, 0), 42);
        var text = Ui.Label(pill, "Amount", "0", Left, new Vector2(58, 0), new Vector2(130, 50), 30, Color.white, TextAnchor.MiddleLeft);
        // Called once each for the results, the start screen and the wardrobe, so the list holds
        // three texts. A new coin total has to be written to each of them.
        ui._coinTxtList.Add(text);
    }

    static Slider SliderBar(RectTransform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color fill)
    {
        var rt = Ui.Rect(parent, name, anchor, pos, size);
        // The back takes taps, so the bar can be grabbed along its whole length. A corner radius
        // of half the height gives round ends: 15 for the loading bar's 30.
        Ui.Image(rt, UiArt.Panel(Color.white, size.Y / 2f), UiArt.Ink.WithAlpha(0.6f), raycast: true);
        var fillArea = Ui.Fill(rt, "FillArea", 3f);
        var fillRt = Ui.Fill(fillArea, "Fill");
        Ui.Image(fillRt, UiArt.Panel(Color.white, size.Y / 2f), fill);
        var slider = rt.gameObject.AddComponent<Slider>();
        // The slider sets the fill's anchors within its parent, so the margin of 3 belongs to
        // FillArea. Placed on the fill itself it would not hold the bar inside the frame in the
        // same way.
        slider.fillRect = fillRt;
        slider.minValue = 0f;
        slider.maxValue = 1f;
        return slider;
    }
}
