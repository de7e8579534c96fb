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
    // The lit shader, built with and without its texture read: most surfaces are plain colours, and on a software
    // GL the read of a white texel is a large share of each pixel's work.
    readonly LitProgram _textured, _plain;
    readonly LitProgram[] _programs;
    readonly Shader _depth, _sky;
    Material _depthMat;
    readonly Mesh[] _unit = new Mesh[6];
    readonly Dictionary<int, Mesh> _capsules = new();
    readonly StaticBatches _statics = new();
    readonly DynamicBatch _dynamic = new();
    readonly Dictionary<Camera, DynamicMeshes> _dynamicPools = new(ReferenceEqualityComparer.Instance);
    DynamicMeshes _dynamicGpu = new(), _casterGpu = new();
    Camera? _batchCamera;
    int _batchFrame = -1;
    LightBox _lightBox;
    readonly List<Mesh> _staticGpu = new();
    // Two maps: the lit pass reads the one drawn the frame before while this frame's is still being rasterised.
    readonly RenderTexture2D[] _shadowMaps = new RenderTexture2D[2];
    readonly Matrix4x4[] _shadowVP = [Matrix4x4.Identity, Matrix4x4.Identity];
    readonly ShadowMapPair _shadowPair = new();
    readonly CasterMotion _motion = new();
    bool _castersAhead;
    readonly int _shadowSize;
    readonly List<(Mesh mesh, Vector3 centre, float radius)> _clouds = new();
    Matrix4x4 _lightVP = Matrix4x4.Identity;

    /// <summary>Mesh draws issued since <see cref="ResetCounters"/>.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Triangles sent by those draws (shadow and lit passes both count).</summary>
    public int Triangles { get; private set; }
    public int StaticShapes => _statics.ShapeCount;
    public int StaticChunks => _statics.Chunks.Count;

    public SceneRenderer(TextureLibrary textures, int shadowSize)
    {
        _textures = textures;
        _shadowSize = shadowSize;
        _textured = new LitProgram(Shaders.LitFragmentFor(textured: true));
        _plain = new LitProgram(Shaders.LitFragmentFor(textured: false));
        _programs = [_textured, _plain];
        _depth = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _sky = LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _depthMat = LoadMaterialDefault();
        _depthMat.Shader = _depth;
        foreach (ShapeKind k in Enum.GetValues<ShapeKind>()) _unit[(int)k] = Upload(MeshData.For(k));
        for (int i = 0; i < _shadowMaps.Length; i++) _shadowMaps[i] = LoadShadowMap(shadowSize);
        foreach (var (mesh, centre, radius) in CloudMeshes()) _clouds.Add((Upload(mesh), centre, radius));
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
        Gl.BindTexture(0x0DE1 /* TEXTURE_2D */, target.Depth.Id);
        Gl.TexParameteri(0x0DE1, 0x884C /* COMPARE_MODE */, 0x884E /* COMPARE_REF_TO_TEXTURE */);
        Gl.TexParameteri(0x0DE1, 0x884D /* COMPARE_FUNC */, 0x0203 /* LEQUAL */);
        Gl.BindTexture(0x0DE1, 0);
        return target;
    }

    /// <summary>Uploads CPU triangles as a GPU mesh; raylib's CPU copy is freed at once (nothing reads it back).</summary>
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
        // The GL holds its own copy in the buffers; UnloadMesh frees nothing twice once the pointers are null.
        MemFree(mesh.Vertices); mesh.Vertices = null;
        MemFree(mesh.Normals); mesh.Normals = null;
        MemFree(mesh.TexCoords); mesh.TexCoords = null;
        MemFree(mesh.Colors); mesh.Colors = null;
        MemFree(mesh.Indices); mesh.Indices = null;
        return mesh;
    }

    /// <summary>
    /// Soft cumulus clouds of a few puffs each on a wide ring, one mesh per cloud so those behind the camera are
    /// skipped; drawn nearly unlit and moved with the camera so they never come close.
    /// </summary>
    static List<(MeshData mesh, Vector3 centre, float radius)> CloudMeshes()
    {
        var sphere = MeshData.Sphere(6, 10); // far away and soft: few vertices
        var clouds = new List<(MeshData, Vector3, float)>();
        var rng = new Random(7);
        for (int c = 0; c < 14; c++)
        {
            var m = new MeshData();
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
                m.Append(sphere, world, 0xFFFFFFFF, UvMode.Mesh, Vector2.One);
            }
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in m.vertices) { min = Vector3.Min(min, v.position); max = Vector3.Max(max, v.position); }
            clouds.Add((m, (min + max) * 0.5f, (max - min).Length() * 0.5f));
        }
        return clouds;
    }

    public void ResetCounters() { DrawCalls = 0; Triangles = 0; }

    void Draw(Mesh mesh, Material mat, Matrix4x4 transform)
    {
        DrawMesh(mesh, mat, transform);
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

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
        NativeHeap.GiveBack();
    }

    readonly List<Camera> _gone = new();

    void DropGonePools()
    {
        _gone.Clear();
        foreach (var cam in _dynamicPools.Keys) if (cam == null) _gone.Add(cam!);
        foreach (var cam in _gone)
        {
            _dynamicPools[cam].Unload();
            _dynamicPools.Remove(cam);
            if (ReferenceEquals(_batchCamera, cam)) _batchCamera = null;
        }
    }

    /// <summary>What one camera sees, in the engine's world: eye, basis and projection.</summary>
    public readonly struct View
    {
        public readonly Vector3 eye, forward, up, right;
        public readonly float tanHalfY, aspect, near, far, pixelsHigh;
        public View(Camera cam, int width, int height)
        {
            aspect = width / (float)Math.Max(1, height);
            pixelsHigh = Math.Max(1, height);
            var t = cam.transform;
            eye = t.position;
            var rot = t.rotation;
            forward = Vector3.Transform(Vector3.UnitZ, rot);
            up = Vector3.Transform(Vector3.UnitY, rot);
            right = Vector3.Transform(Vector3.UnitX, rot);
            tanHalfY = MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
            near = MathF.Max(0.01f, cam.nearClipPlane);
            far = MathF.Max(near + 1f, cam.farClipPlane);
        }

        public View(in View v, float far)
        {
            this = v;
            this.far = far;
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

        /// <summary>How many pixels a length of <paramref name="size"/> at <paramref name="centre"/> spans on screen.</summary>
        public float Pixels(Vector3 centre, float size)
        {
            float z = MathF.Max(Vector3.Dot(centre - eye, forward), near);
            return size * pixelsHigh * 0.5f / (z * tanHalfY);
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
        var view = new View(cam, width, height);
        bool shadows = withShadows && RenderSettings.shadows;
        if (!RenderSettings.shadows) PlaceLight(view);
        SetFrameUniforms(view, shadows);

        var proj = Raymath.MatrixPerspective(cam.fieldOfView * MathF.PI / 180f, view.aspect, view.near, view.far);
        Begin3D(proj, ViewMatrix(view.eye, view.forward, view.up));
        Rlgl.SetCullFace(0); // mirrored: what GL calls the front face is our back face
        if (shadows)
        {
            int slot = 10;
            foreach (var program in _programs)
            {
                Rlgl.EnableShader(program.shader.Id);
                Rlgl.SetUniform(program.shadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
            }
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(_shadowMaps[_shadowPair.Read].Depth.Id);
            Rlgl.ActiveTextureSlot(0);
        }
        // Roughly near to far, so the depth test rejects hidden pixels before they are shaded: the course, the
        // scenery behind it, the runners, then the clouds and the sky, which only shade what nothing covers.
        // See-through shapes come last, to blend over all of it.
        // Opaque surfaces replace what is behind them: without blending a software GL does not read the target back.
        Rlgl.DisableColorBlend();
        // The course covers most of the view and is quick to send, so it goes to the rasteriser first and its threads
        // shade it while this one merges and sends the runners (many small triangles), which go next. The few
        // course pixels behind a runner are shaded twice; waiting for the runners before shading anything cost
        // more. (Later flushes cost more than they overlap: each one stores and reloads the target's tiles.)
        DrawStatics(view, shadowPass: false);
        Gl.Flush();
        PrepareDynamics(cam, view);
        if (DrawMergedDynamics(default, shadowPass: false)) Gl.Flush();
        if (RenderSettings.clouds && cam.targetTexture is null) DrawClouds(view);
        DrawSky(view, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend(); // shapes drawn alone may be see-through, and the UI blends over the scene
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


    /// <summary>A vertical gradient over the whole view at the far plane, tilted with the camera's pitch.</summary>
    void DrawSky(in View view, int height)
    {
        // The horizon sits where a level line of sight meets the screen.
        float pitch = MathF.Asin(Math.Clamp(view.forward.Y, -1f, 1f));
        float horizon = height * 0.5f * (1f + MathF.Tan(pitch) / view.tanHalfY);
        float h = Math.Clamp(horizon, 0, height) / Math.Max(1, height);
        float yh = 1f - 2f * h; // in clip space, +1 is the top of the view
        var top = Rl(RenderSettings.skyTopColor);
        var hor = Rl(RenderSettings.skyHorizonColor);
        var below = Rl(Engine.Color.Lerp(RenderSettings.skyHorizonColor, RenderSettings.ambientGroundColor, 0.25f));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        BeginShaderMode(_sky);
        Rlgl.Begin((int)DrawMode.Quads);
        if (h > 0) SkyBand(1f, yh, top, hor);
        if (h < 1) SkyBand(yh, -1f, hor, below);
        Rlgl.End();
        EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    static void SkyBand(float y0, float y1, RlColor c0, RlColor c1)
    {
        Rlgl.Color4ub(c0.R, c0.G, c0.B, 255); Rlgl.Vertex3f(-1, y0, 0);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, 255); Rlgl.Vertex3f(-1, y1, 0);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, 255); Rlgl.Vertex3f(1, y1, 0);
        Rlgl.Color4ub(c0.R, c0.G, c0.B, 255); Rlgl.Vertex3f(1, y0, 0);
    }

    void SetFrameUniforms(in View view, bool shadows)
    {
        var sun = -Vector3.Normalize(RenderSettings.sunDirection);
        foreach (var p in _programs)
        {
            SetShaderValue(p.shader, p.sunDir, sun, ShaderUniformDataType.Vec3);
            SetShaderValue(p.shader, p.sunColor, V3(RenderSettings.sunColor), ShaderUniformDataType.Vec3);
            SetShaderValue(p.shader, p.sky, V3(RenderSettings.ambientSkyColor), ShaderUniformDataType.Vec3);
            SetShaderValue(p.shader, p.ground, V3(RenderSettings.ambientGroundColor), ShaderUniformDataType.Vec3);
            SetShaderValue(p.shader, p.fogColor, V3(RenderSettings.fogColor), ShaderUniformDataType.Vec3);
            SetShaderValue(p.shader, p.fogDensity, RenderSettings.fogDensity, ShaderUniformDataType.Float);
            SetShaderValue(p.shader, p.viewPos, view.eye, ShaderUniformDataType.Vec3);
            SetShaderValue(p.shader, p.viewDir, view.forward, ShaderUniformDataType.Vec3);
            SetShaderValue(p.shader, p.shadowsOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
            SetShaderValue(p.shader, p.shadowTexel, 1f / _shadowSize, ShaderUniformDataType.Float);
            SetShaderValueMatrix(p.shader, p.lightVP, shadows ? _shadowVP[_shadowPair.Read] : _lightVP);
            p.SetEmission(0f);
            p.SetUvScale(Vector2.One);
        }
        _shadowsOn = shadows;
    }

    bool _shadowsOn;

    void DrawClouds(in View view)
    {
        var p = _plain;
        SetShaderValue(p.shader, p.fogDensity, 0.0025f, ShaderUniformDataType.Float);
        SetShaderValue(p.shader, p.shadowsOn, 0, ShaderUniformDataType.Int);
        var mat = Lit(null, new EColor(1, 1, 1), 0.62f, Vector2.One);
        // Follow the camera sideways but drift a little, so the sky has depth without the clouds ever being reached.
        var at = new Vector3(view.eye.X * 0.85f, 0, view.eye.Z * 0.85f);
        var transform = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(at));
        // Clouds sit beyond the far plane of some cameras: only the side planes decide.
        var wide = new View(view, far: 1e6f);
        foreach (var (mesh, centre, radius) in _clouds)
            if (wide.Sees(centre + at, radius)) Draw(mesh, mat, transform);
        SetShaderValue(p.shader, p.fogDensity, RenderSettings.fogDensity, ShaderUniformDataType.Float);
        SetShaderValue(p.shader, p.shadowsOn, _shadowsOn ? 1 : 0, ShaderUniformDataType.Int);
        p.SetEmission(0f);
    }

    /// <summary>The lit material for a surface: the program without the texture read when there is no texture.</summary>
    Material Lit(string? texture, EColor color, float emission, Vector2 uvScale)
    {
        var p = texture is null ? _plain : _textured;
        p.material.Maps[0].Texture = texture is null ? _textures.White : _textures.Get(texture);
        p.material.Maps[0].Color = Rl(color);
        p.SetEmission(emission);
        p.SetUvScale(uvScale);
        return p.material;
    }

    int[] _order = [];
    float[] _orderKeys = [];

    void DrawStatics(in View view, bool shadowPass)
    {
        var chunks = _statics.Chunks;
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
            if (shadowPass && !c.look.castShadows) continue;
            var centre = (c.min + c.max) * 0.5f;
            float radius = (c.max - c.min).Length() * 0.5f;
            if (!view.Sees(centre, radius)) continue;
            var mat = shadowPass ? _depthMat : Lit(c.look.texture.Length == 0 ? null : c.look.texture, new EColor(1, 1, 1), c.look.emissionStep / 20f, Vector2.One);
            Draw(_staticGpu[i], mat, identity);
        }
    }

    void DrawDynamics(in View view, bool shadowPass)
    {
        var live = ShapeRenderer.live;
        for (int i = 0; i < live.Count; i++)
        {
            var s = live[i];
            if (StaticBatches.Merges(s) || !DrawnAlone(s)) continue;
            if (shadowPass && !s.castShadows) continue;
            var world = s.WorldMatrix;
            float radius = Radius(world);
            if (radius <= 1e-5f || !view.Sees(world.Translation, radius)) continue;
            if (s.color.a <= 0.001f) continue;
            var mesh = UnitMesh(s.shape, world);
            if (shadowPass)
            {
                Draw(mesh, _depthMat, Matrix4x4.Transpose(world));
            }
            else
            {
                Draw(mesh, Lit(s.texture, s.color, s.emission, s.texture is null ? Vector2.One : s.textureScale), Matrix4x4.Transpose(world));
            }
        }
    }

    /// <summary>The GPU unit mesh of a shape drawn on its own; capsules by their stretch so the caps stay round.</summary>
    Mesh UnitMesh(ShapeKind kind, in Matrix4x4 world)
    {
        if (kind != ShapeKind.Capsule) return _unit[(int)kind];
        int key = DynamicBatch.CapsuleKey(world);
        if (!_capsules.TryGetValue(key, out var m)) _capsules[key] = m = Upload(MeshData.Capsule(key / 4f));
        return m;
    }

    /// <summary>Renders depth from the sun over the area <paramref name="cam"/> looks at; the lit pass then reads it.</summary>
    public void RenderShadowMap(Camera cam, int width, int height)
    {
        if (!RenderSettings.shadows) return;
        var view = new View(cam, width, height);
        var (lightView, lightProj) = PlaceLight(view);
        _shadowPair.Begin(Time.frameCount, cam, _lightBox.centre, _lightBox.dir);
        _shadowVP[_shadowPair.Write] = _lightVP;
        _castersAhead = _shadowPair.Ahead;
        if (Time.frameCount % 120 == 0) _motion.Forget(Time.frameCount, 2);
        PrepareCasters(cam);

        BeginTextureMode(_shadowMaps[_shadowPair.Write]);
        Gl.ClearTarget(RlColor.White);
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

    DynamicMeshes Pool(Camera cam)
    {
        if (!_dynamicPools.TryGetValue(cam, out var pool)) _dynamicPools[cam] = pool = new DynamicMeshes();
        return pool;
    }

    /// <summary>
    /// Merges the moving shapes the camera sees into its dynamic meshes, once per camera and frame, each shape
    /// tessellated by its size on screen. It runs once the shadow pass and the course are sent, while they are shaded.
    /// </summary>
    void PrepareDynamics(Camera cam, in View view)
    {
        if (ReferenceEquals(_batchCamera, cam) && _batchFrame == Time.frameCount) return;
        _batchCamera = cam;
        _batchFrame = Time.frameCount;
        var pool = _dynamicGpu = Pool(cam);
        pool.litUsed = 0;
        var live = ShapeRenderer.live;
        _dynamic.Clear();
        for (int i = 0; i < live.Count; i++)
        {
            var s = live[i];
            if (StaticBatches.Merges(s) || DrawnAlone(s)) continue;
            var world = s.WorldMatrix;
            float radius = Radius(world);
            if (radius <= 1e-5f || !view.Sees(world.Translation, radius)) continue;
            int detail = MeshData.Detail(view.Pixels(world.Translation, RoundWidth(s.shape, world)));
            Add(pool.lit, ref pool.litUsed, _dynamic.UnitFor(s.shape, world, detail), world, MeshData.Pack(s.color));
        }
        Flush(pool.lit, ref pool.litUsed);
    }

    /// <summary>
    /// Merges the moving shapes the sun sees into the camera's caster meshes, at the coarsest step (a shadow a few
    /// texels wide has no room for more), leaving out specks too small to cast a visible shadow.
    /// </summary>
    void PrepareCasters(Camera cam)
    {
        var pool = _casterGpu = Pool(cam);
        pool.shadowUsed = 0;
        var live = ShapeRenderer.live;
        _dynamic.Clear();
        float texel = 2f * ShadowExtent / _shadowSize;
        for (int i = 0; i < live.Count; i++)
        {
            var s = live[i];
            if (StaticBatches.Merges(s) || DrawnAlone(s)) continue;
            var world = s.WorldMatrix;
            float radius = Radius(world);
            if (radius < texel * 1.5f || !_lightBox.Contains(world.Translation, radius)) continue;
            world = CasterWorld(s, world);
            Add(pool.shadow, ref pool.shadowUsed, _dynamic.UnitFor(s.shape, world, MeshData.ShadowDetail), world, 0xFFFFFFFF);
        }
        Flush(pool.shadow, ref pool.shadowUsed);
    }

    void Add(List<Mesh> meshes, ref int used, MeshData unit, in Matrix4x4 world, uint rgba)
    {
        if (_dynamic.TryAdd(unit, world, rgba)) return;
        Flush(meshes, ref used);
        _dynamic.TryAdd(unit, world, rgba);
    }

    /// <summary>Width of a round shape across its axis (y), which is what its number of sides must cover.</summary>
    static float RoundWidth(ShapeKind kind, in Matrix4x4 world)
    {
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        float w = MathF.Max(sx, sz);
        return kind == ShapeKind.Sphere ? MathF.Max(w, new Vector3(world.M21, world.M22, world.M23).Length()) : w;
    }

    static float Radius(in Matrix4x4 world)
    {
        var sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        var sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        var sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        return 0.5f * MathF.Sqrt(sx + sy + sz);
    }

    void Flush(List<Mesh> meshes, ref int used)
    {
        if (_dynamic.vertexCount == 0) return;
        if (used == meshes.Count) meshes.Add(NewDynamicMesh(_dynamic.capacity));
        var mesh = meshes[used];
        fixed (float* p = _dynamic.positions) UpdateMeshBuffer(mesh, 0, p, _dynamic.vertexCount * 12, 0);
        fixed (float* n = _dynamic.normals) UpdateMeshBuffer(mesh, 2, n, _dynamic.vertexCount * 12, 0);
        fixed (uint* c = _dynamic.colors) UpdateMeshBuffer(mesh, 3, c, _dynamic.vertexCount * 4, 0);
        fixed (ushort* ix = _dynamic.indices) UpdateMeshBuffer(mesh, 6, ix, _dynamic.indexCount * 2, 0);
        mesh.TriangleCount = _dynamic.indexCount / 3;
        meshes[used] = mesh;
        used++;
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

    /// <summary>One camera's GPU meshes of merged moving shapes: refilling a buffer another target's draw still reads makes a software GL wait.</summary>
    sealed class DynamicMeshes
    {
        public readonly List<Mesh> lit = new(1), shadow = new(1);
        public int litUsed, shadowUsed;

        public void Unload()
        {
            foreach (var m in lit) UnloadMesh(m);
            foreach (var m in shadow) UnloadMesh(m);
        }
    }

    /// <summary>Draws the merged moving shapes; false when there were none.</summary>
    bool DrawMergedDynamics(Material mat, bool shadowPass)
    {
        if (!shadowPass) mat = Lit(null, new EColor(1, 1, 1), 0f, Vector2.One);
        var identity = Matrix4x4.Identity;
        var meshes = shadowPass ? _casterGpu.shadow : _dynamicGpu.lit;
        int used = shadowPass ? _casterGpu.shadowUsed : _dynamicGpu.litUsed;
        for (int i = 0; i < used; i++) Draw(meshes[i], mat, identity);
        return used > 0;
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

    /// <summary>A moving caster as the shadow map shows it: a frame ahead when the map is read next frame.</summary>
    Matrix4x4 CasterWorld(ShapeRenderer s, Matrix4x4 world)
    {
        var ahead = _motion.Ahead(s, world.Translation, Time.frameCount);
        if (_castersAhead) world.Translation = ahead;
        return world;
    }

    void DrawStaticsDepth(in LightBox box)
    {
        var chunks = _statics.Chunks;
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            if (!c.look.castShadows) continue;
            if (!box.Contains((c.min + c.max) * 0.5f, (c.max - c.min).Length() * 0.5f)) continue;
            Draw(_staticGpu[i], _depthMat, Matrix4x4.Identity);
        }
    }

    void DrawDynamicsDepth(in LightBox box)
    {
        var live = ShapeRenderer.live;
        for (int i = 0; i < live.Count; i++)
        {
            var s = live[i];
            if (StaticBatches.Merges(s) || !DrawnAlone(s) || !s.castShadows || s.color.a <= 0.001f) continue;
            var world = s.WorldMatrix;
            if (!box.Contains(world.Translation, Radius(world))) continue;
            world = CasterWorld(s, world);
            Draw(UnitMesh(s.shape, world), _depthMat, Matrix4x4.Transpose(world));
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
        foreach (var pool in _dynamicPools.Values) pool.Unload();
        foreach (var c in _clouds) UnloadMesh(c.mesh);
        foreach (var map in _shadowMaps)
        {
            Rlgl.UnloadFramebuffer(map.Id);
            Rlgl.UnloadTexture(map.Depth.Id);
        }
        _textured.Dispose();
        _plain.Dispose();
        UnloadShader(_sky);
        UnloadShader(_depth);
    }

    /// <summary>One build of the lit shader with its uniform locations, and the per-draw values last set on it.</summary>
    sealed class LitProgram : IDisposable
    {
        public readonly Shader shader;
        public Material material;
        public readonly int sunDir, sunColor, sky, ground, fogColor, fogDensity, viewPos, viewDir, emission, shadowTexel, shadowsOn, lightVP, uvScale, shadowMap;
        float _emission = -1f;
        Vector2 _uvScale = new(-1f);

        public LitProgram(string fragment)
        {
            shader = LoadShaderFromMemory(Shaders.LitVertex, fragment);
            sunDir = GetShaderLocation(shader, "sunDir");
            sunColor = GetShaderLocation(shader, "sunColor");
            sky = GetShaderLocation(shader, "skyColor");
            ground = GetShaderLocation(shader, "groundColor");
            fogColor = GetShaderLocation(shader, "fogColor");
            fogDensity = GetShaderLocation(shader, "fogDensity");
            viewPos = GetShaderLocation(shader, "viewPos");
            viewDir = GetShaderLocation(shader, "viewDir");
            emission = GetShaderLocation(shader, "emission");
            shadowTexel = GetShaderLocation(shader, "shadowTexel");
            shadowsOn = GetShaderLocation(shader, "shadowsOn");
            lightVP = GetShaderLocation(shader, "lightVP");
            uvScale = GetShaderLocation(shader, "uvScale");
            shadowMap = GetShaderLocation(shader, "shadowMap");
            material = LoadMaterialDefault();
            material.Shader = shader;
        }

        public void SetEmission(float e)
        {
            if (e == _emission) return;
            _emission = e;
            SetShaderValue(shader, emission, e, ShaderUniformDataType.Float);
        }

        public void SetUvScale(Vector2 s)
        {
            if (s == _uvScale) return;
            _uvScale = s;
            SetShaderValue(shader, uvScale, s, ShaderUniformDataType.Vec2);
        }

        public void Dispose() => UnloadShader(shader);
    }
}
