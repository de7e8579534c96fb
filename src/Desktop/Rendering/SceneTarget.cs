using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>
/// Where the main camera's 3D lands before the UI: straight on the screen, or an off-screen image (supersampled, or
/// at native size for the edge-smoothing filter) drawn onto the screen afterwards.
/// </summary>
sealed class SceneTarget : IDisposable
{
    readonly int _supersample;
    readonly bool _edgeSmooth;
    readonly Shader _smooth;
    readonly int _smoothTexel;
    RenderTexture2D _image;
    bool _loaded;

    public SceneTarget(int supersample, bool edgeSmooth)
    {
        _supersample = Math.Clamp(supersample, 1, 3);
        // Supersampling already smooths edges; the filter is the cheap stand-in at native size.
        _edgeSmooth = edgeSmooth && _supersample == 1;
        if (_edgeSmooth)
        {
            _smooth = LoadShaderFromMemory(null, Shaders.EdgeSmoothFragment);
            _smoothTexel = GetShaderLocation(_smooth, "texel");
        }
    }

    /// <summary>True when the 3D goes to an off-screen image first.</summary>
    public bool Offscreen => _supersample > 1 || _edgeSmooth;

    /// <summary>Draws the main camera's scene into the off-screen image (call before the screen's drawing begins).</summary>
    public void RenderOffscreen(SceneRenderer scene, Camera main, int width, int height)
    {
        int w = width * _supersample, h = height * _supersample;
        Ensure(w, h);
        BeginTextureMode(_image);
        Gl.ClearTarget(GlSpace.Rl(main.backgroundColor));
        scene.Render(main, w, h, withShadows: true);
        EndTextureMode();
    }

    /// <summary>Draws the off-screen image onto the screen, through the edge filter when it is on.</summary>
    public void Present(int width, int height)
    {
        Gl.ClearTarget(RlColor.Black);
        var src = new Rectangle(0, 0, _image.Texture.Width, -_image.Texture.Height);
        if (_edgeSmooth)
        {
            var texel = new Vector2(1f / _image.Texture.Width, 1f / _image.Texture.Height);
            SetShaderValue(_smooth, _smoothTexel, texel, ShaderUniformDataType.Vec2);
            BeginShaderMode(_smooth);
        }
        DrawTexturePro(_image.Texture, src, new Rectangle(0, 0, width, height), Vector2.Zero, 0, RlColor.White);
        if (_edgeSmooth) EndShaderMode();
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
        if (_edgeSmooth) UnloadShader(_smooth);
    }
}
