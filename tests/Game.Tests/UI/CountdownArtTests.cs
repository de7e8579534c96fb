namespace Game.Tests.UI;

/// <summary>The 3-2-1-GO pictures shown over the start of a race.</summary>
public class CountdownArtTests
{
    public static TheoryData<int> Pictures => new() { 0, 1, 2, 3 };

    /// <summary>Nothing of a picture touches the edge of its box: an outline that reaches it is cut off on screen.</summary>
    [Theory]
    [MemberData(nameof(Pictures))]
    public void Every_countdown_picture_fits_inside_its_box(int picture)
    {
        Texture2D tex = UiArt.Countdown()[picture].texture;
        var touching = new List<string>();
        for (int i = 0; i < tex.width; i++)
        {
            foreach (var (x, y) in new[] { (i, 0), (i, tex.height - 1), (0, i), (tex.width - 1, i) })
                if (tex.GetPixel(x, y).a > 0f) touching.Add($"({x},{y})");
        }
        Assert.True(touching.Count == 0, $"picture {picture} reaches its edge at {string.Join(" ", touching.Take(6))}");
    }

    /// <summary>
    /// The outline and its shadow are drawn wherever a stroke comes within reach, measured from every segment to every
    /// pixel here, so a segment that looks at too few pixels would show as a clipped edge.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_is_drawn_exactly_where_its_strokes_reach(int picture)
    {
        const float reach = 26f;
        var strokes = UiArt.CountdownStrokes(picture);
        Texture2D tex = UiArt.Countdown()[picture].texture;
        var wrong = new List<string>();
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++)
            {
                var p = new System.Numerics.Vector2(x + 0.5f, y + 0.5f);
                bool outline = Nearest(strokes, p) < reach;
                bool shadow = Nearest(strokes, p - new System.Numerics.Vector2(0, 8)) < reach;
                // A coverage under half a step of 255 rounds to a clear pixel.
                bool faint = Nearest(strokes, p) > reach - 0.01f && Nearest(strokes, p - new System.Numerics.Vector2(0, 8)) > reach - 0.01f;
                bool drawn = tex.GetPixel(x, y).a > 0f;
                if (drawn != (outline || shadow) && !faint) wrong.Add($"({x},{y})");
            }
        Assert.True(wrong.Count == 0, $"picture {picture}: {wrong.Count} pixels disagree, e.g. {string.Join(" ", wrong.Take(6))}");
    }

    static float Nearest(System.Numerics.Vector2[][] strokes, System.Numerics.Vector2 p)
    {
        float best = float.MaxValue;
        foreach (var pts in strokes)
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                var a = pts[i];
                var ab = pts[i + 1] - a;
                float t = Math.Clamp(System.Numerics.Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                best = MathF.Min(best, (p - (a + ab * t)).Length());
            }
        return best;
    }
}
