/*
 * Checks the quad that the Underline component adds to a Text's mesh: its place, size, colour and
 * atlas point, and what happens without text, asterisk or font. Label builds a canvas with one
 * underlined text and runs two frames, then Mesh rebuilds that text's mesh and returns its
 * vertices for comparison. BoxFace stands behind the font with fixed metrics, so the expected
 * geometry does not hang on a real typeface. Runtime is static, so it is reset before and after
 * each test.
 */
namespace Game.Tests.UI;

/// <summary>A face with fixed metrics: every glyph 8×12 pixels on a 10-pixel advance, placed in a 128-pixel atlas.</summary>
sealed class BoxFace(bool hasAsterisk) : IFontFace
{
    /// <summary>
    /// Atlas boxes by character alone, as size and style make no difference here. Entries are only
    /// added, which keeps the count usable as the next free slot.
    /// </summary>
    readonly Dictionary<int, Rect> _placed = new();

    public string familyName => "Box";
    public FontLineMetrics GetLineMetrics(int pixelSize) => new(12f, -3f, 16f);
    public bool HasCharacter(int codepoint) => hasAsterisk || codepoint != '*';

    public bool RequestCharacters(ReadOnlySpan<char> characters, int pixelSize, FontStyle style)
    {
        foreach (char c in characters)
        {
            if (!HasCharacter(c) || _placed.ContainsKey(c)) continue;
            int slot = _placed.Count;
            // Twelve slots make a row, 10 pixels apart across and 14 down, so the 8×12 boxes never
            // touch. The fourteenth character has slot 13 and lands at (10, 14); a full row ends
            // at 118, inside the 128-pixel atlas.
            _placed[c] = new Rect(slot % 12 * 10, slot / 12 * 14, 8, 12);
        }
        return false;
    }

    public bool TryGetGlyph(int codepoint, int pixelSize, FontStyle style, out FontGlyph glyph)
    {
        // A character has a glyph only after RequestCharacters has placed it, so a lookup without
        // a request fails even for a character the face supports.
        if (!_placed.TryGetValue(codepoint, out var r)) { glyph = default; return false; }
        glyph = new FontGlyph(codepoint, 10f, 0f, 0f, 8f, 12f, r);
        return true;
    }

    public float Kerning(char left, char right, int pixelSize) => 0f;

    public int atlasWidth => 128;
    public int atlasHeight => 128;
    public Texture2D? atlasTexture { get; } = new(128, 128);
    /// <summary>
    /// Placed boxes never move, so there is nothing to announce and handlers are dropped.
    /// </summary>
    public event Action? atlasRebuilt { add { } remove { } }
}

public sealed class UnderlineTests : IDisposable
{
    readonly LogCapture _log = new();

    /// <summary>What was logged so far, as of now.</summary>
    List<(LogType type, string text)> Logged => _log.Lines;

    public UnderlineTests()
    {
        Runtime.Reset();
    }

    public void Dispose()
    {
        _log.Dispose();
        Runtime.Reset();
    }


    static Text Label(string content, Font? font)
    {
        Text text = null!;
        SceneManager.BuildDeferred(() =>
        {
            var canvas = GameObject.CreateWith<RectTransform>("Canvas");
            canvas.AddComponent<Canvas>();
            var rt = Ui.Rect(canvas.transform, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60));
            text = rt.gameObject.AddComponent<Text>();
            text.font = font;
            text.fontSize = 12;
            text.alignment = TextAnchor.MiddleLeft;
            text.color = new Color(0.2f, 0.4f, 0.6f, 1f);
            text.text = content;
            rt.gameObject.AddComponent<Underline>();
        });
        // The frames run before the text is handed out. The test without a font counts on this: by
        // then the Underline must have removed itself.
        Runtime.Step(1f / 60f);
        Runtime.Step(1f / 60f);
        return text;
    }

    static List<UIVertex> Mesh(Text text)
    {
        var vh = new VertexHelper();
        // Marking the text dirty first makes the mesh reflect the current offset, thickness and
        // enabled state, which tests change between calls.
        text.SetAllDirty();
        text.GetMesh(vh);
        var verts = new List<UIVertex>();
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            var v = new UIVertex();
            vh.PopulateUIVertex(ref v, i);
            verts.Add(v);
        }
        return verts;
    }

    [Theory]
    [InlineData("A", 1f, 2f)]
    [InlineData("Privacy", 1f, 2f)]
    [InlineData("Hi there", 3f, 5f)]
    public void Line_spans_the_glyphs_below_their_bottom_edge(string content, float offset, float thickness)
    {
        var font = new Font(new BoxFace(hasAsterisk: true));
        var text = Label(content, font);
        var line = text.GetComponent<Underline>()!;
        line.LineOffset = offset;
        line.LineThickness = thickness;

        // The mesh without the effect is the baseline: the underlined mesh must repeat it
        // unchanged and then add four vertices.
        line.enabled = false;
        var glyphs = Mesh(text);
        line.enabled = true;
        var withLine = Mesh(text);

        // The test face gives every character, the space too, one quad.
        int quads = glyphs.Count / 4;
        Assert.Equal(content.Length, quads);
        Assert.Equal(glyphs.Count + 4, withLine.Count);
        Assert.Equal(glyphs, withLine.Take(glyphs.Count));
        // Corners run top left, top right, bottom right, bottom left. Index 3 is thus the first
        // glyph's bottom left, and quads * 4 - 2 the last glyph's bottom right: 26 for the seven
        // letters of "Privacy".
        var a = glyphs[3];
        var b = glyphs[quads * 4 - 2];
        float y = (a.position.Y + b.position.Y) / 2f;
        var quad = withLine.Skip(glyphs.Count).ToList();
        Assert.Equal(new Vector3(a.position.X, y - offset, 0), quad[0].position);
        Assert.Equal(new Vector3(b.position.X, y - offset, 0), quad[1].position);
        Assert.Equal(new Vector3(b.position.X, y - offset - thickness, 0), quad[2].position);
        Assert.Equal(new Vector3(a.position.X, y - offset - thickness, 0), quad[3].position);

        Assert.True(font.GetCharacterInfo('*', out var star, 12));
        // All four corners of the line share the middle of the asterisk's box, so the line samples
        // one point instead of stretching the glyph.
        var centre = (star.uvBottomLeft + star.uvBottomRight + star.uvTopRight + star.uvTopLeft) / 4f;
        Assert.All(quad, v => Assert.Equal(centre, v.uv0));
        Assert.All(quad, v => Assert.Equal((Color32)text.color, v.color));
        if (quads == 1)
        {
            Assert.Equal(glyphs[1].position.X - glyphs[0].position.X, quad[1].position.X - quad[0].position.X, 3);
            Assert.Equal(glyphs[3].position.Y - offset, quad[0].position.Y, 3);
        }
    }

    [Fact]
    public void Empty_label_gets_no_line()
    {
        var text = Label("", new Font(new BoxFace(true)));
        Assert.Empty(Mesh(text));
    }

    [Fact]
    public void Font_without_an_asterisk_samples_the_atlas_origin_and_says_so()
    {
        var text = Label("Hey", new Font(new BoxFace(hasAsterisk: false)));
        // Drops what was logged while the label was built, so the warning has to come from the
        // mesh built next.
        _log.Clear();

        var verts = Mesh(text);

        // The first 12 vertices are the three letters' quads. The count of 16 is checked too,
        // because Assert.All passes on an empty sequence.
        Assert.All(verts.Skip(12), v => Assert.Equal(Vector2.Zero, v.uv0));
        Assert.Equal(16, verts.Count);
        Assert.Contains(Logged, l => l.type == LogType.Warning && l.text == "GetCharacterInfo failed");
    }

    [Fact]
    public void Label_without_a_font_loses_the_effect()
    {
        var text = Label("Hey", null);
        Assert.Null(text.GetComponent<Underline>());
        Assert.Contains(Logged, l => l.type == LogType.Warning && l.text == "Text.font is null");
    }
}
