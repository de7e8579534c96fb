/// <summary>Small builders for the primitive shapes that dress a course.</summary>
public static class CourseShapes
{
    /// <summary>A shape on its own object under <paramref name="parent"/>, at <paramref name="localPos"/> and of <paramref name="size"/>.</summary>
    public static ShapeRenderer Add(Transform parent, string name, ShapeKind kind, Vector3 localPos, Vector3 size, Color color,
        bool isStatic = true, float emission = 0f, bool shadows = true, string? texture = null, float tile = 1f)
    {
        var go = GameObject.Create(name, parent);
        go.transform.localPosition = localPos;
        var r = go.AddComponent<ShapeRenderer>();
        r.shape = kind;
        r.size = size;
        r.color = color;
        r.isStatic = isStatic;
        r.emission = emission;
        r.castShadows = shadows;
        if (texture is not null)
        {
            r.texture = texture;
            r.textureScale = new Vector2(tile, tile);
        }
        return r;
    }

    public static ShapeRenderer Box(Transform parent, string name, Vector3 at, Vector3 size, Color color, bool isStatic = true, bool shadows = true) =>
        Add(parent, name, ShapeKind.Box, at, size, color, isStatic, 0f, shadows);

    /// <summary>A box turned by <paramref name="euler"/> degrees.</summary>
    public static ShapeRenderer Turned(Transform parent, string name, Vector3 at, Vector3 size, Vector3 euler, Color color, bool isStatic = true, bool shadows = true)
    {
        var r = Box(parent, name, at, size, color, isStatic, shadows);
        r.transform.localRotation = Rotation.Euler(euler);
        return r;
    }

    /// <summary>A shape whose size runs from <paramref name="bottom"/> up by its height (y).</summary>
    public static ShapeRenderer Standing(Transform parent, string name, ShapeKind kind, Vector3 bottom, Vector3 size, Color color, bool shadows = true) =>
        Add(parent, name, kind, bottom + new Vector3(0f, size.Y * 0.5f, 0f), size, color, true, 0f, shadows);

    /// <summary>An axis-aligned box given by two opposite corners.</summary>
    public static ShapeRenderer Span(Transform parent, string name, Vector3 a, Vector3 b, Color color, bool isStatic = true, bool shadows = true) =>
        Box(parent, name, (a + b) * 0.5f, Vector3.Abs(b - a), color, isStatic, shadows);
}
