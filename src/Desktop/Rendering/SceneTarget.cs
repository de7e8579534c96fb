using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>How the 3D image's edges are smoothed (setting "Graphics:AntiAliasing").</summary>
public enum AntiAliasing
{
    Off,
    /// <summary>A filter over the finished image that blends along the edges it finds.</summary>
    Edge,
    /// <summary>Four samples per pixel, by the window (screenshots cannot read them back and supersample instead).</summary>
    Msaa,
    /// <summary>The 3D drawn at a multiple of the window's size and scaled down.</summary>
    Supersample,
}

/// <summary>
/// Where the main camera's 3D lands before the UI: straight on the screen, or an off-screen image (supersampled, or
/// at native size for the edge filter) drawn onto the screen afterwards.
/// </summary>
sealed class SceneTarget : IDisposable
{
    readonly int _supersample;
    readonly bool _edgeFilter;
    readonly Shader _filter;
    RenderTexture2D _image;
    bool _loaded;

    public SceneTarget(AntiAliasing mode, int supersample)
    {
        _supersample = mode == AntiAliasing.Supersample ? Math.Clamp(supersample, 1, 3) : 1;
        // Supersampling already smooths edges; the filter is the cheap stand-in at native size.
        _edgeFilter = mode == AntiAliasing.Edge;
        if (_edgeFilter)
        {
            _filter = LoadShaderFromMemory(null, Shaders.EdgeFilterFragment);
        }
    }

    /// <summary>True when the 3D goes to an off-screen image first.</summary>
    public bool Offscreen => _supersample > 1 || _edgeFilter;

    /// <summary>Draws the main camera's scene into the off-screen image (call before the screen's drawing begins).</summary>
    public void RenderOffscreen(SceneRenderer scene, Camera main, int width, int height)
    {
        int w = width * _supersample, h = height * _supersample;
        Ensure(w, h);
        BeginTextureMode(_image);
        Gl.ClearTarget(GlSpace.Rl(main.backgroundColor));
        FragmentCounter.Arm(w, h);
        scene.Render(main, w, h, withShadows: true);
        FragmentCounter.Disarm();
        EndTextureMode();
    }

    /// <summary>
    /// Draws the off-screen image onto the screen, through the edge filter when it is on. The image covers every
    /// pixel and nothing after it tests depth, so the screen is not cleared first (a software GL would write it twice).
    /// </summary>
    public void Present(int width, int height)
    {
        var src = new Rectangle(0, 0, _image.Texture.Width, -_image.Texture.Height);
        if (_edgeFilter) BeginShaderMode(_filter);
        // The image covers the screen and is opaque: without blending a software GL does not read the target back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawTexturePro(_image.Texture, src, new Rectangle(0, 0, width, height), Vector2.Zero, 0, RlColor.White);
        if (_edgeFilter) EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void Ensure(int w, int h)
    {
        if (_loaded && _image.Texture.Width == w && _image.Texture.Height == h) return;
        if (_loaded) UnloadRenderTexture(_image);
        _image = LoadRenderTexture(w, h);
        // Bilinear from 2× is a box filter over each 2×2 block: the anti-aliasing that also shows in screenshots.
        SetTextureFilter(_image.Texture, TextureFilter.Bilinear);
        _loaded = true;
    }

    public void Dispose()
    {
        if (_loaded) UnloadRenderTexture(_image);
        if (_edgeFilter) UnloadShader(_filter);
    }
}
