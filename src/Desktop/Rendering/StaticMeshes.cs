using Mesh = Raylib_cs.Mesh;
using Material = Raylib_cs.Material;
using static Raylib_cs.Raylib;
using EColor = Engine.Color;

namespace Desktop.Rendering;

/// <summary>The merged static geometry on the GPU: rebuilt when the level changes, drawn near to far.</summary>
sealed class StaticMeshes : IDisposable
{
    readonly StaticBatches _batches = new();
    readonly List<Mesh> _gpu = new();
    /// <summary>Per chunk, the GPU meshes of its coarser copies (see <see cref="StaticBatches.Chunk.lods"/>).</summary>
    readonly List<Mesh[]> _lods = new();
    int[] _order = [];
    float[] _orderKeys = [];

    public int ShapeCount => _batches.ShapeCount;
    public int ChunkCount => _batches.Chunks.Count;
    /// <summary>Counts the rebuilds: whatever was drawn from the static meshes before a change is stale.</summary>
    public int Generation { get; private set; }

    /// <summary>Re-merges and re-uploads when the static shapes changed.</summary>
    public void Update()
    {
        if (!_batches.Update(ShapeRenderer.live)) return;
        Generation++;
        Unload();
        foreach (var chunk in _batches.Chunks)
        {
            _gpu.Add(MeshUpload.Upload(chunk.mesh));
            var lods = chunk.lods.Count == 0 ? [] : new Mesh[chunk.lods.Count];
            for (int i = 0; i < lods.Length; i++) lods[i] = MeshUpload.Upload(chunk.lods[i].mesh);
            _lods.Add(lods);
            // Nothing reads the merged vertices back: the GL holds them, and the bounds and caster count stay.
            chunk.mesh.Release();
            foreach (var lod in chunk.lods) lod.mesh.Release();
        }
        NativeHeap.GiveBack();
    }

    /// <summary>
    /// Draws the chunks in view, near to far. Chunks wholly outside <paramref name="shadowBox"/> (the box the shadow map
    /// read was drawn over; null without shadows) skip the shadow taps: outside the map nothing is shadowed.
    /// </summary>
    public void DrawLit(in SceneView view, LitShading shading, DrawCounter draws, LightBox? shadowBox)
    {
        var chunks = _batches.Chunks;
        var identity = Matrix4x4.Identity;
        // Near to far, and chunks of scenery only (no casters: the floor, hills, far towers) after those holding the
        // course, so the wide floor only shades what the course leaves uncovered.
        if (_order.Length < chunks.Count) { _order = new int[chunks.Count]; _orderKeys = new float[chunks.Count]; }
        int seen = 0;
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            if (!view.SeesBox(c.min, c.max)) continue;
            _order[seen] = i;
            _orderKeys[seen] = DrawOrderKey(view.eye, c);
            seen++;
        }
        Array.Sort(_orderKeys, _order, 0, seen);
        for (int o = 0; o < seen; o++)
        {
            int i = _order[o];
            var c = chunks[i];
            bool inMap = shadowBox is { } box && c.ReachesInto(box);
            var mat = shading.Lit(c.look.texture.Length == 0 ? null : c.look.texture, new EColor(1, 1, 1), c.look.emissionStep / 20f, Vector2.One, inMap);
            draws.Draw(MeshFor(i, c, view), mat, identity);
        }
    }

    /// <summary>Scenery chunks sort after every chunk of the course.</summary>
    const float SceneryKey = 1e6f;

    /// <summary>
    /// Where a chunk comes in the lit pass, lowest first: the course by the distance of its centre from the eye, then
    /// the scenery by the distance of its farthest corner, so what stands on the wide ground (props, the hills on the
    /// horizon) is drawn before the ground it covers. Distances are kept plain (not squared) so they keep their
    /// precision beside <see cref="SceneryKey"/>.
    /// </summary>
    public static float DrawOrderKey(Vector3 eye, StaticBatches.Chunk c)
    {
        if (c.HasCasters) return Vector3.Distance(eye, (c.min + c.max) * 0.5f);
        var far = Vector3.Max(Vector3.Abs(c.min - eye), Vector3.Abs(c.max - eye));
        return SceneryKey + far.Length();
    }

    /// <summary>Draws the casting part of every chunk whose casters reach into the sun's view.</summary>
    public void DrawDepth(in LightBox box, Material depth, DrawCounter draws)
    {
        var chunks = _batches.Chunks;
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            if (!c.HasCasters || !box.ContainsBox(c.casterMin, c.casterMax)) continue;
            // The casters lead the index buffer: the same mesh, cut short.
            var casters = _gpu[i];
            casters.TriangleCount = c.casterTriangles;
            draws.Draw(casters, depth, Matrix4x4.Identity);
        }
    }

    /// <summary>The coarsest copy of a chunk that still shows its round shapes with enough sides from this view.</summary>
    Mesh MeshFor(int i, StaticBatches.Chunk c, in SceneView view)
    {
        if (c.lods.Count == 0) return _gpu[i];
        int l = c.LodFor(view.PixelsPerUnit(c.min, c.max));
        return l < 0 ? _gpu[i] : _lods[i][l];
    }

    void Unload()
    {
        foreach (var m in _gpu) MeshUpload.Unload(m);
        foreach (var lods in _lods) foreach (var m in lods) MeshUpload.Unload(m);
        _gpu.Clear();
        _lods.Clear();
    }

    public void Dispose() => Unload();
}
