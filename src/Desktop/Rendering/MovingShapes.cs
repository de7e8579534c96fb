using Mesh = Raylib_cs.Mesh;
using Material = Raylib_cs.Material;
using static Raylib_cs.Raylib;
using EColor = Engine.Color;

namespace Desktop.Rendering;

/// <summary>
/// The shapes that are not merged into the static meshes. Plain ones are merged on the CPU every frame into a few
/// dynamic meshes per camera (one for the lit pass, tessellated by size on screen; one for the sun's casters);
/// textured, glowing, see-through ones and those casting no shadow are drawn one by one with cached unit meshes.
/// </summary>
sealed unsafe class MovingShapes : IDisposable
{
    readonly Mesh[] _unit = new Mesh[6];
    readonly Dictionary<int, Mesh> _capsules = new();
    readonly DynamicBatch _batch = new();
    readonly Dictionary<Camera, DynamicMeshes> _pools = new(ReferenceEqualityComparer.Instance);
    readonly List<Camera> _gone = new();
    DynamicMeshes _litGpu = new(), _casterGpu = new();
    Camera? _batchCamera;
    int _batchFrame = -1;

    public MovingShapes()
    {
        foreach (ShapeKind k in Enum.GetValues<ShapeKind>()) _unit[(int)k] = MeshUpload.Upload(MeshData.For(k));
    }

    /// <summary>Shapes drawn one by one: textured, glowing, see-through or not casting shadows. The rest are merged.</summary>
    static bool DrawnAlone(ShapeRenderer s) => s.texture is not null || s.emission > 0f || s.color.a < 0.999f || !s.castShadows;

    /// <summary>
    /// Frees the meshes of cameras that are gone or have drawn nothing for a while: the menus' preview cameras live as
    /// long as the scene but each draws on one screen only, and every pool holds full-size buffers.
    /// </summary>
    public void DropGonePools()
    {
        _gone.Clear();
        foreach (var (cam, pool) in _pools) if (cam == null || Time.frameCount - pool.lastUsed > IdlePoolFrames) _gone.Add(cam!);
        foreach (var cam in _gone)
        {
            _pools[cam].Unload();
            _pools.Remove(cam);
            if (ReferenceEquals(_batchCamera, cam)) _batchCamera = null;
        }
    }

    /// <summary>Frames a camera may draw nothing before its meshes are freed (they are made again when it next draws).</summary>
    const int IdlePoolFrames = 180;

    DynamicMeshes Pool(Camera cam)
    {
        if (!_pools.TryGetValue(cam, out var pool)) _pools[cam] = pool = new DynamicMeshes();
        pool.lastUsed = Time.frameCount;
        return pool;
    }

    /// <summary>
    /// Merges the moving shapes the camera sees into its dynamic meshes, once per camera and frame, each shape
    /// tessellated by its size on screen.
    /// </summary>
    public void PrepareLit(Camera cam, in SceneView view)
    {
        if (ReferenceEquals(_batchCamera, cam) && _batchFrame == Time.frameCount) return;
        _batchCamera = cam;
        _batchFrame = Time.frameCount;
        var pool = _litGpu = Pool(cam);
        pool.litUsed = 0;
        var live = ShapeRenderer.live;
        _batch.Clear();
        for (int i = 0; i < live.Count; i++)
        {
            var s = live[i];
            if (StaticBatches.Merges(s) || DrawnAlone(s)) continue;
            var world = s.WorldMatrix;
            float radius = GlSpace.Radius(world);
            if (radius <= 1e-5f || !view.Sees(world.Translation, radius)) continue;
            int detail = MeshData.Detail(view.Pixels(world.Translation, RoundWidth(s.shape, world)));
            Add(pool.lit, ref pool.litUsed, _batch.UnitFor(s.shape, world, detail), world, MeshData.Pack(s.color));
        }
        Flush(pool.lit, ref pool.litUsed);
    }

    /// <summary>
    /// Merges the moving shapes the sun sees into the camera's caster meshes, at the coarsest step (a shadow a few
    /// texels wide has no room for more), leaving out specks too small to cast a visible shadow.
    /// </summary>
    public void PrepareCasters(Camera cam, SunShadow sun)
    {
        var pool = _casterGpu = Pool(cam);
        pool.shadowUsed = 0;
        var live = ShapeRenderer.live;
        _batch.Clear();
        float texel = sun.Texel;
        var box = sun.Box;
        for (int i = 0; i < live.Count; i++)
        {
            var s = live[i];
            if (StaticBatches.Merges(s) || DrawnAlone(s)) continue;
            var world = s.WorldMatrix;
            float radius = GlSpace.Radius(world);
            if (radius < texel * 1.5f || !box.Contains(world.Translation, radius)) continue;
            world = sun.CasterWorld(s, world);
            Add(pool.shadow, ref pool.shadowUsed, _batch.UnitFor(s.shape, world, MeshData.ShadowDetail), world, 0xFFFFFFFF);
        }
        Flush(pool.shadow, ref pool.shadowUsed);
    }

    /// <summary>Draws the merged shapes of the lit pass; false when there were none.</summary>
    public bool DrawMergedLit(LitShading shading, DrawCounter draws)
    {
        var mat = shading.Lit(null, new EColor(1, 1, 1), 0f, Vector2.One);
        var identity = Matrix4x4.Identity;
        for (int i = 0; i < _litGpu.litUsed; i++) draws.Draw(_litGpu.lit[i], mat, identity);
        return _litGpu.litUsed > 0;
    }

    public void DrawMergedDepth(Material depth, DrawCounter draws)
    {
        var identity = Matrix4x4.Identity;
        for (int i = 0; i < _casterGpu.shadowUsed; i++) draws.Draw(_casterGpu.shadow[i], depth, identity);
    }

    public void DrawAloneLit(in SceneView view, LitShading shading, DrawCounter draws)
    {
        var live = ShapeRenderer.live;
        for (int i = 0; i < live.Count; i++)
        {
            var s = live[i];
            if (StaticBatches.Merges(s) || !DrawnAlone(s)) continue;
            var world = s.WorldMatrix;
            float radius = GlSpace.Radius(world);
            if (radius <= 1e-5f || !view.Sees(world.Translation, radius)) continue;
            if (s.color.a <= 0.001f) continue;
            var mesh = UnitMesh(s.shape, world);
            draws.Draw(mesh, shading.Lit(s.texture, s.color, s.emission, s.texture is null ? Vector2.One : s.textureScale), Matrix4x4.Transpose(world));
        }
    }

    public void DrawAloneDepth(SunShadow sun, Material depth, DrawCounter draws)
    {
        var live = ShapeRenderer.live;
        var box = sun.Box;
        for (int i = 0; i < live.Count; i++)
        {
            var s = live[i];
            if (StaticBatches.Merges(s) || !DrawnAlone(s) || !s.castShadows || s.color.a <= 0.001f) continue;
            var world = s.WorldMatrix;
            if (!box.Contains(world.Translation, GlSpace.Radius(world))) continue;
            world = sun.CasterWorld(s, world);
            draws.Draw(UnitMesh(s.shape, world), depth, Matrix4x4.Transpose(world));
        }
    }

    /// <summary>The GPU unit mesh of a shape drawn on its own; capsules by their stretch so the caps stay round.</summary>
    Mesh UnitMesh(ShapeKind kind, in Matrix4x4 world)
    {
        if (kind != ShapeKind.Capsule) return _unit[(int)kind];
        int key = DynamicBatch.CapsuleKey(world);
        if (!_capsules.TryGetValue(key, out var m)) _capsules[key] = m = MeshUpload.Upload(MeshData.Capsule(key / 4f));
        return m;
    }

    void Add(List<Mesh> meshes, ref int used, MeshData unit, in Matrix4x4 world, uint rgba)
    {
        if (_batch.TryAdd(unit, world, rgba)) return;
        Flush(meshes, ref used);
        _batch.TryAdd(unit, world, rgba);
    }

    /// <summary>Width of a round shape across its axis (y), which is what its number of sides must cover.</summary>
    static float RoundWidth(ShapeKind kind, in Matrix4x4 world)
    {
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        float w = MathF.Max(sx, sz);
        return kind == ShapeKind.Sphere ? MathF.Max(w, new Vector3(world.M21, world.M22, world.M23).Length()) : w;
    }

    void Flush(List<Mesh> meshes, ref int used)
    {
        if (_batch.vertexCount == 0) return;
        if (used == meshes.Count) meshes.Add(MeshUpload.NewDynamic(_batch.capacity));
        var mesh = meshes[used];
        fixed (float* p = _batch.positions) UpdateMeshBuffer(mesh, 0, p, _batch.vertexCount * 12, 0);
        fixed (float* n = _batch.normals) UpdateMeshBuffer(mesh, 2, n, _batch.vertexCount * 12, 0);
        fixed (uint* c = _batch.colors) UpdateMeshBuffer(mesh, 3, c, _batch.vertexCount * 4, 0);
        fixed (ushort* ix = _batch.indices) UpdateMeshBuffer(mesh, 6, ix, _batch.indexCount * 2, 0);
        mesh.TriangleCount = _batch.indexCount / 3;
        meshes[used] = mesh;
        used++;
        _batch.Clear();
    }

    public void Dispose()
    {
        foreach (var m in _unit) UnloadMesh(m);
        foreach (var m in _capsules.Values) UnloadMesh(m);
        foreach (var pool in _pools.Values) pool.Unload();
    }

    /// <summary>One camera's GPU meshes of merged moving shapes: refilling a buffer another target's draw still reads makes a software GL wait.</summary>
    sealed class DynamicMeshes
    {
        public readonly List<Mesh> lit = new(1), shadow = new(1);
        public int litUsed, shadowUsed;
        public int lastUsed;

        public void Unload()
        {
            foreach (var m in lit) UnloadMesh(m);
            foreach (var m in shadow) UnloadMesh(m);
        }
    }
}
