/*
 * Checks that a panel's entrance and a button's press move things for a while and then leave the
 * layout as it was. The tests build a canvas and a 300×200 image panel through the fixture, add
 * the component under test, and read position, alpha and shadow between runtime steps of a
 * sixtieth of a second. Finger takes one such step itself, so the number of frames run decides
 * which phase of the motion an assertion sees.
 */
namespace Engine.Tests.UI;

/// <summary>Panels that fade and slide in, buttons that sink while pressed: they always come back to where they were laid out.</summary>
public class UiMotionTests : UiFixture
{
    /// <summary>
    /// Middle of the 1280×720 window, where a panel anchored at the centre with offset zero lies.
    /// </summary>
    static readonly Vector2 OnButton = new(640, 360);

    static RectTransform Panel(RectTransform root, Vector2 at)
    {
        var rt = Rect("panel", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, new Vector2(300, 200));
        rt.gameObject.AddComponent<Image>();
        return rt;
    }

    static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step(1f / 60f);
    }

    [Fact]
    public void A_panel_fades_and_slides_in_each_time_it_is_shown_and_ends_where_it_was_laid_out()
    {
        var root = (RectTransform)MakeCanvas().transform;
        var rt = Panel(root, new Vector2(40, 10));
        // Inactive while the component is added and given its slide, so the first showing already
        // runs with that slide.
        rt.gameObject.SetActive(false);
        var appear = rt.gameObject.AddComponent<PanelAppear>();
        appear.slide = new Vector2(0, -30);

        // The second round shows that nothing adds up: a leftover offset from the first showing
        // would shift its start or its end.
        for (int show = 0; show < 2; show++)
        {
            rt.gameObject.SetActive(true);
            var group = rt.GetComponent<CanvasGroup>()!;
            Assert.Equal(0f, group.alpha);
            // Laid-out place plus slide, before any frame has run: (40, 10) + (0, -30) = (40,
            // -20).
            Assert.Equal(new Vector2(40, -20), rt.anchoredPosition);
            // Six frames are 0.1 s, still on the way; the twenty below bring it to about 0.43 s,
            // by when it has to be finished.
            Frames(6);
            Assert.InRange(group.alpha, 0.3f, 0.99f);
            Assert.InRange(rt.anchoredPosition.Y, -20f, 9.99f);
            Frames(20);
            Assert.Equal(1f, group.alpha);
            Assert.Equal(new Vector2(40, 10), rt.anchoredPosition);
            rt.gameObject.SetActive(false);
        }
    }

    [Fact]
    public void A_panel_hidden_halfway_in_is_put_back_in_place()
    {
        var root = (RectTransform)MakeCanvas().transform;
        var rt = Panel(root, new Vector2(0, 50));
        rt.gameObject.SetActive(false);
        rt.gameObject.AddComponent<PanelAppear>();
        rt.gameObject.SetActive(true);
        // Three frames are 0.05 s, so hiding interrupts the motion and has to restore place and
        // alpha with no further step.
        Frames(3);
        rt.gameObject.SetActive(false);
        Assert.Equal(new Vector2(0, 50), rt.anchoredPosition);
        Assert.Equal(1f, rt.GetComponent<CanvasGroup>()!.alpha);
        rt.gameObject.SetActive(true);
        Frames(30);
        Assert.Equal(new Vector2(0, 50), rt.anchoredPosition);
    }

    [Fact]
    public void A_button_sinks_while_held_and_springs_back_to_its_place_after_the_click()
    {
        var root = (RectTransform)MakeCanvas().transform;
        var rt = Panel(root, new Vector2(0, 0));
        var image = rt.GetComponent<Image>()!;
        image.shadowOffset = new Vector2(0, -6);
        var clicks = 0;
        rt.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        var press = rt.gameObject.AddComponent<PressFeedback>();

        Finger(OnButton);
        Assert.True(press.Pressed);
        Assert.Equal(new Vector2(0, -press.depth), rt.anchoredPosition);
        Assert.True(image.shadowOffset.Y > -6f, "the lip under the face shrinks while it is held");
        // A second held frame must not sink it further, as subtracting the depth once per frame
        // would.
        Finger(OnButton);
        Assert.Equal(new Vector2(0, -press.depth), rt.anchoredPosition);
        Finger(null);
        Assert.Equal(1, clicks);
        Assert.False(press.Pressed);
        // The click and the end of the press come in the frame of the lift, but the way back may
        // take these twenty frames.
        Frames(20);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        Assert.Equal(new Vector2(0, -6), image.shadowOffset);
    }

    [Fact]
    public void A_button_that_cannot_be_pressed_does_not_move()
    {
        var root = (RectTransform)MakeCanvas().transform;
        var rt = Panel(root, new Vector2(0, 0));
        rt.gameObject.AddComponent<Button>().interactable = false;
        var press = rt.gameObject.AddComponent<PressFeedback>();
        Finger(OnButton);
        Assert.False(press.Pressed);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        Finger(null);
    }
}
