/*
 * Parses a TrueType font in memory and turns its glyph outlines into anti-aliased coverage. The
 * constructor finds the tables once and keeps their absolute offsets; later queries decode the
 * bytes on demand through the big-endian readers. A code point goes through GlyphIndex, and the
 * resulting index feeds AdvanceWidth, GlyphBox and GlyphOutline. The outline segments then go to
 * GlyphRasterizer.Fill, which expects pixels with y down, so the matrix given to GlyphOutline has
 * to scale and flip the font's y-up units. Line records signed edge changes in a per-thread
 * buffer, and Fill sums them into coverage bytes.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Engine;

/// <summary>
/// A TrueType font read from its bytes: character map (formats 4 and 12), horizontal metrics, line metrics,
/// glyph boxes and outlines (simple and composite glyphs). Units are font units (y up, baseline at 0).
/// </summary>
public sealed class TrueTypeFile
{
    /// <summary>
    /// The caller's array is kept, not copied, and is read on every query, so it must not change
    /// while this object is in use.
    /// </summary>
    readonly byte[] _data;
    /// <summary>
    /// Byte offsets from the start of the file, not from the table directory.
    /// </summary>
    readonly int _glyf, _loca, _hmtx, _cmapSub;
    readonly int _cmapFormat;
    readonly bool _longLoca;
    readonly int _numHMetrics;

    public int unitsPerEm { get; }
    public int ascender { get; }
    public int descender { get; }
    public int lineGap { get; }
    public int glyphCount { get; }
    public string familyName { get; }

    /// <summary>Ascent, descent and line height in pixels at <paramref name="pixelSize"/> pixels to the em.</summary>
    public FontLineMetrics LineMetrics(int pixelSize)
    {
        // The descender is negative below the baseline, so subtracting it adds height. With 1000
        // units per em, ascender 800, descender -200 and gap 100, a size of 20 gives 16, -4 and
        // 22.
        float s = pixelSize / (float)unitsPerEm;
        return new FontLineMetrics(ascender * s, descender * s, (ascender - descender + lineGap) * s);
    }

    public TrueTypeFile(byte[] data)
    {
        _data = data;
        if (data.Length < 12) throw new InvalidDataException("Not a TrueType font: too short");
        uint version = U32(0);
        if (version == 0x4F54544F) throw new InvalidDataException("CFF-flavoured OpenType fonts are not supported; use a TrueType (glyf) font");
        if (version != 0x00010000 && version != 0x74727565) throw new InvalidDataException("Not a TrueType font");
        int numTables = U16(4);
        int head = -1, hhea = -1, maxp = -1, cmap = -1, name = -1;
        // -1 marks a table not yet found. Required ones still at -1 after the loop are rejected; a
        // missing name table only leaves the family name empty.
        _glyf = _loca = _hmtx = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            uint tag = U32(rec);
            int off = (int)U32(rec + 8);
            switch (tag)
            {
                case 0x68656164: head = off; break; // head
                case 0x68686561: hhea = off; break; // hhea
                case 0x6D617870: maxp = off; break; // maxp
                case 0x636D6170: cmap = off; break; // cmap
                case 0x676C7966: _glyf = off; break; // glyf
                case 0x6C6F6361: _loca = off; break; // loca
                case 0x686D7478: _hmtx = off; break; // hmtx
                case 0x6E616D65: name = off; break; // name
            }
        }
        if (head < 0 || hhea < 0 || maxp < 0 || cmap < 0 || _glyf < 0 || _loca < 0 || _hmtx < 0)
            throw new InvalidDataException("TrueType font lacks a required table");

        unitsPerEm = U16(head + 18);
        // Nonzero means glyph offsets are stored as 32-bit values; zero means 16-bit values that
        // hold half the offset.
        _longLoca = S16(head + 50) != 0;
        ascender = S16(hhea + 4);
        descender = S16(hhea + 6);
        lineGap = S16(hhea + 8);
        _numHMetrics = U16(hhea + 34);
        glyphCount = U16(maxp + 4);

        // Prefer a full-Unicode map (format 12), else the BMP map (format 4).
        int best = -1, bestFormat = 0;
        int nSub = U16(cmap + 2);
        for (int i = 0; i < nSub; i++)
        {
            int platform = U16(cmap + 4 + i * 8);
            int encoding = U16(cmap + 4 + i * 8 + 2);
            int sub = cmap + (int)U32(cmap + 4 + i * 8 + 4);
            int format = U16(sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // The first format 12 map wins over any format 4 map, whichever comes first; among
            // format 4 maps the first is kept. GlyphIndex relies on these being the two possible
            // formats.
            if (format == 12 && bestFormat != 12) { best = sub; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = sub; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException("TrueType font has no Unicode character map");
        _cmapSub = best;
        _cmapFormat = bestFormat;
        familyName = name >= 0 ? ReadFamilyName(name) : "";
    }

    public static TrueTypeFile Load(string path) => new(File.ReadAllBytes(path));

    /// <summary>The file's bytes, for readers of the tables this class leaves alone (positioning).</summary>
    internal byte[] bytes => _data;

    /// <summary>
    /// The file is big-endian whatever the machine. AsSpan checks bounds, so an offset outside the
    /// data throws ArgumentOutOfRangeException.
    /// </summary>
    int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at, 2));
    short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at, 2));
    uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at, 4));

    string ReadFamilyName(int table)
    {
        int count = U16(table + 2), strings = table + U16(table + 4);
        for (int i = 0; i < count; i++)
        {
            int rec = table + 6 + i * 12;
            int platform = U16(rec), nameId = U16(rec + 6), len = U16(rec + 8), off = U16(rec + 10);
            // Name ID 1 is the family name. The first such record is used, whatever its language;
            // platforms 0 and 3 store UTF-16 big-endian, and other platforms are read as Latin-1.
            if (nameId != 1) continue;
            var bytes = _data.AsSpan(strings + off, len);
            return platform is 0 or 3 ? System.Text.Encoding.BigEndianUnicode.GetString(bytes) : System.Text.Encoding.Latin1.GetString(bytes);
        }
        return "";
    }

    /// <summary>Glyph index of a Unicode code point; 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        int s = _cmapSub;
        if (_cmapFormat == 12)
        {
            // Format 12 holds sorted 12-byte groups of first code, last code and first glyph,
            // which the binary search depends on. A group from 0x1F600 whose first glyph is 500
            // maps 0x1F602 to 502.
            uint groups = U32(s + 12);
            int lo = 0, hi = (int)groups - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int g = s + 16 + mid * 12;
                uint start = U32(g), end = U32(g + 4);
                if ((uint)codepoint < start) hi = mid - 1;
                else if ((uint)codepoint > end) lo = mid + 1;
                else return (int)(U32(g + 8) + ((uint)codepoint - start));
            }
            return 0;
        }
        // Format 4 covers 16-bit codes only, so anything higher has no glyph here.
        if (codepoint > 0xFFFF) return 0;
        int segX2 = U16(s + 6);
        // Four parallel arrays follow one another, with two padding bytes after the end codes.
        // With four segments segX2 is 8, so they begin at s + 14, s + 24, s + 32 and s + 40.
        int ends = s + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int loS = 0, hiS = segX2 / 2 - 1;
        while (loS <= hiS)
        {
            int mid = (loS + hiS) >> 1;
            int end = U16(ends + mid * 2);
            int start = U16(starts + mid * 2);
            if (codepoint > end) loS = mid + 1;
            else if (codepoint < start) hiS = mid - 1;
            else
            {
                int delta = S16(deltas + mid * 2);
                int rangeAt = ranges + mid * 2;
                int range = U16(rangeAt);
                // Glyph arithmetic is modulo 65536, hence the mask: code 65 with delta -29 gives
                // glyph 36, and a sum below zero wraps round.
                if (range == 0) return (codepoint + delta) & 0xFFFF;
                // A nonzero range is a byte distance counted from its own slot in the array, so
                // rangeAt is the base, not the start of the table. A stored glyph of 0 means
                // missing and must not have the delta added.
                int gAt = rangeAt + range + (codepoint - start) * 2;
                int glyph = U16(gAt);
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
        }
        return 0;
    }

    public int AdvanceWidth(int glyph)
    {
        // Glyphs past the last full record share its advance, as in fixed-width fonts. With 3
        // records, glyph 10 uses record 2. Each record is 4 bytes, with the advance first.
        int i = Math.Min(glyph, _numHMetrics - 1);
        return U16(_hmtx + i * 4);
    }

    (int start, int length) GlyphRange(int glyph)
    {
        // An index out of range yields length 0, which GlyphBox and Outline treat as an empty
        // glyph.
        if (glyph < 0 || glyph >= glyphCount) return (0, 0);
        int a, b;
        // The length is the distance to the next glyph's offset; the table has one entry more than
        // there are glyphs, so the last glyph can be measured too. Equal neighbours mean no
        // outline.
        if (_longLoca) { a = (int)U32(_loca + glyph * 4); b = (int)U32(_loca + glyph * 4 + 4); }
        else { a = U16(_loca + glyph * 2) * 2; b = U16(_loca + glyph * 2 + 2) * 2; }
        return (_glyf + a, b - a);
    }

    /// <summary>The glyph's bounding box in font units; false for an empty glyph (a space).</summary>
    public bool GlyphBox(int glyph, out int xMin, out int yMin, out int xMax, out int yMax)
    {
        var (at, len) = GlyphRange(glyph);
        if (len <= 0) { xMin = yMin = xMax = yMax = 0; return false; }
        // The first two bytes hold the contour count; the box follows it.
        xMin = S16(at + 2);
        yMin = S16(at + 4);
        xMax = S16(at + 6);
        yMax = S16(at + 8);
        return true;
    }

    /// <summary>Appends the glyph's outline as closed contours of line and quadratic segments, transformed by <paramref name="m"/>.</summary>
    public void GlyphOutline(int glyph, List<OutlineSegment> into, Matrix3x2 m) => Outline(glyph, into, m, 0);

    void Outline(int glyph, List<OutlineSegment> into, Matrix3x2 m, int depth)
    {
        // Composite glyphs refer to other glyphs, and a cycle would recurse without end; parts
        // nested deeper than this are left out.
        if (depth > 8) return;
        var (at, len) = GlyphRange(glyph);
        if (len <= 0) return;
        int contours = S16(at);
        // A negative contour count marks a glyph built from other glyphs.
        if (contours >= 0) SimpleOutline(at, contours, into, m);
        else CompositeOutline(at, into, m, depth);
    }

    void SimpleOutline(int at, int contours, List<OutlineSegment> into, Matrix3x2 m)
    {
        int endPts = at + 10;
        // End points are indices into one shared point list, so the last one plus 1 is the point
        // count.
        int nPoints = contours == 0 ? 0 : U16(endPts + (contours - 1) * 2) + 1;
        int instrLen = U16(endPts + contours * 2);
        // Skips the hinting instructions, which are not run, to reach the flags. From here p must
        // pass through flags, then all x, then all y, since no later offset is stored.
        int p = endPts + contours * 2 + 2 + instrLen;
        var flags = new byte[nPoints];
        for (int i = 0; i < nPoints;)
        {
            byte f = _data[p++];
            flags[i++] = f;
            // Bit 8 says the next byte counts further copies of this flag. The byte must be
            // consumed even if the copies are cut short at nPoints.
            if ((f & 8) != 0)
            {
                int repeat = _data[p++];
                while (repeat-- > 0 && i < nPoints) flags[i++] = f;
            }
        }
        var xs = new int[nPoints];
        var ys = new int[nPoints];
        int v = 0;
        for (int i = 0; i < nPoints; i++)
        {
            byte f = flags[i];
            // Coordinates are differences from the previous point. With bit 2 set, one byte
            // follows and bit 16 gives its sign (set is plus); with bit 2 clear, bit 16 means no
            // change and no bytes, otherwise a signed 16-bit difference follows.
            if ((f & 2) != 0) { int d = _data[p++]; v += (f & 16) != 0 ? d : -d; }
            else if ((f & 16) == 0) { v += S16(p); p += 2; }
            xs[i] = v;
        }
        // Same scheme for y, with bits 4 and 32, starting again from 0.
        v = 0;
        for (int i = 0; i < nPoints; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0) { int d = _data[p++]; v += (f & 32) != 0 ? d : -d; }
            else if ((f & 32) == 0) { v += S16(p); p += 2; }
            ys[i] = v;
        }

        int first = 0;
        for (int c = 0; c < contours; c++)
        {
            int last = U16(endPts + c * 2);
            EmitContour(flags, xs, ys, first, last, into, m);
            first = last + 1;
        }
    }

    static void EmitContour(byte[] flags, int[] xs, int[] ys, int first, int last, List<OutlineSegment> into, Matrix3x2 m)
    {
        int n = last - first + 1;
        // A single point encloses no area; some fonts carry such points only as anchors.
        if (n < 2) return;
        Vector2 P(int i) => Vector2.Transform(new Vector2(xs[first + i], ys[first + i]), m);
        bool On(int i) => (flags[first + i] & 1) != 0;

        // Start on an on-curve point (or the midpoint of two off-curve points).
        int startIdx = -1;
        for (int i = 0; i < n; i++) if (On(i)) { startIdx = i; break; }
        // With no on-curve point, the contour starts halfway between points 0 and 1. The walk then
        // begins at point 1 and ends at point 0, whose curve back to the start is added after the
        // loop.
        Vector2 start = startIdx >= 0 ? P(startIdx) : (P(0) + P(1)) * 0.5f;
        if (startIdx < 0) startIdx = 0;

        Vector2 cur = start;
        Vector2? control = null;
        // Running to n inclusive revisits the starting index, which closes the contour. Fill needs
        // closed contours: a gap would leave its row sums nonzero to the right of the shape.
        for (int k = 1; k <= n; k++)
        {
            int i = (startIdx + k) % n;
            Vector2 pt = P(i);
            if (On(i))
            {
                if (control is { } c) into.Add(OutlineSegment.Quad(cur, c, pt));
                else into.Add(OutlineSegment.Line(cur, pt));
                cur = pt;
                control = null;
            }
            else
            {
                if (control is { } c)
                {
                    // Two off-curve points in a row imply an on-curve point halfway between them:
                    // controls (2,0) and (2,2) split at (2,1).
                    Vector2 mid = (c + pt) * 0.5f;
                    into.Add(OutlineSegment.Quad(cur, c, mid));
                    cur = mid;
                }
                control = pt;
            }
        }
        if (control is { } cl) into.Add(OutlineSegment.Quad(cur, cl, start));
        else if (cur != start) into.Add(OutlineSegment.Line(cur, start));
    }

    void CompositeOutline(int at, List<OutlineSegment> into, Matrix3x2 m, int depth)
    {
        int p = at + 10;
        while (true)
        {
            int flags = U16(p), glyph = U16(p + 2);
            p += 4;
            float dx, dy;
            // The offsets are two signed words or two signed bytes. They are consumed even when
            // bit 2 is clear, to keep p aligned with the scale values that follow.
            if ((flags & 1) != 0) { dx = S16(p); dy = S16(p + 2); p += 4; }
            else { dx = (sbyte)_data[p]; dy = (sbyte)_data[p + 1]; p += 2; }
            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & 8) != 0) { a = d = F2Dot14(p); p += 2; }
            else if ((flags & 0x40) != 0) { a = F2Dot14(p); d = F2Dot14(p + 2); p += 4; }
            else if ((flags & 0x80) != 0) { a = F2Dot14(p); b = F2Dot14(p + 2); c = F2Dot14(p + 4); d = F2Dot14(p + 6); p += 8; }
            if ((flags & 2) == 0) { dx = 0; dy = 0; } // point-matched placement: rare, approximated at the origin
            var local = new Matrix3x2(a, b, c, d, dx, dy);
            // Vectors are rows, so local applies first and the caller's matrix second. The offset
            // is therefore not scaled by the part's own scale.
            Outline(glyph, into, local * m, depth + 1);
            // Bit 0x20 says another part follows.
            if ((flags & 0x20) == 0) break;
        }
    }

    /// <summary>
    /// Signed fixed point with 14 fraction bits: 0x6000 is 24576, which gives 1.5.
    /// </summary>
    float F2Dot14(int at) => S16(at) / 16384f;
}

/// <summary>One piece of a glyph outline: a line (p0 → p2) or a quadratic curve through control p1.</summary>
public readonly record struct OutlineSegment(Vector2 p0, Vector2 p1, Vector2 p2, bool isQuad)
{
    /// <summary>
    /// The control is set to the midpoint so that it lies on the line; Fill ignores it for lines.
    /// </summary>
    public static OutlineSegment Line(Vector2 a, Vector2 b) => new(a, (a + b) * 0.5f, b, false);
    public static OutlineSegment Quad(Vector2 a, Vector2 c, Vector2 b) => new(a, c, b, true);
}

/// <summary>Fills glyph outlines into an 8-bit coverage bitmap with exact-area anti-aliasing (non-zero winding).</summary>
public static class GlyphRasterizer
{
    /// <summary>
    /// Kept between calls to avoid an allocation per glyph, and held per thread so that parallel
    /// fills do not mix.
    /// </summary>
    [ThreadStatic] static float[]? s_acc;

    /// <summary>Rasterises <paramref name="segments"/> (in pixels, y down) into a <paramref name="width"/> × <paramref name="height"/> coverage map.</summary>
    public static void Fill(List<OutlineSegment> segments, int width, int height, Span<byte> coverage)
    {
        // The two extra columns take what Line writes at or past the right edge; the sum below
        // never reads them.
        int stride = width + 2;
        int need = stride * (height + 1);
        var acc = s_acc is { } a && a.Length >= need ? a : (s_acc = new float[Math.Max(need, 4096)]);
        // The reused buffer still holds the last glyph, and Line only adds to it.
        Array.Clear(acc, 0, need);
        foreach (var s in segments)
        {
            if (!s.isQuad) { Line(acc, stride, height, s.p0, s.p2); continue; }
            Vector2 dev = s.p0 - 2 * s.p1 + s.p2;
            float devsq = dev.LengthSquared();
            // The curve's middle lies a quarter of dev's length from the chord, so below this
            // limit a straight line is off by about 0.14 pixel at most.
            if (devsq < 0.333f) { Line(acc, stride, height, s.p0, s.p2); continue; }
            // The step count grows with the fourth root of devsq. For (0,0), (4,8), (8,0), dev is
            // (0,-16) and devsq is 256, which gives 6 lines.
            int n = 1 + (int)MathF.Floor(MathF.Sqrt(MathF.Sqrt(3f * devsq)));
            Vector2 prev = s.p0;
            for (int i = 1; i <= n; i++)
            {
                float t = i / (float)n, u = 1 - t;
                Vector2 q = u * u * s.p0 + 2 * u * t * s.p1 + t * t * s.p2;
                Line(acc, stride, height, prev, q);
                prev = q;
            }
        }
        for (int y = 0; y < height; y++)
        {
            float sum = 0;
            int row = y * stride;
            for (int x = 0; x < width; x++)
            {
                // Each cell holds the change in coverage from its left neighbour, so the running
                // sum is the coverage. Taking the absolute value makes contour direction
                // irrelevant, and the cap handles overlaps wound the same way.
                sum += acc[row + x];
                float c = MathF.Min(1f, MathF.Abs(sum));
                coverage[y * width + x] = (byte)(c * 255f + 0.5f);
            }
        }
    }

    static void Line(float[] a, int stride, int height, Vector2 p0, Vector2 p1)
    {
        // A horizontal edge covers no height, and would divide by zero below.
        if (p0.Y == p1.Y) return;
        float dir = 1f;
        // Edges are walked from small to large y; dir keeps the original direction so that
        // opposite sides of a shape cancel.
        if (p0.Y > p1.Y) { (p0, p1) = (p1, p0); dir = -1f; }
        float dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        float x = p0.X;
        int yStart = (int)MathF.Max(0f, MathF.Floor(p0.Y));
        // Moves x along the edge to where it crosses y = 0, since rows above the bitmap are
        // skipped.
        if (p0.Y < 0f) x -= p0.Y * dxdy;
        int yEnd = Math.Min(height, (int)MathF.Ceiling(p1.Y));
        int maxX = stride - 1;
        for (int y = yStart; y < yEnd; y++)
        {
            int line = y * stride;
            // The part of this row's height that the edge spans, below 1 in the rows where it
            // starts or ends.
            float dy = MathF.Min(y + 1, p1.Y) - MathF.Max(y, p0.Y);
            float xnext = x + dxdy * dy;
            float d = dy * dir;
            float x0 = MathF.Max(0f, MathF.Min(x, xnext)), x1 = MathF.Max(0f, MathF.Max(x, xnext));
            float x0f = MathF.Floor(x0);
            int x0i = (int)x0f;
            int x1i = (int)MathF.Ceiling(x1);
            // These clamps keep writes inside this row; without them an edge beyond the right side
            // would spill into the next one.
            if (x1i > maxX) x1i = maxX;
            if (x0i > maxX - 1) x0i = maxX - 1;
            if (x1i <= x0i + 1)
            {
                // The edge stays within one pixel column. From x 2.25 to 2.75 with d = 1, xmf is
                // 0.5: pixel 2 gets half, and the other half in the next cell brings later pixels
                // to full.
                float xmf = 0.5f * (x + xnext) - x0f;
                a[line + x0i] += d - d * xmf;
                a[line + x0i + 1] += d * xmf;
            }
            else
            {
                // The edge crosses several columns, and d is shared out by the area to its right
                // in each. From x 0.5 to 2.5 with d = 1, the cells get 0.0625, 0.4375, 0.4375 and
                // 0.0625, which sum to 1, so pixels beyond the edge are fully covered.
                float s = 1f / (x1 - x0);
                float fx0 = x0 - x0f;
                float a0 = 0.5f * s * (1f - fx0) * (1f - fx0);
                float fx1 = x1 - x1i + 1f;
                float am = 0.5f * s * fx1 * fx1;
                a[line + x0i] += d * a0;
                if (x1i == x0i + 2) a[line + x0i + 1] += d * (1f - a0 - am);
                else
                {
                    float a1 = s * (1.5f - fx0);
                    a[line + x0i + 1] += d * (a1 - a0);
                    for (int xi = x0i + 2; xi < x1i - 1; xi++) a[line + xi] += d * s;
                    float a2 = a1 + (x1i - x0i - 3) * s;
                    a[line + x1i - 1] += d * (1f - a2 - am);
                }
                a[line + x1i] += d * am;
            }
            x = xnext;
        }
    }
}
