using System.Numerics;

namespace Engine;

/// <summary>Builds primitive shapes as child objects, so scene code reads as a list of parts.</summary>
public static class Shapes
{
    /// <summary>
    /// A child "name" of <paramref name="parent"/> (the scene root when null) at <paramref name="localPosition"/>
    /// drawing <paramref name="kind"/>, <paramref name="size"/> along the child's own axes.
    /// </summary>
    public static ShapeRenderer Add(Transform? parent, string name, ShapeKind kind, Vector3 localPosition, Vector3 size, Color color,
        Quaternion? localRotation = null, bool isStatic = false)
    {
        var go = GameObject.Create(name, parent);
        go.transform.localPosition = localPosition;
        if (localRotation is { } r) go.transform.localRotation = r;
        var shape = go.AddComponent<ShapeRenderer>();
        shape.shape = kind;
        shape.size = size;
        shape.color = color;
        shape.isStatic = isStatic;
        return shape;
    }
}
