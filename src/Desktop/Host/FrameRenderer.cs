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
    readonly bool _edgeSmooth;
    Shader _smooth;
    int _smoothTexel;
    RenderTexture2D _ss;
    bool _ssLoaded;
    readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderTexture, int> _uploadedPixels = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderTexture, int> _lastUsed = new(ReferenceEqualityComparer.Instance);
    readonly List<RenderTexture> _idle = new();
    int _frame;

    /// <summary>
    /// A target not drawn for this many frames gives its GPU memory back (the menus' previews are each seen on
    /// one screen only, and the stages are large); it is made again, and drawn at once, when next shown.
    /// </summary>
    const int IdleFrames = 180;

    /// <summary>Cameras drawing into textures get their own shadow pass (setting "Graphics:PreviewShadows").</summary>
    public bool PreviewShadows;

    /// <summary>Render-texture cameras redrawn per frame (setting "Graphics:PreviewsPerFrame").</summary>
    public int PreviewsPerFrame = 2;
    int _previewTurn;

    /// <summary>Drawn after the 3D pass, in screen pixels (the UI and the pause overlay).</summary>
    public Action<int, int>? DrawOverlay;

    /// <summary>Mesh draws of the 3D pass plus one per UI run.</summary>
    public int DrawCalls => _scene.DrawCalls + _ui.Commands;
    public UiRenderer Ui => _ui;
    public SceneRenderer Scene => _scene;
    public TextureLibrary Textures => _textures;
    /// <summary>Render targets held on the GPU (previews, video surfaces).</summary>
    public int Targets => _targets.Count;

    public FrameRenderer(string contentPath, int shadowSize, int supersample, bool edgeSmooth = false)
    {
        _textures = new TextureLibrary(contentPath);
        _scene = new SceneRenderer(_textures, shadowSize);
        _ui = new UiRenderer(_textures, Target);
        _supersample = Math.Clamp(supersample, 1, 3);
        // Supersampling already smooths edges; the shader is the cheap stand-in at native size.
        _edgeSmooth = edgeSmooth && _supersample == 1;
        if (_edgeSmooth)
        {
            _smooth = LoadShaderFromMemory(null, Shaders.EdgeSmoothFragment);
            _smoothTexel = GetShaderLocation(_smooth, "texel");
        }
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
        _lastUsed[rt] = _frame;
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
        if (++_frame % 60 == 0) ReleaseIdleTargets();
        _scene.ResetCounters();
        _scene.PrepareFrame();
        _ui.Build();

        // Cameras that draw into textures (previews) go first, so the UI can show them this frame; a
        // texture nothing on screen shows is not worth a whole extra pass of the scene.
        // At most PreviewsPerFrame of them are redrawn each frame, taking turns; a new one is drawn at once.
        var cams = Camera.allCameras;
        int budget = PreviewsPerFrame, seen = 0;
        for (int k = 0; k < cams.Count; k++)
        {
            var c = cams[(k + _previewTurn) % cams.Count];
            if (c.targetTexture is not { } rt || !_ui.Shows(rt)) continue;
            seen++;
            bool fresh = !_targets.ContainsKey(rt);
            if (!fresh && budget <= 0) continue;
            if (!fresh) budget--;
            Target(rt);
            var gpu = _targets[rt];
            // Previews go without sun shadows: a shadow pass per preview multiplied the frame's cost.
            if (PreviewShadows) _scene.RenderShadowMap(c, rt.width, rt.height);
            BeginTextureMode(gpu);
            Gl.ClearTarget(SceneRenderer.Rl(c.backgroundColor));
            _scene.Render(c, rt.width, rt.height, withShadows: PreviewShadows);
            EndTextureMode();
        }

        PhaseClock.Mark(1);
        if (seen > PreviewsPerFrame) _previewTurn = (_previewTurn + PreviewsPerFrame) % Math.Max(1, cams.Count);

        var main = Camera.main;
        if (main is not null) _scene.RenderShadowMap(main, width, height);
        PhaseClock.Mark(2);

        bool offscreen = main is not null && (_supersample > 1 || _edgeSmooth);
        if (offscreen)
        {
            EnsureSupersample(width * _supersample, height * _supersample);
            BeginTextureMode(_ss);
            Gl.ClearTarget(SceneRenderer.Rl(main!.backgroundColor));
            _scene.Render(main!, width * _supersample, height * _supersample, withShadows: true);
            EndTextureMode();
        }

        BeginDrawing();
        if (main is null) Gl.ClearTarget(SceneRenderer.Rl(new Engine.Color(0.1f, 0.12f, 0.16f)));
        else if (offscreen)
        {
            Gl.ClearTarget(RlColor.Black);
            var src = new Rectangle(0, 0, _ss.Texture.Width, -_ss.Texture.Height);
            if (_edgeSmooth)
            {
                var texel = new Vector2(1f / _ss.Texture.Width, 1f / _ss.Texture.Height);
                SetShaderValue(_smooth, _smoothTexel, texel, ShaderUniformDataType.Vec2);
                BeginShaderMode(_smooth);
            }
            DrawTexturePro(_ss.Texture, src, new Rectangle(0, 0, width, height), Vector2.Zero, 0, RlColor.White);
            if (_edgeSmooth) EndShaderMode();
        }
        else
        {
            Gl.ClearTarget(SceneRenderer.Rl(main.backgroundColor));
            _scene.Render(main, width, height, withShadows: true);
        }
        PhaseClock.Mark(3);
        _ui.Draw();
        PhaseClock.Mark(4);
        DrawOverlay?.Invoke(width, height);
        PhaseClock.Mark(5);
    }

    void ReleaseIdleTargets()
    {
        _idle.Clear();
        foreach (var (rt, last) in _lastUsed) if (_frame - last > IdleFrames) _idle.Add(rt);
        foreach (var rt in _idle)
        {
            if (_targets.Remove(rt, out var gpu)) UnloadRenderTexture(gpu);
            _uploadedPixels.Remove(rt);
            _lastUsed.Remove(rt);
            rt.nativeHandle = null;
        }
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
        if (_edgeSmooth) UnloadShader(_smooth);
        _scene.Dispose();
        _textures.Dispose();
    }
}
