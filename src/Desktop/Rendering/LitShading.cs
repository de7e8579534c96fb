using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Engine.Color;

namespace Desktop.Rendering;

/// <summary>
/// The lit shader, built with and without its texture read (most surfaces are plain colours, and on a software GL
/// the read of a white texel is a large share of each pixel's work) and with and without its shadow-map taps (a
/// software GL runs them even where their result is not used): the frame's light and fog, the shadow map it reads,
/// and the material for each surface.
/// </summary>
sealed unsafe class LitShading : IDisposable
{
    /// <summary>Texture unit the shadow map is bound to during the lit pass.</summary>
    const int ShadowSlot = 10;

    readonly TextureLibrary _textures;
    readonly LitProgram _textured, _plain, _texturedUnshadowed, _plainUnshadowed, _parts, _partsUnshadowed;
    readonly LitProgram[] _programs, _shadowed;
    bool _shadowsOn;

    /// <summary>Parts per draw of the moving-part programs (<see cref="PartBatch"/>).</summary>
    public int PartsPerDraw { get; }

    public LitShading(TextureLibrary textures, int partsPerDraw)
    {
        _textures = textures;
        PartsPerDraw = partsPerDraw;
        _textured = new LitProgram(Shaders.LitFragmentFor(textured: true, shadowed: true), shadowed: true);
        _plain = new LitProgram(Shaders.LitFragmentFor(textured: false, shadowed: true), shadowed: true);
        _texturedUnshadowed = new LitProgram(Shaders.LitFragmentFor(textured: true, shadowed: false), shadowed: false);
        _plainUnshadowed = new LitProgram(Shaders.LitFragmentFor(textured: false, shadowed: false), shadowed: false);
        var partsVertex = Shaders.LitVertexFor(partsPerDraw);
        _parts = new LitProgram(Shaders.LitFragmentFor(textured: false, shadowed: true), shadowed: true, partsVertex);
        _partsUnshadowed = new LitProgram(Shaders.LitFragmentFor(textured: false, shadowed: false), shadowed: false, partsVertex);
        _shadowed = [_textured, _plain, _parts];
        _programs = [_textured, _plain, _texturedUnshadowed, _plainUnshadowed, _parts, _partsUnshadowed];
    }

    /// <summary>Light, fog, the camera and the shadow map's matrix for every program; resets the per-draw values.</summary>
    public void SetFrameUniforms(in SceneView view, bool shadows, Matrix4x4 lightVP, int shadowSize)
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
            SetShaderValue(p.shader, p.shadowTexel, 1f / shadowSize, ShaderUniformDataType.Float);
            SetShaderValueMatrix(p.shader, p.lightVP, lightVP);
            p.SetEmission(0f);
            p.SetUvScale(Vector2.One);
        }
        _shadowsOn = shadows;
    }

    public void BindShadowMap(uint depthTexture)
    {
        int slot = ShadowSlot;
        foreach (var program in _shadowed)
        {
            Rlgl.EnableShader(program.shader.Id);
            Rlgl.SetUniform(program.shadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(depthTexture);
        Rlgl.ActiveTextureSlot(0);
    }

    public static void UnbindShadowMap()
    {
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// The lit material for a surface: the program without the texture read when there is no texture, and without the
    /// shadow taps when shadows are off or the surface lies wholly outside the shadow map (<paramref name="inShadowMap"/>
    /// false), where they would find nothing.
    /// </summary>
    public Material Lit(string? texture, EColor color, float emission, Vector2 uvScale, bool inShadowMap = true)
    {
        var p = _shadowsOn && inShadowMap ? (texture is null ? _plain : _textured) : (texture is null ? _plainUnshadowed : _texturedUnshadowed);
        p.material.Maps[0].Texture = texture is null ? _textures.White : _textures.Get(texture);
        p.material.Maps[0].Color = GlSpace.Rl(color);
        p.SetEmission(emission);
        p.SetUvScale(uvScale);
        return p.material;
    }

    /// <summary>
    /// The material of the moving parts' meshes, and where its part array goes (<see cref="PartBatch"/>): plain colour,
    /// the colour and placement of each part from that array.
    /// </summary>
    public (Material material, Shader shader, int parts) Parts()
    {
        var p = _shadowsOn ? _parts : _partsUnshadowed;
        p.material.Maps[0].Texture = _textures.White;
        p.material.Maps[0].Color = GlSpace.Rl(new EColor(1, 1, 1));
        p.SetEmission(0f);
        p.SetUvScale(Vector2.One);
        return (p.material, p.shader, p.parts);
    }

    /// <summary>The untextured material with its own fog and no shadows, for far, soft shapes (the clouds).</summary>
    public Material BeginFarLook(float fogDensity, float emission)
    {
        var p = _plainUnshadowed;
        SetShaderValue(p.shader, p.fogDensity, fogDensity, ShaderUniformDataType.Float);
        p.material.Maps[0].Texture = _textures.White;
        p.material.Maps[0].Color = GlSpace.Rl(new EColor(1, 1, 1));
        p.SetEmission(emission);
        p.SetUvScale(Vector2.One);
        return p.material;
    }

    /// <summary>Puts back the frame's fog and shadows after <see cref="BeginFarLook"/>.</summary>
    public void EndFarLook()
    {
        var p = _plainUnshadowed;
        SetShaderValue(p.shader, p.fogDensity, RenderSettings.fogDensity, ShaderUniformDataType.Float);
        p.SetEmission(0f);
    }

    static Vector3 V3(EColor c) => new(c.r, c.g, c.b);

    public void Dispose()
    {
        foreach (var p in _programs) p.Dispose();
    }

    /// <summary>One build of the lit shader with its uniform locations, and the per-draw values last set on it.</summary>
    sealed class LitProgram : IDisposable
    {
        public readonly Shader shader;
        public Material material;
        public readonly int sunDir, sunColor, sky, ground, fogColor, fogDensity, viewPos, viewDir, emission, shadowTexel, lightVP, uvScale, shadowMap, parts;
        float _emission = -1f;
        Vector2 _uvScale = new(-1f);

        public LitProgram(string fragment, bool shadowed, string? vertex = null)
        {
            shader = LoadShaderFromMemory(vertex ?? Shaders.LitVertex, fragment);
            sunDir = GetShaderLocation(shader, "sunDir");
            sunColor = GetShaderLocation(shader, "sunColor");
            sky = GetShaderLocation(shader, "skyColor");
            ground = GetShaderLocation(shader, "groundColor");
            fogColor = GetShaderLocation(shader, "fogColor");
            fogDensity = GetShaderLocation(shader, "fogDensity");
            viewPos = GetShaderLocation(shader, "viewPos");
            viewDir = GetShaderLocation(shader, "viewDir");
            emission = GetShaderLocation(shader, "emission");
            // Without the taps these are compiled out; asking for them would only log that they are missing.
            shadowTexel = shadowed ? GetShaderLocation(shader, "shadowTexel") : -1;
            lightVP = shadowed ? GetShaderLocation(shader, "lightVP") : -1;
            uvScale = GetShaderLocation(shader, "uvScale");
            shadowMap = shadowed ? GetShaderLocation(shader, "shadowMap") : -1;
            parts = vertex is null ? -1 : GetShaderLocation(shader, "parts");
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
