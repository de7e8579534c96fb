namespace Desktop.Rendering;

/// <summary>
/// Merges static shapes into a few meshes per look (texture, glow, shadow casting) and per stretch of level,
/// so a level of hundreds of boxes costs a handful of draws and whole stretches can be skipped off screen.
/// CPU only; the renderer uploads <see cref="Chunks"/> after <see cref="Update"/> reports a rebuild.
/// </summary>
public sealed class StaticBatches
{
    /// <summary>
    /// Width of a level stretch along x and z that shares merged meshes. Wide, because a software GL spends more
    /// on each draw (tens of microseconds) than on the few hundred vertices of a stretch it could have skipped.
    /// </summary>
    public const float CellSize = 256f;

    public readonly record struct LookKey(string texture, int emissionStep, bool castShadows, bool worldUv);

    public sealed class Chunk
    {
        public LookKey look;
        public readonly MeshData mesh = new();
        public Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        /// <summary>Renderer-side GPU mesh.</summary>
        public object? gpu;
    }

    readonly record struct Seen(Matrix4x4 world, int version, ShapeKind shape, Color color, string? texture, Vector2 textureScale, float emission, bool castShadows, bool isStatic);

    readonly Dictionary<ShapeRenderer, Seen> _seen = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ShapeKind, MeshData> _unit = new();
    readonly Dictionary<(LookKey, int, int), List<Chunk>> _byCell = new();
    public readonly List<Chunk> Chunks = new();

    /// <summary>
    /// Whether a shape belongs in the merged meshes: static and opaque. See-through static shapes are drawn on their
    /// own, blended after everything opaque.
    /// </summary>
    public static bool Merges(ShapeRenderer s) => s.isStatic && s.color.a >= 0.999f;

    /// <summary>Number of static shapes merged in the last rebuild.</summary>
    public int ShapeCount => _seen.Count;

    /// <summary>
    /// Looks for static shapes that appeared, went away, moved or were marked changed; rebuilds every chunk if so.
    /// Returns true when <see cref="Chunks"/> was rebuilt (the old GPU meshes must then be released).
    /// </summary>
    public bool Update(IReadOnlyList<ShapeRenderer> live)
    {
        bool dirty = false;
        int statics = 0;
        for (int i = 0; i < live.Count; i++)
        {
            var s = live[i];
            if (!Merges(s)) continue;
            statics++;
            if (dirty) continue;
            if (!_seen.TryGetValue(s, out var seen) || seen.version != s.version || seen.world != s.WorldMatrix ||
                seen.color != s.color || !string.Equals(seen.texture, s.texture, StringComparison.Ordinal) || seen.shape != s.shape || seen.emission != s.emission ||
                seen.castShadows != s.castShadows || seen.textureScale != s.textureScale)
                dirty = true;
        }
        if (statics != _seen.Count) dirty = true;
        if (!dirty) return false;
        Rebuild(live);
        return true;
    }

    void Rebuild(IReadOnlyList<ShapeRenderer> live)
    {
        _seen.Clear();
        _byCell.Clear();
        Chunks.Clear();
        for (int i = 0; i < live.Count; i++)
        {
            var s = live[i];
            if (!Merges(s)) continue;
            var world = s.WorldMatrix;
            _seen[s] = new Seen(world, s.version, s.shape, s.color, s.texture, s.textureScale, s.emission, s.castShadows, true);
            var unit = Unit(s.shape);
            var centre = world.Translation;
            var look = new LookKey(s.texture ?? "", (int)MathF.Round(s.emission * 20f), s.castShadows, s.shape is ShapeKind.Box or ShapeKind.Plane);
            var cell = ((look, (int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize)));
            if (!_byCell.TryGetValue(cell, out var list)) _byCell[cell] = list = new List<Chunk>(1);
            var chunk = list.Count > 0 ? list[^1] : null;
            if (chunk is null || chunk.mesh.VertexCount + unit.VertexCount > MeshData.MaxVertices)
            {
                chunk = new Chunk { look = look };
                list.Add(chunk);
                Chunks.Add(chunk);
            }
            int first = chunk.mesh.VertexCount;
            chunk.mesh.Append(unit, world, MeshData.Pack(s.color), look.worldUv ? UvMode.World : UvMode.Mesh, s.textureScale);
            for (int v = first; v < chunk.mesh.VertexCount; v++)
            {
                var p = chunk.mesh.vertices[v].position;
                chunk.min = Vector3.Min(chunk.min, p);
                chunk.max = Vector3.Max(chunk.max, p);
            }
        }
    }

    MeshData Unit(ShapeKind kind)
    {
        if (!_unit.TryGetValue(kind, out var m)) _unit[kind] = m = MeshData.For(kind);
        return m;
    }
}
