/*
 * Checks that UI can be built while hidden, so that showing it later costs little, and that labels
 * notice when their font atlas changes. The tests lay out labels or images under a panel, hide it,
 * and call UIRenderList.Prepare or enlarge the atlas directly. They then look at what was placed
 * in the font, queued for the renderer or marked for rebuilding. The label tests use a font made
 * for the test instance, so the atlas starts without glyphs from elsewhere.
 */
namespace Engine.Tests.UI;

/// <summary>Building hidden UI ahead of time, and labels keeping up with a font atlas that grows.</summary>
[Collection("Runtime")]
public class UiPrepareTests : UiFixture
{
    // A face of its own, so what other tests placed in the shared font's atlas does not count here.
    readonly Font _font = new(new TrueTypeFace(TrueTypeFile.Load(FontPath)));

    /// <summary>
    /// Deactivates the panel and not the label, so the label is hidden through its parent; callers
    /// show it by activating the returned panel.
    /// </summary>
    Text HiddenLabel(out GameObject panel, int size)
    {
        var root = (RectTransform)MakeCanvas().transform;
        var p = Rect("panel", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var t = Add<Text>(Rect("label", p, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60)));
        t.font = _font;
        t.fontSize = size;
        p.gameObject.SetActive(false);
        panel = p.gameObject;
        return t;
    }

    [Fact]
    public void A_prepared_label_shows_a_new_value_without_placing_glyphs_or_growing_its_mesh()
    {
        Resize(2560, 1440); // the canvas draws at twice its units: glyphs are placed at twice the size
        var label = HiddenLabel(out var panel, 20);
        label.text = "Kai";
        // These characters include all the letters of "Rosalind", and the length below is its
        // eight, so both the glyphs and the mesh room can be ready before that text is set.
        label.expectedCharacters = "Kai Rosalind";
        label.expectedLength = 8;

        Assert.True(UIRenderList.Prepare(panel.transform.parent!) > 0);
        // Font size 20 on a canvas scaled by 2560 / 1280 = 2 is drawn at 40.
        Assert.True(_font.GetCharacterInfo('R', out _, 40), "the expected characters are placed at the drawn size");
        Assert.False(_font.GetCharacterInfo('R', out _, 20), "nothing is placed at the unscaled size");

        panel.SetActive(true);
        label.text = "Rosalind";
        // Counted for this thread alone and started after the text is set, so the figure covers
        // just the rebuild.
        long before = GC.GetAllocatedBytesForCurrentThread();
        label.Rebuild();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var vh = new VertexHelper();
        label.GetMesh(vh);
        Assert.Equal(32, vh.currentVertCount); // eight glyphs, one quad each
    }

    [Fact]
    public void Preparing_asks_the_renderer_for_the_pictures_of_hidden_images_once()
    {
        var root = (RectTransform)MakeCanvas().transform;
        var panel = Rect("panel", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var picture = new Texture2D(8, 8);
        Add<Image>(Rect("a", panel, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero)).sprite = new Sprite(picture);
        Add<Image>(Rect("b", panel, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero)).sprite = new Sprite(picture);
        panel.gameObject.SetActive(false);

        UIRenderList.Prepare(root);
        // Two images share one texture and Prepare runs twice, yet the queue may hand that texture
        // out a single time.
        UIRenderList.Prepare(root);

        Assert.True(UIRenderList.TryTakeTextureToPrepare(out var taken));
        Assert.Same(picture, taken);
        Assert.False(UIRenderList.TryTakeTextureToPrepare(out _));
    }

    [Fact]
    public void A_growing_atlas_reaches_hidden_labels_and_copies_of_labels()
    {
        var shown = HiddenLabel(out var panel, 30);
        panel.SetActive(true);
        shown.text = "A";
        var copy = EngineObject.Instantiate(shown.gameObject, panel.transform).GetComponent<Text>()!;
        var hidden = EngineObject.Instantiate(shown.gameObject, panel.transform).GetComponent<Text>()!;
        // Rebuilding clears the dirty marks first; otherwise the checks at the end would pass
        // without the atlas having told anyone.
        foreach (var t in new[] { shown, copy, hidden }) t.Rebuild();
        hidden.gameObject.SetActive(false);
        Assert.False(copy.isMeshDirty);

        // Enough large glyphs to make the atlas grow, which moves every glyph already placed.
        var chars = new string(Enumerable.Range(33, 94).Select(i => (char)i).ToArray());
        // Characters 33 to 126 at eight sizes, 60 to 200, ask for up to 752 glyphs.
        for (int size = 60; size <= 200; size += 20) _font.RequestCharactersInTexture(chars, size);
        // Guards the premise: without growth the checks below would prove nothing about it.
        Assert.True(_font.face.atlasWidth > 512, "the atlas did not grow");

        Assert.True(shown.isMeshDirty);
        Assert.True(copy.isMeshDirty, "a copy of a label must be told too");
        Assert.True(hidden.isMeshDirty, "a hidden label must rebuild when it shows again");
    }
}
