using Raylib_cs;
using Image = Raylib_cs.Image;
using Mesh = Raylib_cs.Mesh;
using static Raylib_cs.Raylib;
using EColor = Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>
/// Draws the live shape renderers from a camera with the lit shader: a sun shadow map that follows the
/// camera, merged static geometry, cached unit meshes for moving shapes, a sky gradient and clouds.
/// The engine's world is left-handed (+z away from a default camera, +x to its right); it is mirrored in z
/// on the way into OpenGL's right-handed space.
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    const float ShadowExtent = 24f;    // half width of the sun's view, world units
    const float ShadowDepth = 120f;

    readonly TextureLibrary _textures;
    readonly Shader _lit, _depth;
    Material _litMat, _depthMat;
    readonly int _locSunDir, _locSunColor, _locSky, _locGround, _locFogColor, _locFogDensity, _locViewPos, _locEmission,
        _locShadowTexel, _locShadowsOn, _locLightVP, _locUvScale, _locShadowMap;
    readonly Mesh[] _unit = new Mesh[6];
    readonly Dictionary<int, Mesh> _capsules = new();
    readonly StaticBatches _statics = new();
    readonly DynamicBatch _dynamic = new();
    // GPU meshes per camera: refilling a buffer another target's draw still reads makes a software GL wait.
    readonly Dictionary<Camera, List<Mesh>> _dynamicPools = new(ReferenceEqualityComparer.Instance);
    List<Mesh> _dynamicGpu = new();
    int _dynamicUsed;
    Camera? _batchCamera;
    int _batchFrame = -1;
    LightBox _lightBox;
    readonly List<Mesh> _staticGpu = new();
    readonly RenderTexture2D _shadowMap;
    readonly int _shadowSize;
    Mesh _clouds;
    Matrix4x4 _lightVP = Matrix4x4.Identity;
    float _emissionSet = -1f;
    Vector2 _uvScaleSet = new(-1f);

    /// <summary>Mesh draws issued since <see cref="ResetCounters"/>.</summary>
    public int DrawCalls { get; private set; }
    public int StaticShapes => _statics.ShapeCount;
    public int StaticChunks => _statics.Chunks.Count;

    public SceneRenderer(TextureLibrary textures, int shadowSize)
    {
        _textures = textures;
        _shadowSize = shadowSize;
        _lit = LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _locSunDir = GetShaderLocation(_lit, "sunDir");
        _locSunColor = GetShaderLocation(_lit, "sunColor");
        _locSky = GetShaderLocation(_lit, "skyColor");
        _locGround = GetShaderLocation(_lit, "groundColor");
        _locFogColor = GetShaderLocation(_lit, "fogColor");
        _locFogDensity = GetShaderLocation(_lit, "fogDensity");
        _locViewPos = GetShaderLocation(_lit, "viewPos");
        _locEmission = GetShaderLocation(_lit, "emission");
        _locShadowTexel = GetShaderLocation(_lit, "shadowTexel");
        _locShadowsOn = GetShaderLocation(_lit, "shadowsOn");
        _locLightVP = GetShaderLocation(_lit, "lightVP");
        _locUvScale = GetShaderLocation(_lit, "uvScale");
        _locShadowMap = GetShaderLocation(_lit, "shadowMap");
        _litMat = LoadMaterialDefault();
        _litMat.Shader = _lit;
        _depthMat = LoadMaterialDefault();
        _depthMat.Shader = _depth;
        foreach (ShapeKind k in Enum.GetValues<ShapeKind>()) _unit[(int)k] = Upload(MeshData.For(k));
        _shadowMap = LoadShadowMap(shadowSize);
        _clouds = Upload(CloudMesh());
    }

    static RenderTexture2D LoadShadowMap(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = size;
        target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        target.Depth.Format = (PixelFormat)19; // depth component
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(target.Id)) Debug.LogWarning("shadow map framebuffer is incomplete; shadows may be missing");
        Rlgl.DisableFramebuffer();
        // Compare in the sampler with bilinear filtering: each shadow tap is a hardware 2×2 percentage-closer filter.
        Rlgl.TextureParameters(target.Depth.Id, 0x2801 /* MIN_FILTER */, 0x2601 /* LINEAR */);
        Rlgl.TextureParameters(target.Depth.Id, 0x2800 /* MAG_FILTER */, 0x2601);
        Rlgl.TextureParameters(target.Depth.Id, 0x2802 /* WRAP_S */, 0x812F /* CLAMP_TO_EDGE */);
        Rlgl.TextureParameters(target.Depth.Id, 0x2803 /* WRAP_T */, 0x812F);
        GlBindTexture(0x0DE1 /* TEXTURE_2D */, target.Depth.Id);
        GlTexParameteri(0x0DE1, 0x884C /* COMPARE_MODE */, 0x884E /* COMPARE_REF_TO_TEXTURE */);
        GlTexParameteri(0x0DE1, 0x884D /* COMPARE_FUNC */, 0x0203 /* LEQUAL */);
        GlBindTexture(0x0DE1, 0);
        return target;
    }

    // rlgl has no call for a depth texture's compare mode; raylib's GL functions come from this same library.
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    static extern void GlTexParameteri(int target, int name, int value);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
    static extern void GlBindTexture(int target, uint texture);

    /// <summary>Uploads CPU triangles as a GPU mesh (the CPU copy raylib keeps is freed with the mesh).</summary>
    public static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh { VertexCount = data.VertexCount, TriangleCount = data.TriangleCount };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        var vs = data.vertices;
        for (int i = 0; i < vs.Count; i++)
        {
            var v = vs[i];
            mesh.Vertices[i * 3] = v.position.X; mesh.Vertices[i * 3 + 1] = v.position.Y; mesh.Vertices[i * 3 + 2] = v.position.Z;
            mesh.Normals[i * 3] = v.normal.X; mesh.Normals[i * 3 + 1] = v.normal.Y; mesh.Normals[i * 3 + 2] = v.normal.Z;
            mesh.TexCoords[i * 2] = v.uv.X; mesh.TexCoords[i * 2 + 1] = v.uv.Y;
            ((uint*)mesh.Colors)[i] = v.rgba;
        }
        for (int i = 0; i < data.indices.Count; i++) mesh.Indices[i] = data.indices[i];
        UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Soft cumulus puffs on a wide ring; drawn nearly unlit and moved with the camera so they never come close.</summary>
    static MeshData CloudMesh()
    {
        var sphere = MeshData.Sphere(6, 10); // far away and soft: few vertices
        var m = new MeshData();
        var rng = new Random(7);
        for (int c = 0; c < 14; c++)
        {
            float angle = c / 14f * MathF.Tau + (float)rng.NextDouble() * 0.3f;
            float dist = 120f + (float)rng.NextDouble() * 60f;
            var centre = new Vector3(MathF.Cos(angle) * dist, 16f + (float)rng.NextDouble() * 18f, MathF.Sin(angle) * dist);
            int puffs = 4 + rng.Next(3);
            float size = 9f + (float)rng.NextDouble() * 7f;
            for (int p = 0; p < puffs; p++)
            {
                float t = puffs == 1 ? 0 : p / (float)(puffs - 1) - 0.5f;
                float r = size * (1f - MathF.Abs(t) * 0.9f) * (0.8f + (float)rng.NextDouble() * 0.3f);
                var at = centre + new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle)) * (t * size * 2.2f) + new Vector3(0, r * 0.15f, 0);
                var world = Matrix4x4.CreateScale(r * 1.4f, r * 0.9f, r * 1.2f) * Matrix4x4.CreateTranslation(at);
                if (m.VertexCount + sphere.VertexCount < MeshData.MaxVertices) m.Append(sphere, world, 0xFFFFFFFF, UvMode.Mesh, Vector2.One);
            }
        }
        return m;
    }

    public void ResetCounters() => DrawCalls = 0;

    /// <summary>Rebuilds the merged static meshes when the level changed. Call once per frame before drawing.</summary>
    public void PrepareFrame()
    {
        if (Time.frameCount % 120 == 0) DropGonePools();
        if (!_statics.Update(ShapeRenderer.live)) return;
        foreach (var m in _staticGpu) UnloadMesh(m);
        _staticGpu.Clear();
        foreach (var chunk in _statics.Chunks)
        {
            var gpu = Upload(chunk.mesh);
            _staticGpu.Add(gpu);
        }
    }

    readonly List<Camera> _gone = new();

    void DropGonePools()
    {
        _gone.Clear();
        foreach (var cam in _dynamicPools.Keys) if (cam == null) _gone.Add(cam!);
        foreach (var cam in _gone)
        {
            foreach (var m in _dynamicPools[cam]) UnloadMesh(m);
            _dynamicPools.Remove(cam);
            if (ReferenceEquals(_batchCamera, cam)) _batchCamera = null;
        }
    }

    /// <summary>What one camera sees, in the engine's world: eye, basis and projection.</summary>
    public readonly struct View
    {
        public readonly Vector3 eye, forward, up, right;
        public readonly float tanHalfY, aspect, near, far;
        public View(Camera cam, float aspect)
        {
            var t = cam.transform;
            eye = t.position;
            var rot = t.rotation;
            forward = Vector3.Transform(Vector3.UnitZ, rot);
            up = Vector3.Transform(Vector3.UnitY, rot);
            right = Vector3.Transform(Vector3.UnitX, rot);
            tanHalfY = MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
            this.aspect = aspect;
            near = MathF.Max(0.01f, cam.nearClipPlane);
            far = MathF.Max(near + 1f, cam.farClipPlane);
        }

        /// <summary>Conservative test of a bounding sphere against the view pyramid.</summary>
        public bool Sees(Vector3 centre, float radius)
        {
            var d = centre - eye;
            float z = Vector3.Dot(d, forward);
            if (z < near - radius || z > far + radius) return false;
            float halfY = MathF.Max(z, 0f) * tanHalfY;
            float halfX = halfY * aspect;
            // radius grows with the slant of the side planes; 1.5 covers fields of view up to ~100°.
            return MathF.Abs(Vector3.Dot(d, right)) <= halfX + radius * 1.5f && MathF.Abs(Vector3.Dot(d, up)) <= halfY + radius * 1.5f;
        }
    }

    static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>View matrix (raylib layout) taking engine-world points into GL eye space.</summary>
    static Matrix4x4 ViewMatrix(Vector3 eye, Vector3 forward, Vector3 up) =>
        Raymath.MatrixMultiply(Raymath.MatrixScale(1, 1, -1), Raymath.MatrixLookAt(Mirror(eye), Mirror(eye + forward), Mirror(up)));

    static void Begin3D(Matrix4x4 projection, Matrix4x4 view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// Draws the scene from <paramref name="cam"/> into the bound target of <paramref name="width"/>×<paramref name="height"/>:
    /// sky, shadows (when on), shapes. The caller has begun drawing (screen or texture mode).
    /// </summary>
    public void Render(Camera cam, int width, int height, bool withShadows)
    {
        var view = new View(cam, width / (float)Math.Max(1, height));
        bool shadows = withShadows && RenderSettings.shadows;
        if (!RenderSettings.shadows) PlaceLight(view);
        PrepareDynamics(cam, view);
        DrawSky(cam, view, width, height);
        SetFrameUniforms(view, shadows);

        var proj = Raymath.MatrixPerspective(cam.fieldOfView * MathF.PI / 180f, view.aspect, view.near, view.far);
        Begin3D(proj, ViewMatrix(view.eye, view.forward, view.up));
        Rlgl.SetCullFace(0); // mirrored: what GL calls the front face is our back face
        if (shadows)
        {
            Rlgl.EnableShader(_lit.Id);
            int slot = 10;
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(_shadowMap.Depth.Id);
            Rlgl.SetUniform(_locShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
        }
        if (RenderSettings.clouds && cam.targetTexture is null) DrawClouds(view);
        DrawStatics(view, _litMat, shadowPass: false);
        DrawMergedDynamics(_litMat, shadowPass: false);
        DrawDynamics(view, shadowPass: false);
        EndMode3D();
        Rlgl.SetCullFace(1);
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(10);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    void DrawSky(Camera cam, in View view, int width, int height)
    {
        // The horizon sits where a level line of sight meets the screen, so the gradient tilts with the camera's pitch.
        float pitch = MathF.Asin(Math.Clamp(view.forward.Y, -1f, 1f));
        float horizon = height * 0.5f * (1f + MathF.Tan(pitch) / view.tanHalfY);
        var top = Rl(RenderSettings.skyTopColor);
        var hor = Rl(RenderSettings.skyHorizonColor);
        var below = Rl(Engine.Color.Lerp(RenderSettings.skyHorizonColor, RenderSettings.ambientGroundColor, 0.25f));
        int h = (int)Math.Clamp(horizon, 0, height);
        if (h > 0) DrawRectangleGradientV(0, 0, width, h, top, hor);
        if (h < height) DrawRectangleGradientV(0, h, width, height - h, hor, below);
    }

    void SetFrameUniforms(in View view, bool shadows)
    {
        var sun = -Vector3.Normalize(RenderSettings.sunDirection);
        SetShaderValue(_lit, _locSunDir, sun, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locSunColor, V3(RenderSettings.sunColor), ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locSky, V3(RenderSettings.ambientSkyColor), ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locGround, V3(RenderSettings.ambientGroundColor), ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locFogColor, V3(RenderSettings.fogColor), ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locFogDensity, RenderSettings.fogDensity, ShaderUniformDataType.Float);
        SetShaderValue(_lit, _locViewPos, view.eye, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locShadowsOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
        SetShaderValue(_lit, _locShadowTexel, 1f / _shadowSize, ShaderUniformDataType.Float);
        SetShaderValueMatrix(_lit, _locLightVP, _lightVP);
        SetEmission(0f);
        SetUvScale(Vector2.One);
    }

    void SetEmission(float e)
    {
        if (e == _emissionSet) return;
        _emissionSet = e;
        SetShaderValue(_lit, _locEmission, e, ShaderUniformDataType.Float);
    }

    void SetUvScale(Vector2 s)
    {
        if (s == _uvScaleSet) return;
        _uvScaleSet = s;
        SetShaderValue(_lit, _locUvScale, s, ShaderUniformDataType.Vec2);
    }

    void DrawClouds(in View view)
    {
        SetEmission(0.62f);
        SetShaderValue(_lit, _locFogDensity, 0.0025f, ShaderUniformDataType.Float);
        SetShaderValue(_lit, _locShadowsOn, 0, ShaderUniformDataType.Int);
        SetMaterial(_textures.White, new EColor(1, 1, 1));
        // Follow the camera sideways but drift a little, so the sky has depth without the clouds ever being reached.
        var at = new Vector3(view.eye.X * 0.85f, 0, view.eye.Z * 0.85f);
        DrawMesh(_clouds, _litMat, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(at)));
        DrawCalls++;
        SetShaderValue(_lit, _locFogDensity, RenderSettings.fogDensity, ShaderUniformDataType.Float);
        SetShaderValue(_lit, _locShadowsOn, RenderSettings.shadows ? 1 : 0, ShaderUniformDataType.Int);
        SetEmission(0f);
    }

    void SetMaterial(Raylib_cs.Texture2D tex, EColor color)
    {
        _litMat.Maps[0].Texture = tex;
        _litMat.Maps[0].Color = Rl(color);
    }

    int[] _order = [];
    float[] _orderKeys = [];

    void DrawStatics(in View view, Material mat, bool shadowPass)
    {
        var chunks = _statics.Chunks;
        var identity = Matrix4x4.Identity;
        // Near to far, so the depth test rejects hidden pixels before they are shaded.
        if (_order.Length < chunks.Count) { _order = new int[chunks.Count]; _orderKeys = new float[chunks.Count]; }
        for (int i = 0; i < chunks.Count; i++)
        {
            _order[i] = i;
            _orderKeys[i] = Vector3.DistanceSquared(view.eye, (chunks[i].min + chunks[i].max) * 0.5f);
        }
        Array.Sort(_orderKeys, _order, 0, chunks.Count);
        for (int o = 0; o < chunks.Count; o++)
        {
            int i = _order[o];
            var c = chunks[i];
            if (shadowPass && !c.look.castShadows) continue;
            var centre = (c.min + c.max) * 0.5f;
            float radius = (c.max - c.min).Length() * 0.5f;
            if (!view.Sees(centre, radius)) continue;
            if (!shadowPass)
            {
                SetMaterial(_textures.Get(c.look.texture.Length == 0 ? null : c.look.texture), new EColor(1, 1, 1));
                SetEmission(c.look.emissionStep / 20f);
                SetUvScale(Vector2.One);
            }
            DrawMesh(_staticGpu[i], mat, identity);
            DrawCalls++;
        }
    }

    void DrawDynamics(in View view, bool shadowPass)
    {
        var live = ShapeRenderer.live;
        for (int i = 0; i < live.Count; i++)
        {
            var s = live[i];
            if (s.isStatic || !DrawnAlone(s)) continue;
            if (shadowPass && !s.castShadows) continue;
            var world = s.WorldMatrix;
            var sx = new Vector3(world.M11, world.M12, world.M13).Length();
            var sy = new Vector3(world.M21, world.M22, world.M23).Length();
            var sz = new Vector3(world.M31, world.M32, world.M33).Length();
            float radius = 0.5f * MathF.Sqrt(sx * sx + sy * sy + sz * sz);
            if (radius <= 1e-5f || !view.Sees(world.Translation, radius)) continue;
            if (s.color.a <= 0.001f) continue;
            var mesh = s.shape == ShapeKind.Capsule ? Capsule(sy / MathF.Max(1e-4f, MathF.Max(sx, sz))) : _unit[(int)s.shape];
            if (shadowPass)
            {
                DrawMesh(mesh, _depthMat, Matrix4x4.Transpose(world));
            }
            else
            {
                SetMaterial(s.texture is null ? _textures.White : _textures.Get(s.texture), s.color);
                SetEmission(s.emission);
                SetUvScale(s.texture is null ? Vector2.One : s.textureScale);
                DrawMesh(mesh, _litMat, Matrix4x4.Transpose(world));
            }
            DrawCalls++;
        }
    }

    Mesh Capsule(float aspect)
    {
        int key = (int)MathF.Round(Math.Clamp(aspect, 1f, 12f) * 4f);
        if (!_capsules.TryGetValue(key, out var m)) _capsules[key] = m = Upload(MeshData.Capsule(key / 4f));
        return m;
    }

    /// <summary>Renders depth from the sun over the area <paramref name="cam"/> looks at; the lit pass then reads it.</summary>
    public void RenderShadowMap(Camera cam, float aspect)
    {
        if (!RenderSettings.shadows) return;
        var view = new View(cam, aspect);
        var (lightView, lightProj) = PlaceLight(view);
        PrepareDynamics(cam, view);

        BeginTextureMode(_shadowMap);
        ClearBackground(RlColor.White);
        Begin3D(lightProj, lightView);
        Rlgl.SetCullFace(1); // mirrored, so this culls the faces towards the sun: fewer self-shadowing specks
        DrawStaticsDepth(_lightBox);
        DrawMergedDynamics(_depthMat, shadowPass: true);
        DrawDynamicsDepth(_lightBox);
        EndMode3D();
        EndTextureMode();
    }

    /// <summary>Aims the sun's orthographic view at the area the camera looks at.</summary>
    (Matrix4x4 view, Matrix4x4 projection) PlaceLight(in View view)
    {
        var sunDir = Vector3.Normalize(RenderSettings.sunDirection);
        // Centre the map a little ahead of the camera, where the runners are.
        var centre = view.eye + view.forward * MathF.Min(ShadowExtent * 0.8f, view.far * 0.5f);
        var up = MathF.Abs(sunDir.Y) > 0.98f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, sunDir));
        var lup = Vector3.Cross(sunDir, right);
        // Snap to whole shadow texels so the edges of shadows do not crawl as the camera moves.
        float texel = 2f * ShadowExtent / _shadowSize;
        float cx = MathF.Round(Vector3.Dot(centre, right) / texel) * texel;
        float cy = MathF.Round(Vector3.Dot(centre, lup) / texel) * texel;
        float cz = Vector3.Dot(centre, sunDir);
        centre = right * cx + lup * cy + sunDir * cz;
        var eye = centre - sunDir * (ShadowDepth * 0.5f);

        var lightView = ViewMatrix(eye, sunDir, lup);
        var lightProj = Raymath.MatrixOrtho(-ShadowExtent, ShadowExtent, -ShadowExtent, ShadowExtent, 0.1, ShadowDepth);
        _lightVP = Raymath.MatrixMultiply(lightView, lightProj);
        _lightBox = new LightBox(centre, sunDir, right, lup);
        return (lightView, lightProj);
    }

    /// <summary>Shapes drawn one by one: textured, glowing, see-through or not casting shadows. The rest are merged.</summary>
    static bool DrawnAlone(ShapeRenderer s) => s.texture is not null || s.emission > 0f || s.color.a < 0.999f || !s.castShadows;

    /// <summary>
    /// Merges the moving shapes that the camera or the sun can see into the dynamic meshes, once per camera
    /// and frame; the shadow pass and the lit pass then draw the same meshes.
    /// </summary>
    void PrepareDynamics(Camera cam, in View view)
    {
        if (ReferenceEquals(_batchCamera, cam) && _batchFrame == Time.frameCount) return;
        _batchCamera = cam;
        _batchFrame = Time.frameCount;
        if (!_dynamicPools.TryGetValue(cam, out var pool)) _dynamicPools[cam] = pool = new List<Mesh>(1);
        _dynamicGpu = pool;
        _dynamicUsed = 0;
        _dynamic.Clear();
        bool shadows = RenderSettings.shadows;
        var live = ShapeRenderer.live;
        for (int i = 0; i < live.Count; i++)
        {
            var s = live[i];
            if (s.isStatic || DrawnAlone(s)) continue;
            var world = s.WorldMatrix;
            float radius = Radius(world);
            if (radius <= 1e-5f) continue;
            if (!view.Sees(world.Translation, radius) && !(shadows && _lightBox.Contains(world.Translation, radius))) continue;
            var unit = _dynamic.UnitFor(s.shape, world);
            uint rgba = MeshData.Pack(s.color);
            if (_dynamic.TryAdd(unit, world, rgba)) continue;
            FlushDynamic();
            _dynamic.TryAdd(unit, world, rgba);
        }
        FlushDynamic();
    }

    static float Radius(in Matrix4x4 world)
    {
        var sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        var sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        var sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        return 0.5f * MathF.Sqrt(sx + sy + sz);
    }

    void FlushDynamic()
    {
        if (_dynamic.vertexCount == 0) return;
        if (_dynamicUsed == _dynamicGpu.Count) _dynamicGpu.Add(NewDynamicMesh(_dynamic.capacity));
        var mesh = _dynamicGpu[_dynamicUsed];
        fixed (float* p = _dynamic.positions) UpdateMeshBuffer(mesh, 0, p, _dynamic.vertexCount * 12, 0);
        fixed (float* n = _dynamic.normals) UpdateMeshBuffer(mesh, 2, n, _dynamic.vertexCount * 12, 0);
        fixed (uint* c = _dynamic.colors) UpdateMeshBuffer(mesh, 3, c, _dynamic.vertexCount * 4, 0);
        fixed (ushort* ix = _dynamic.indices) UpdateMeshBuffer(mesh, 6, ix, _dynamic.indexCount * 2, 0);
        mesh.TriangleCount = _dynamic.indexCount / 3;
        _dynamicGpu[_dynamicUsed] = mesh;
        _dynamicUsed++;
        _dynamic.Clear();
    }

    static Mesh NewDynamicMesh(int capacity)
    {
        var mesh = new Mesh { VertexCount = capacity, TriangleCount = capacity * 2 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        UploadMesh(ref mesh, true);
        return mesh;
    }

    void DrawMergedDynamics(Material mat, bool shadowPass)
    {
        if (!shadowPass)
        {
            SetMaterial(_textures.White, new EColor(1, 1, 1));
            SetEmission(0f);
            SetUvScale(Vector2.One);
        }
        var identity = Matrix4x4.Identity;
        for (int i = 0; i < _dynamicUsed; i++)
        {
            DrawMesh(_dynamicGpu[i], mat, identity);
            DrawCalls++;
        }
    }

    readonly record struct LightBox(Vector3 centre, Vector3 dir, Vector3 right, Vector3 up)
    {
        public bool Contains(Vector3 p, float r)
        {
            var d = p - centre;
            return MathF.Abs(Vector3.Dot(d, right)) <= ShadowExtent + r && MathF.Abs(Vector3.Dot(d, up)) <= ShadowExtent + r &&
                   MathF.Abs(Vector3.Dot(d, dir)) <= ShadowDepth * 0.5f + r;
        }
    }

    void DrawStaticsDepth(in LightBox box)
    {
        var chunks = _statics.Chunks;
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            if (!c.look.castShadows) continue;
            if (!box.Contains((c.min + c.max) * 0.5f, (c.max - c.min).Length() * 0.5f)) continue;
            DrawMesh(_staticGpu[i], _depthMat, Matrix4x4.Identity);
            DrawCalls++;
        }
    }

    void DrawDynamicsDepth(in LightBox box)
    {
        var live = ShapeRenderer.live;
        for (int i = 0; i < live.Count; i++)
        {
            var s = live[i];
            if (s.isStatic || !DrawnAlone(s) || !s.castShadows || s.color.a <= 0.001f) continue;
            var world = s.WorldMatrix;
            var sx = new Vector3(world.M11, world.M12, world.M13).Length();
            var sy = new Vector3(world.M21, world.M22, world.M23).Length();
            var sz = new Vector3(world.M31, world.M32, world.M33).Length();
            float radius = 0.5f * MathF.Sqrt(sx * sx + sy * sy + sz * sz);
            if (!box.Contains(world.Translation, radius)) continue;
            var mesh = s.shape == ShapeKind.Capsule ? Capsule(sy / MathF.Max(1e-4f, MathF.Max(sx, sz))) : _unit[(int)s.shape];
            DrawMesh(mesh, _depthMat, Matrix4x4.Transpose(world));
            DrawCalls++;
        }
    }

    static Vector3 V3(EColor c) => new(c.r, c.g, c.b);

    public static RlColor Rl(EColor c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        foreach (var m in _staticGpu) UnloadMesh(m);
        foreach (var m in _unit) UnloadMesh(m);
        foreach (var m in _capsules.Values) UnloadMesh(m);
        foreach (var pool in _dynamicPools.Values)
            foreach (var m in pool) UnloadMesh(m);
        UnloadMesh(_clouds);
        Rlgl.UnloadFramebuffer(_shadowMap.Id);
        Rlgl.UnloadTexture(_shadowMap.Depth.Id);
        UnloadShader(_lit);
        UnloadShader(_depth);
    }
}
