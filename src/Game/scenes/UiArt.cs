/// <summary>
/// The game's palette and its generated pictures: rounded panels (9-sliced), icons and the countdown
/// numbers, drawn once from distance functions so they stay crisp at any window size.
/// </summary>
public static class UiArt
{
    // Palette.
    public static readonly Color Night = Color.Hex("#1E1842");
    public static readonly Color Indigo = Color.Hex("#2B2250");
    public static readonly Color Violet = Color.Hex("#463A86");
    public static readonly Color Lilac = Color.Hex("#8E7CF0");
    public static readonly Color Orange = Color.Hex("#FFA726");
    public static readonly Color Green = Color.Hex("#4CD16B");
    public static readonly Color Gold = Color.Hex("#FFD54F");
    public static readonly Color Red = Color.Hex("#EF5350");
    public static readonly Color Sky = Color.Hex("#4FC3F7");
    public static readonly Color Ink = Color.Hex("#171330");
    /// <summary>A place number on a rank row: gold on the violet rows, dark on the player's orange one, where gold is lost.</summary>
    public static Color PlaceOn(bool playersRow) => playersRow ? Ink : Gold;
    public static readonly Color Paper = Color.Hex("#F5F3FF");

    static readonly Dictionary<string, Sprite> s_cache = new();

    static Sprite Cached(string key, Func<Sprite> make)
    {
        if (!s_cache.TryGetValue(key, out var s)) s_cache[key] = s = make();
        return s;
    }

    /// <summary>A rounded rectangle of one colour, 9-sliced so it stretches without bending its corners.</summary>
    public static Sprite Panel(Color fill, float radius = 18f) =>
        Cached($"panel{fill}{radius}", () => Sliced(64, radius, p => RoundBox(p, new Vector2(32, 32), new Vector2(32, 32), radius), fill, null, 0f));

    /// <summary>A rounded rectangle with a coloured rim.</summary>
    public static Sprite Framed(Color fill, Color rim, float radius = 18f, float rimWidth = 4f) =>
        Cached($"framed{fill}{rim}{radius}{rimWidth}", () => Sliced(64, radius, p => RoundBox(p, new Vector2(32, 32), new Vector2(32, 32), radius), fill, rim, rimWidth));

    /// <summary>A white disc (tinted by the image colour).</summary>
    public static Sprite Disc => Cached("disc", () => Draw(64, p => Circle(p, new Vector2(32, 32), 30f), Color.white, null, 0f));

    public static Sprite Coin => Cached("coin", () => Layers(64,
        (p => Circle(p, new(32, 32), 30f), Color.Hex("#E0A800")),
        (p => Circle(p, new(32, 32), 24f), Gold),
        (p => RoundBox(p, new(32, 32), new(5, 13), 3f), Color.Hex("#E0A800"))));

    public static Sprite Gear => Cached("gear", () => Draw(64, p =>
    {
        var c = new Vector2(32, 32);
        var d = p - c;
        float ang = MathF.Atan2(d.Y, d.X);
        float teeth = 21f + 5f * MathF.Max(0f, MathF.Cos(ang * 8f)) * 1.6f;
        float outer = d.Length() - MathF.Min(teeth, 27f);
        return MathF.Max(outer, -(d.Length() - 9f));
    }, Color.white, null, 0f));

    public static Sprite Lock => Cached("lock", () => Draw(64, p =>
    {
        float body = RoundBox(p, new(32, 40), new(17, 14), 4f);
        float shackle = MathF.Abs(Ring(p, new(32, 24), 11f)) - 3.5f;
        shackle = MathF.Max(shackle, p.Y - 30f);
        return MathF.Min(body, shackle);
    }, Color.white, null, 0f));

    public static Sprite Check => Cached("check", () => Draw(64, p =>
        Strokes(p, 5f, [new(14, 34), new(27, 47), new(51, 18)]), Color.white, null, 0f));

    public static Sprite Cross => Cached("cross", () => Layers(64,
        (p => Circle(p, new(32, 32), 29f), Red),
        (p => MathF.Min(Segment(p, new(20, 20), new(44, 44)), Segment(p, new(44, 20), new(20, 44))) - 5f, Color.white)));

    /// <summary>The rewarded-ad mark: a play triangle in a disc.</summary>
    public static Sprite Play => Cached("play", () => Layers(64,
        (p => Circle(p, new(32, 32), 29f), Color.white),
        (p => Triangle(p, new(25, 18), new(25, 46), new(48, 32)), Green)));

    public static Sprite Back => Cached("back", () => Draw(64, p =>
        Strokes(p, 5f, [new(40, 14), new(22, 32), new(40, 50)]), Color.white, null, 0f));

    public static Sprite Star => Cached("star", () => Draw(64, p =>
    {
        var d = p - new Vector2(32, 34);
        float a = MathF.Atan2(d.Y, d.X) + MathF.PI / 2f;
        float k = MathF.Cos(MathF.Floor(0.5f + a / (2f * MathF.PI / 5f)) * (2f * MathF.PI / 5f) - a);
        float r = 14f + 14f * MathF.Pow(MathF.Max(0f, k), 24f);
        return d.Length() - r;
    }, Color.white, null, 0f));

    /// <summary>Countdown pictures: 3, 2, 1, GO.</summary>
    public static List<Sprite> Countdown() =>
    [
        Cached("cd3", () => Glyph(Digit3, Gold)),
        Cached("cd2", () => Glyph(Digit2, Gold)),
        Cached("cd1", () => Glyph(Digit1, Gold)),
        Cached("cdgo", () => Glyph(WordGo, Green)),
    ];

    // Strokes in a 256 box, y down.
    static readonly Vector2[][] Digit1 = [[new(100, 70), new(140, 45), new(140, 210)], [new(100, 210), new(180, 210)]];
    static readonly Vector2[][] Digit2 = [[.. Arc(new(128, 95), 48, 200, 380, 12), new(84, 210), new(178, 210)]];
    static readonly Vector2[][] Digit3 = [Arc(new(128, 88), 44, 200, 450, 14), Arc(new(128, 168), 48, 270, 520, 14)];
    // Narrow enough that both letters keep their outline inside the box, with a gap between them.
    static readonly Vector2[][] WordGo =
    [
        [.. Arc(new(68, 128), 40, -40, 250, 16), new(76, 128), new(105, 128), new(105, 153)],
        Arc(new(190, 128), 38, 0, 360, 24),
    ];

    static Vector2[] Arc(Vector2 c, float r, float fromDeg, float toDeg, int steps)
    {
        var pts = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * Mathf.Deg2Rad;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    /// <summary>How far the outline (and its shadow) reaches from a stroke's centre line, in pixels.</summary>
    const float GlyphReach = 26f;
    /// <summary>The shadow falls this many pixels below the outline.</summary>
    const int GlyphShadowDrop = 8;

    static Sprite Glyph(Vector2[][] strokes, Color fill)
    {
        const int size = 256;
        var dist = GlyphDistances(strokes, size);
        var tex = new Texture2D(size, size) { name = "countdown" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = dist[(y + GlyphShadowDrop) * size + x];
                float fillCov = Mathf.Clamp01(17f - d);
                float rimCov = Mathf.Clamp01(GlyphReach - d);
                float shadow = Mathf.Clamp01(GlyphReach - dist[y * size + x]) * 0.45f;
                var c = Color.Lerp(Ink, fill, fillCov);
                float a = MathF.Max(rimCov, shadow);
                tex.SetPixel(x, y, rimCov > 0f ? c.WithAlpha(a) : Ink.WithAlpha(shadow));
            }
        tex.Apply();
        return new Sprite(tex);
    }

    /// <summary>
    /// Distance from each pixel centre to the nearest stroke segment, for rows -<see cref="GlyphShadowDrop"/> to size-1
    /// (the rows above the picture feed its shadow). Each segment only visits the pixels within reach of it: the ones
    /// further away keep a distance past the reach, where neither outline nor shadow draws, so the picture is the
    /// same as measuring every segment from every pixel, at a fraction of the start-up cost.
    /// </summary>
    internal static float[] GlyphDistances(Vector2[][] strokes, int size)
    {
        int rows = size + GlyphShadowDrop;
        var dist = new float[rows * size];
        Array.Fill(dist, float.MaxValue);
        int margin = (int)MathF.Ceiling(GlyphReach) + 1;
        foreach (var pts in strokes)
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                Vector2 a = pts[i], b = pts[i + 1];
                int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X)) - margin);
                int x1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X)) + margin);
                int y0 = Math.Max(-GlyphShadowDrop, (int)MathF.Floor(MathF.Min(a.Y, b.Y)) - margin);
                int y1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y)) + margin);
                for (int y = y0; y <= y1; y++)
                {
                    int row = (y + GlyphShadowDrop) * size;
                    for (int x = x0; x <= x1; x++)
                    {
                        float d = Segment(new Vector2(x + 0.5f, y + 0.5f), a, b);
                        if (d < dist[row + x]) dist[row + x] = d;
                    }
                }
            }
        return dist;
    }

    /// <summary>The strokes of countdown picture <paramref name="index"/> (3, 2, 1, GO), in a 256 box, y down.</summary>
    internal static Vector2[][] CountdownStrokes(int index) => index switch
    {
        0 => Digit3,
        1 => Digit2,
        2 => Digit1,
        _ => WordGo,
    };

    // Distance functions in pixels (negative inside).
    static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    static float Ring(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * h).Length();
    }

    static float Strokes(Vector2 p, float halfWidth, Vector2[] pts)
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i++) d = MathF.Min(d, Segment(p, pts[i], pts[i + 1]));
        return d - halfWidth;
    }

    static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float e0 = Edge(p, a, b), e1 = Edge(p, b, c), e2 = Edge(p, c, a);
        bool inside = (e0 >= 0 && e1 >= 0 && e2 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0);
        float d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        return inside ? -d : d;
    }

    static float Edge(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    static Sprite Draw(int size, Func<Vector2, float> sdf, Color fill, Color? rim, float rimWidth)
    {
        var tex = Raster(size, sdf, fill, rim, rimWidth);
        return new Sprite(tex);
    }

    static Sprite Sliced(int size, float radius, Func<Vector2, float> sdf, Color fill, Color? rim, float rimWidth)
    {
        var tex = Raster(size, sdf, fill, rim, rimWidth);
        float b = MathF.Min(radius + 2f, size / 2f - 1f);
        return new Sprite(tex, null, new Vector4(b, b, b, b));
    }

    static Texture2D Raster(int size, Func<Vector2, float> sdf, Color fill, Color? rim, float rimWidth)
    {
        var tex = new Texture2D(size, size) { name = "ui" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = sdf(new Vector2(x + 0.5f, y + 0.5f));
                float cov = Mathf.Clamp01(0.5f - d);
                var c = fill;
                if (rim is { } r) c = Color.Lerp(fill, r, Mathf.Clamp01(d + rimWidth + 0.5f));
                tex.SetPixel(x, y, c.WithAlpha(c.a * cov));
            }
        tex.Apply();
        return tex;
    }

    static Sprite Layers(int size, params (Func<Vector2, float> sdf, Color color)[] layers) => LayersSized(size, size, layers);

    static Sprite LayersSized(int width, int height, params (Func<Vector2, float> sdf, Color color)[] layers)
    {
        var tex = new Texture2D(width, height) { name = "icon" };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var c = Color.clear;
                foreach (var (sdf, color) in layers)
                {
                    float cov = Mathf.Clamp01(0.5f - sdf(p)) * color.a;
                    // Straight-alpha "over", so soft edges keep their colour instead of darkening.
                    float a = cov + c.a * (1 - cov);
                    if (a <= 0f) continue;
                    float k = c.a * (1 - cov);
                    c = new Color((color.r * cov + c.r * k) / a, (color.g * cov + c.g * k) / a, (color.b * cov + c.b * k) / a, a);
                }
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return new Sprite(tex);
    }

    /// <summary>A little standing figure in a skin's colours, for its wardrobe tile.</summary>
    public static Sprite Figure(Color skin, Color shirt, Color pants, Color hair, bool hasHair) =>
        Cached($"fig{skin}{shirt}{pants}{hair}{hasHair}", () =>
        {
            var layers = new List<(Func<Vector2, float>, Color)>
            {
                (p => MathF.Min(RoundBox(p, new(25, 96), new(7, 20), 6f), RoundBox(p, new(39, 96), new(7, 20), 6f)), pants),
                (p => RoundBox(p, new(32, 70), new(20, 22), 10f), shirt),
                (p => MathF.Min(RoundBox(p, new(9, 70), new(5, 17), 5f), RoundBox(p, new(55, 70), new(5, 17), 5f)), shirt),
                (p => Circle(p, new(32, 32), 17f), skin),
            };
            if (hasHair) layers.Add((p => MathF.Max(Circle(p, new(32, 30), 18f), p.Y - 24f), hair));
            layers.Add((p => MathF.Min(Circle(p, new(26, 34), 2.4f), Circle(p, new(38, 34), 2.4f)), Ink));
            return LayersSized(64, 120, [.. layers]);
        });

    internal static void ClearCache() => s_cache.Clear();
}
