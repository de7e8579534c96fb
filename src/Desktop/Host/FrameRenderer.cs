using Desktop.Rendering;
using Raylib_cs;
using Image = Raylib_cs.Image;
using Mesh = Raylib_cs.Mesh;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Desktop.Host;

/// <summary>
/// One frame on screen: cameras that draw into render textures first, then the main camera (optionally
/// supersampled and scaled down), then the UI and overlays.
/// </summary>
sealed class FrameRenderer : IDisposable
{
    readonly TextureLibrary _textures;
    readonly SceneRenderer _scene;
    readonly UiRenderer _ui;
    readonly int _supersample;
    RenderTexture2D _ss;
    bool _ssLoaded;
    readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderTexture, int> _uploadedPixels = new(ReferenceEqualityComparer.Instance);

    /// <summary>Drawn after the 3D pass, in screen pixels (the UI and the pause overlay).</summary>
    public Action<int, int>? DrawOverlay;

    /// <summary>Mesh draws of the 3D pass plus one per UI run.</summary>
    public int DrawCalls => _scene.DrawCalls + _ui.Commands;
    public UiRenderer Ui => _ui;
    public SceneRenderer Scene => _scene;
    public TextureLibrary Textures => _textures;

    public FrameRenderer(string contentPath, int shadowSize, int supersample)
    {
        _textures = new TextureLibrary(contentPath);
        _scene = new SceneRenderer(_textures, shadowSize);
        _ui = new UiRenderer(_textures, Target);
        _supersample = Math.Clamp(supersample, 1, 3);
    }

    /// <summary>The GPU texture behind a render target (created on first use; CPU pixels uploaded when they change).</summary>
    public unsafe Raylib_cs.Texture2D Target(RenderTexture rt)
    {
        if (!_targets.TryGetValue(rt, out var gpu))
        {
            gpu = LoadRenderTexture(Math.Max(1, rt.width), Math.Max(1, rt.height));
            SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
            _targets[rt] = gpu;
            rt.nativeHandle = gpu;
        }
        if (rt.pixels is { } px && px.Length >= rt.width * rt.height * 4 &&
            (!_uploadedPixels.TryGetValue(rt, out var v) || v != rt.pixelsVersion))
        {
            fixed (byte* p = px) UpdateTexture(gpu.Texture, p);
            _uploadedPixels[rt] = rt.pixelsVersion;
        }
        return gpu.Texture;
    }

    public void Render(int width, int height)
    {
        _scene.ResetCounters();
        _scene.PrepareFrame();

        // Cameras that draw into textures (previews, mirrors) go first, so the UI can show them this frame.
        var cams = Camera.allCameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.targetTexture is not { } rt) continue;
            Target(rt);
            var gpu = _targets[rt];
            _scene.RenderShadowMap(c, rt.width / (float)Math.Max(1, rt.height));
            BeginTextureMode(gpu);
            ClearBackground(SceneRenderer.Rl(c.backgroundColor));
            _scene.Render(c, rt.width, rt.height, withShadows: true);
            EndTextureMode();
        }

        var main = Camera.main;
        if (main is not null) _scene.RenderShadowMap(main, width / (float)Math.Max(1, height));

        if (main is not null && _supersample > 1)
        {
            EnsureSupersample(width * _supersample, height * _supersample);
            BeginTextureMode(_ss);
            ClearBackground(SceneRenderer.Rl(main.backgroundColor));
            _scene.Render(main, width * _supersample, height * _supersample, withShadows: true);
            EndTextureMode();
        }

        BeginDrawing();
        if (main is null) ClearBackground(SceneRenderer.Rl(new Engine.Color(0.1f, 0.12f, 0.16f)));
        else if (_supersample > 1)
        {
            ClearBackground(RlColor.Black);
            var src = new Rectangle(0, 0, _ss.Texture.Width, -_ss.Texture.Height);
            DrawTexturePro(_ss.Texture, src, new Rectangle(0, 0, width, height), Vector2.Zero, 0, RlColor.White);
        }
        else
        {
            ClearBackground(SceneRenderer.Rl(main.backgroundColor));
            _scene.Render(main, width, height, withShadows: true);
        }
        _ui.Draw();
        DrawOverlay?.Invoke(width, height);
    }

    void EnsureSupersample(int w, int h)
    {
        if (_ssLoaded && _ss.Texture.Width == w && _ss.Texture.Height == h) return;
        if (_ssLoaded) UnloadRenderTexture(_ss);
        _ss = LoadRenderTexture(w, h);
        // Bilinear from 2× is a box filter over each 2×2 block: the anti-aliasing that also shows in screenshots.
        SetTextureFilter(_ss.Texture, TextureFilter.Bilinear);
        _ssLoaded = true;
    }

    public void Dispose()
    {
        foreach (var t in _targets.Values) UnloadRenderTexture(t);
        _targets.Clear();
        if (_ssLoaded) UnloadRenderTexture(_ss);
        _scene.Dispose();
        _textures.Dispose();
    }
}
