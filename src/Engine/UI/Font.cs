using System.Numerics;

namespace Engine;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Line metrics of a face at one pixel size (pixels, y up from the baseline: descent is negative).</summary>
public readonly record struct FontLineMetrics(float ascent, float descent, float lineHeight);

/// <summary>
/// One glyph of a face at one pixel size. Metrics are pixels with the origin on the baseline at the pen
/// position, y up: the glyph's box spans minX..maxX and minY..maxY. <see cref="atlasRect"/> is where its
/// pixels are in the face's atlas, in atlas pixels with the origin at the top left (rows top first).
/// </summary>
public readonly record struct FontGlyph(int codepoint, float advance, float minX, float minY, float maxX, float maxY, Rect atlasRect);

/// <summary>
/// A loaded font file with a glyph atlas shared by all sizes and styles. Contract for faces:
/// <list type="bullet">
/// <item><see cref="RequestCharacters"/> places the characters at that size and style in the atlas; a glyph is
/// only reported by <see cref="TryGetGlyph"/> once requested. Requesting characters that are already placed
/// must not change the atlas (text rebuilds request their characters every time).</item>
/// <item>When placing new glyphs moves the ones already placed (the atlas grew or was repacked), raise
/// <see cref="atlasRebuilt"/> so every text using the face rebuilds its mesh.</item>
/// <item>The atlas is CPU pixels (<see cref="atlasTexture"/>, white with coverage in alpha, alpha-only), uploaded by the
/// renderer when its version changes; glyph meshes are built without a graphics device.</item>
/// </list>
/// </summary>
public interface IFontFace
{
    string familyName { get; }
    FontLineMetrics GetLineMetrics(int pixelSize);
    bool HasCharacter(int codepoint);
    /// <summary>Places the characters in the atlas; true when glyphs placed before were moved (the atlas was rebuilt).</summary>
    bool RequestCharacters(ReadOnlySpan<char> characters, int pixelSize, FontStyle style);
    /// <summary>Pixels to add to the pen between two characters at <paramref name="pixelSize"/> (the font's pair kerning).</summary>
    float Kerning(char left, char right, int pixelSize);
    /// <summary>A glyph already placed by <see cref="RequestCharacters"/>; false when not placed or not in the font.</summary>
    bool TryGetGlyph(int codepoint, int pixelSize, FontStyle style, out FontGlyph glyph);
    int atlasWidth { get; }
    int atlasHeight { get; }
    /// <summary>CPU atlas pixels; null for a face that places glyphs without drawing them.</summary>
    Texture2D? atlasTexture { get; }
    event Action? atlasRebuilt;
}

/// <summary>A glyph's metrics and atlas coordinates as a text label sees them (pixels at the requested size; uv with v up).</summary>
public struct CharacterInfo
{
    public int index;
    public int size;
    public FontStyle style;
    public int advance;
    public int minX, maxX, minY, maxY;
    public Vector2 uvBottomLeft, uvBottomRight, uvTopRight, uvTopLeft;
}

/// <summary>
/// A font asset. Text labels request their characters at their size and style and read the glyphs back;
/// all sizes share one atlas texture (<see cref="texture"/>).
/// </summary>
public sealed class Font
{
    public string name;
    public IFontFace face { get; }
    /// <summary>Size used when a request passes 0.</summary>
    public int fontSize = 16;

    /// <summary>Raised when a font's atlas was rebuilt; texts using it rebuild.</summary>
    public static event Action<Font>? textureRebuilt;

    // Labels left over from a wiped runtime must not stay subscribed.
    static Font() => Runtime.ResetHooks += static () => textureRebuilt = null;

    static readonly Dictionary<string, Font> s_byPath = new(StringComparer.Ordinal);
    static readonly HashSet<string> s_failed = new(StringComparer.Ordinal);
    static Font? s_default;

    public Font(IFontFace face, string? name = null)
    {
        this.face = face;
        this.name = name ?? face.familyName;
        face.atlasRebuilt += () => textureRebuilt?.Invoke(this);
    }

    /// <summary>
    /// Loads (once per path) a TrueType font file; null when it cannot be read, which is
    /// logged once per path (callers then draw with the default face).
    /// </summary>
    public static Font? Load(string path)
    {
        string full = Path.GetFullPath(path);
        lock (s_byPath)
        {
            if (s_byPath.TryGetValue(full, out var f)) return f;
            if (s_failed.Contains(full)) return null;
            if (!File.Exists(full))
            {
                s_failed.Add(full);
                Debug.LogWarning($"Font file not found: {full}");
                return null;
            }
            try
            {
                f = new Font(new TrueTypeFace(TrueTypeFile.Load(full)), Path.GetFileNameWithoutExtension(full));
            }
            catch (Exception e) when (e is InvalidDataException or IOException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                s_failed.Add(full);
                Debug.LogWarning($"Font '{full}' could not be read: {e.Message}");
                return null;
            }
            s_byPath[full] = f;
            return f;
        }
    }

    /// <summary>A font shipped in the content folder "fonts" (e.g. "Fredoka-SemiBold.ttf").</summary>
    public static Font? FromContent(string fileName) => Load(Path.Combine(Application.contentPath, "fonts", fileName));

    /// <summary>
    /// The game's default face: the first .ttf in the content folder "fonts" (sorted by name), else a system
    /// DejaVu Sans. Null when neither exists.
    /// </summary>
    public static Font? defaultFont
    {
        get
        {
            if (s_default is not null) return s_default;
            string dir = Path.Combine(Application.contentPath, "fonts");
            if (Directory.Exists(dir))
            {
                var files = Directory.GetFiles(dir, "*.ttf");
                Array.Sort(files, StringComparer.Ordinal);
                foreach (var f in files) if ((s_default = Load(f)) is not null) return s_default;
            }
            const string system = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
            if (File.Exists(system)) s_default = Load(system);
            return s_default;
        }
        set => s_default = value;
    }

    /// <summary>The atlas all sizes and styles share.</summary>
    public Texture2D? texture => face.atlasTexture;

    public bool HasCharacter(char c) => face.HasCharacter(c);

    /// <summary>Places the characters in the atlas at the size and style (0 = <see cref="fontSize"/>).</summary>
    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        if (string.IsNullOrEmpty(characters)) return;
        if (face.RequestCharacters(characters, size > 0 ? size : fontSize, style)) { /* the face raised atlasRebuilt */ }
    }

    /// <summary>The glyph of <paramref name="ch"/> if it has been placed in the atlas at that size and style.</summary>
    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        int px = size > 0 ? size : fontSize;
        if (!face.TryGetGlyph(ch, px, style, out var g)) { info = default; return false; }
        info = ToInfo(g, px, style);
        return true;
    }

    internal CharacterInfo ToInfo(in FontGlyph g, int px, FontStyle style)
    {
        float aw = face.atlasWidth, ah = face.atlasHeight;
        Rect r = g.atlasRect;
        // Atlas rows are top first; uv has v up.
        float u0 = r.xMin / aw, u1 = r.xMax / aw;
        float vTop = 1f - r.yMin / ah, vBottom = 1f - r.yMax / ah;
        return new CharacterInfo
        {
            index = g.codepoint,
            size = px,
            style = style,
            advance = (int)MathF.Round(g.advance),
            minX = (int)MathF.Floor(g.minX),
            maxX = (int)MathF.Ceiling(g.maxX),
            minY = (int)MathF.Floor(g.minY),
            maxY = (int)MathF.Ceiling(g.maxY),
            uvBottomLeft = new Vector2(u0, vBottom),
            uvBottomRight = new Vector2(u1, vBottom),
            uvTopRight = new Vector2(u1, vTop),
            uvTopLeft = new Vector2(u0, vTop),
        };
    }

    internal static void ResetCache()
    {
        lock (s_byPath) s_byPath.Clear();
        s_default = null;
    }

    public override string ToString() => $"Font({name})";
}

/// <summary>A TrueType face with a shelf-packed glyph atlas that doubles in size when full.</summary>
public sealed class TrueTypeFace : IFontFace
{
    const int Padding = 1;
    const int MaxAtlas = 4096;
    const int FirstAtlas = 512;

    readonly TrueTypeFile _file;
    readonly PairKerning _kerning;
    readonly Dictionary<long, FontGlyph> _glyphs = new();
    readonly List<OutlineSegment> _segments = new(128);
    byte[] _coverage = new byte[64 * 64];
    int _size;
    int _shelfX, _shelfY, _shelfH;
    Texture2D _texture;

    public TrueTypeFace(TrueTypeFile file)
    {
        _file = file;
        _kerning = new PairKerning(file.bytes);
        _size = FirstAtlas;
        _shelfX = _shelfY = Padding;
        _texture = NewTexture(_size);
        // A solid white texel at the top-left corner, for untextured draws that share the atlas.
        _texture.pixels[0] = 255;
    }

    public TrueTypeFile file => _file;
    public string familyName => _file.familyName;
    public int atlasWidth => _size;
    public int atlasHeight => _size;
    public Texture2D? atlasTexture => _texture;
    public event Action? atlasRebuilt;

    static Texture2D NewTexture(int size) => new(size, size, alphaOnly: true) { name = "font-atlas" };

    static long Key(int cp, int px, FontStyle style) => ((long)cp << 24) | ((long)(px & 0xFFFF) << 8) | (long)style;

    float Scale(int px) => px / (float)_file.unitsPerEm;

    public FontLineMetrics GetLineMetrics(int pixelSize) => _file.LineMetrics(pixelSize);

    public bool HasCharacter(int codepoint) => _file.GlyphIndex(codepoint) != 0;

    public float Kerning(char left, char right, int pixelSize) => _kerning.Units(left, right) * Scale(pixelSize);

    public bool TryGetGlyph(int codepoint, int pixelSize, FontStyle style, out FontGlyph glyph) =>
        _glyphs.TryGetValue(Key(codepoint, pixelSize, style), out glyph);

    public bool RequestCharacters(ReadOnlySpan<char> characters, int pixelSize, FontStyle style)
    {
        if (pixelSize <= 0) return false;
        bool rebuilt = false;
        bool changed = false;
        foreach (char ch in characters)
        {
            if (ch < 32 && ch != '\t') continue;
            long key = Key(ch, pixelSize, style);
            if (_glyphs.ContainsKey(key)) continue;
            int gi = _file.GlyphIndex(ch);
            if (gi == 0 && ch != ' ') continue; // not in the font: the label skips it
            rebuilt |= Place(ch, gi, pixelSize, style);
            changed = true;
        }
        if (changed) _texture.Apply();
        if (rebuilt) atlasRebuilt?.Invoke();
        return rebuilt;
    }

    // Returns true when the atlas had to grow (earlier glyphs' normalised coordinates moved).
    bool Place(char ch, int gi, int px, FontStyle style)
    {
        float s = Scale(px);
        float advance = _file.AdvanceWidth(gi) * s;
        if (style is FontStyle.Bold or FontStyle.BoldAndItalic) advance += px * 0.04f;
        if (!_file.GlyphBox(gi, out int xMin, out int yMin, out int xMax, out int yMax))
        {
            _glyphs[Key(ch, px, style)] = new FontGlyph(ch, advance, 0, 0, 0, 0, new Rect(0, 0, 0, 0));
            return false;
        }
        bool bold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = style is FontStyle.Italic or FontStyle.BoldAndItalic;
        float embolden = bold ? MathF.Max(1f, px * 0.04f) : 0f;
        float skew = italic ? 0.2f : 0f;
        int x0 = (int)MathF.Floor(xMin * s - embolden * 0.5f + MathF.Min(0f, yMin * s * skew));
        int x1 = (int)MathF.Ceiling(xMax * s + embolden * 0.5f + MathF.Max(0f, yMax * s * skew));
        int y0 = (int)MathF.Floor(yMin * s);
        int y1 = (int)MathF.Ceiling(yMax * s);
        int w = x1 - x0, h = y1 - y0;

        bool grew = false;
        if (_shelfX + w + Padding > _size) { _shelfX = Padding; _shelfY += _shelfH + Padding; _shelfH = 0; }
        while (_shelfY + h + Padding > _size && _size < MaxAtlas)
        {
            Grow();
            grew = true;
        }
        if (_shelfY + h + Padding > _size) { Debug.LogWarning($"Font atlas of '{familyName}' is full"); return grew; }
        var rect = new Rect(_shelfX, _shelfY, w, h);
        _shelfX += w + Padding;
        _shelfH = Math.Max(_shelfH, h);
        _glyphs[Key(ch, px, style)] = new FontGlyph(ch, advance, x0, y0, x1, y1, rect);

        if (w > 0 && h > 0)
        {
            _segments.Clear();
            // Font units → atlas pixels of this glyph's box, y down.
            var m = new Matrix3x2(s, 0, s * skew, -s, -x0, y1);
            _file.GlyphOutline(gi, _segments, m);
            if (_coverage.Length < w * h) _coverage = new byte[w * h * 2];
            GlyphRasterizer.Fill(_segments, w, h, _coverage);
            if (embolden > 0f) Embolden(_coverage, w, h, (int)MathF.Round(embolden));
            var pixels = _texture.pixels;
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[((int)rect.y + y) * _size + (int)rect.x + x] = _coverage[y * w + x];
        }
        return grew;
    }

    static void Embolden(byte[] cov, int w, int h, int radius)
    {
        for (int y = 0; y < h; y++)
            for (int x = w - 1; x >= 0; x--)
            {
                int best = cov[y * w + x];
                for (int k = 1; k <= radius && x - k >= 0; k++) best = Math.Max(best, cov[y * w + x - k]);
                cov[y * w + x] = (byte)best;
            }
    }

    void Grow()
    {
        int newSize = _size * 2;
        var src = _texture.pixels;
        var dst = new byte[newSize * newSize];
        for (int y = 0; y < _size; y++) Array.Copy(src, y * _size, dst, y * newSize, _size);
        _texture.Resize(newSize, newSize, dst);
        _size = newSize;
    }
}
