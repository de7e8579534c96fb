using HarfBuzzSharp;

namespace Engine;

/// <summary>
/// A font's pair kerning as its own positioning tables (GPOS, else kern) give it, read by HarfBuzz: each pair is
/// shaped once, with ligatures off so every character keeps its own glyph, and remembered.
/// </summary>
public sealed class PairKerning : IDisposable
{
    static readonly Feature[] s_features = [Feature.Parse("kern"), Feature.Parse("-liga"), Feature.Parse("-clig"), Feature.Parse("-calt")];

    readonly Blob _blob;
    readonly Face _face;
    readonly HarfBuzzSharp.Font _font;
    readonly HarfBuzzSharp.Buffer _buffer = new();
    readonly Dictionary<long, int> _units = new(1024);
    readonly char[] _pair = new char[2];

    /// <summary>Reads the kerning of a font file's bytes (TrueType or OpenType).</summary>
    public unsafe PairKerning(byte[] fontFile)
    {
        // HarfBuzz keeps its own copy: a blob over the managed array would point into memory the GC may move.
        fixed (byte* data = fontFile) _blob = new Blob((IntPtr)data, fontFile.Length, MemoryMode.Duplicate);
        _face = new Face(_blob, 0);
        _font = new HarfBuzzSharp.Font(_face);
        // Positions in font units.
        _font.SetScale(_face.UnitsPerEm, _face.UnitsPerEm);
    }

    /// <summary>Font units to add to the pen between <paramref name="left"/> and <paramref name="right"/> (negative pulls them together).</summary>
    public int Units(char left, char right)
    {
        long key = ((long)left << 16) | right;
        if (_units.TryGetValue(key, out int units)) return units;
        _pair[0] = left;
        _pair[1] = right;
        _buffer.ClearContents();
        _buffer.AddUtf16(_pair);
        _buffer.GuessSegmentProperties();
        _font.Shape(_buffer, s_features);
        var glyphs = _buffer.GetGlyphInfoSpan();
        var positions = _buffer.GetGlyphPositionSpan();
        // A pair that does not shape to two glyphs has no kerning to take.
        units = glyphs.Length == 2 ? positions[0].XAdvance - _font.GetHorizontalGlyphAdvance(glyphs[0].Codepoint) : 0;
        _units[key] = units;
        return units;
    }

    public void Dispose()
    {
        _buffer.Dispose();
        _font.Dispose();
        _face.Dispose();
        _blob.Dispose();
    }
}
