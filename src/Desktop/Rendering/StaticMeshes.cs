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
    int[] _order = [];
    float[] _orderKeys = [];

    public int ShapeCount => _batches.ShapeCount;
    public int ChunkCount => _batches.Chunks.Count;
    /// <summary>Times the merged meshes were rebuilt (a level built or changed).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Re-merges and re-uploads when the static shapes changed.</summary>
    public void Update()
    {
        if (!_batches.Update(ShapeRenderer.live)) return;
        foreach (var m in _gpu) UnloadMesh(m);
        _gpu.Clear();
        foreach (var chunk in _batches.Chunks) _gpu.Add(MeshUpload.Upload(chunk.mesh));
        Rebuilds++;
        NativeHeap.GiveBack();
    }

    public void DrawLit(in SceneView view, LitShading shading, DrawCounter draws)
    {
        var chunks = _batches.Chunks;
        var identity = Matrix4x4.Identity;
        // Near to far, the course before the scenery (which casts no shadows: the floor, hills, far towers), so the
        // wide floor only shades what the course leaves uncovered.
        if (_order.Length < chunks.Count) { _order = new int[chunks.Count]; _orderKeys = new float[chunks.Count]; }
        for (int i = 0; i < chunks.Count; i++)
        {
            _order[i] = i;
            _orderKeys[i] = Vector3.DistanceSquared(view.eye, (chunks[i].min + chunks[i].max) * 0.5f) + (chunks[i].look.castShadows ? 0f : 1e12f);
        }
        Array.Sort(_orderKeys, _order, 0, chunks.Count);
        for (int o = 0; o < chunks.Count; o++)
        {
            int i = _order[o];
            var c = chunks[i];
            var centre = (c.min + c.max) * 0.5f;
            float radius = (c.max - c.min).Length() * 0.5f;
            if (!view.Sees(centre, radius)) continue;
            var mat = shading.Lit(c.look.texture.Length == 0 ? null : c.look.texture, new EColor(1, 1, 1), c.look.emissionStep / 20f, Vector2.One);
            draws.Draw(_gpu[i], mat, identity);
        }
    }

    public void DrawDepth(in LightBox box, Material depth, DrawCounter draws)
    {
        var chunks = _batches.Chunks;
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            if (!c.look.castShadows) continue;
            if (!box.Contains((c.min + c.max) * 0.5f, (c.max - c.min).Length() * 0.5f)) continue;
            draws.Draw(_gpu[i], depth, Matrix4x4.Identity);
        }
    }

    public void Dispose()
    {
        foreach (var m in _gpu) UnloadMesh(m);
        _gpu.Clear();
    }
}
