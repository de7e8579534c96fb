using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>
/// The sun's shadow: an orthographic view that follows the camera, two depth maps that alternate (the lit pass reads
/// the one drawn the frame before, see <see cref="ShadowMapPair"/>), and where moving casters are drawn into them.
/// </summary>
sealed class SunShadow : IDisposable
{
    public const float Extent = 24f;    // half width of the sun's view, world units
    public const float Depth = 120f;

    readonly RenderTexture2D[] _maps = new RenderTexture2D[2];
    readonly Matrix4x4[] _mapVP = [Matrix4x4.Identity, Matrix4x4.Identity];
    readonly ShadowMapPair _pair = new();
    readonly CasterMotion _motion = new();
    bool _castersAhead;
    Matrix4x4 _lightVP = Matrix4x4.Identity;

    public int Size { get; }
    /// <summary>The box the sun sees, as last placed.</summary>
    public LightBox Box { get; private set; }
    /// <summary>World size of one shadow texel.</summary>
    public float Texel => 2f * Extent / Size;

    public SunShadow(int size)
    {
        Size = size;
        for (int i = 0; i < _maps.Length; i++) _maps[i] = LoadMap(size);
    }

    static RenderTexture2D LoadMap(int size)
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

    /// <summary>
    /// Places the sun over what <paramref name="cam"/> sees, picks the map to draw and the one the lit pass reads,
    /// and returns the sun's view and projection for the depth pass.
    /// </summary>
    public (Matrix4x4 view, Matrix4x4 projection) BeginPass(Camera cam, in SceneView view)
    {
        var placed = Place(view);
        _pair.Begin(Time.frameCount, cam, Box.centre, Box.dir);
        _mapVP[_pair.Write] = _lightVP;
        _castersAhead = _pair.Ahead;
        if (Time.frameCount % 120 == 0) _motion.Forget(Time.frameCount, 2);
        return placed;
    }

    /// <summary>The map this frame's depth pass draws into.</summary>
    public RenderTexture2D WriteTarget => _maps[_pair.Write];

    /// <summary>The depth texture the lit pass reads.</summary>
    public uint ReadDepth => _maps[_pair.Read].Depth.Id;

    /// <summary>The light matrix the lit pass uses: the read map's when shadows are drawn, else the sun just placed.</summary>
    public Matrix4x4 LitMatrix(bool shadows) => shadows ? _mapVP[_pair.Read] : _lightVP;

    /// <summary>Aims the sun's orthographic view at the area the camera looks at.</summary>
    public (Matrix4x4 view, Matrix4x4 projection) Place(in SceneView view)
    {
        var sunDir = Vector3.Normalize(RenderSettings.sunDirection);
        // Centre the map a little ahead of the camera, where the runners are.
        var centre = view.eye + view.forward * MathF.Min(Extent * 0.8f, view.far * 0.5f);
        var up = MathF.Abs(sunDir.Y) > 0.98f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, sunDir));
        var lup = Vector3.Cross(sunDir, right);
        // Snap to whole shadow texels so the edges of shadows do not crawl as the camera moves.
        float texel = Texel;
        float cx = MathF.Round(Vector3.Dot(centre, right) / texel) * texel;
        float cy = MathF.Round(Vector3.Dot(centre, lup) / texel) * texel;
        float cz = Vector3.Dot(centre, sunDir);
        centre = right * cx + lup * cy + sunDir * cz;
        var eye = centre - sunDir * (Depth * 0.5f);

        var lightView = GlSpace.ViewMatrix(eye, sunDir, lup);
        var lightProj = Raymath.MatrixOrtho(-Extent, Extent, -Extent, Extent, 0.1, Depth);
        _lightVP = Raymath.MatrixMultiply(lightView, lightProj);
        Box = new LightBox(centre, sunDir, right, lup);
        return (lightView, lightProj);
    }

    /// <summary>A moving caster as the shadow map shows it: a frame ahead when the map is read next frame.</summary>
    public Matrix4x4 CasterWorld(ShapeRenderer s, Matrix4x4 world)
    {
        var ahead = _motion.Ahead(s, world.Translation, Time.frameCount);
        if (_castersAhead) world.Translation = ahead;
        return world;
    }

    public static void Clear() => Gl.ClearTarget(RlColor.White);

    public void Dispose()
    {
        foreach (var map in _maps)
        {
            Rlgl.UnloadFramebuffer(map.Id);
            Rlgl.UnloadTexture(map.Depth.Id);
        }
    }
}

/// <summary>The sun's view as a box: what lies in it can cast a shadow into the map.</summary>
readonly record struct LightBox(Vector3 centre, Vector3 dir, Vector3 right, Vector3 up)
{
    public bool Contains(Vector3 p, float r)
    {
        var d = p - centre;
        return MathF.Abs(Vector3.Dot(d, right)) <= SunShadow.Extent + r && MathF.Abs(Vector3.Dot(d, up)) <= SunShadow.Extent + r &&
               MathF.Abs(Vector3.Dot(d, dir)) <= SunShadow.Depth * 0.5f + r;
    }
}
