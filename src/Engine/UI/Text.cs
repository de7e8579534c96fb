using System.Numerics;

namespace Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A text label. Its mesh holds one quad per visible glyph (spaces and characters missing from the font
/// make none), each with corners in the order top-left, top-right, bottom-right, bottom-left and texture
/// coordinates into the font's atlas, in reading order. Mesh effects on the same object see that mesh.
/// Glyphs are rasterised at the label's size times the canvas scale, so text stays crisp in any window.
/// Outline and shadow are drawn from the same mesh by the canvas (behind the glyphs); they add no quads.
/// </summary>
public class Text : Graphic
{
    [SerializeField] string _text = "";
    [SerializeField] Font? _font;
    [SerializeField] int _fontSize = 14;
    [SerializeField] FontStyle _fontStyle = FontStyle.Normal;
    [SerializeField] TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] float _lineSpacing = 1f;
    [SerializeField] bool _bestFit;
    [SerializeField] bool _kerning = true;
    [SerializeField] int _minSize = 10;
    [SerializeField] int _maxSize = 40;
    [SerializeField] HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;

    /// <summary>Outline drawn around the glyphs when <see cref="outlineWidth"/> &gt; 0 (canvas units).</summary>
    public Color outlineColor = new(0, 0, 0, 0.6f);
    public float outlineWidth;
    /// <summary>Drop shadow drawn when <see cref="shadowOffset"/> is not zero (canvas units, y up).</summary>
    public Color shadowColor = new(0, 0, 0, 0.35f);
    public Vector2 shadowOffset;

    /// <summary>
    /// Characters the label may show later (names, counts): placed in the atlas at its size whenever it builds,
    /// so a new value needs no glyphs placed while it is on screen.
    /// </summary>
    public string expectedCharacters = "";
    /// <summary>The longest text it may show later: its mesh keeps room for that many glyphs.</summary>
    public int expectedLength;

    // Run-time layout scratch, reused between rebuilds.
    readonly List<LineSpan> _lines = new(4);
    int _usedSize;
    int _listed = -1; // where it sits in s_listed, or -1

    // Every label that has been enabled, told at once when a font's atlas is rebuilt. One list rather than a
    // subscription each: every change to an event's subscribers makes a new list, and labels first show mid-race.
    static readonly List<Text> s_listed = new(1024);
    static bool s_listening;

    static Text() => Runtime.ResetHooks += static () => { s_listed.Clear(); s_listening = false; };

    struct LineSpan
    {
        public int start, end; // [start, end) characters of the text
        public float width;
    }

    public string text
    {
        get => _text;
        set { value ??= ""; if (_text == value) return; _text = value; SetVerticesDirty(); }
    }

    public Font? font
    {
        get => _font;
        set { if (ReferenceEquals(_font, value)) return; _font = value; SetAllDirty(); }
    }

    public int fontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = value; SetVerticesDirty(); } }
    public FontStyle fontStyle { get => _fontStyle; set { if (_fontStyle == value) return; _fontStyle = value; SetVerticesDirty(); } }
    public TextAnchor alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; SetVerticesDirty(); } }
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; SetVerticesDirty(); } }
    /// <summary>Pairs the font kerns ("AV", "To") sit closer; off, every character takes its plain advance.</summary>
    public bool kerning { get => _kerning; set { if (_kerning == value) return; _kerning = value; SetVerticesDirty(); } }
    public bool resizeTextForBestFit { get => _bestFit; set { if (_bestFit == value) return; _bestFit = value; SetVerticesDirty(); } }
    public int resizeTextMinSize { get => _minSize; set { _minSize = value; SetVerticesDirty(); } }
    public int resizeTextMaxSize { get => _maxSize; set { _maxSize = value; SetVerticesDirty(); } }
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow == value) return; _horizontalOverflow = value; SetVerticesDirty(); } }
    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set { if (_verticalOverflow == value) return; _verticalOverflow = value; SetVerticesDirty(); } }

    /// <summary>The font size used by the last rebuild (differs from <see cref="fontSize"/> with best fit).</summary>
    public int usedFontSize => _usedSize;

    public override object? mainTexture => _font?.texture;

    /// <summary>Width of the text on one line per hard line break, in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            if (_font is null || _text.Length == 0) return 0f;
            int px = PixelSize(_fontSize);
            _font.RequestCharactersInTexture(_text, px, _fontStyle);
            float scale = px / (float)_fontSize, best = 0f, w = 0f;
            char prev = '\n';
            foreach (char c in _text)
            {
                if (c == '\n') { best = MathF.Max(best, w); w = 0f; prev = c; continue; }
                w += (Kern(prev, c, px) + Advance(c, px)) / scale;
                prev = c;
            }
            return MathF.Max(best, w);
        }
    }

    /// <summary>Height of the text laid out in the current width, in canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            if (_font is null || _text.Length == 0) return 0f;
            int px = PixelSize(_fontSize);
            float scale = px / (float)_fontSize;
            _font.RequestCharactersInTexture(_text, px, _fontStyle);
            int n = BreakLines(px, scale, rectTransform.rect.width, _horizontalOverflow == HorizontalWrapMode.Wrap);
            return BlockHeight(n, px, scale);
        }
    }

    int PixelSize(int size) => Math.Max(1, (int)MathF.Round(size * MathF.Max(renderScale, 0.01f)));

    protected override int reservedQuads => expectedLength;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (Listed) return;
        _listed = s_listed.Count;
        s_listed.Add(this);
        if (!s_listening) { Font.textureRebuilt += OnFontTextureRebuilt; s_listening = true; }
    }

    protected internal override void OnDestroy()
    {
        if (!Listed) return;
        int i = _listed;
        var last = s_listed[^1];
        s_listed[i] = last;
        last._listed = i;
        s_listed.RemoveAt(s_listed.Count - 1);
        _listed = -1;
    }

    // A copy of a label carries its original's place: only the list itself says who is in it.
    bool Listed => _listed >= 0 && _listed < s_listed.Count && ReferenceEquals(s_listed[_listed], this);

    // A disabled label is marked too, so it rebuilds with the moved glyphs when it shows again.
    static void OnFontTextureRebuilt(Font f)
    {
        for (int i = 0; i < s_listed.Count; i++)
            if (ReferenceEquals(s_listed[i]._font, f)) s_listed[i].SetAllDirty();
    }

    float Advance(char c, int px)
    {
        if (c == '\t') return Advance(' ', px) * 4f;
        return _font!.face.TryGetGlyph(c, px, _fontStyle, out var g) ? g.advance : 0f;
    }

    // Kerning between neighbours on one line; control characters (line breaks, tabs) have none.
    float Kern(char left, char right, int px) =>
        _kerning && left >= ' ' && right >= ' ' ? _font!.face.Kerning(left, right, px) : 0f;

    // The pen's move for character i of a line that starts at lineStart: its advance and its kerning with the one before.
    float Step(int i, int lineStart, int px) => Advance(_text[i], px) + (i > lineStart ? Kern(_text[i - 1], _text[i], px) : 0f);

    float BlockHeight(int lines, int px, float scale)
    {
        if (lines == 0) return 0f;
        var lm = _font!.face.GetLineMetrics(px);
        float lineH = lm.lineHeight / scale * _lineSpacing;
        return (lines - 1) * lineH + (lm.ascent - lm.descent) / scale;
    }

    // Splits the text into lines (hard breaks, and word wrap within maxWidth); returns the line count.
    int BreakLines(int px, float scale, float maxWidth, bool wrap)
    {
        _lines.Clear();
        string s = _text;
        int lineStart = 0;
        float width = 0f;
        int lastSpace = -1;
        float widthAtSpace = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\n')
            {
                AddLine(lineStart, i, width);
                lineStart = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            if (c == '\r') continue;
            float adv = Step(i, lineStart, px) / scale;
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
                width += adv;
                continue;
            }
            if (wrap && width + adv > maxWidth + 0.01f && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    AddLine(lineStart, lastSpace, widthAtSpace);
                    lineStart = lastSpace + 1;
                    width = 0f;
                    for (int k = lineStart; k < i; k++) width += Step(k, lineStart, px) / scale;
                }
                else
                {
                    AddLine(lineStart, i, width);
                    lineStart = i;
                    width = 0f;
                }
                lastSpace = -1;
                adv = Step(i, lineStart, px) / scale;
            }
            width += adv;
        }
        AddLine(lineStart, s.Length, width);
        return _lines.Count;
    }

    void AddLine(int start, int end, float width) => _lines.Add(new LineSpan { start = start, end = end, width = width });

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        _lines.Clear();
        var f = _font;
        if (f is null) return;
        if (string.IsNullOrEmpty(_text))
        {
            // An empty label still places what it will show.
            PlaceExpected(f, PixelSize(_fontSize));
            return;
        }
        Rect r = rectTransform.rect;
        bool wrap = _horizontalOverflow == HorizontalWrapMode.Wrap;

        int size = _fontSize;
        if (_bestFit) size = FitSize(r, wrap);
        _usedSize = size;
        int px = PixelSize(size);
        float scale = px / (float)size;
        f.RequestCharactersInTexture(_text, px, _fontStyle);
        PlaceExpected(f, px);

        int lineCount = BreakLines(px, scale, r.width, wrap);
        var lm = f.face.GetLineMetrics(px);
        float ascent = lm.ascent / scale;
        float lineH = lm.lineHeight / scale * _lineSpacing;
        float glyphBlock = (lm.ascent - lm.descent) / scale;
        if (_verticalOverflow == VerticalWrapMode.Truncate)
        {
            // Lines that do not fit entirely are dropped; the first line always shows.
            int fit = 1;
            while (fit < lineCount && fit * lineH + glyphBlock <= r.height + 0.01f) fit++;
            lineCount = Math.Min(lineCount, fit);
        }
        float blockH = (lineCount - 1) * lineH + glyphBlock;
        int column = (int)_alignment % 3, row = (int)_alignment / 3;
        float top = row switch
        {
            0 => r.yMax,
            1 => r.center.Y + blockH * 0.5f,
            _ => r.yMin + blockH,
        };

        Color32 col = color;
        float aw = f.face.atlasWidth, ah = f.face.atlasHeight;
        for (int li = 0; li < lineCount; li++)
        {
            var line = _lines[li];
            float baseline = top - ascent - li * lineH;
            float x = column switch
            {
                0 => r.xMin,
                1 => r.center.X - TrimmedWidth(line, px, scale) * 0.5f,
                _ => r.xMax - TrimmedWidth(line, px, scale),
            };
            for (int i = line.start; i < line.end; i++)
            {
                char c = _text[i];
                if (c == '\r') continue;
                if (c == '\t') { x += Advance(c, px) / scale; continue; }
                if (i > line.start) x += Kern(_text[i - 1], c, px) / scale;
                if (!f.face.TryGetGlyph(c, px, _fontStyle, out var g)) continue;
                float w = g.maxX - g.minX, h = g.maxY - g.minY;
                if (w > 0 && h > 0)
                {
                    var pos = new Rect(x + g.minX / scale, baseline + g.minY / scale, w / scale, h / scale);
                    Rect a = g.atlasRect;
                    var uv = new Rect(a.xMin / aw, 1f - a.yMax / ah, a.width / aw, a.height / ah);
                    AddQuad(vh, pos, col, uv);
                }
                x += g.advance / scale;
            }
        }
    }

    // The expected characters' glyphs, and the kerning of each neighbouring pair in them (the font looks a pair
    // up the first time it meets it): given names one after another, every pair within a name is ready.
    void PlaceExpected(Font f, int px)
    {
        string e = expectedCharacters;
        if (e.Length == 0) return;
        f.RequestCharactersInTexture(e, px, _fontStyle);
        for (int i = 1; i < e.Length; i++) Kern(e[i - 1], e[i], px);
    }

    float TrimmedWidth(LineSpan line, int px, float scale)
    {
        float w = line.width;
        for (int e = line.end - 1; e >= line.start && _text[e] == ' '; e--) w -= Step(e, line.start, px) / scale;
        return w;
    }

    int FitSize(Rect r, bool wrap)
    {
        int lo = Math.Max(1, _minSize), hi = Math.Max(lo, _maxSize), best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int px = PixelSize(mid);
            float scale = px / (float)mid;
            _font!.RequestCharactersInTexture(_text, px, _fontStyle);
            int n = BreakLines(px, scale, r.width, wrap);
            bool fits = BlockHeight(n, px, scale) <= r.height + 0.01f;
            if (fits && !wrap)
                for (int i = 0; i < _lines.Count; i++) if (_lines[i].width > r.width + 0.01f) { fits = false; break; }
            if (fits && wrap)
                for (int i = 0; i < _lines.Count; i++) if (TrimmedWidth(_lines[i], px, scale) > r.width + 0.01f) { fits = false; break; }
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }
}
