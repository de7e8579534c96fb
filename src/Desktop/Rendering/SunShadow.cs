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
    readonly RenderTexture2D _staticMap;
    readonly StaticShadowWindow _window;
    bool _staticStale, _flipX, _flipY;
    Matrix4x4 _staticView = Matrix4x4.Identity, _staticProjection = Matrix4x4.Identity;
    int _x, _y;
    readonly Matrix4x4[] _mapVP = [Matrix4x4.Identity, Matrix4x4.Identity];
    readonly LightBox[] _mapBox = new LightBox[2];
    readonly ShadowMapPair _pair = new();
    readonly CasterMotion _motion = new();
    bool _castersAhead;
    Matrix4x4 _lightVP = Matrix4x4.Identity;

    public int Size { get; }
    /// <summary>The box the sun sees, as last placed.</summary>
    public LightBox Box { get; private set; }
    /// <summary>World size of one shadow texel.</summary>
    public float Texel => 2f * Extent / Size;

    /// <summary>The box the static casters' map covers, as last placed.</summary>
    public LightBox StaticBox { get; private set; }

    /// <summary>Whether static casters are kept in a map of their own and copied in, rather than drawn every frame.</summary>
    public bool KeepsStatics => _window.Enabled;

    /// <summary>True after <see cref="BeginPass"/> when the static casters' map must be redrawn this frame.</summary>
    public bool StaticStale => _staticStale;

    public RenderTexture2D StaticTarget => _staticMap;
    public Matrix4x4 StaticView => _staticView;
    public Matrix4x4 StaticProjection => _staticProjection;

    /// <summary>Bits per depth texel of every map (the copy of the static casters needs one format throughout).</summary>
    public int DepthBits { get; }

    public SunShadow(int size, int depthBits = 16)
    {
        Size = size;
        DepthBits = depthBits;
        for (int i = 0; i < _maps.Length; i++) _maps[i] = LoadMap(size, depthBits);
        // Twice as wide as the frame's map: the camera can travel half a map's width before the static casters are
        // drawn again. Not for maps that are large already, where a second, wider one would cost too much memory.
        int staticSize = size <= 1024 ? size * 2 : size;
        _window = new StaticShadowWindow(size, staticSize);
        if (_window.Enabled) _staticMap = LoadMap(staticSize, depthBits);
    }

    static RenderTexture2D LoadMap(int size, int depthBits)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = size;
        target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Gl.DepthTexture(size, depthBits);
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
    /// <remarks>
    /// With <paramref name="staticGeneration"/> (the static world's rebuild count) the static casters come from their own
    /// map (see <see cref="StaticStale"/>, <see cref="CopyStatics"/>); without it (-1) the pass draws them itself.
    /// </remarks>
    public (Matrix4x4 view, Matrix4x4 projection) BeginPass(Camera cam, in SceneView view, int staticGeneration = -1)
    {
        var placed = Place(view, staticGeneration >= 0 && KeepsStatics ? staticGeneration : -1);
        _pair.Begin(Time.frameCount, cam, Box.centre, Box.dir);
        _mapVP[_pair.Write] = _lightVP;
        _mapBox[_pair.Write] = Box;
        _castersAhead = _pair.Ahead;
        if (Time.frameCount % 120 == 0) _motion.Forget(Time.frameCount, 2);
        return placed;
    }

    /// <summary>The map this frame's depth pass draws into.</summary>
    public RenderTexture2D WriteTarget => _maps[_pair.Write];

    /// <summary>The depth texture the lit pass reads.</summary>
    public uint ReadDepth => _maps[_pair.Read].Depth.Id;

    /// <summary>The box the map the lit pass reads was drawn over: nothing outside it is shadowed.</summary>
    public LightBox ReadBox => _mapBox[_pair.Read];

    /// <summary>The light matrix the lit pass uses: the read map's when shadows are drawn, else the sun just placed.</summary>
    public Matrix4x4 LitMatrix(bool shadows) => shadows ? _mapVP[_pair.Read] : _lightVP;

    /// <summary>Aims the sun's orthographic view at the area the camera looks at.</summary>
    public (Matrix4x4 view, Matrix4x4 projection) Place(in SceneView view) => Place(view, -1);

    (Matrix4x4 view, Matrix4x4 projection) Place(in SceneView view, int staticGeneration)
    {
        var sunDir = Vector3.Normalize(RenderSettings.sunDirection);
        // Centre the map a little ahead of the camera, where the runners are.
        var centre = view.eye + view.forward * MathF.Min(Extent * 0.8f, view.far * 0.5f);
        var up = MathF.Abs(sunDir.Y) > 0.98f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, sunDir));
        var lup = Vector3.Cross(sunDir, right);
        // Snap to whole shadow texels so the edges of shadows do not crawl as the camera moves.
        float texel = Texel;
        _x = (int)MathF.Round(Vector3.Dot(centre, right) / texel);
        _y = (int)MathF.Round(Vector3.Dot(centre, lup) / texel);
        float cz = Vector3.Dot(centre, sunDir);
        _staticStale = false;
        if (staticGeneration >= 0)
        {
            // Both maps share one depth range, so the copied depths mean the same in the frame's map.
            _staticStale = _window.Fit(_x, _y, cz, sunDir, staticGeneration);
            cz = _window.DepthPlane;
            if (_staticStale) PlaceStatic(sunDir, right, lup, texel);
        }
        var (lightView, lightProj) = Frame(_x, _y, cz, Extent, sunDir, right, lup, texel);
        _lightVP = Raymath.MatrixMultiply(lightView, lightProj);
        Box = new LightBox(Centre(_x, _y, cz, sunDir, right, lup, texel), sunDir, right, lup, Extent);
        return (lightView, lightProj);
    }

    static Vector3 Centre(int x, int y, float depth, Vector3 sunDir, Vector3 right, Vector3 lup, float texel) =>
        right * (x * texel) + lup * (y * texel) + sunDir * depth;

    static (Matrix4x4 view, Matrix4x4 projection) Frame(int x, int y, float depth, float extent, Vector3 sunDir, Vector3 right, Vector3 lup, float texel)
    {
        var eye = Centre(x, y, depth, sunDir, right, lup, texel) - sunDir * (Depth * 0.5f);
        return (GlSpace.ViewMatrix(eye, sunDir, lup), Raymath.MatrixOrtho(-extent, extent, -extent, extent, 0.1, Depth));
    }

    void PlaceStatic(Vector3 sunDir, Vector3 right, Vector3 lup, float texel)
    {
        var (cx, cy) = _window.Centre;
        float extent = Extent * _window.StaticSize / Size;
        (_staticView, _staticProjection) = Frame(cx, cy, _window.DepthPlane, extent, sunDir, right, lup, texel);
        var centre = Centre(cx, cy, _window.DepthPlane, sunDir, right, lup, texel);
        StaticBox = new LightBox(centre, sunDir, right, lup, extent);
        // Which way the map's texels run along the sun's right and up axes.
        var vp = Raymath.MatrixMultiply(_staticView, _staticProjection);
        var ndc = Raymath.Vector3Transform(centre + right + lup, vp);
        _flipX = ndc.X < 0f;
        _flipY = ndc.Y < 0f;
    }

    /// <summary>Copies this frame's window out of the static casters' map into the bound frame map (replacing its clear).</summary>
    public void CopyStatics()
    {
        var (x, y) = _window.Corner(_x, _y);
        int s = _window.StaticSize;
        if (_flipX) x = s - Size - x;
        if (_flipY) y = s - Size - y;
        Gl.CopyDepth(_staticMap.Id, WriteTarget.Id, x, y, Size);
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
        if (_window.Enabled)
        {
            Rlgl.UnloadFramebuffer(_staticMap.Id);
            Rlgl.UnloadTexture(_staticMap.Depth.Id);
        }
    }
}

/// <summary>The sun's view as a box of half width <paramref name="extent"/>: what lies in it can cast a shadow into the map.</summary>
readonly record struct LightBox(Vector3 centre, Vector3 dir, Vector3 right, Vector3 up, float extent)
{
    public bool Contains(Vector3 p, float r)
    {
        var d = p - centre;
        return MathF.Abs(Vector3.Dot(d, right)) <= extent + r && MathF.Abs(Vector3.Dot(d, up)) <= extent + r &&
               MathF.Abs(Vector3.Dot(d, dir)) <= SunShadow.Depth * 0.5f + r;
    }

    /// <summary>Whether an axis-aligned box reaches into the sun's view, tested along the view's three axes.</summary>
    public bool ContainsBox(Vector3 min, Vector3 max)
    {
        var d = (min + max) * 0.5f - centre;
        var h = (max - min) * 0.5f;
        return MathF.Abs(Vector3.Dot(d, right)) <= extent + Reach(right, h) &&
               MathF.Abs(Vector3.Dot(d, up)) <= extent + Reach(up, h) &&
               MathF.Abs(Vector3.Dot(d, dir)) <= SunShadow.Depth * 0.5f + Reach(dir, h);
    }

    static float Reach(Vector3 axis, Vector3 h) => MathF.Abs(axis.X) * h.X + MathF.Abs(axis.Y) * h.Y + MathF.Abs(axis.Z) * h.Z;
}
