/*
 * Tests the UI controls by acting as the player: a test builds a canvas with controls, feeds in
 * fingers, mouse or typed text frame by frame, and checks the controls' state and the events
 * raised. Finger with a point holds a finger there for a frame and Finger(null) lifts it, so a tap
 * takes both calls. Fades, clicks and typing move on when the runtime steps, so the number of
 * steps decides what an assert sees. Canvas positions count from the bottom left with y upwards,
 * while controls are placed by their offset from the centre (640, 360). ScrollRectTests applies
 * the same scheme to a scrolling column.
 */
namespace Engine.Tests.UI;

/// <summary>
/// Input, Time and the current event system are static, so these tests must not run beside others
/// that use them.
/// </summary>
[Collection("Runtime")]
public class ControlTests : UiFixture
{
    // A 200×100 button centred at (640, 360) on a 1280×720 canvas: it spans x 540..740, y 310..410.
    static readonly Vector2 OnButton = new(640, 360), OffButton = new(100, 100), EdgeOfButton = new(735, 405);

    /// <summary>
    /// Both anchors are at the parent's centre, so `at` is an offset from it in pixels. The Image
    /// gives the pointer something to hit, and the returned list grows by one "click" for each
    /// click raised.
    /// </summary>
    static (Button button, List<string> log) MakeButton(RectTransform root, Vector2? at = null)
    {
        var rt = Rect("button", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at ?? Vector2.Zero, new Vector2(200, 100));
        rt.gameObject.AddComponent<Image>();
        var b = rt.gameObject.AddComponent<Button>();
        var log = new List<string>();
        b.onClick.AddListener(() => log.Add("click"));
        return (b, log);
    }

    /// <summary>
    /// Each row holds a label, the finger's place in each frame (null is lifted) and the clicks
    /// expected. Both the press and the release must be over the button; sliding about in between
    /// does not matter.
    /// </summary>
    public static TheoryData<string, Vector2?[], int> Gestures => new()
    {
        { "tap", [OnButton, null], 1 },
        { "press, slide within, release", [OnButton, EdgeOfButton, null], 1 },
        { "press on, release off", [OnButton, OffButton, null], 0 },
        { "press off, release on", [OffButton, OnButton, null], 0 },
        { "held without release", [OnButton, OnButton, OnButton], 0 },
        { "two taps", [OnButton, null, OnButton, null], 2 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void ClickComesOnReleaseOverTheButtonThatWasPressed(string gesture, Vector2?[] frames, int clicks)
    {
        var (_, log) = MakeButton((RectTransform)MakeCanvas().transform);
        foreach (var f in frames) Finger(f);
        // Assert.True is used for its message, which names the gesture that failed.
        Assert.True(log.Count == clicks, $"{gesture}: {log.Count} clicks");
    }

    [Fact]
    public void ANonInteractableButtonDoesNotClickAndShowsItsDisabledTint()
    {
        var (b, log) = MakeButton((RectTransform)MakeCanvas().transform);
        // With no fade the tint changes at once, so it can be compared without stepping through
        // time. The `with` expression makes a changed copy, which has to be assigned back.
        b.colors = b.colors with { fadeDuration = 0f };
        b.interactable = false;
        Finger(OnButton); Finger(null);
        Assert.Empty(log);
        Assert.Equal(b.colors.disabledColor, b.targetGraphic!.currentTint);

        // The same tap on the same button now clicks, which shows that interactable was what held
        // it back and not a missed hit.
        b.interactable = true;
        Finger(OnButton); Finger(null);
        Assert.Single(log);
    }

    [Fact]
    public void ACanvasGroupThatIsNotInteractableBlocksItsButtons()
    {
        var root = (RectTransform)MakeCanvas().transform;
        // Anchors from zero to one with no extra size fill the canvas, so the button inside keeps
        // its place under OnButton.
        var panel = Rect("panel", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var (_, log) = MakeButton(panel);
        // Set on the parent's group while the button's own interactable is left alone, so the
        // block has to come from above.
        group.interactable = false;
        Finger(OnButton); Finger(null);
        Assert.Empty(log);
    }

    /// <summary>
    /// Thirty steps of 1/60 s take the one-second fade to 0.5. Fifteen more with the clock paused
    /// add 0.25 s of unscaled time: alpha goes on to 0.25 if the time scale is ignored and stays at
    /// 0.5 if not.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f)]  // game time: a paused clock holds the fade
    [InlineData(true, 0.25f)]  // unscaled time runs on
    public void CrossFadeAlphaFadesTheTintOverItsDuration(bool ignoreTimeScale, float alphaWhilePaused)
    {
        var root = (RectTransform)MakeCanvas().transform;
        var img = Add<Image>(Rect("img", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50)));
        img.CrossFadeAlpha(0f, 1f, ignoreTimeScale);
        for (int i = 0; i < 30; i++) Runtime.Step(1f / 60f);
        Assert.Equal(0.5f, img.currentTint.a, 2);
        Time.timeScale = 0f;
        for (int i = 0; i < 15; i++) Runtime.Step(1f / 60f);
        Assert.Equal(alphaWhilePaused, img.currentTint.a, 2);
        // Puts the shared clock back to normal speed. Sixty further steps then carry either case
        // past the end of its one-second fade.
        Time.timeScale = 1f;
        for (int i = 0; i < 60; i++) Runtime.Step(1f / 60f);
        Assert.Equal(0f, img.currentTint.a, 3);
        Assert.Equal(1f, img.currentTint.r, 3); // only the alpha fades
    }

    [Fact]
    public void PressedTintShowsWhileHeldAndSpriteSwapUsesThePressedSprite()
    {
        var (b, _) = MakeButton((RectTransform)MakeCanvas().transform);
        b.colors = b.colors with { fadeDuration = 0f };
        Finger(OnButton);
        Assert.Equal(b.colors.pressedColor, b.targetGraphic!.currentTint);
        Finger(null);
        // Checks just that the pressed tint is gone, leaving open which of the other tints follows
        // a release.
        Assert.NotEqual(b.colors.pressedColor, b.targetGraphic.currentTint);

        // In SpriteSwap mode the pressed sprite goes into activeSprite while the finger is down,
        // and null there afterwards means that the image shows its own sprite again.
        var pressed = new Sprite(new Texture2D(4, 4));
        b.transition = Selectable.Transition.SpriteSwap;
        b.spriteState = new SpriteState { pressedSprite = pressed };
        Finger(OnButton);
        Assert.Same(pressed, b.image!.activeSprite);
        Finger(null);
        Assert.Null(b.image.activeSprite);
    }

    /// <summary>
    /// Notes the touch count and pointer id at the moment each event arrives, since both may differ
    /// a frame later.
    /// </summary>
    sealed class TouchCountProbe : MonoBehaviour, IPointerClickHandler, IPointerDownHandler
    {
        public readonly List<(string what, int touches, int pointer)> seen = new();
        public void OnPointerClick(PointerEventData e) => seen.Add(("click", e.touchCount, e.pointerId));
        public void OnPointerDown(PointerEventData e) => seen.Add(("down", e.touchCount, e.pointerId));
    }

    [Fact]
    public void HandlersSeeHowManyFingersWereDown()
    {
        var root = (RectTransform)MakeCanvas().transform;
        var rt = Rect("target", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        rt.gameObject.AddComponent<Image>();
        var probe = rt.gameObject.AddComponent<TouchCountProbe>();

        Finger(OnButton); Finger(null);
        // Two fingers down; the first lifts over the target while the second stays: both were on the screen.
        Fingers(OnButton, new Vector2(900, 600));
        // Finger 0 is missing from this frame, so it has lifted, while finger 1 stays down. Its
        // click still has to report two touches, because the count includes the finger that is
        // lifting.
        Input.SetFingers([(1, new Vector2(900, 600))]);
        Runtime.Step(1f / 60f);
        // Lifts finger 1 as well. It was at (900, 600), outside the target's x range of 540 to
        // 740, so it adds no entry.
        Fingers();
        Assert.Equal([("down", 1, 0), ("click", 1, 0), ("down", 2, 0), ("click", 2, 0)], probe.seen);
    }

    [Fact]
    public void TheTopMostTargetTakesTheTapAcrossCanvasesAndSiblings()
    {
        // Both buttons lie at the same place on their canvases, so the sorting order, 10 over 5,
        // decides which one gets the tap.
        var low = (RectTransform)MakeCanvas(sortingOrder: 5, name: "low").transform;
        var high = (RectTransform)MakeCanvas(sortingOrder: 10, name: "high").transform;
        var (_, lowLog) = MakeButton(low);
        var (_, highLog) = MakeButton(high);
        Finger(OnButton); Finger(null);
        Assert.Empty(lowLog);
        Assert.Single(highLog);

        // A later sibling draws over an earlier one; a graphic that is not a raycast target lets taps through.
        var (_, firstLog) = MakeButton(high, new Vector2(0, -250));
        // Spans x 490 to 790 and y 35 to 185, which covers the whole button at x 540 to 740, y 60
        // to 160. It has no click handler, yet it still stops the tap.
        var cover = Rect("cover", high, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(300, 150));
        var coverImage = cover.gameObject.AddComponent<Image>();
        // An offset of -250 from the centre puts the button at y 360 - 250 = 110.
        Finger(new Vector2(640, 110)); Finger(null);
        Assert.Empty(firstLog);
        coverImage.raycastTarget = false;
        Finger(new Vector2(640, 110)); Finger(null);
        Assert.Single(firstLog);
    }

    [Fact]
    public void PointerOverUiIsReportedForTheFirstTouch()
    {
        var root = (RectTransform)MakeCanvas().transform;
        MakeButton(root);
        Finger(OnButton);
        // Asked while the finger is still down, since the answer is about a touch that exists.
        Assert.True(EventSystem.current!.IsPointerOverGameObject());
        Finger(null);
        Finger(OffButton);
        Assert.False(EventSystem.current.IsPointerOverGameObject());
        // With the canvas object inactive the button is still there but cannot be hit, so the same
        // touch no longer counts as over the UI.
        root.gameObject.SetActive(false);
        Finger(OnButton);
        Assert.False(EventSystem.current.IsPointerOverGameObject());
    }

    [Fact]
    public void ButtonListenersCanBeRemovedAndAThrowingListenerDoesNotStopTheOthers()
    {
        var (b, log) = MakeButton((RectTransform)MakeCanvas().transform);
        // Kept in a variable because RemoveListener needs the same delegate; the same lambda
        // written a second time would be a different one.
        Action extra = () => log.Add("extra");
        // Sits between the listener from MakeButton and the extra one, so seeing both entries
        // shows that Invoke goes on after an exception.
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(extra);
        b.onClick.Invoke();
        Assert.Equal(["click", "extra"], log);
        b.onClick.RemoveListener(extra);
        b.onClick.Invoke();
        Assert.Equal(["click", "extra", "click"], log);
        b.onClick.RemoveAllListeners();
        // Nothing is left to call, so the log stays at the three entries made so far.
        b.onClick.Invoke();
        Assert.Equal(3, log.Count);
    }

    sealed class Tile : MonoBehaviour
    {
        public int clicks;
        public void OnClick() => clicks++;
    }

    /// <summary>
    /// The listener is bound to the component on the source tile. Instantiate must point it at the
    /// matching component of the copy; otherwise a tap on any copy would count on the source.
    /// </summary>
    [Fact]
    public void AButtonWiredToItsOwnTileCallsTheCopysTileAfterInstantiate()
    {
        var root = (RectTransform)MakeCanvas().transform;
        // The source tile is built under a template, away from the canvas, so the tap can land on
        // the copy alone.
        var template = GameObject.CreateTemplate("tileTemplate");
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>("tile", template.transform).transform;
        rt.sizeDelta = new Vector2(200, 100);
        rt.gameObject.AddComponent<Image>();
        var tile = rt.gameObject.AddComponent<Tile>();
        rt.gameObject.AddComponent<Button>().onClick.AddListener(tile.OnClick);

        var copy = EngineObject.Instantiate(rt.gameObject, root);
        Finger(OnButton); Finger(null);
        Assert.Equal(1, copy.GetComponent<Tile>()!.clicks);
        Assert.Equal(0, tile.clicks);
    }

    /// <summary>
    /// Builds a 300 by 60 field with a label and a placeholder stretched over it. Neither text is a
    /// raycast target, so a tap passes through them to the field's own Image and gives it the
    /// focus.
    /// </summary>
    InputField MakeField(RectTransform root, Vector2 at)
    {
        var rt = Rect("field", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, new Vector2(300, 60));
        rt.gameObject.AddComponent<Image>();
        var textRt = Rect("Text", rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var label = textRt.gameObject.AddComponent<Text>();
        label.font = Font.Load(FontPath);
        label.raycastTarget = false;
        var phRt = Rect("Placeholder", rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var ph = phRt.gameObject.AddComponent<Text>();
        ph.text = "Your name";
        ph.raycastTarget = false;
        var f = rt.gameObject.AddComponent<InputField>();
        f.textComponent = label;
        f.placeholder = ph;
        return f;
    }

    /// <summary>
    /// Feeds the text in for a single frame. It is cleared afterwards, or the next step, such as
    /// one made by Finger, would type it again.
    /// </summary>
    static void Type(string s)
    {
        TextInput.SetFrameInput(s);
        Runtime.Step(1f / 60f);
        TextInput.SetFrameInput("");
    }

    [Fact]
    public void TypingGoesToTheFocusedFieldAndEnterEndsTheEdit()
    {
        var root = (RectTransform)MakeCanvas().transform;
        var field = MakeField(root, Vector2.Zero);
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);

        // No field has the focus yet, so this text goes nowhere and is not kept for later.
        Type("ignored");
        Assert.Equal("", field.text);

        // OnButton is the canvas centre, and the field lies there too, at x 490 to 790 and y 330
        // to 390.
        Finger(OnButton); Finger(null);
        Assert.True(field.isFocused);
        Assert.True(Input.textCaptured);
        Type("Ann");
        // Characters are handled one by one: "a" gives "Anna", the backspace takes it back to
        // "Ann", then "i" and "e" follow. With the three from "Ann" that makes seven change
        // events, not one per frame.
        Type("a\bie");
        Assert.Equal("Annie", field.text);
        Assert.Equal("Annie", field.textComponent!.text);
        Assert.False(field.placeholder!.enabled);
        Assert.Equal(["A", "An", "Ann", "Anna", "Ann", "Anni", "Annie"], changes);

        // A line break ends the edit and is not added to the text. The end event comes once, with
        // the final text, and later typing is ignored.
        Type("\n");
        Assert.False(field.isFocused);
        Assert.False(Input.textCaptured);
        Assert.Equal(["Annie"], ends);
        Type("x");
        Assert.Equal("Annie", field.text);
    }

    [Fact]
    public void ATapElsewhereEndsTheEditAndTheLimitCapsTheText()
    {
        var root = (RectTransform)MakeCanvas().transform;
        var field = MakeField(root, Vector2.Zero);
        field.characterLimit = 4;
        var ends = new List<string>();
        field.onEndEdit.AddListener(ends.Add);
        Finger(OnButton); Finger(null);
        // Six characters against a limit of four: the first four stay and the rest are dropped.
        Type("abcdef");
        Assert.Equal("abcd", field.text);
        Assert.True(field.placeholder!.enabled == false);

        // OffButton is at (100, 100), outside the field, so the press takes the focus away and
        // ends the edit just as Enter does.
        Finger(OffButton); Finger(null);
        Assert.False(field.isFocused);
        Assert.Equal(["abcd"], ends);

        Finger(OnButton); Finger(null);
        // Five backspaces for four characters: the last finds nothing to delete and must do no
        // harm. The placeholder comes back once the text is empty.
        Type("\b\b\b\b\b");
        Assert.Equal("", field.text);
        Assert.True(field.placeholder.enabled);
    }

    [Fact]
    public void TheDesktopHasNoOnScreenKeyboard()
    {
        Assert.False(TouchScreenKeyboard.isSupported);
        Assert.False(TouchScreenKeyboard.visible);
        // The area can be read even without a keyboard and has no height.
        Assert.Equal(0f, TouchScreenKeyboard.area.height);
    }

    /// <summary>
    /// With a range of 0 to 10, 12.5 is held at 10 and -3 at 0. Whole numbers turn 4.6 into 5, and
    /// 3.25 between 2 and 4 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 12.5f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 4.6f, 5f)]
    [InlineData(2f, 4f, false, 3.25f, 3.25f)]
    public void SliderClampsAndRoundsItsValue(float min, float max, bool whole, float set, float expected)
    {
        var root = (RectTransform)MakeCanvas().transform;
        var rt = Rect("slider", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
        var s = rt.gameObject.AddComponent<Slider>();
        // The range and the rounding are set before the value, so they are in force when it is
        // assigned.
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = whole;
        s.value = set;
        Assert.Equal(expected, s.value, 4);
    }

    [Fact]
    public void SliderFillFollowsTheValueAndDraggingSetsIt()
    {
        var root = (RectTransform)MakeCanvas().transform;
        var rt = Rect("slider", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
        rt.gameObject.AddComponent<Image>();
        var fill = Rect("fill", rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var s = rt.gameObject.AddComponent<Slider>();
        s.fillRect = fill;
        var values = new List<float>();
        s.onValueChanged.AddListener(values.Add);
        s.value = 0.25f;
        // A quarter of the 400-pixel bar.
        Assert.Equal(100f, fill.rect.width, 3);

        // Press at 3/4 of the bar (x = 440 + 300), drag past the end.
        Finger(new Vector2(740, 360));
        // The bar starts at x 440, so (740 - 440) / 400 = 0.75. Pressing sets the value before any
        // drag.
        Assert.Equal(0.75f, s.value, 3);
        Finger(new Vector2(800, 360));
        // The bar ends at 840, so a finger this far out holds the value at 1 instead of running
        // past it.
        Finger(new Vector2(1000, 360));
        Finger(null);
        Assert.Equal(1f, s.value, 3);
        Assert.Equal(400f, fill.rect.width, 3);
        // The first entry comes from the assignment in code, so that raises the event as well as
        // dragging does. The number of events in between is left open.
        Assert.Equal(0.25f, values[0], 3);
        Assert.Equal(1f, values[^1], 3);
    }

    /// <summary>
    /// Along its direction the handle has both anchors at the value, and across it they stretch
    /// from 0 to 1. The reversed directions count from the other end: 0.25 from right to left puts
    /// them at 1 - 0.25 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 0.25f, 0.25f, 0f, 0.25f, 1f)]
    [InlineData(Slider.Direction.RightToLeft, 0.25f, 0.75f, 0f, 0.75f, 1f)]
    [InlineData(Slider.Direction.BottomToTop, 0.25f, 0f, 0.25f, 1f, 0.25f)]
    [InlineData(Slider.Direction.TopToBottom, 0.25f, 0f, 0.75f, 1f, 0.75f)]
    public void SliderHandleSitsAtTheValueAlongItsDirection(Slider.Direction direction, float value, float minX, float minY, float maxX, float maxY)
    {
        var root = (RectTransform)MakeCanvas().transform;
        var rt = Rect("slider", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        // Both anchors start at zero, so the expected ones must have been set by the slider.
        var handle = Rect("handle", rt, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(20, 20));
        var s = rt.gameObject.AddComponent<Slider>();
        s.direction = direction;
        s.handleRect = handle;
        s.value = value;
        Assert.Equal((new Vector2(minX, minY), new Vector2(maxX, maxY)), (handle.anchorMin, handle.anchorMax));
    }

    [Fact]
    public void DraggingMeasuresTheValueAcrossTheHandlesArea()
    {
        var root = (RectTransform)MakeCanvas().transform;
        var rt = Rect("slider", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
        rt.gameObject.AddComponent<Image>();
        // The handle travels an area inset 50 pixels each side, so its centre never leaves the bar.
        var area = Rect("area", rt, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-100, 0));
        var handle = Rect("handle", area, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(20, 40));
        var s = rt.gameObject.AddComponent<Slider>();
        s.handleRect = handle;

        // The bar spans x 440..840, the area 490..790: a press at 715 is three quarters across the area.
        Finger(new Vector2(715, 360));
        // (715 - 490) / 300 = 0.75. Measured across the whole bar it would be (715 - 440) / 400,
        // about 0.69, so this tells the two apart.
        Assert.Equal(0.75f, s.value, 3);
        Assert.Equal(715f, handle.GetWorldRect().center.X, 1f);
        // Still on the bar but left of the area, which starts at 490. The value stops at 0 and the
        // handle's centre at the area's edge.
        Finger(new Vector2(460, 360));
        Finger(null);
        Assert.Equal(0f, s.value, 3);
        Assert.Equal(490f, handle.GetWorldRect().center.X, 1f);
    }

    [Fact]
    public void ValuesSetWithoutNotifyChangeTheControlButRaiseNothing()
    {
        var root = (RectTransform)MakeCanvas().transform;
        var slider = Rect("slider", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40)).gameObject.AddComponent<Slider>();
        var toggle = Rect("toggle", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(100, 40)).gameObject.AddComponent<Toggle>();
        var field = MakeField(root, new Vector2(0, -100));
        var events = new List<string>();
        // The invariant culture keeps the text at "0.75" on machines that write a decimal comma.
        slider.onValueChanged.AddListener(v => events.Add("slider " + v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        toggle.onValueChanged.AddListener(on => events.Add("toggle " + on));
        field.onValueChanged.AddListener(t => events.Add("field " + t));
        slider.SetValueWithoutNotify(0.5f);
        // Flips whatever state the toggle starts in, so the test does not rest on its default.
        toggle.SetIsOnWithoutNotify(!toggle.isOn);
        field.SetTextWithoutNotify("Ann");
        bool flipped = toggle.isOn;
        Assert.Equal(0.5f, slider.value, 4);
        // Silent or not, the change has to reach the label that the player sees.
        Assert.Equal("Ann", field.textComponent!.text);
        Assert.Empty(events);
        // The ordinary setters on the same controls raise one event each, which shows that the
        // listeners were attached and the silence above was real.
        slider.value = 0.75f;
        toggle.isOn = !flipped;
        field.text = "Bo";
        Assert.Equal(["slider 0.75", "toggle " + !flipped, "field Bo"], events);
    }

    [Fact]
    public void AGroupThatAllowsSwitchingOffKnowsWhetherAnyToggleIsOn()
    {
        var root = (RectTransform)MakeCanvas().transform;
        var group = root.gameObject.AddComponent<ToggleGroup>();
        group.allowSwitchOff = true;
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = Rect("t" + i, root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, i * 120), new Vector2(100, 100)).gameObject.AddComponent<Toggle>();
            // Switched off before joining, so the group starts with nothing on.
            t.isOn = false;
            t.group = group;
            return t;
        }).ToArray();
        Assert.False(group.AnyTogglesOn());
        toggles[1].isOn = true;
        Assert.True(group.AnyTogglesOn());
        toggles[2].isOn = true;
        Assert.False(toggles[1].isOn); // one at a time
        // Turning off the last toggle works because allowSwitchOff is set; without it the group
        // holds on to one, as the next test shows.
        toggles[2].isOn = false;
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void ToggleFlipsOnClickAndAGroupKeepsOneOn()
    {
        var root = (RectTransform)MakeCanvas().transform;
        var groupGo = Rect("group", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var group = groupGo.gameObject.AddComponent<ToggleGroup>();
        // The state is set before the toggle joins the group, so a is on and b off when the taps
        // begin.
        Toggle Make(Vector2 at, bool on)
        {
            var rt = Rect("t", groupGo, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, new Vector2(200, 100));
            rt.gameObject.AddComponent<Image>();
            var t = rt.gameObject.AddComponent<Toggle>();
            t.isOn = on;
            t.group = group;
            return t;
        }
        var a = Make(Vector2.Zero, true);
        var b = Make(new Vector2(0, 200), false);
        // b lies 200 above the centre, at y 360 + 200 = 560. Turning it on makes the group turn a
        // off, though a was not touched.
        Finger(new Vector2(640, 560)); Finger(null);
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        // A second tap on a toggle that is already on would normally turn it off, but this group
        // does not allow having none.
        Finger(new Vector2(640, 560)); Finger(null);
        Assert.True(b.isOn); // the last one on stays on
    }
}

[Collection("Runtime")]
public class ScrollRectTests : UiFixture
{
    // A 400×300 viewport at the canvas centre (x 440..840, y 210..510) over a 400×1000 content column.
    static (ScrollRect scroll, RectTransform content, List<string> clicks) Wardrobe()
    {
        // The content's top is pinned to the viewport's top, so its anchored y tells how far it
        // has scrolled: 0 at the top and 1000 - 300 = 700 at the end.
        var root = (RectTransform)MakeCanvas().transform;
        var view = Rect("viewport", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        view.gameObject.AddComponent<Image>().color = new Color(1, 1, 1, 0.1f);
        view.gameObject.AddComponent<RectMask2D>();
        var content = Rect("content", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 1000), pivot: new Vector2(0.5f, 1));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view;
        // Without inertia the content stops with the finger, so the positions can be compared
        // exactly.
        scroll.inertia = false;
        var clicks = new List<string>();
        // The tile's centre is 100 below the content's top, at y 510 - 100 = 410 before scrolling,
        // and it covers y 360 to 460.
        var tileRt = Rect("tile", content, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(200, 100));
        tileRt.gameObject.AddComponent<Image>();
        tileRt.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks.Add("tile"));
        return (scroll, content, clicks);
    }

    [Fact]
    public void DraggingScrollsTheContentWithinItsEdgesAndDoesNotClick()
    {
        var (scroll, content, clicks) = Wardrobe();
        // Start on the tile (at y ≈ 410) and drag up by 150 pixels.
        Finger(new Vector2(640, 410));
        // Five moves of 30 pixels make up the 150. Moving that far turns the press into a scroll,
        // so the tile under the finger gets no click.
        for (int i = 1; i <= 5; i++) Finger(new Vector2(640, 410 + 30 * i));
        Finger(null);
        Assert.Empty(clicks);
        Assert.Equal(150f, content.anchoredPosition.Y, 1);
        // The normalized position is 1 at the top and 0 at the end, hence the subtraction: 150 of
        // 700 pixels is about 0.21.
        Assert.Equal(0.15f / 0.7f, 1f - scroll.verticalNormalizedPosition, 2);

        // Far past the bottom: stops where the content's end meets the viewport's bottom.
        Finger(new Vector2(640, 300));
        // Ten moves of 100 from 150 would reach 1150, but the content is held at 700. The press at
        // y 300 lies within the viewport, so the drag belongs to this view even after the finger
        // leaves it.
        for (int i = 1; i <= 10; i++) Finger(new Vector2(640, 300 + 100 * i));
        Finger(null);
        Assert.Equal(700f, content.anchoredPosition.Y, 1);
        // And back past the top.
        Finger(new Vector2(640, 500));
        // 1200 pixels downwards from 700 would give -500, and the content stops at 0.
        for (int i = 1; i <= 12; i++) Finger(new Vector2(640, 500 - 100 * i));
        Finger(null);
        Assert.Equal(0f, content.anchoredPosition.Y, 1);
    }

    // The wheel scrolls the view under the mouse: notches towards the player bring on the rows below, the far end
    // stops it, and a wheel elsewhere leaves it alone.
    [Theory]
    [InlineData(640f, 410f, -1f, 60f)]     // one notch down over a tile: the tile's parents hold the scroll view
    [InlineData(640f, 250f, -3f, 180f)]    // over the bare viewport
    [InlineData(640f, 410f, -20f, 700f)]   // far past the end
    [InlineData(640f, 410f, 2f, 0f)]       // up at the top already
    [InlineData(100f, 410f, -1f, 0f)]      // beside the view
    public void TheWheelScrollsTheViewUnderTheMouse(float x, float y, float notches, float expectedY)
    {
        // One notch moves the content by 60 pixels, so three give 180. Twenty would give 1200 and
        // are held at the end, 700.
        var (scroll, content, clicks) = Wardrobe();
        float changes = 0;
        scroll.onValueChanged.AddListener(_ => changes++);
        Input.mousePosition = new Vector2(x, y);
        Input.mouseScrollDelta = new Vector2(0, notches);
        Finger(null);
        // The wheel delta belongs to one frame. It is cleared and another frame runs, to show that
        // the content does not go on moving by itself.
        Input.mouseScrollDelta = Vector2.Zero;
        Finger(null);
        Assert.Equal(expectedY, content.anchoredPosition.Y, 1);
        // The event comes once when the content moves and not at all when the wheel changes
        // nothing, as at the top or beside the view.
        Assert.Equal(expectedY == 0f ? 0 : 1, changes);
        Assert.Empty(clicks);
    }

    [Fact]
    public void ATapOnATileInsideTheScrollViewStillClicks()
    {
        var (_, content, clicks) = Wardrobe();
        // The press starts at the same point as in the drag test, so what separates a click from a
        // scroll is the movement after it.
        Finger(new Vector2(640, 410)); Finger(null);
        Assert.Equal(["tile"], clicks);
        Assert.Equal(0f, content.anchoredPosition.Y);
    }
}
