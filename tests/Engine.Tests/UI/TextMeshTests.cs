/*
 * Checks text layout, glyph meshes, the font atlas and the TrueType reader against known font
 * metrics. Most tests create a Text through Label, change its settings, and read its mesh with
 * Verts, four vertices per drawn glyph, so glyph q starts at index 4q and characters without a
 * quad take no index. Expected pixels are font units × size ÷ 2048. The later tests go around the
 * label, to the render list, the font's atlas and the file reader. Sharing the "Runtime"
 * collection keeps these tests from running in parallel with others in it.
 */
namespace Engine.Tests.UI;

// Expected metrics come from DejaVu Sans as an independent reader (fontTools) reports them:
// 2048 units per em, ascender 1901, descender −483, no line gap.
[Collection("Runtime")]
public class TextMeshTests : UiFixture
{
    /// <summary>
    /// Font units with y up, so the descender is negative and a line is Asc − Desc = 2384 units
    /// high, about 116.4 pixels at size 100.
    /// </summary>
    const float Upem = 2048f, Asc = 1901f, Desc = -483f;
    const float AdvA = 1401f, AdvV = 1401f, AdvSpace = 651f, AdvI = 569f;

    readonly Font _font;

    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before every one. Font.Load
    /// reports failure by returning null, which the null-forgiving operator lets through to the
    /// first use.
    /// </summary>
    public TextMeshTests()
    {
        _font = Font.Load(FontPath)!;
    }

    /// <summary>
    /// Makes a new canvas per call and centres the box on it. Kerning, line spacing and the
    /// overflow modes keep their defaults, so a test that depends on one of them either sets it or
    /// relies on that default.
    /// </summary>
    Text Label(string text, int size = 100, TextAnchor align = TextAnchor.UpperLeft, Vector2? box = null)
    {
        var root = (RectTransform)MakeCanvas().transform;
        var rt = Rect("label", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, box ?? new Vector2(1000, 400));
        var t = Add<Text>(rt);
        t.font = _font;
        t.fontSize = size;
        t.alignment = align;
        t.text = text;
        return t;
    }

    /// <summary>
    /// Asks the graphic for its mesh afresh on each call, so a setting changed between two calls
    /// shows in the second result.
    /// </summary>
    static UIVertex[] Verts(Graphic g)
    {
        var vh = new VertexHelper();
        g.GetMesh(vh);
        var list = new UIVertex[vh.currentVertCount];
        for (int i = 0; i < list.Length; i++) vh.PopulateUIVertex(ref list[i], i);
        return list;
    }

    /// <summary>
    /// Spaces, line breaks and missing characters take no quad: "Hi\nthere" gives 2 + 5 = 7. A quad
    /// is two triangles, hence four vertices and six indices.
    /// </summary>
    [Theory]
    [InlineData("A", 1)]
    [InlineData("AV A", 3)]
    [InlineData("  ", 0)]
    [InlineData("", 0)]
    [InlineData("A\u4E2DA", 2)] // a character the font lacks makes no quad
    [InlineData("Hi\nthere", 7)]
    public void OneQuadPerVisibleGlyph(string text, int quads)
    {
        var t = Label(text);
        var vh = new VertexHelper();
        t.GetMesh(vh);
        Assert.Equal(quads * 4, vh.currentVertCount);
        Assert.Equal(quads * 6, vh.currentIndexCount);
    }

    [Fact]
    public void QuadCornersRunTopLeftTopRightBottomRightBottomLeft()
    {
        var v = Verts(Label("AV"));
        for (int q = 0; q < 2; q++)
        {
            Vector3 tl = v[q * 4].position, tr = v[q * 4 + 1].position, br = v[q * 4 + 2].position, bl = v[q * 4 + 3].position;
            Assert.True(tl.X < tr.X && tl.Y == tr.Y, "top edge");
            Assert.True(br.X == tr.X && br.Y < tr.Y, "right edge");
            Assert.True(bl.X == tl.X && bl.Y == br.Y, "bottom edge");
            // Texture coordinates follow the corners (v up).
            Assert.True(v[q * 4].uv0.Y > v[q * 4 + 3].uv0.Y && v[q * 4 + 1].uv0.X > v[q * 4].uv0.X);
        }
    }

    [Fact]
    public void GlyphsArePlacedWithTheFontsOwnAdvancesAndBoxes()
    {
        const int size = 100;
        float s = size / Upem;
        var t = Label("AV", size);
        t.kerning = false;
        var v = Verts(t);
        Rect r = t.rectTransform.rect;
        // The first line's ascender touches the top of the box, so its baseline lies 1901 × 100 ÷
        // 2048 ≈ 92.8 pixels below.
        float baseline = r.yMax - Asc * s;
        // 'A': box 16..1384 × 0..1493 font units, rounded outwards to whole pixels.
        Assert.Equal(r.xMin + MathF.Floor(16 * s), v[0].position.X, 3);
        // 1384 units are 67.6 pixels and round up to 68, while 16 units are 0.8 and round down to
        // 0. The glyph box alone is rounded; pen and baseline keep their fractions.
        Assert.Equal(r.xMin + MathF.Ceiling(1384 * s), v[1].position.X, 3);
        Assert.Equal(baseline + MathF.Ceiling(1493 * s), v[0].position.Y, 3);
        Assert.Equal(baseline, v[3].position.Y, 3);
        // 'V' starts one advance of 'A' later.
        Assert.Equal(r.xMin + AdvA * s + MathF.Floor(16 * s), v[4].position.X, 3);
    }

    // Pair values from the font's kern table, read by hand apart from the shaping library.
    [Theory]
    [InlineData("AV", -131)]
    [InlineData("To", -348)]
    [InlineData("LT", -282)]
    [InlineData("ab", 0)]
    public void KernedPairsMoveTheSecondGlyphByTheFontsPairValue(string pair, int units)
    {
        const int size = 100;
        float s = size / Upem;
        var t = Label(pair, size);
        // Kerning is on by default, and this reading needs it. The kerned mesh and width must both
        // be taken before the switch below.
        var kerned = Verts(t);
        float kernedWidth = t.preferredWidth;
        t.kerning = false;
        var plain = Verts(t);
        // Vertex 4 is the second glyph's top-left corner. For "AV" it moves −131 × 100 ÷ 2048 ≈
        // −6.4 pixels, and the preferred width shrinks by the same amount.
        Assert.Equal(units * s, kerned[4].position.X - plain[4].position.X, 2);
        Assert.Equal(plain[0].position.X, kerned[0].position.X, 3);
        Assert.Equal(units * s, kernedWidth - t.preferredWidth, 2);
    }

    [Theory]
    [InlineData("A\nV")]  // a line break
    [InlineData("A V")]   // a space between
    [InlineData("A\tV")]  // a tab
    public void OnlyNeighboursOnOneLineAreKerned(string text)
    {
        // A and V would be kerned as direct neighbours, so equal positions show that the character
        // between them breaks the pair.
        var t = Label(text, 100);
        var kerned = Verts(t);
        t.kerning = false;
        var plain = Verts(t);
        Assert.Equal(plain.Length, kerned.Length);
        for (int i = 0; i < plain.Length; i++) Assert.Equal(plain[i].position, kerned[i].position);
    }

    [Fact]
    public void WrappingMeasuresKernedWords()
    {
        const int size = 100;
        float s = size / Upem;
        // "AV AV" kerned is 2 × 131 units narrower than plain: a box between the two widths fits it on one line.
        float plain = (2 * (AdvA + AdvV) + AdvSpace) * s;
        // In pixels the text is about 305.4 wide plain and 292.6 kerned; the box is 299.0.
        // Wrapping that measured plain advances would break the line even with kerning on.
        var t = Label("AV AV", size, box: new Vector2(plain - 131 * s, 400));
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        var v = Verts(t);
        // The space has no quad, so vertex 8 belongs to the second word's 'A', the third glyph
        // drawn.
        Assert.Equal(v[0].position.Y, v[8].position.Y, 3);
        t.kerning = false;
        v = Verts(t);
        Assert.True(v[8].position.Y < v[0].position.Y, "unkerned, the second word wraps");
    }

    [Fact]
    public void NewlinesStartLinesOneLineHeightLower()
    {
        const int size = 100;
        float s = size / Upem;
        var t = Label("A\nA", size);
        t.lineSpacing = 1.5f;
        var v = Verts(t);
        Assert.Equal(8, v.Length);
        // The bottom of 'A' lies on the baseline, so vertices 3 and 7 give the distance between
        // baselines: 116.4 × 1.5 ≈ 174.6 pixels.
        Assert.Equal((Asc - Desc) * s * 1.5f, v[3].position.Y - v[7].position.Y, 2);
        Assert.Equal(v[0].position.X, v[4].position.X, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void AlignmentPlacesTheLineInTheRectangle(TextAnchor align)
    {
        const int size = 100;
        float s = size / Upem;
        var t = Label("iA", size, align);
        var v = Verts(t);
        Rect r = t.rectTransform.rect;
        float width = (AdvI + AdvA) * s;
        // Takes the glyph's own left bearing, rounded down like its box (9.4 to 9), off the vertex
        // to get back to where the line starts.
        float penStart = v[0].position.X - MathF.Floor(193 * s); // 'i' starts 193 units right of its pen
        float expectedStart = align switch
        {
            TextAnchor.UpperLeft => r.xMin,
            TextAnchor.MiddleCenter => r.center.X - width / 2,
            _ => r.xMax - width,
        };
        Assert.Equal(expectedStart, penStart, 2);
        float blockH = (Asc - Desc) * s;
        // The block is one line high, and its top follows the vertical half of the anchor: at the
        // box's top, half a block above its centre, or one block above its bottom.
        float top = align switch { TextAnchor.UpperLeft => r.yMax, TextAnchor.MiddleCenter => r.center.Y + blockH / 2, _ => r.yMin + blockH };
        Assert.Equal(top - Asc * s, v[3].position.Y, 2); // the baseline
    }

    [Fact]
    public void WrapBreaksAtTheLastSpaceThatFits()
    {
        const int size = 100;
        float s = size / Upem;
        // "AV AV": each word is 2802 units wide; a box of 1.5 words fits one word per line.
        var t = Label("AV AV", size, box: new Vector2(2802 * s * 1.5f, 400));
        t.kerning = false;
        var v = Verts(t);
        Assert.Equal(16, v.Length);
        Assert.True(v[8].position.Y < v[0].position.Y, "second word on a lower line");
        // The space at the break must not indent the second line.
        Assert.Equal(v[0].position.X, v[8].position.X, 3);

        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        v = Verts(t);
        Assert.Equal(v[0].position.Y, v[8].position.Y, 3);
        Assert.Equal((AdvA + AdvV + AdvSpace) * s, v[8].position.X - v[0].position.X, 2);
    }

    [Fact]
    public void TruncateDropsLinesThatDoNotFit()
    {
        const int size = 100;
        float s = size / Upem;
        // Two lines need 2 and three need 3 line heights; a box of 2.2 holds two whole lines, so
        // eight vertices remain. The first reading relies on truncation being the default.
        var t = Label("A\nA\nA", size, box: new Vector2(1000, (Asc - Desc) * s * 2.2f));
        Assert.Equal(8, Verts(t).Length);
        t.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(12, Verts(t).Length);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        var t = Label("AVAVAVAV", 10, box: new Vector2(300, 200));
        t.kerning = false;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 8;
        t.resizeTextMaxSize = 200;
        // The box width still limits the size in Overflow mode. The height does not: a line at
        // size 54 is about 63 pixels high, far below 200.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.Rebuild();
        // Eight glyphs of 1401 units must fit 300 units: size ≤ 300 × 2048 ÷ (8 × 1401) ≈ 54.8.
        Assert.InRange(t.usedFontSize, 50, 54);
    }

    [Fact]
    public void TextIsOnlyRebuiltWhenItChanges()
    {
        var t = Label("Score 10");
        var list = new UIRenderList();
        list.Build();
        // The first Build makes the new label's mesh; the second finds nothing changed and must
        // count no rebuilds.
        list.Build();
        Assert.Equal(0, list.rebuiltLastFrame);
        t.text = "Score 11";
        list.Build();
        Assert.Equal(1, list.rebuiltLastFrame);
    }

    /// <summary>
    /// Draws a line under the text by adding one quad, and records how often it ran and how many
    /// vertices it was given.
    /// </summary>
    sealed class CountingUnderline : MonoBehaviour, IMeshModifier
    {
        public int calls;
        public int seenVerts;
        static readonly List<UIVertex> s_stream = new();
        public void ModifyMesh(VertexHelper vh)
        {
            calls++;
            seenVerts = vh.currentVertCount;
            // Without a whole glyph quad, vertex 3 below would not exist.
            if (vh.currentVertCount < 4) return;
            vh.GetUIVertexStream(s_stream);
            UIVertex a = default, b = default;
            vh.PopulateUIVertex(ref a, 3);
            // The stream holds six vertices per quad where the mesh holds four, so Count × 2 ÷ 3
            // is the mesh's vertex count, and two less is the last quad's bottom-right corner. For
            // two glyphs: 12 × 2 ÷ 3 − 2 = 6.
            vh.PopulateUIVertex(ref b, s_stream.Count * 2 / 3 - 2);
            float y = (a.position.Y + b.position.Y) / 2;
            var quad = new UIVertex[4];
            // Starting from a copy of b gives the new corners its other vertex data; the positions
            // are then set in the same corner order as a glyph quad.
            for (int i = 0; i < 4; i++) quad[i] = b;
            quad[0].position = new Vector3(a.position.X, y - 1, 0);
            quad[1].position = new Vector3(b.position.X, y - 1, 0);
            quad[2].position = new Vector3(b.position.X, y - 3, 0);
            quad[3].position = new Vector3(a.position.X, y - 3, 0);
            vh.AddUIVertexQuad(quad);
        }
    }

    [Fact]
    public void MeshModifierSeesTheGlyphQuadsAndItsQuadIsDrawn()
    {
        var t = Label("AV");
        var fx = t.gameObject.AddComponent<CountingUnderline>();
        t.SetVerticesDirty();
        var v = Verts(t);
        Assert.Equal(1, fx.calls);
        Assert.Equal(8, fx.seenVerts);
        // Two glyph quads plus the line make 12 vertices, with the line's own at 8 to 11.
        Assert.Equal(12, v.Length);
        // The line runs from the first glyph's left edge to the last glyph's right edge, below the baseline.
        Assert.Equal(v[3].position.X, v[8].position.X);
        Assert.Equal(v[6].position.X, v[9].position.X);
        Assert.Equal(v[3].position.Y - 3, v[10].position.Y, 3);

        var list = new UIRenderList();
        list.Build();
        Assert.Equal(12, list.vertices.Count);
        Assert.Equal(18, list.indices.Count);
    }

    [Fact]
    public void CharacterInfoPointsAtTheGlyphsPixelsInTheAtlas()
    {
        // This needs a character and size that nothing has placed yet; no other test in this class
        // asks for '*' at size 40.
        Assert.False(_font.GetCharacterInfo('*', out _, 40), "not placed before it is requested");
        _font.RequestCharactersInTexture("*", 40);
        Assert.True(_font.GetCharacterInfo('*', out var info, 40));
        Assert.Equal((int)MathF.Round(1024 * 40 / Upem), info.advance);
        var atlas = (Texture2D)_font.texture!;
        Vector2 centre = (info.uvBottomLeft + info.uvBottomRight + info.uvTopLeft + info.uvTopRight) / 4;
        // The asterisk's middle is ink; uv has v up while the atlas stores its top row first.
        int x = (int)(centre.X * atlas.width), y = (int)((1 - centre.Y) * atlas.height);
        Assert.True(atlas.GetPixel(x, y).a > 0.5f, $"coverage at the asterisk's centre is {atlas.GetPixel(x, y).a}");
        Assert.True(info.uvTopLeft.Y > info.uvBottomLeft.Y);
    }

    [Fact]
    public void AGrowingAtlasTellsTheLabelsToRebuild()
    {
        var t = Label("A", 30);
        // Places 'A' at size 30 in the atlas and leaves the mesh up to date, so a dirty mesh later
        // on comes from the atlas growing.
        t.Rebuild();
        int materialDirty = 0;
        t.RegisterDirtyMaterialCallback(() => materialDirty++);
        Font? rebuilt = null;
        Action<Font> onRebuilt = f => rebuilt = f;
        // The event is static, so the handler would outlive this test if the finally block did not
        // remove it.
        Font.textureRebuilt += onRebuilt;
        try
        {
            Assert.True(_font.GetCharacterInfo('A', out var before, 30));
            var chars = new string(Enumerable.Range(33, 94).Select(i => (char)i).ToArray());
            // Requests the 94 characters from '!' to '~' at growing sizes until the atlas has to
            // be rebuilt. If size 200 passes without a rebuild, the next assertion fails on null.
            for (int size = 60; size <= 200 && rebuilt is null; size += 20) _font.RequestCharactersInTexture(chars, size);
            Assert.Same(_font, rebuilt);
            Assert.True(materialDirty > 0);
            Assert.True(t.isMeshDirty);
            // 'A' at size 30 must survive the growth without a new request, now with coordinates
            // for the larger atlas.
            Assert.True(_font.GetCharacterInfo('A', out var after, 30));
            Assert.True(after.uvTopRight.X < before.uvTopRight.X, "the same pixels are a smaller part of a larger atlas");
        }
        finally { Font.textureRebuilt -= onRebuilt; }
    }

    [Fact]
    public void TrueTypeReaderMatchesAnIndependentReader()
    {
        var f = TrueTypeFile.Load(FontPath);
        Assert.Equal(2048, f.unitsPerEm);
        Assert.Equal(1901, f.ascender);
        Assert.Equal(-483, f.descender);
        Assert.Equal(36, f.GlyphIndex('A'));
        Assert.Equal(171, f.GlyphIndex('é'));
        Assert.Equal(5857, f.GlyphIndex(0x1F600)); // beyond the BMP: the format-12 map
        // A character the font lacks maps to glyph 0.
        Assert.Equal(0, f.GlyphIndex(0x4E2D));
        Assert.Equal(1401, f.AdvanceWidth(36));
        Assert.True(f.GlyphBox(171, out int x0, out int y0, out int x1, out int y1));
        Assert.Equal((113, -29, 1151, 1638), (x0, y0, x1, y1));
        // A space has an advance but no outline, so there is no box to report.
        Assert.False(f.GlyphBox(f.GlyphIndex(' '), out _, out _, out _, out _));
        Assert.Equal("DejaVu Sans", f.familyName);
    }

    [Fact]
    public void ACompositeGlyphIsRasterisedFromItsParts()
    {
        _font.RequestCharactersInTexture("é", 64);
        Assert.True(_font.GetCharacterInfo('é', out var info, 64));
        var atlas = (Texture2D)_font.texture!;
        int x0 = (int)(info.uvTopLeft.X * atlas.width), x1 = (int)(info.uvTopRight.X * atlas.width);
        // The atlas stores its top row first, so v is flipped; y0 is the glyph's top row and y1
        // the row after its last.
        int y0 = (int)((1 - info.uvTopLeft.Y) * atlas.height), y1 = (int)((1 - info.uvBottomLeft.Y) * atlas.height);
        int inkTop = 0, inkBottom = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            if (atlas.GetPixel(x, y).a < 0.5f) continue;
            // Splits the glyph's box at one third of its height. Without the accent the upper part
            // would hold no ink, and without the letter the lower part would not outweigh it.
            if (y < y0 + (y1 - y0) / 3) inkTop++; else inkBottom++;
        }
        Assert.True(inkTop > 0, "the accent (top third) has ink");
        Assert.True(inkBottom > inkTop, "the letter below has more");
    }

    // A broken or missing font is refused with one warning however often the UI asks for it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUnreadableOrMissingFontIsRefusedWithOneWarning(bool exists)
    {
        // The reader itself throws on bad data, whereas Font.Load turns the failure into null and
        // a warning.
        Assert.Throws<InvalidDataException>(() => new TrueTypeFile(new byte[64]));
        // The new GUID gives each case a path that no earlier load has seen, and lets the warning
        // be picked out by file name.
        string path = Path.Combine(Path.GetTempPath(), $"notafont-{Guid.NewGuid():N}.ttf");
        if (exists) File.WriteAllBytes(path, "OTTO not really a font at all"u8.ToArray());
        using var log = new LogCapture();
        try
        {
            for (int i = 0; i < 3; i++) Assert.Null(Font.Load(path));
            Assert.Single(log.Warnings, w => w.Contains(Path.GetFileName(path)));
        }
        finally { File.Delete(path); }
    }
}
