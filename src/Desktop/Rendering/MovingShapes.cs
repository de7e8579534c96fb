using Mesh = Raylib_cs.Mesh;
using Material = Raylib_cs.Material;
using Shader = Raylib_cs.Shader;
using ShaderUniformDataType = Raylib_cs.ShaderUniformDataType;
using static Raylib_cs.Raylib;
using EColor = Engine.Color;

namespace Desktop.Rendering;

/// <summary>
/// The shapes that are not merged into the static meshes. Plain ones are parts of a few meshes per camera that the
/// vertex stage places (<see cref="PartBatch"/>): one set for the lit pass, tessellated by size on screen, one for the
/// sun's casters; a frame sends their matrices, not their vertices. Textured, glowing, see-through ones and those
/// casting no shadow are drawn one by one with cached unit meshes.
/// </summary>
sealed unsafe class MovingShapes : IDisposable
{
    readonly Mesh[] _unit = new Mesh[6];
    readonly Dictionary<int, Mesh> _capsules = new();
    readonly Dictionary<Camera, DynamicMeshes> _pools = new(ReferenceEqualityComparer.Instance);
    readonly List<Camera> _gone = new();
    readonly int _partsPerDraw;
    DynamicMeshes? _litGpu, _casterGpu;
    Camera? _batchCamera;
    int _batchFrame = -1;

    public MovingShapes(int partsPerDraw)
    {
        _partsPerDraw = partsPerDraw;
        foreach (ShapeKind k in Enum.GetValues<ShapeKind>()) _unit[(int)k] = MeshUpload.Upload(MeshData.For(k));
    }

    /// <summary>Shapes drawn one by one: textured, glowing, see-through or not casting shadows. The rest are parts.</summary>
    static bool DrawnAlone(ShapeRenderer s) => s.texture is not null || s.emission > 0f || s.color.a < 0.999f || !s.castShadows;

    /// <summary>
    /// Frames a camera may go undrawn before its part meshes are freed: a menu's preview is seen on one screen only,
    /// and each holds meshes sized for a full batch of the largest parts. Previews take turns, so a shown one is drawn
    /// every few frames.
    /// </summary>
    public const int IdleFrames = 30;

    /// <summary>Frees the meshes of cameras that are gone, or not drawn for <see cref="IdleFrames"/>.</summary>
    public void DropGonePools()
    {
        _gone.Clear();
        int now = Time.frameCount;
        foreach (var (cam, pool) in _pools) if (cam == null || now - pool.lastUsed > IdleFrames) _gone.Add(cam!);
        foreach (var cam in _gone)
        {
            var pool = _pools[cam];
            pool.Unload();
            _pools.Remove(cam);
            if (ReferenceEquals(_batchCamera, cam)) _batchCamera = null;
            if (ReferenceEquals(_litGpu, pool)) _litGpu = null;
            if (ReferenceEquals(_casterGpu, pool)) _casterGpu = null;
        }
        if (_gone.Count > 0) NativeHeap.GiveBack();
    }

    DynamicMeshes Pool(Camera cam)
    {
        if (!_pools.TryGetValue(cam, out var pool)) _pools[cam] = pool = new DynamicMeshes(_partsPerDraw);
        pool.lastUsed = Time.frameCount;
        return pool;
    }

    /// <summary>
    /// Places the moving shapes the camera sees as parts of its lit meshes, once per camera and frame, each shape
    /// tessellated by its size on screen.
    /// </summary>
    public void PrepareLit(Camera cam, in SceneView view)
    {
        if (ReferenceEquals(_batchCamera, cam) && _batchFrame == Time.frameCount) return;
        _batchCamera = cam;
        _batchFrame = Time.frameCount;
        var pool = _litGpu = Pool(cam);
        var batch = pool.lit.batch;
        batch.Begin(Time.frameCount);
        var live = ShapeRenderer.live;
        for (int i = 0; i < live.Count; i++)
        {
            var s = live[i];
            if (StaticBatches.Merges(s) || DrawnAlone(s)) continue;
            var world = s.WorldMatrix;
            float radius = GlSpace.Radius(world);
            if (radius <= 1e-5f || !view.Sees(world.Translation, radius)) continue;
            batch.ShowSized(s, s.shape, view.Pixels(world.Translation, RoundWidth(s.shape, world)), world, s.color);
        }
        // Parts out of view wait behind the eye, where the GL drops their triangles before setting them up.
        batch.End(view.eye - view.forward * (view.far + 1000f));
        pool.lit.Upload();
    }

    /// <summary>
    /// Places the moving shapes the sun sees as parts of the camera's caster meshes, at the coarsest step (a shadow a
    /// few texels wide has no room for more), leaving out specks too small to cast a visible shadow.
    /// </summary>
    public void PrepareCasters(Camera cam, SunShadow sun)
    {
        var pool = _casterGpu = Pool(cam);
        var batch = pool.shadow.batch;
        batch.Begin(Time.frameCount);
        var live = ShapeRenderer.live;
        float texel = sun.Texel;
        var box = sun.Box;
        for (int i = 0; i < live.Count; i++)
        {
            var s = live[i];
            if (StaticBatches.Merges(s) || DrawnAlone(s)) continue;
            var world = s.WorldMatrix;
            float radius = GlSpace.Radius(world);
            if (radius < texel * 1.5f || !box.Contains(world.Translation, radius)) continue;
            batch.Show(s, s.shape, MeshData.ShadowDetail, sun.CasterWorld(s, world), s.color);
        }
        batch.End(box.centre - box.dir * (SunShadow.Depth * 4f));
        pool.shadow.Upload();
    }

    /// <summary>Draws the parts of the lit pass; false when there were none.</summary>
    public bool DrawMergedLit(LitShading shading, DrawCounter draws)
    {
        if (_litGpu is null) return false;
        var (mat, shader, parts) = shading.Parts();
        return _litGpu.lit.Draw(mat, shader, parts, draws);
    }

    public void DrawMergedDepth(Material depth, int parts, DrawCounter draws) => _casterGpu?.shadow.Draw(depth, depth.Shader, parts, draws);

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
        int key = PartBatch.CapsuleKey(world);
        if (!_capsules.TryGetValue(key, out var m)) _capsules[key] = m = MeshUpload.Upload(MeshData.Capsule(key / 4f));
        return m;
    }

    /// <summary>Width of a round shape across its axis (y), which is what its number of sides must cover.</summary>
    static float RoundWidth(ShapeKind kind, in Matrix4x4 world)
    {
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        float w = MathF.Max(sx, sz);
        return kind == ShapeKind.Sphere ? MathF.Max(w, new Vector3(world.M21, world.M22, world.M23).Length()) : w;
    }

    public void Dispose()
    {
        foreach (var m in _unit) MeshUpload.Unload(m);
        foreach (var m in _capsules.Values) MeshUpload.Unload(m);
        foreach (var pool in _pools.Values) pool.Unload();
    }

    /// <summary>One camera's part meshes: each camera tessellates by its own view, and a software GL waits to refill a buffer another target still reads.</summary>
    sealed class DynamicMeshes(int partsPerDraw)
    {
        public readonly PartMeshes lit = new(partsPerDraw), shadow = new(partsPerDraw);
        public int lastUsed;

        public void Unload()
        {
            lit.Unload();
            shadow.Unload();
        }
    }

    /// <summary>The GPU meshes of one <see cref="PartBatch"/>, refilled only when their parts changed.</summary>
    sealed class PartMeshes(int partsPerDraw)
    {
        public readonly PartBatch batch = new(partsPerDraw);
        readonly List<Mesh> _meshes = new(4);

        public void Upload()
        {
            var chunks = batch.Chunks;
            for (int i = 0; i < chunks.Count; i++)
            {
                var chunk = chunks[i];
                if (!chunk.dirty) continue;
                if (chunk.PartCount == 0 && i >= _meshes.Count) { chunk.dirty = false; continue; }
                while (_meshes.Count <= i) _meshes.Add(MeshUpload.NewParts(batch.MaxVertices, batch.MaxIndices));
                batch.Build(chunk);
                var mesh = _meshes[i];
                fixed (float* p = PartBatch.BuiltPositions(chunk)) UpdateMeshBuffer(mesh, 0, p, chunk.VertexCount * 12, 0);
                fixed (float* t = PartBatch.BuiltUvs(chunk)) UpdateMeshBuffer(mesh, 1, t, chunk.VertexCount * 8, 0);
                fixed (float* n = PartBatch.BuiltNormals(chunk)) UpdateMeshBuffer(mesh, 2, n, chunk.VertexCount * 12, 0);
                fixed (ushort* ix = PartBatch.BuiltIndices(chunk)) UpdateMeshBuffer(mesh, 6, ix, chunk.IndexCount * 2, 0);
                mesh.TriangleCount = chunk.IndexCount / 3;
                _meshes[i] = mesh;
            }
        }

        /// <summary>One draw per mesh with parts, each after its part array; false when there was nothing to draw.</summary>
        public bool Draw(Material mat, Shader shader, int partsLoc, DrawCounter draws)
        {
            var identity = Matrix4x4.Identity;
            var chunks = batch.Chunks;
            bool any = false;
            for (int i = 0; i < chunks.Count && i < _meshes.Count; i++)
            {
                var chunk = chunks[i];
                if (chunk.PartCount == 0 || chunk.IndexCount == 0) continue;
                fixed (float* parts = chunk.parts) SetShaderValueV(shader, partsLoc, parts, ShaderUniformDataType.Vec4, chunk.PartCount * 4);
                draws.Draw(_meshes[i], mat, identity);
                any = true;
            }
            return any;
        }

        public void Unload()
        {
            foreach (var m in _meshes) MeshUpload.Unload(m);
            _meshes.Clear();
            batch.Release();
        }
    }
}
