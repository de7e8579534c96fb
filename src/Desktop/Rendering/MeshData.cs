using System.Runtime.InteropServices;

namespace Desktop.Rendering;

/// <summary>A vertex of the lit shader: position, normal, texture coordinate and RGBA8 colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex(Vector3 position, Vector3 normal, Vector2 uv, uint rgba = 0xFFFFFFFF)
{
    public Vector3 position = position;
    public Vector3 normal = normal;
    public Vector2 uv = uv;
    public uint rgba = rgba;
}

/// <summary>
/// Triangles on the CPU, built without any graphics device so shapes and merged level meshes can be made
/// (and checked) anywhere; the renderer uploads them.
/// </summary>
public sealed class MeshData
{
    /// <summary>Indices are 16-bit on the GPU side, so one mesh holds at most this many vertices.</summary>
    public const int MaxVertices = 65535;

    public readonly List<Vertex> vertices = new();
    public readonly List<ushort> indices = new();

    public int VertexCount => vertices.Count;
    public int TriangleCount => indices.Count / 3;

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    /// <summary>Empties the mesh and gives its arrays back, for a copy the GPU now holds.</summary>
    public void Release()
    {
        Clear();
        vertices.Capacity = 0;
        indices.Capacity = 0;
    }

    ushort Add(Vector3 p, Vector3 n, Vector2 uv) { vertices.Add(new Vertex(p, n, uv)); return (ushort)(vertices.Count - 1); }

    void Triangle(ushort a, ushort b, ushort c)
    {
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    void Quad(ushort a, ushort b, ushort c, ushort d)
    {
        indices.Add(a); indices.Add(b); indices.Add(c);
        indices.Add(a); indices.Add(c); indices.Add(d);
    }

    /// <summary>Appends <paramref name="src"/> transformed by <paramref name="world"/>, tinted and with texture coordinates chosen by <paramref name="uvMode"/>.</summary>
    public void Append(MeshData src, in Matrix4x4 world, uint rgba, UvMode uvMode, Vector2 uvScale)
    {
        if (vertices.Count + src.vertices.Count > MaxVertices) throw new InvalidOperationException("mesh full");
        var normalMatrix = NormalMatrix(world);
        int baseIndex = vertices.Count;
        foreach (var v in src.vertices) vertices.Add(Placed(v, world, normalMatrix, rgba, uvMode, uvScale));
        foreach (var i in src.indices) indices.Add((ushort)(baseIndex + i));
    }

    [ThreadStatic] static List<Vertex>? s_placed;
    [ThreadStatic] static int[]? s_remap;

    /// <summary>
    /// Appends <paramref name="src"/> as <see cref="Append"/> does, leaving out the triangles <paramref name="hidden"/> finds
    /// buried in another of the merged shapes (and the vertices only they used).
    /// </summary>
    public void AppendVisible(MeshData src, in Matrix4x4 world, uint rgba, UvMode uvMode, Vector2 uvScale, HiddenSurfaces hidden, ShapeRenderer owner)
    {
        if (vertices.Count + src.vertices.Count > MaxVertices) throw new InvalidOperationException("mesh full");
        var normalMatrix = NormalMatrix(world);
        var placed = s_placed ??= new List<Vertex>();
        placed.Clear();
        foreach (var v in src.vertices) placed.Add(Placed(v, world, normalMatrix, rgba, uvMode, uvScale));
        if (s_remap is null || s_remap.Length < placed.Count) s_remap = new int[Math.Max(placed.Count, 256)];
        var remap = s_remap;
        Array.Fill(remap, -1, 0, placed.Count);
        for (int t = 0; t + 2 < src.indices.Count; t += 3)
        {
            int i0 = src.indices[t], i1 = src.indices[t + 1], i2 = src.indices[t + 2];
            Vertex a = placed[i0], b = placed[i1], c = placed[i2];
            var normal = a.normal + b.normal + c.normal;
            if (normal.LengthSquared() > 1e-12f) normal = Vector3.Normalize(normal);
            if (hidden.Hides(owner, a.position, b.position, c.position, normal)) continue;
            indices.Add(Kept(i0)); indices.Add(Kept(i1)); indices.Add(Kept(i2));
        }

        ushort Kept(int i)
        {
            if (remap[i] < 0)
            {
                remap[i] = vertices.Count;
                vertices.Add(placed[i]);
            }
            return (ushort)remap[i];
        }
    }

    static Matrix4x4 NormalMatrix(in Matrix4x4 world)
    {
        Matrix4x4.Invert(world, out var inv);
        return Matrix4x4.Transpose(inv);
    }

    /// <summary>A unit shape's vertex placed in the world, with its colour and its texture coordinate.</summary>
    static Vertex Placed(in Vertex v, in Matrix4x4 world, in Matrix4x4 normalMatrix, uint rgba, UvMode uvMode, Vector2 uvScale)
    {
        var p = Vector3.Transform(v.position, world);
        var n = Vector3.Normalize(Vector3.TransformNormal(v.normal, normalMatrix));
        Vector2 uv = uvMode == UvMode.World ? WorldUv(p, n) * uvScale : v.uv * uvScale;
        return new Vertex(p, n, uv, rgba);
    }

    /// <summary>Planar mapping along the face's main axis, so neighbouring tiles line up across separate boxes.</summary>
    public static Vector2 WorldUv(Vector3 p, Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.Y >= a.X && a.Y >= a.Z) return new Vector2(p.X, p.Z);
        if (a.X >= a.Z) return new Vector2(p.Z, p.Y);
        return new Vector2(p.X, p.Y);
    }

    // ---- unit shapes: a 1×1×1 box, a sphere of diameter 1, cylinder / capsule / cone of diameter 1 and height 1 along y

    public static MeshData Box()
    {
        var m = new MeshData();
        // Each face: normal, then two axes spanning it (right-handed so the winding is counter-clockwise from outside).
        ReadOnlySpan<(Vector3 n, Vector3 u, Vector3 v)> faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            var c = n * 0.5f;
            var a = m.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 1));
            var b = m.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 1));
            var d = m.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 0));
            var e = m.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 0));
            m.Quad(a, b, d, e);
        }
        return m;
    }

    public static MeshData Plane()
    {
        var m = new MeshData();
        var n = Vector3.UnitY;
        var a = m.Add(new(-0.5f, 0, 0.5f), n, new(0, 1));
        var b = m.Add(new(0.5f, 0, 0.5f), n, new(1, 1));
        var c = m.Add(new(0.5f, 0, -0.5f), n, new(1, 0));
        var d = m.Add(new(-0.5f, 0, -0.5f), n, new(0, 0));
        m.Quad(a, b, c, d);
        return m;
    }

    public static MeshData Sphere(int rings = 8, int segments = 16) => Capsule(1f, rings, segments);

    /// <summary>
    /// A capsule filling the unit box whose caps stay round once it is scaled to <paramref name="aspect"/> = height / diameter
    /// (aspect 1 is a sphere).
    /// </summary>
    public static MeshData Capsule(float aspect, int rings = 8, int segments = 12)
    {
        aspect = MathF.Max(1f, aspect);
        var m = new MeshData();
        float capY = 0.5f / aspect;            // cap height in unit space
        float half = 0.5f - capY;              // half length of the straight part
        int half_rings = rings / 2;
        // Rings from the top pole to the bottom pole; the equator ring is duplicated when there is a straight part.
        var ringY = new List<(float y, float r, float ny, float nr)>();
        for (int i = 0; i <= half_rings; i++)
        {
            float t = MathF.PI * 0.5f * i / half_rings; // 0 at the pole
            ringY.Add((half + MathF.Cos(t) * capY, MathF.Sin(t) * 0.5f, MathF.Cos(t), MathF.Sin(t)));
        }
        for (int i = half_rings; i >= 0; i--)
        {
            float t = MathF.PI * 0.5f * i / half_rings;
            if (i == half_rings && half <= 1e-4f) continue;
            ringY.Add((-half - MathF.Cos(t) * capY, MathF.Sin(t) * 0.5f, -MathF.Cos(t), MathF.Sin(t)));
        }
        for (int r = 0; r < ringY.Count; r++)
        {
            var (y, rad, ny, nr) = ringY[r];
            for (int s = 0; s <= segments; s++)
            {
                float a = MathF.Tau * s / segments;
                float cx = MathF.Cos(a), sz = MathF.Sin(a);
                // Normals of the squashed caps in unit space: scale by the cap's aspect so they light as round after scaling.
                var n = Vector3.Normalize(new Vector3(cx * nr, ny * aspect, sz * nr));
                m.Add(new Vector3(cx * rad, y, sz * rad), n, new Vector2((float)s / segments, (float)r / (ringY.Count - 1)));
            }
        }
        int stride = segments + 1;
        int last = ringY.Count - 2;
        for (int r = 0; r <= last; r++)
            for (int s = 0; s < segments; s++)
            {
                ushort a = (ushort)(r * stride + s), b = (ushort)(a + 1), c = (ushort)(a + stride + 1), d = (ushort)(a + stride);
                // Next to a pole one side of the quad has no length: keep only the triangle that has an area.
                if (r == 0) m.Triangle(a, c, d);
                else if (r == last) m.Triangle(a, b, c);
                else m.Quad(a, b, c, d);
            }
        return m;
    }

    /// <summary>A cylinder (<paramref name="topRadius"/> 0.5) or a cone (<paramref name="topRadius"/> 0) with flat caps.</summary>
    public static MeshData Cylinder(float topRadius = 0.5f, int segments = 16)
    {
        var m = new MeshData();
        const float r0 = 0.5f;
        float slope = (r0 - topRadius); // over a height of 1
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            float cx = MathF.Cos(a), sz = MathF.Sin(a);
            var n = Vector3.Normalize(new Vector3(cx, slope, sz));
            m.Add(new Vector3(cx * r0, -0.5f, sz * r0), n, new Vector2((float)s / segments, 1));
            m.Add(new Vector3(cx * topRadius, 0.5f, sz * topRadius), n, new Vector2((float)s / segments, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            ushort b0 = (ushort)(s * 2), t0 = (ushort)(b0 + 1), b1 = (ushort)(b0 + 2), t1 = (ushort)(b0 + 3);
            if (topRadius > 0) m.Quad(b0, t0, t1, b1);
            else m.Triangle(b0, t1, b1); // a cone: both top corners are the tip
        }
        Cap(m, -0.5f, r0, -1, segments);
        if (topRadius > 0) Cap(m, 0.5f, topRadius, 1, segments);
        return m;
    }

    static void Cap(MeshData m, float y, float r, int dir, int segments)
    {
        var n = new Vector3(0, dir, 0);
        var centre = m.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = m.vertices.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            m.Add(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r), n, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
        }
        for (int s = 0; s < segments; s++)
        {
            ushort a = (ushort)(first + s), b = (ushort)(first + s + 1);
            if (dir > 0) { m.indices.Add(centre); m.indices.Add(b); m.indices.Add(a); }
            else { m.indices.Add(centre); m.indices.Add(a); m.indices.Add(b); }
        }
    }

    /// <summary>
    /// Tessellation steps of round shapes, coarsest first: step 0 (<see cref="ShadowDetail"/>) is only for the sun's
    /// depth map, where a shape is a few texels wide; <see cref="Detail"/> picks one of the others by size on screen.
    /// </summary>
    public const int DetailLevels = 4;
    public const int FullDetail = DetailLevels - 1;
    public const int ShadowDetail = 0;
    static readonly (int rings, int segments)[] s_roundSteps = [(2, 8), (4, 8), (6, 12), (8, 16)]; // sides in fours, so the outline reaches ±x and ±z
    static readonly int[] s_cylinderSteps = [8, 8, 12, 16];

    /// <summary>
    /// The tessellation a round shape needs when it is <paramref name="diameterPixels"/> across on screen. A software
    /// GL spends most of a frame on triangles, and a limb a dozen pixels wide looks the same with eight sides as with sixteen.
    /// </summary>
    public static int Detail(float diameterPixels) => diameterPixels >= 48f ? 3 : diameterPixels >= 16f ? 2 : 1;

    static int Step(int detail) => Math.Clamp(detail, 0, FullDetail);

    public static MeshData Sphere(int detail) => Sphere(s_roundSteps[Step(detail)].rings, s_roundSteps[Step(detail)].segments);

    public static MeshData Capsule(float aspect, int detail) => Capsule(aspect, s_roundSteps[Step(detail)].rings, s_roundSteps[Step(detail)].segments);

    public static MeshData For(ShapeKind kind, int detail = FullDetail) => kind switch
    {
        ShapeKind.Box => Box(),
        ShapeKind.Sphere => Sphere(detail),
        ShapeKind.Cylinder => Cylinder(0.5f, s_cylinderSteps[Step(detail)]),
        ShapeKind.Capsule => Capsule(2f, detail),
        ShapeKind.Cone => Cylinder(0f, s_cylinderSteps[Step(detail)]),
        ShapeKind.Plane => Plane(),
        _ => Box(),
    };

    public static uint Pack(Color c)
    {
        static uint B(float f) => (uint)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);
        return B(c.r) | B(c.g) << 8 | B(c.b) << 16 | B(c.a) << 24;
    }
}

public enum UvMode { Mesh, World }
