using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Desktop.Rendering;

/// <summary>
/// Fonts rasterised by raylib (stb_truetype): every codepoint the UI asks for at every size goes into one
/// GPU atlas, rebuilt when new characters are asked for. Needs the window's GL context.
/// </summary>
public sealed class RaylibFontBackend : IFontBackend
{
    public IFontFace Load(string path) => new RaylibFontFace(File.ReadAllBytes(path));
}

/// <summary>One font file: line metrics from its tables, glyphs and atlas from raylib.</summary>
public sealed unsafe class RaylibFontFace : IFontFace, IDisposable
{
    const int Padding = 2;

    readonly byte[] _data;
    readonly TrueTypeFile _file;
    readonly Dictionary<int, SortedSet<int>> _wanted = new();     // pixel size → codepoints
    readonly Dictionary<long, FontGlyph> _glyphs = new();
    Raylib_cs.Texture2D _atlas;
    object? _boxedAtlas;

    public RaylibFontFace(byte[] data)
    {
        _data = data;
        _file = new TrueTypeFile(data);
    }

    public string familyName => _file.familyName;
    public int atlasWidth => Math.Max(1, _atlas.Width);
    public int atlasHeight => Math.Max(1, _atlas.Height);
    public Engine.Texture2D? atlasTexture => null;
    public object? nativeAtlas => _boxedAtlas;
    public event Action? atlasRebuilt;

    /// <summary>Times the atlas was rebuilt (each time new characters or sizes were asked for).</summary>
    public int rebuilds { get; private set; }

    static long Key(int cp, int px) => ((long)cp << 16) | (uint)(px & 0xFFFF);

    public FontLineMetrics GetLineMetrics(int pixelSize) => _file.LineMetrics(pixelSize);

    public bool HasCharacter(int codepoint) => _file.GlyphIndex(codepoint) != 0;

    // Bold and italic are drawn with the regular glyphs: the game ships a separate file for each weight it uses.
    public bool TryGetGlyph(int codepoint, int pixelSize, FontStyle style, out FontGlyph glyph) =>
        _glyphs.TryGetValue(Key(codepoint, pixelSize), out glyph);

    public bool RequestCharacters(ReadOnlySpan<char> characters, int pixelSize, FontStyle style)
    {
        if (pixelSize <= 0) return false;
        if (!_wanted.TryGetValue(pixelSize, out var set)) _wanted[pixelSize] = set = new SortedSet<int>();
        bool added = false;
        for (int i = 0; i < characters.Length; i++)
        {
            int cp = characters[i];
            if (char.IsHighSurrogate(characters[i]) && i + 1 < characters.Length && char.IsLowSurrogate(characters[i + 1]))
                cp = char.ConvertToUtf32(characters[i], characters[++i]);
            if (cp < 32) continue;
            if (cp != ' ' && _file.GlyphIndex(cp) == 0) continue; // not in the font: the label skips it
            added |= set.Add(cp);
        }
        if (!added) return false;
        bool hadGlyphs = _glyphs.Count > 0;
        Rebuild();
        if (hadGlyphs) atlasRebuilt?.Invoke();
        return hadGlyphs;
    }

    void Rebuild()
    {
        rebuilds++;
        var perSize = new List<(int px, nint glyphs, int count, float ascent)>();
        int total = 0, largest = 1;
        fixed (byte* data = _data)
        {
            foreach (var (px, set) in _wanted)
            {
                if (set.Count == 0) continue;
                // raylib sizes a face by ascent − descent; ask for the size whose em matches the UI's pixel size.
                int rlSize = Math.Max(1, (int)MathF.Round(px * (_file.ascender - _file.descender) / (float)_file.unitsPerEm));
                var cps = set.ToArray();
                GlyphInfo* glyphs;
                fixed (int* c = cps) glyphs = LoadFontData(data, _data.Length, rlSize, c, cps.Length, FontType.Default);
                if (glyphs is null) continue;
                float rlScale = rlSize / (float)(_file.ascender - _file.descender);
                perSize.Add((px, (nint)glyphs, cps.Length, (int)(_file.ascender * rlScale)));
                total += cps.Length;
                largest = Math.Max(largest, rlSize);
            }
        }
        if (total == 0) return;
        var all = (GlyphInfo*)MemAlloc((uint)(total * sizeof(GlyphInfo)));
        int k = 0;
        foreach (var (_, glyphs, count, _) in perSize)
            for (int i = 0; i < count; i++) all[k++] = ((GlyphInfo*)glyphs)[i];
        Rectangle* recs = null;
        // Skyline packing (1): the row packer (0) gives up when the atlas it sized is full and drops the last glyphs.
        var atlasImage = GenImageFontAtlas(all, &recs, total, largest, Padding, 1);

        if (_atlas.Id != 0) UnloadTexture(_atlas);
        _atlas = LoadTextureFromImage(atlasImage);
        SetTextureFilter(_atlas, TextureFilter.Bilinear);
        _boxedAtlas = _atlas;
        UnloadImage(atlasImage);

        _glyphs.Clear();
        k = 0;
        foreach (var (px, glyphsPtr, count, ascent) in perSize)
        {
            var glyphs = (GlyphInfo*)glyphsPtr;
            for (int i = 0; i < count; i++, k++)
            {
                var g = glyphs[i];
                var r = recs[k];
                // raylib measures offsetY down from the top of the line; the UI wants boxes up from the baseline.
                float top = ascent - g.OffsetY;
                bool empty = g.Image.Width == 0 || g.Image.Height == 0 || g.Value == ' ';
                _glyphs[Key(g.Value, px)] = empty
                    ? new FontGlyph(g.Value, g.AdvanceX, 0, 0, 0, 0, new Rect(0, 0, 0, 0))
                    : new FontGlyph(g.Value, g.AdvanceX, g.OffsetX, top - r.Height, g.OffsetX + r.Width, top, new Rect(r.X, r.Y, r.Width, r.Height));
            }
            UnloadFontData(glyphs, count);
        }
        MemFree(recs);
        MemFree(all);
    }

    public void Dispose()
    {
        if (_atlas.Id != 0) UnloadTexture(_atlas);
        _atlas = default;
        _boxedAtlas = null;
    }
}
