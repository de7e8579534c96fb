namespace Desktop.Rendering;

/// <summary>
/// Every moving, untextured shape of a frame merged into one vertex stream on the CPU. A runner is made of
/// dozens of primitives; one draw for all of them instead of one each is what keeps a software GL fast.
/// Buffers are allocated once and reused; filling them allocates nothing.
/// </summary>
public sealed class DynamicBatch
{
    public readonly int capacity;
    public readonly float[] positions, normals;
    public readonly uint[] colors;
    public readonly ushort[] indices;
    public int vertexCount, indexCount;

    readonly Dictionary<int, MeshData> _units = new();

    public DynamicBatch(int capacity = MeshData.MaxVertices)
    {
        this.capacity = capacity;
        positions = new float[capacity * 3];
        normals = new float[capacity * 3];
        colors = new uint[capacity];
        indices = new ushort[capacity * 6];
        BuildUnits();
    }

    /// <summary>
    /// Builds every unit mesh up front (each kind at each detail, capsules at each stretch): a runner's limbs stretch
    /// as it moves, and building a new one mid-race would allocate in the frame.
    /// </summary>
    void BuildUnits()
    {
        foreach (ShapeKind kind in Enum.GetValues<ShapeKind>())
            for (int detail = 0; detail < MeshData.DetailLevels; detail++)
            {
                if (kind != ShapeKind.Capsule) { _units[Key(kind, detail, 0)] = MeshData.For(kind, detail); continue; }
                for (int stretch = CapsuleKey(1f); stretch <= CapsuleKey(float.MaxValue); stretch++)
                    _units[Key(kind, detail, stretch)] = MeshData.Capsule(stretch / 4f, detail);
            }
    }

    static int Key(ShapeKind kind, int detail, int stretch) => ((int)kind * MeshData.DetailLevels + detail) * 64 + stretch;

    public void Clear() => vertexCount = indexCount = 0;

    /// <summary>
    /// The unit mesh drawn for a shape at a tessellation <paramref name="detail"/> (see <see cref="MeshData.Detail"/>);
    /// capsules also by their stretch so the caps stay round.
    /// </summary>
    public MeshData UnitFor(ShapeKind kind, in Matrix4x4 world, int detail = MeshData.FullDetail)
    {
        detail = Math.Clamp(detail, 0, MeshData.FullDetail);
        int stretch = kind == ShapeKind.Capsule ? CapsuleKey(world) : 0;
        int key = Key(kind, detail, stretch);
        if (!_units.TryGetValue(key, out var m))
            _units[key] = m = kind == ShapeKind.Capsule ? MeshData.Capsule(stretch / 4f, detail) : MeshData.For(kind, detail);
        return m;
    }

    public static int CapsuleKey(float aspect) => (int)MathF.Round(Math.Clamp(aspect, 1f, 12f) * 4f);

    /// <summary>The stretch key of a capsule placed by <paramref name="world"/>: its height over its width, in quarters.</summary>
    public static int CapsuleKey(in Matrix4x4 world)
    {
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        return CapsuleKey(sy / MathF.Max(1e-4f, MathF.Max(sx, sz)));
    }

    /// <summary>Adds one shape; false when the batch is full (the caller draws what it has and starts again).</summary>
    public bool TryAdd(MeshData unit, in Matrix4x4 world, uint rgba)
    {
        if (vertexCount + unit.VertexCount > capacity || indexCount + unit.indices.Count > indices.Length) return false;
        Matrix4x4.Invert(world, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        int baseVertex = vertexCount;
        var verts = unit.vertices;
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            var p = Vector3.Transform(v.position, world);
            var n = Vector3.Normalize(Vector3.TransformNormal(v.normal, nm));
            int o = vertexCount * 3;
            positions[o] = p.X; positions[o + 1] = p.Y; positions[o + 2] = p.Z;
            normals[o] = n.X; normals[o + 1] = n.Y; normals[o + 2] = n.Z;
            colors[vertexCount] = rgba;
            vertexCount++;
        }
        var idx = unit.indices;
        for (int i = 0; i < idx.Count; i++) indices[indexCount++] = (ushort)(baseVertex + idx[i]);
        return true;
    }
}
