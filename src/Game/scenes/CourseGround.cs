/// <summary>
/// The solid boxes of a course in the x-y plane, for placing what stands on them: supports, posts and props
/// find the surface under a point, or the ground far below when there is none.
/// </summary>
public sealed class CourseGround
{
    /// <summary>How far the ground lies under the lowest box of the course.</summary>
    public const float FloorDrop = 5f;

    readonly List<(Vector2 min, Vector2 max)> _boxes = new();

    /// <summary>Top of the ground that everything ends on.</summary>
    public float FloorTop { get; }
    public float MinX { get; }
    public float MaxX { get; }
    public float MaxY { get; }

    public CourseGround(LevelData data)
    {
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var b in data.blocks)
        {
            _boxes.Add((b.Min, b.Max));
            x0 = MathF.Min(x0, b.Min.X); x1 = MathF.Max(x1, b.Max.X);
            y0 = MathF.Min(y0, b.Min.Y); y1 = MathF.Max(y1, b.Max.Y);
        }
        foreach (var s in data.slides)
        {
            var (min, max) = SlideBounds(s);
            _boxes.Add((min, max));
            y0 = MathF.Min(y0, min.Y);
        }
        if (x0 > x1) { x0 = x1 = y0 = y1 = 0f; }
        MinX = x0; MaxX = x1; MaxY = y1;
        FloorTop = y0 - FloorDrop;
    }

    /// <summary>The box a slide's slab fills, loosely (its thickness hangs under the line from one end to the other).</summary>
    public static (Vector2 min, Vector2 max) SlideBounds(LevelData.SlideData s)
    {
        var a = new Vector2(s.from[0], s.from[1]);
        var b = new Vector2(s.to[0], s.to[1]);
        return (Vector2.Min(a, b) - new Vector2(0f, s.thickness), Vector2.Max(a, b));
    }

    /// <summary>The highest top at <paramref name="x"/> that is no higher than <paramref name="y"/>; the floor when nothing is there.</summary>
    public float TopBelow(float x, float y)
    {
        float best = FloorTop;
        foreach (var (min, max) in _boxes)
        {
            if (x <= min.X + 0.01f || x >= max.X - 0.01f) continue;
            if (max.Y <= y + 0.01f && max.Y > best) best = max.Y;
        }
        return best;
    }

    /// <summary>Whether some box covers the point (a support must not be planted inside the course).</summary>
    public bool Inside(float x, float y)
    {
        foreach (var (min, max) in _boxes)
            if (x > min.X && x < max.X && y > min.Y && y < max.Y) return true;
        return false;
    }
}
