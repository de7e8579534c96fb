namespace Desktop.Rendering;

/// <summary>
/// Merges static shapes into a few meshes per look (texture, glow) and per stretch of level, so a level of hundreds
/// of boxes costs a handful of draws and stretches off screen (or out of the sun's view) can be skipped. In each mesh
/// the shadow casters come first, so the sun's pass draws the same mesh cut short. Triangles buried inside a merged box
/// are left out (<see cref="HiddenSurfaces"/>).
/// CPU only; the renderer uploads <see cref="Chunks"/> after <see cref="Update"/> reports a rebuild.
/// </summary>
public sealed class StaticBatches
{
    /// <summary>
    /// Width along x of a stretch near the race (|z| below <see cref="NearBand"/>). The race runs along x near z = 0 and
    /// is watched from the side, so a short stretch of the course fills the view: stretches a few views wide skip most
    /// of the course for the price of a draw or two. Farther out in z each band doubles its stretches, which are seen
    /// proportionally wider.
    /// </summary>
    public const float CellSize = 16f;

    /// <summary>Half depth in z of the finest band; band b reaches out to NearBand × 2^b.</summary>
    public const float NearBand = 8f;

    const int FarthestBand = 5;

    public readonly record struct LookKey(string texture, int emissionStep);

    public sealed class Chunk
    {
        public LookKey look;
        public readonly MeshData mesh = new();
        /// <summary>Bounds of every triangle.</summary>
        public Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        /// <summary>The first <see cref="casterTriangles"/> triangles cast shadows; the rest only receive them.</summary>
        public int casterTriangles;
        /// <summary>Bounds of the casting triangles (empty when there are none).</summary>
        public Vector3 casterMin = new(float.MaxValue), casterMax = new(float.MinValue);
        /// <summary>Renderer-side GPU mesh.</summary>
        public object? gpu;
        /// <summary>
        /// Coarser copies of <see cref="mesh"/> for the lit pass, coarsest first: each serves while the chunk's nearest
        /// point is drawn at no more than <see cref="Lod.maxPixelsPerUnit"/>.
        /// </summary>
        public readonly List<Lod> lods = new();
        internal readonly List<ShapeRenderer> shapes = new();
        /// <summary>A bounding sphere per shape (centre, radius): far tighter than <see cref="min"/>..<see cref="max"/> for a long row of hills.</summary>
        internal readonly List<Vector4> spheres = new();

        /// <summary>
        /// Whether any of the chunk may lie in the sun's view <paramref name="box"/>, and so be shadowed by its map. False
        /// only when every shape's bounding sphere is outside it.
        /// </summary>
        internal bool ReachesInto(in LightBox box)
        {
            if (!box.ContainsBox(min, max)) return false;
            foreach (var s in spheres)
                if (box.Contains(new Vector3(s.X, s.Y, s.Z), s.W)) return true;
            return false;
        }

        public bool HasCasters => casterTriangles > 0;

        /// <summary>The coarsest of <see cref="lods"/> that serves at <paramref name="pixelsPerUnit"/>; -1 for the full <see cref="mesh"/>.</summary>
        public int LodFor(float pixelsPerUnit)
        {
            for (int l = 0; l < lods.Count; l++)
                if (pixelsPerUnit <= lods[l].maxPixelsPerUnit) return l;
            return -1;
        }
    }

    /// <summary>A chunk with its round shapes tessellated for a size on screen (see <see cref="MeshData.Detail"/>).</summary>
    public sealed record Lod(float maxPixelsPerUnit, MeshData mesh);

    /// <summary>Screen scales (pixels per world unit) the coarser copies are made for: powers of two.</summary>
    const int CoarsestScale = -1, FinestScale = 9;

    readonly record struct Seen(Matrix4x4 world, int version, ShapeKind shape, Color color, string? texture, Vector2 textureScale, float emission, bool castShadows, bool isStatic);

    /// <summary>A stretch of level for one look: x index (or <see cref="Wide"/>), z band and side.</summary>
    readonly record struct CellKey(LookKey look, int band, int x);

    /// <summary>Shapes longer than their band's stretch share one chunk per band instead of stretching a stretch's bounds.</summary>
    const int Wide = int.MinValue;

    readonly Dictionary<ShapeRenderer, Seen> _seen = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(ShapeKind, int), MeshData> _unit = new();
    readonly Dictionary<CellKey, (List<ShapeRenderer> casters, List<ShapeRenderer> others)> _byCell = new();
    readonly List<CellKey> _cellOrder = new();
    readonly HiddenSurfaces _hidden = new();
    readonly List<(ShapeRenderer, Matrix4x4)> _merged = new();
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

    /// <summary>The z band of a point: 0 within <see cref="NearBand"/> of z = 0, then one per doubling of the distance, signed by side.</summary>
    public static int Band(float z)
    {
        float d = MathF.Abs(z);
        int band = 0;
        while (band < FarthestBand && d >= NearBand * (1 << band)) band++;
        return z < 0 ? -band : band;
    }

    /// <summary>Width along x of the stretches in <paramref name="band"/>.</summary>
    public static float CellWidth(int band) => CellSize * (1 << Math.Abs(band));

    static CellKey CellOf(LookKey look, in Matrix4x4 world)
    {
        var centre = world.Translation;
        int band = Band(centre.Z);
        float width = CellWidth(band);
        // Reach along x of the shape's unit box under the transform.
        float reachX = 0.5f * (MathF.Abs(world.M11) + MathF.Abs(world.M21) + MathF.Abs(world.M31));
        int x = reachX * 2f > width ? Wide : (int)MathF.Floor(centre.X / width);
        return new CellKey(look, band, x);
    }

    void Rebuild(IReadOnlyList<ShapeRenderer> live)
    {
        _seen.Clear();
        foreach (var (casters, others) in _byCell.Values) { casters.Clear(); others.Clear(); }
        _cellOrder.Clear();
        Chunks.Clear();
        _merged.Clear();
        for (int i = 0; i < live.Count; i++)
            if (Merges(live[i])) _merged.Add((live[i], live[i].WorldMatrix));
        _hidden.Build(_merged);
        foreach (var (s, world) in _merged)
        {
            _seen[s] = new Seen(world, s.version, s.shape, s.color, s.texture, s.textureScale, s.emission, s.castShadows, true);
            var cell = CellOf(new LookKey(s.texture ?? "", (int)MathF.Round(s.emission * 20f)), world);
            if (!_byCell.TryGetValue(cell, out var lists)) _byCell[cell] = lists = (new List<ShapeRenderer>(), new List<ShapeRenderer>());
            if (lists.casters.Count == 0 && lists.others.Count == 0) _cellOrder.Add(cell);
            (s.castShadows ? lists.casters : lists.others).Add(s);
        }
        foreach (var cell in _cellOrder)
        {
            var (casters, others) = _byCell[cell];
            Chunk? chunk = null;
            foreach (var s in casters) chunk = Append(chunk, cell.look, s, caster: true);
            foreach (var s in others) chunk = Append(chunk, cell.look, s, caster: false);
        }
        foreach (var chunk in Chunks) BuildLods(chunk);
        _hidden.Clear();
        _merged.Clear();
    }

    static bool IsRound(ShapeKind kind) => kind is ShapeKind.Sphere or ShapeKind.Cylinder or ShapeKind.Capsule or ShapeKind.Cone;

    /// <summary>Width of a round shape across its axis (y), which is what its number of sides must cover.</summary>
    static float RoundWidth(ShapeKind kind, in Matrix4x4 world)
    {
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        float w = MathF.Max(sx, sz);
        return kind == ShapeKind.Sphere ? MathF.Max(w, new Vector3(world.M21, world.M22, world.M23).Length()) : w;
    }

    /// <summary>
    /// Makes the coarser copies of a chunk with round shapes: for each screen scale, every round shape takes the detail
    /// its width needs there, and scales that change no shape's detail share one copy.
    /// </summary>
    void BuildLods(Chunk chunk)
    {
        bool round = false;
        foreach (var s in chunk.shapes) round |= IsRound(s.shape);
        if (!round) return;
        int[]? last = null;
        for (int k = CoarsestScale; k <= FinestScale; k++)
        {
            float scale = MathF.Pow(2f, k);
            var details = new int[chunk.shapes.Count];
            bool full = true;
            for (int i = 0; i < details.Length; i++)
            {
                var s = chunk.shapes[i];
                details[i] = IsRound(s.shape) ? MeshData.Detail(RoundWidth(s.shape, s.WorldMatrix) * scale) : MeshData.FullDetail;
                full &= details[i] == MeshData.FullDetail;
            }
            if (full) break;
            if (last is not null && details.AsSpan().SequenceEqual(last))
            {
                // The same tessellation still serves up to this scale.
                chunk.lods[^1] = chunk.lods[^1] with { maxPixelsPerUnit = scale };
                continue;
            }
            var mesh = new MeshData();
            for (int i = 0; i < details.Length; i++) Place(mesh, chunk.shapes[i], details[i]);
            chunk.lods.Add(new Lod(scale, mesh));
            last = details;
        }
    }

    static UvMode UvFor(ShapeKind kind) => kind is ShapeKind.Box or ShapeKind.Plane ? UvMode.World : UvMode.Mesh;

    Chunk Append(Chunk? chunk, LookKey look, ShapeRenderer s, bool caster)
    {
        var unit = Unit(s.shape);
        if (chunk is null || chunk.mesh.VertexCount + unit.VertexCount > MeshData.MaxVertices)
        {
            chunk = new Chunk { look = look };
            Chunks.Add(chunk);
        }
        int first = chunk.mesh.VertexCount;
        Place(chunk.mesh, s, MeshData.FullDetail);
        chunk.shapes.Add(s);
        var world = s.WorldMatrix;
        chunk.spheres.Add(new Vector4(world.Translation, GlSpace.Radius(world)));
        for (int v = first; v < chunk.mesh.VertexCount; v++)
        {
            var p = chunk.mesh.vertices[v].position;
            chunk.min = Vector3.Min(chunk.min, p);
            chunk.max = Vector3.Max(chunk.max, p);
            if (!caster) continue;
            chunk.casterMin = Vector3.Min(chunk.casterMin, p);
            chunk.casterMax = Vector3.Max(chunk.casterMax, p);
        }
        if (caster) chunk.casterTriangles = chunk.mesh.TriangleCount;
        return chunk;
    }

    void Place(MeshData mesh, ShapeRenderer s, int detail) =>
        mesh.AppendVisible(Unit(s.shape, detail), s.WorldMatrix, MeshData.Pack(s.color), UvFor(s.shape), s.textureScale, _hidden, s);

    MeshData Unit(ShapeKind kind, int detail = MeshData.FullDetail)
    {
        var key = (kind, detail);
        if (!_unit.TryGetValue(key, out var m)) _unit[key] = m = MeshData.For(kind, detail);
        return m;
    }
}
