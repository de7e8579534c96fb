namespace Desktop.Rendering;

/// <summary>
/// Moving shapes as the parts of a few meshes that are built once and placed by the vertex stage: each vertex
/// carries its part's index, and a frame only fills a small array of part matrices (<see cref="FloatsPerPart"/>
/// floats each) instead of moving every vertex on the CPU. A mesh is rebuilt only when its parts change: a shape
/// comes into view, stays out of it for <see cref="KeepFrames"/> frames, or needs another tessellation.
/// Nothing is allocated in a frame whose shapes were all seen before.
/// </summary>
public sealed class PartBatch
{
    /// <summary>Three rows of the part's world matrix, then its colour (rgb) and its capsule stretch (a).</summary>
    public const int FloatsPerPart = 16;
    /// <summary>Most parts one mesh holds; the vertex stage's uniform array is sized from the GL's limit below it.</summary>
    public const int MaxPartsPerMesh = 128;
    /// <summary>
    /// Frames a part stays in its mesh unseen (parked out of view), so a runner flickering at the view's edge does not
    /// rebuild it every frame. Short: the GL still runs the vertex stage for parked parts, on the drawing thread, and
    /// that costs more than rebuilding a mesh without them (copying unit vertices, a tenth of a millisecond).
    /// </summary>
    public const int KeepFrames = 8;
    /// <summary>How far past a tessellation step's size bound a part must be before it changes step.</summary>
    public const float DetailMargin = 1.15f;

    static readonly Unit[] s_units = BuildUnits(out s_maxUnitVertices, out s_maxUnitIndices);
    static readonly int s_maxUnitVertices, s_maxUnitIndices;
    // One build at a time, on the main thread: the scratch arrays are shared by every batch.
    static float[] s_positions = [], s_normals = [], s_uvs = [];
    static ushort[] s_indices = [];

    public readonly int partsPerMesh;
    readonly List<Chunk> _chunks = new();
    readonly Dictionary<object, Slot> _slots = new(512, ReferenceEqualityComparer.Instance);
    // Slots for every batch, made up front: the first lap brings every obstacle, runner and pooled particle into
    // view for the first time, and that must allocate nothing either.
    static readonly Stack<Slot> s_free = NewSlots(1024);
    readonly List<Slot> _pending = new(512);
    int _frame;

    public PartBatch(int partsPerMesh = MaxPartsPerMesh)
    {
        this.partsPerMesh = Math.Clamp(partsPerMesh, 1, MaxPartsPerMesh);
        int vertices = MaxVertices, indices = MaxIndices;
        if (s_positions.Length < vertices * 3)
        {
            s_positions = new float[vertices * 3];
            s_normals = new float[vertices * 3];
            s_uvs = new float[vertices * 2];
        }
        if (s_indices.Length < indices) s_indices = new ushort[indices];
        for (int i = 0; i < InitialMeshes; i++) _chunks.Add(new Chunk(this.partsPerMesh));
    }

    /// <summary>Meshes' part lists made up front (a GPU mesh is only made for one that gets parts).</summary>
    const int InitialMeshes = 4;

    static Stack<Slot> NewSlots(int count)
    {
        var free = new Stack<Slot>(count * 2);
        for (int i = 0; i < count; i++) free.Push(new Slot());
        return free;
    }

    /// <summary>Slots ready for any batch's new shapes.</summary>
    internal static int FreeSlots => s_free.Count;

    /// <summary>
    /// Empties the batch and hands its slots back to the shared stack, for a batch whose camera has gone idle: the
    /// meshes go, and the next batch to show as many shapes still allocates nothing.
    /// </summary>
    public void Release()
    {
        foreach (var chunk in _chunks)
        {
            foreach (var slot in chunk.slots) Free(slot);
            chunk.slots.Clear();
            chunk.dirty = true;
        }
        foreach (var slot in _pending) Free(slot);
        _pending.Clear();
        _slots.Clear();
    }

    static void Free(Slot slot)
    {
        slot.shape = null!;
        slot.chunk = null;
        s_free.Push(slot);
    }

    /// <summary>Vertices a mesh of this batch can need: every part the largest unit.</summary>
    public int MaxVertices => partsPerMesh * s_maxUnitVertices;
    public int MaxIndices => partsPerMesh * s_maxUnitIndices;

    public IReadOnlyList<Chunk> Chunks => _chunks;
    public int PartCount => _slots.Count;

    /// <summary>Vertex data of the last <see cref="Build"/>: unit-space positions and normals, uv = (part index, cap shift).</summary>
    public static ReadOnlySpan<float> BuiltPositions(Chunk c) => s_positions.AsSpan(0, c.VertexCount * 3);
    public static ReadOnlySpan<float> BuiltNormals(Chunk c) => s_normals.AsSpan(0, c.VertexCount * 3);
    public static ReadOnlySpan<float> BuiltUvs(Chunk c) => s_uvs.AsSpan(0, c.VertexCount * 2);
    public static ReadOnlySpan<ushort> BuiltIndices(Chunk c) => s_indices.AsSpan(0, c.IndexCount);

    public void Begin(int frame) => _frame = frame;

    /// <summary>Shows a shape this frame at <paramref name="detail"/> (see <see cref="MeshData.Detail"/>).</summary>
    public void Show(object shape, ShapeKind kind, int detail, in Matrix4x4 world, Color color)
    {
        var slot = SlotFor(shape);
        Place(slot, kind, detail, world, color);
    }

    /// <summary>
    /// Shows a shape whose tessellation follows its size on screen, <paramref name="diameterPixels"/> across. Near a
    /// step's bound it keeps the step it has, so a runner walking to and fro there does not rebuild its mesh each frame.
    /// </summary>
    public void ShowSized(object shape, ShapeKind kind, float diameterPixels, in Matrix4x4 world, Color color)
    {
        var slot = SlotFor(shape);
        int detail = MeshData.Detail(diameterPixels);
        if (slot.detail >= 0 && slot.detail != detail && slot.kind == kind)
        {
            int held = MeshData.Detail(detail < slot.detail ? diameterPixels * DetailMargin : diameterPixels / DetailMargin);
            if (held == slot.detail) detail = held;
        }
        Place(slot, kind, detail, world, color);
    }

    Slot SlotFor(object shape)
    {
        if (_slots.TryGetValue(shape, out var slot)) return slot;
        slot = s_free.Count > 0 ? s_free.Pop() : new Slot();
        slot.shape = shape;
        slot.chunk = null;
        slot.detail = -1;
        _slots[shape] = slot;
        _pending.Add(slot);
        return slot;
    }

    void Place(Slot slot, ShapeKind kind, int detail, in Matrix4x4 world, Color color)
    {
        // Boxes and planes have one tessellation: a step change there would only rebuild the same mesh.
        detail = kind is ShapeKind.Box or ShapeKind.Plane ? 0 : Math.Clamp(detail, 0, MeshData.FullDetail);
        int stretch = kind == ShapeKind.Capsule ? CapsuleKey(world) : 0;
        bool round = stretch == RoundCapsule;
        if (slot.kind != kind || slot.detail != detail || slot.round != round)
        {
            slot.kind = kind;
            slot.detail = detail;
            slot.round = round;
            if (slot.chunk is not null) slot.chunk.dirty = true;
        }
        slot.world = world;
        slot.aspect = kind == ShapeKind.Capsule ? stretch / 4f : 1f;
        slot.color = color;
        slot.seen = _frame;
    }

    /// <summary>The stretch key of a capsule that is as tall as it is wide: no straight part between its caps.</summary>
    public static readonly int RoundCapsule = CapsuleKey(1f);

    /// <summary>A capsule's stretch in quarters of its height over its width; the caps are drawn round at that stretch.</summary>
    public static int CapsuleKey(float aspect) => (int)MathF.Round(Math.Clamp(aspect, 1f, 12f) * 4f);

    /// <summary>The stretch key of a capsule placed by <paramref name="world"/>.</summary>
    public static int CapsuleKey(in Matrix4x4 world)
    {
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        return CapsuleKey(sy / MathF.Max(1e-4f, MathF.Max(sx, sz)));
    }

    /// <summary>
    /// Ends the frame's shapes: drops parts unseen for <see cref="KeepFrames"/>, gives new ones a mesh, and fills every
    /// mesh's part array; parts not seen this frame are parked at <paramref name="parked"/>, a point outside the view.
    /// Meshes whose parts changed are left <see cref="Chunk.dirty"/> for <see cref="Build"/>.
    /// </summary>
    public void End(Vector3 parked)
    {
        foreach (var chunk in _chunks)
        {
            var slots = chunk.slots;
            for (int i = slots.Count - 1; i >= 0; i--)
            {
                var slot = slots[i];
                if (_frame - slot.seen <= KeepFrames) continue;
                slots.RemoveAt(i);
                chunk.dirty = true;
                _slots.Remove(slot.shape);
                Free(slot);
            }
        }
        foreach (var slot in _pending)
        {
            var chunk = ChunkWithRoom();
            chunk.slots.Add(slot);
            slot.chunk = chunk;
            chunk.dirty = true;
        }
        _pending.Clear();

        foreach (var chunk in _chunks)
        {
            var slots = chunk.slots;
            var parts = chunk.parts.AsSpan();
            for (int i = 0; i < slots.Count; i++)
            {
                var slot = slots[i];
                var part = parts.Slice(i * FloatsPerPart, FloatsPerPart);
                if (slot.seen == _frame) Pack(slot.world, slot.aspect, slot.color, part);
                else Park(parked, part);
            }
        }
    }

    Chunk ChunkWithRoom()
    {
        foreach (var c in _chunks) if (c.slots.Count < partsPerMesh) return c;
        var chunk = new Chunk(partsPerMesh);
        _chunks.Add(chunk);
        return chunk;
    }

    /// <summary>Lays out a chunk's vertices in the shared scratch arrays (read them with the Built… spans) and clears its flag.</summary>
    public void Build(Chunk chunk)
    {
        int vc = 0, ic = 0;
        var slots = chunk.slots;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            var unit = UnitFor(slot.kind, slot.detail, slot.round);
            var verts = unit.mesh.vertices;
            int first = vc;
            for (int v = 0; v < verts.Count; v++)
            {
                var vx = verts[v];
                int o = vc * 3;
                s_positions[o] = vx.position.X; s_positions[o + 1] = vx.position.Y; s_positions[o + 2] = vx.position.Z;
                s_normals[o] = vx.normal.X; s_normals[o + 1] = vx.normal.Y; s_normals[o + 2] = vx.normal.Z;
                s_uvs[vc * 2] = i;
                s_uvs[vc * 2 + 1] = unit.stretches ? vx.uv.Y : 0f;
                vc++;
            }
            var idx = unit.mesh.indices;
            for (int k = 0; k < idx.Count; k++) s_indices[ic++] = (ushort)(first + idx[k]);
        }
        chunk.VertexCount = vc;
        chunk.IndexCount = ic;
        chunk.dirty = false;
    }

    /// <summary>Writes a part: the rows of <paramref name="world"/> (so world = row · (x, y, z, 1)), the colour as the GL sees 8-bit colour, and the stretch.</summary>
    public static void Pack(in Matrix4x4 world, float aspect, Color color, Span<float> part)
    {
        part[0] = world.M11; part[1] = world.M21; part[2] = world.M31; part[3] = world.M41;
        part[4] = world.M12; part[5] = world.M22; part[6] = world.M32; part[7] = world.M42;
        part[8] = world.M13; part[9] = world.M23; part[10] = world.M33; part[11] = world.M43;
        part[12] = Byte(color.r); part[13] = Byte(color.g); part[14] = Byte(color.b);
        part[15] = aspect;
    }

    static float Byte(float c) => MathF.Floor(Math.Clamp(c, 0f, 1f) * 255f + 0.5f) / 255f;

    /// <summary>A part shrunk to a point at <paramref name="at"/>: its triangles have no area and lie outside the view.</summary>
    public static void Park(Vector3 at, Span<float> part)
    {
        part.Clear();
        part[3] = at.X; part[7] = at.Y; part[11] = at.Z;
        part[15] = 1f;
    }

    /// <summary>
    /// Where the vertex stage puts a vertex of a part (the same arithmetic as the shaders): the cap rings of a capsule
    /// slide towards its middle by <paramref name="capShift"/> cap heights so the caps stay round at the part's
    /// stretch, and the normal goes through the cofactors of the part's matrix (its inverse transpose up to scale).
    /// </summary>
    public static (Vector3 position, Vector3 normal) Place(Vector3 position, Vector3 normal, float capShift, ReadOnlySpan<float> part)
    {
        var r0 = new Vector4(part[0], part[1], part[2], part[3]);
        var r1 = new Vector4(part[4], part[5], part[6], part[7]);
        var r2 = new Vector4(part[8], part[9], part[10], part[11]);
        float aspect = part[15];
        var local = new Vector4(position.X, position.Y + capShift * 0.5f / aspect, position.Z, 1f);
        var world = new Vector3(Vector4.Dot(r0, local), Vector4.Dot(r1, local), Vector4.Dot(r2, local));
        var a0 = new Vector3(r0.X, r0.Y, r0.Z);
        var a1 = new Vector3(r1.X, r1.Y, r1.Z);
        var a2 = new Vector3(r2.X, r2.Y, r2.Z);
        var c0 = Vector3.Cross(a1, a2);
        var c1 = Vector3.Cross(a2, a0);
        var c2 = Vector3.Cross(a0, a1);
        var nl = new Vector3(normal.X, normal.Y * aspect, normal.Z);
        var n = new Vector3(Vector3.Dot(c0, nl), Vector3.Dot(c1, nl), Vector3.Dot(c2, nl)) * MathF.Sign(Vector3.Dot(a0, c0));
        return (world, Vector3.Normalize(n));
    }

    /// <summary>The unit a part is built from; capsules in the stretching form, round ones without a straight part.</summary>
    public static (MeshData mesh, bool stretches) UnitFor(ShapeKind kind, int detail, bool round)
    {
        var u = s_units[UnitIndex(kind, Math.Clamp(detail, 0, MeshData.FullDetail), round)];
        return (u.mesh, u.stretches);
    }

    static int UnitIndex(ShapeKind kind, int detail, bool round) => ((int)kind * MeshData.DetailLevels + detail) * 2 + (round ? 1 : 0);

    static Unit[] BuildUnits(out int maxVertices, out int maxIndices)
    {
        var kinds = Enum.GetValues<ShapeKind>();
        var units = new Unit[kinds.Length * MeshData.DetailLevels * 2];
        maxVertices = maxIndices = 0;
        foreach (var kind in kinds)
            for (int detail = 0; detail < MeshData.DetailLevels; detail++)
                foreach (bool round in new[] { false, true })
                {
                    var u = kind == ShapeKind.Capsule ? new Unit(StretchingCapsule(detail, round), true) : new Unit(MeshData.For(kind, detail), false);
                    units[UnitIndex(kind, detail, round)] = u;
                    maxVertices = Math.Max(maxVertices, u.mesh.VertexCount);
                    maxIndices = Math.Max(maxIndices, u.mesh.indices.Count);
                }
        return units;
    }

    /// <summary>
    /// A capsule the vertex stage stretches: the CPU capsule's rings with every vertex moved to its end of the unit box
    /// (y = ±0.5), uv.y the shift back towards the middle in cap heights (0 at a pole, ∓1 on a cap's rim), and the
    /// normal before its y is scaled by the stretch. A round capsule has no straight part, so its two rim rings are one.
    /// </summary>
    static MeshData StretchingCapsule(int detail, bool round)
    {
        // Built from the CPU capsule so both share one ring layout; at stretch 2 the cap is a quarter of the height.
        const float aspect = 2f, capY = 0.5f / aspect, half = 0.5f - capY;
        var src = MeshData.Capsule(round ? 1f : aspect, detail);
        var m = new MeshData();
        foreach (var v in src.vertices)
        {
            float s = v.position.Y > 0f || (v.position.Y == 0f && v.normal.Y > 0f) ? 1f : -1f;
            float cosT = round ? MathF.Abs(v.position.Y) * 2f : (MathF.Abs(v.position.Y) - half) / capY;
            cosT = Math.Clamp(cosT, 0f, 1f);
            // On the rim of a cap the normal is level; in unit space the CPU capsule's normal is (x·nr, ny·stretch, z·nr)
            // normalised, and x·nr = 2x there since the ring radius is nr / 2.
            var n = new Vector3(v.position.X * 2f, s * cosT, v.position.Z * 2f);
            m.vertices.Add(new Vertex(new Vector3(v.position.X, s * 0.5f, v.position.Z), n, new Vector2(v.uv.X, s * (cosT - 1f))));
        }
        m.indices.AddRange(src.indices);
        return m;
    }

    readonly record struct Unit(MeshData mesh, bool stretches);

    internal sealed class Slot
    {
        public object shape = null!;
        public Chunk? chunk;
        public ShapeKind kind;
        public int detail = -1;
        public bool round;
        public Matrix4x4 world;
        public float aspect = 1f;
        public Color color;
        public int seen;
    }

    /// <summary>One mesh's parts, in part-index order, and the part array the frame filled for it.</summary>
    public sealed class Chunk
    {
        internal readonly List<Slot> slots;
        public readonly float[] parts;
        /// <summary>Its parts changed since it was last built.</summary>
        public bool dirty = true;
        public int VertexCount { get; internal set; }
        public int IndexCount { get; internal set; }
        public int PartCount => slots.Count;

        internal Chunk(int capacity)
        {
            slots = new List<Slot>(capacity);
            parts = new float[capacity * FloatsPerPart];
        }
    }
}
