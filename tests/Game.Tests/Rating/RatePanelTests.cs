/*
 * Drives the rate panel through a simulated engine and checks what a player or the calling game
 * would notice: card height, lit stars, callbacks, opened links and log lines. Most tests call
 * Open, which shows the panel with callbacks that write into events and runs one frame, then
 * invoke a button and advance time with Frames. A frame is 0.02 s and so one physics step, which
 * is why waits are counted in SlideSteps, with a frame or two added where a callback, page swap or
 * removal follows the slide. Templates, pictures, settings and input are static state, so a test
 * sets them before the panel or frame that reads them.
 */
using RateSystem;

namespace Game.Tests.Rating;

/// <summary>The rate panel from the shipped template: opening, slides, pages, the store link, the keyboard lift and the pictures.</summary>
public class RatePanelTests : RatingFixture
{
    /// <summary>
    /// Height of the card's anchored position once a slide up has finished; PanelY is compared with
    /// it exactly, so the slide has to end on this value and not one step past it.
    /// </summary>
    const float Rest = RateCanvasTemplate.RestHeight;
    /// <summary>
    /// Doubles as the distance below zero at which the card starts and ends: a hidden card sits at
    /// -CardHeight, so a full slide covers Rest + CardHeight.
    /// </summary>
    static readonly float CardHeight = RateCanvasTemplate.CardSize.Y;

    /// <summary>Physics steps a full slide takes at four panel heights per second.</summary>
    static int SlideSteps => (int)Math.Ceiling((Rest + CardHeight) / (4f * CardHeight * 0.02f) - 1e-4);

    /// <summary>
    /// The second call passes only a close callback that would record "second close". Finding the
    /// first panel's "close RatePanel" alone in events shows that the later callback neither
    /// replaced the first one nor was added to it.
    /// </summary>
    [Fact]
    public void ASecondShowPanelDoesNothingAndTheFirstCallbacksStay()
    {
        Open();
        RatePanelController.ShowPanel(onPanelClose: _ => events.Add("second close"));
        Frame();
        Assert.Single(EngineObject.FindObjectsOfType<RatePanelController>());

        Panel()!.CloseButton.onClick.Invoke();
        Frames(SlideSteps + 2);
        Assert.Equal(["close RatePanel"], events);
        Assert.False(RatePanelController.IsShowing);
        Assert.Null(Panel());
    }

    /// <summary>
    /// The callback opens a new panel while the old one is still finishing its close, so clean-up
    /// of the old panel must not clear IsShowing or remove the new one. The reopened flag guards
    /// against the test passing merely because the first panel never closed.
    /// </summary>
    [Fact]
    public void APanelOpenedFromTheCloseCallbackStaysOpen()
    {
        bool reopened = false;
        RatePanelController.ShowPanel(onPanelClose: _ =>
        {
            reopened = true;
            RatePanelController.ShowPanel();
        });
        Frames(SlideSteps + 1);
        Panel()!.CloseButton.onClick.Invoke();
        Frames(SlideSteps + 3);
        Assert.True(reopened);
        Assert.True(RatePanelController.IsShowing);
        Assert.Single(EngineObject.FindObjectsOfType<RatePanelController>());
    }

    /// <summary>
    /// Destroying the object skips the close path, so nothing calls the close callback. IsShowing
    /// has to notice the loss by itself, or a later ShowPanel would be taken for a second one and
    /// do nothing.
    /// </summary>
    [Fact]
    public void APanelThatGoesWithoutClosingLetsTheNextOneOpen()
    {
        var panel = Open();
        EngineObject.Destroy(panel.gameObject);
        Frame();
        Assert.False(RatePanelController.IsShowing);
        Open();
        Assert.True(RatePanelController.IsShowing);
    }

    [Fact]
    public void TheCardSlidesUpOnePhysicsStepAtATimeAndRestsAtItsHeight()
    {
        // The slide starts from below the screen at the panel's first frame, before that frame's physics step.
        float start = Time.fixedTime;
        var panel = Open();
        Assert.Equal(4f * CardHeight, panel.moveSpeed);

        // Frames of uneven length: the card moves by one step for each physics step, however the frames fall.
        float[] frames = [0.004f, 0.013f, 0.031f, 0.007f, 0.05f, 0.002f, 0.045f];
        bool arrived = false;
        for (int i = 0; !arrived; i++)
        {
            // Counts physics steps from the fixed clock instead of the loop index, because a 0.004
            // s frame may run no step and a 0.05 s frame several. Rounding absorbs float error in
            // the division.
            int steps = (int)MathF.Round((Time.fixedTime - start) / 0.02f);
            // With a 520-unit card and 41.6 units a step, the first check after Open expects
            // -478.4, step 14 gives 62.4 and step 15 gives 104. That passes the rest height of
            // 100, so the expected position becomes Rest from then on.
            float expected = -CardHeight + steps * panel.moveSpeed * 0.02f;
            arrived = expected >= Rest;
            Assert.Equal(arrived ? Rest : expected, PanelY(panel), 2);
            Runtime.Step(frames[i % frames.Length]);
        }
        // Pins the helper to a known number, since the other tests wait by it: 620 / 41.6 is about
        // 14.9, rounded up to 15. The small amount subtracted in SlideSteps keeps float noise from
        // turning a whole quotient into one step more.
        Assert.Equal(15, SlideSteps); // 620 units at 2080 a second: about a quarter of a second
    }

    [Fact]
    public void CloseSlidesTheCardOutBeforeThePanelGoes()
    {
        var panel = Open();
        Frames(SlideSteps);
        panel.CloseButton.onClick.Invoke();
        // Half of 15 is 7 steps, or about 291 units down from rest, so the card is clearly moving
        // but still on its way. The close callback and the end of IsShowing must both wait for the
        // rest of the slide.
        Frames(SlideSteps / 2);
        Assert.True(RatePanelController.IsShowing);
        Assert.InRange(PanelY(panel), -CardHeight, Rest - 1f);
        Assert.Empty(events);
        Frames(SlideSteps);
        Assert.Equal(["close RatePanel"], events);
        Assert.False(RatePanelController.IsShowing);
        Assert.Null(Panel());
    }

    /// <summary>
    /// The store link is tried first and the web page is the fallback, which the order of the two
    /// parse calls shows. The host setting ends in a slash, yet the expected address has a single
    /// slash before "store", so joining the two must not double it. One resolveActivity call for
    /// two parsed links means that they are not both checked for an app.
    /// </summary>
    [Fact]
    public void LikeOpensTheStoresWebPageWhenNoAppTakesTheStoreLinkAndCloses()
    {
        AppSettings.Set(FeedbackSettings.StoreWebHostSetting, "https://apps.example.com/");
        var panel = Open();
        Frames(SlideSteps);
        panel.LikeButton.onClick.Invoke();
        Frames(SlideSteps + 1);

        Assert.Equal(["like", "close RatePanel"], events);
        Assert.Equal(["xdg-open https://apps.example.com/store/apps/details?id=" + Application.identifier], launcher.started);
        var resolve = Assert.Single(bridge.CallsTo("resolveActivity"));
        Assert.Equal("android.content.Intent", resolve.className);
        Assert.Contains(bridge.CallsTo("addCategory"), c => c.argValues is ["android.intent.category.BROWSABLE"]);
        Assert.Equal(["market://details?id=" + Application.identifier, "https://apps.example.com/store/apps/details?id=" + Application.identifier],
            bridge.CallsTo("parse").Select(c => (string)c.argValues[0]!));
    }

    /// <summary>
    /// Calls the link opener directly, without a panel. A single parse call proves that no fallback
    /// address is built when the given link can be taken.
    /// </summary>
    [Fact]
    public void ALinkAnAppCanTakeIsOpenedAsItIs()
    {
        RatePanelController.OpenGoogelePlay("https://parkourlaps.com/rate");
        Assert.Equal(["xdg-open https://parkourlaps.com/rate"], launcher.started);
        Assert.Single(bridge.CallsTo("parse"));
    }

    /// <summary>
    /// Unregistering the Intent class makes the attempt to open the page fail inside the like
    /// handler. The failure must end as a warning in the log, because an exception escaping there
    /// would keep the panel from closing and reporting.
    /// </summary>
    [Fact]
    public void AStorePageThatCannotBeOpenedStillClosesThePanel()
    {
        JavaBridge.UnregisterClass("android.content.Intent");
        var panel = Open();
        Frames(SlideSteps);
        panel.LikeButton.onClick.Invoke();
        Frames(SlideSteps + 1);
        Assert.Equal(["like", "close RatePanel"], events);
        Assert.Empty(launcher.started);
        Assert.Contains(LogTexts(LogType.Warning), l => l.StartsWith("rate panel: the store page cannot be opened"));
    }

    /// <summary>
    /// currentType changes at the tap, but the page objects swap only when the card is below the
    /// screen, so the player doesn't see the change. After 14 frames the rating page is still
    /// active; two more carry the card past its 15-step slide and the swap; a further 15 bring it
    /// back to rest. The single "dislike" in events shows that the second tap was dropped.
    /// </summary>
    [Fact]
    public void DislikeSwapsThePagesBehindTheCardAndTheCloseReportsTheSuggestionPage()
    {
        var panel = Open();
        Frames(SlideSteps);
        panel.DisLikeButton.onClick.Invoke();
        panel.DisLikeButton.onClick.Invoke(); // a second tap during the switch is ignored
        Assert.Equal(RatePanelType.Suggestion, panel.currentType);

        Frames(SlideSteps - 1);
        Assert.True(panel.RatePanel.activeSelf, "the rating page stays until the card is out of sight");
        Frames(2);
        Assert.False(panel.RatePanel.activeSelf);
        Assert.True(panel.Suggestion.activeSelf);
        Frames(SlideSteps);
        Assert.Equal(Rest, PanelY(panel));

        panel.CloseButton.onClick.Invoke();
        Frames(SlideSteps + 1);
        Assert.Equal(["dislike", "close Suggestion"], events);
    }

    /// <summary>
    /// Both close taps come three frames into the slide out. The wait of 60 frames leaves room for
    /// three slides of 15: out with the rating page, in with the suggestion page, and out again.
    /// The close names Suggestion and is reported once, however many taps were made.
    /// </summary>
    [Fact]
    public void ACloseDuringThePageSwitchWaitsForItAndClosesOnce()
    {
        var panel = Open();
        Frames(SlideSteps);
        panel.DisLikeButton.onClick.Invoke();
        Frames(3);
        panel.CloseButton.onClick.Invoke();
        panel.CloseButton.onClick.Invoke();
        Frames(4 * SlideSteps);
        Assert.Equal(["dislike", "close Suggestion"], events);
        Assert.Null(Panel());
    }

    /// <summary>
    /// A product id of 0 counts as not set. The template is changed and registered before Open
    /// because the panel is created from it. Set-up stops before button listeners are added and
    /// before the slide starts, so the card stays at -CardHeight while IsShowing is still true.
    /// </summary>
    [Fact]
    public void WithoutAProductIdTheSetUpStopsAndNoButtonWorks()
    {
        var template = RateCanvasTemplate.Build();
        template.GetComponent<RatePanelController>()!.productID = 0;
        Resources.RegisterTemplate(RatePanelController.TemplateName, template);
        var panel = Open();
        Assert.Contains("请填写ProductID", LogTexts(LogType.Error));
        Assert.Equal(0, panel.CloseButton.onClick.listenerCount);
        Frames(SlideSteps);
        Assert.Equal(-CardHeight, PanelY(panel));
        Assert.True(RatePanelController.IsShowing);
    }

    /// <summary>
    /// The half-second delay is 25 frames, so after 20 the card is still at rest and after 80 it
    /// has lifted. Activating the same field again must not add a second lift. Ending the edit
    /// drops the card to Rest at once, with no frame in between, and allows the next field to lift
    /// by its own amount above the 300-unit keyboard.
    /// </summary>
    [Fact]
    public void TheCardLiftsOnceAboveTheKeyboardPerEditOfAField()
    {
        TouchScreenKeyboard.visible = true;
        TouchScreenKeyboard.area = new Rect(0, 0, 1280, 300);
        var panel = Open();
        Frames(SlideSteps);
        panel.DisLikeButton.onClick.Invoke();
        // Two slides of 15 steps and two spare frames take the card out, swap the page and bring
        // it back, so the lift is measured from a card at rest.
        Frames(2 * SlideSteps + 2);

        panel.SuggestionText.ActivateInputField();
        Frames(20);
        Assert.Equal(Rest, PanelY(panel)); // the lift waits half a second
        Frames(60);
        Assert.Equal(300 + RatePanelController.SuggestionLift, PanelY(panel));
        panel.SuggestionText.ActivateInputField();
        Frames(80);
        Assert.Equal(300 + RatePanelController.SuggestionLift, PanelY(panel));

        panel.SuggestionText.DeactivateInputField();
        Assert.Equal(Rest, PanelY(panel));
        panel.EmailText.ActivateInputField();
        Frames(80);
        Assert.Equal(300 + RatePanelController.EmailLift, PanelY(panel));
    }

    /// <summary>
    /// Makes the same edit as the lifting test but leaves TouchScreenKeyboard.visible alone. The 80
    /// frames go well beyond the half-second delay, so an unwanted lift would have happened by
    /// then.
    /// </summary>
    [Fact]
    public void WithoutAnOnScreenKeyboardTheCardStays()
    {
        var panel = Open();
        Frames(SlideSteps);
        panel.DisLikeButton.onClick.Invoke();
        Frames(2 * SlideSteps + 2);
        panel.SuggestionText.ActivateInputField();
        Frames(80);
        Assert.Equal(Rest, PanelY(panel));
    }

    /// <summary>
    /// Each row holds the zero-based stars tapped in order, the lit pattern and the score, which is
    /// the last index plus one. For [3, 1] the score goes to 4 and then falls to 2, so a later tap
    /// can lower it. [2, 2] stays at 3 because tapping the chosen star again doesn't clear it, and
    /// no taps give 0.
    /// </summary>
    public static TheoryData<int[], bool[], int> Taps => new()
    {
        { [], [false, false, false, false, false], 0 },
        { [4], [true, true, true, true, true], 5 },
        { [3, 1], [true, true, false, false, false], 2 },
        { [2, 2], [true, true, true, false, false], 3 },
        { [4, 0], [true, false, false, false, false], 1 },
        { [0, 3], [true, true, true, true, false], 4 },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void TappedStarsLightUpToTheLastOne(int[] taps, bool[] lit, int score)
    {
        Open();
        var stars = StarsController.Instance!;
        Assert.Equal(RateCanvasTemplate.StarCount, stars.Count);
        foreach (int t in taps) stars.Click(t);
        Assert.Equal(lit, Enumerable.Range(0, stars.Count).Select(stars.IsLit));
        Assert.Equal(score, stars.Score);
    }

    /// <summary>
    /// Hovering is only a preview. With a score of 1, pointing at index 3 lights four stars and
    /// shows caption 4, as captions are indexed by score, while leaving the row restores one star
    /// and caption 1. The slide must finish first, or the star centres would move away from the
    /// pointer.
    /// </summary>
    [Fact]
    public void StarsLightUpUnderTheMouseAndTheChosenOnesComeBack()
    {
        var panel = Open();
        Frames(SlideSteps);
        var stars = StarsController.Instance!;
        var star = panel.GetComponentsInChildren<StarButton>();
        stars.Click(0);

        Assert.Equal(stars.scoreCaptions[1], stars.scoreLabel!.text);
        Input.mousePosition = Centre(star[3]);
        Frame();
        Assert.Equal([true, true, true, true, false], Enumerable.Range(0, 5).Select(stars.IsLit));
        Assert.Equal(stars.scoreCaptions[4], stars.scoreLabel.text);
        Assert.True(star[3].transform.localScale.X > 1f, "the star under the pointer grows");

        Input.mousePosition = new Vector2(5, 5);
        Frame();
        Assert.Equal([true, false, false, false, false], Enumerable.Range(0, 5).Select(stars.IsLit));
        Assert.Equal(stars.scoreCaptions[1], stars.scoreLabel.text);
        Assert.Equal(1f, star[3].transform.localScale.X);
        Assert.Equal(1, stars.Score);
    }

    /// <summary>
    /// The finger goes down on star 1 and lifts from star 4, so the score of 5 comes from where it
    /// lifts and not from where it landed. A frame follows each input change so that the new state
    /// is processed before the next one replaces it.
    /// </summary>
    [Fact]
    public void AFingerSlidingAlongTheRowChoosesTheStarItLiftsFrom()
    {
        var panel = Open();
        Frames(SlideSteps);
        var stars = StarsController.Instance!;
        var star = panel.GetComponentsInChildren<StarButton>();

        Input.SetSingleFinger(true, Centre(star[1]));
        Frame();
        foreach (int i in new[] { 2, 3, 4 })
        {
            Input.SetSingleFinger(true, Centre(star[i]));
            Frame();
            Assert.Equal(i, stars.Hovered);
            Assert.True(stars.IsLit(i));
        }
        Input.SetSingleFinger(false, Centre(star[4]));
        Frame();
        Assert.Equal(5, stars.Score);

        // A plain tap chooses the tapped star.
        Input.SetSingleFinger(true, Centre(star[2]));
        Frame();
        Input.SetSingleFinger(false, Centre(star[2]));
        Frame();
        Assert.Equal(3, stars.Score);
    }

    [Fact]
    public void TheShippedPicturesDressTheButtonsAndTheDrawnPanelsStayWhereNoneShips()
    {
        var panel = Open();
        var skin = panel.GetComponent<ImageLoad>()!;
        Assert.Equal("LikeButton_Normal", skin.likeButton.image!.sprite!.name);
        Assert.Equal("LikeButton_Clicked", skin.likeButton.spriteState.pressedSprite!.name);
        Assert.Equal(Selectable.Transition.SpriteSwap, skin.likeButton.transition);
        Assert.Equal(Color.white, skin.likeButton.image.color);
        // The picture names are matched exactly as spelled, so correcting "DiskLikeButton_Clicke"
        // here alone would break the match with the picture that is loaded.
        Assert.Equal("DiskLikeButton_Clicke", skin.dislikeButton.spriteState.pressedSprite!.name);
        Assert.Equal("CloseButton_Normal", skin.closeButton.image!.sprite!.name);
        Assert.Equal("LikeFace", skin.likeFace.sprite!.name);
        Assert.Equal("DisLikeFace", skin.disLikeFace.sprite!.name);
        // The backgrounds have no picture, so their sprite stays null and they keep the rounded
        // shape drawn by the template.
        Assert.Null(skin.internal_BG_Image.sprite);
        Assert.Null(skin.external_BG_Image.sprite);
        Assert.True(skin.external_BG_Image.cornerRadius > 0f);
    }

    /// <summary>
    /// Works on a copy of the content folder so that deleting pictures leaves the shipped ones
    /// alone. contentPath has to point at the copy before Open, because the panel takes its
    /// pictures from there, and the finally block restores this static path even when an assertion
    /// fails. The untouched DisLikeFace shows that one missing picture doesn't stop the others from
    /// loading.
    /// </summary>
    [Fact]
    public void AMissingPictureLeavesTheTemplatesOwn()
    {
        string content = Path.Combine(dataFolder, "content");
        CopyTree(Application.contentPath, content);
        File.Delete(Path.Combine(content, "Texture", "LikeFace.png"));
        File.Delete(Path.Combine(content, "Texture", "star_gray.png"));
        string shipped = Application.contentPath;
        Application.contentPath = content;
        try
        {
            var skin = Open().GetComponent<ImageLoad>()!;
            Assert.Same(UiArt.Check, skin.likeFace.sprite);
            Assert.Equal("DisLikeFace", skin.disLikeFace.sprite!.name);

            // Without the star pictures the template's stars stay and are tinted instead.
            var stars = StarsController.Instance!;
            stars.Click(1);
            Assert.Equal([true, true, false, false, false], Enumerable.Range(0, 5).Select(stars.IsLit));
            Assert.All(skin.GetComponentsInChildren<StarButton>(), s => Assert.Same(UiArt.Star, s.GetComponent<Image>()!.sprite));
        }
        finally { Application.contentPath = shipped; }
    }

    /// <summary>
    /// Passing true also collects labels on inactive pages. Without it, the suggestion page, hidden
    /// when the panel opens, would go unchecked.
    /// </summary>
    [Fact]
    public void AFontOnTheTemplateGoesToEveryLabel()
    {
        var face = Fonts.Regular!;
        var template = RateCanvasTemplate.Build();
        template.GetComponent<RatePanelController>()!.font = face;
        Resources.RegisterTemplate(RatePanelController.TemplateName, template);
        var labels = Open().GetComponentsInChildren<Text>(true);
        Assert.NotEmpty(labels);
        Assert.All(labels, l => Assert.Same(face, l.font));
    }

    [Fact]
    public void EveryCharacterThePanelDrawsIsInItsFace()
    {
        var labels = Open().GetComponentsInChildren<Text>(true);
        Assert.Contains(labels, l => l.text == "HELP US IMPROVE");
        var stars = StarsController.Instance!;
        // Scores run from 0 to the number of stars, so there is one caption more than there are
        // stars. The label shows one caption at a time, so the captions are added to the checked
        // texts separately.
        Assert.Equal(stars.Count + 1, stars.scoreCaptions.Length);
        var texts = labels.Select(l => (l.name, l.text, l.font)).Concat(stars.scoreCaptions.Select(c => ("score caption", c, stars.scoreLabel!.font)));
        foreach (var (name, text, font) in texts)
        {
            // White space is skipped because it needs no visible glyph. Each missing character is
            // listed once, so the failure message names the label and exactly what its font lacks.
            var missing = text.Where(c => !char.IsWhiteSpace(c) && !font!.HasCharacter(c)).Distinct().ToArray();
            Assert.True(missing.Length == 0, $"{name} \"{text}\" lacks: {new string(missing)}");
        }
    }

    static void CopyTree(string from, string to)
    {
        // Folders are created before files because File.Copy doesn't create them. It also refuses
        // to overwrite, so the target must not already hold files of the same names.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Covers a source without subfolders, where the loop above creates nothing; when the
        // target already exists the call does nothing.
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
