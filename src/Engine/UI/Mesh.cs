using System.Numerics;

namespace Engine;

/// <summary>RGBA colour with byte channels, as UI vertices store it.</summary>
public record struct Color32(byte r, byte g, byte b, byte a)
{
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    static byte ToByte(float v) => (byte)(Mathf.Clamp01(v) * 255f + 0.5f);
}

/// <summary>One vertex of a UI mesh: position in the graphic's local space (canvas units), colour and texture coordinates.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Color32 color;
    /// <summary>Texture coordinate into the graphic's texture (font atlas for text), v = 0 at the bottom of the image.</summary>
    public Vector2 uv0;

    public static UIVertex simpleVert => new()
    {
        position = Vector3.Zero,
        normal = new Vector3(0, 0, -1),
        color = new Color32(255, 255, 255, 255),
    };
}

/// <summary>
/// A UI mesh under construction: vertices and triangle indices. Graphics fill one in their populate step; mesh
/// modifiers (<see cref="IMeshModifier"/>) edit it afterwards. Quads are added as four corners and become
/// the triangles (0, 1, 2) and (2, 3, 0).
/// </summary>
public sealed class VertexHelper
{
    readonly List<UIVertex> _verts;
    readonly List<int> _indices;

    public VertexHelper() : this(64) { }
    public VertexHelper(int capacity)
    {
        _verts = new List<UIVertex>(capacity);
        _indices = new List<int>(capacity * 3 / 2);
    }

    public int currentVertCount => _verts.Count;
    public int currentIndexCount => _indices.Count;

    public void Clear()
    {
        _verts.Clear();
        _indices.Clear();
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _verts[i];

    public void AddVert(UIVertex v) => _verts.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0)
    {
        var v = UIVertex.simpleVert;
        v.position = position;
        v.color = color;
        v.uv0 = uv0;
        _verts.Add(v);
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds four corners (in the order given) as two triangles.</summary>
    public void AddUIVertexQuad(UIVertex[] quad)
    {
        if (quad.Length < 4) throw new ArgumentException("A quad has four vertices", nameof(quad));
        int start = _verts.Count;
        for (int i = 0; i < 4; i++) _verts.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Writes the mesh as a triangle list into <paramref name="stream"/> (cleared first): six entries per quad.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        if (stream.Capacity < _indices.Count) stream.Capacity = _indices.Count;
        for (int i = 0; i < _indices.Count; i++) stream.Add(_verts[_indices[i]]);
    }

    internal List<UIVertex> Vertices => _verts;
    internal List<int> Indices => _indices;
}

/// <summary>
/// A mesh effect: called with a graphic's freshly built mesh, before it is cached for drawing (text underlines,
/// shadows). Implement it on a component on the same object as the graphic.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>Base for mesh effects: finds the graphic on its object and rebuilds it when the effect is switched on or off.</summary>
public abstract class BaseMeshEffect : MonoBehaviour, IMeshModifier
{
    Graphic? _graphic;

    protected Graphic? graphic => _graphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() => graphic?.SetVerticesDirty();
    protected internal override void OnDisable() => graphic?.SetVerticesDirty();

    public abstract void ModifyMesh(VertexHelper vh);
}
