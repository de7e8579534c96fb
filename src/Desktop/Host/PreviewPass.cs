using Desktop.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Desktop.Host;

/// <summary>
/// Cameras that draw into render textures (the wardrobe's and the start screen's previews): their GPU targets, and
/// the pass that redraws the ones the UI shows, a few per frame.
/// </summary>
sealed class PreviewPass : IDisposable
{
    readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderTexture, int> _uploadedPixels = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderTexture, int> _lastUsed = new(ReferenceEqualityComparer.Instance);
    readonly List<RenderTexture> _idle = new();
    int _turn;
    int _frame;

    /// <summary>
    /// A target not drawn for this many frames gives its GPU memory back (the menus' previews are each seen on
    /// one screen only, and the stages are large); it is made again, and drawn at once, when next shown. Short, so the
    /// screen left behind does not hold its targets while the next one (a race's level) is being built.
    /// </summary>
    const int IdleFrames = 30;

    /// <summary>Frames between looks for idle targets.</summary>
    const int IdleCheckFrames = 10;

    /// <summary>Render targets held on the GPU (previews, video surfaces).</summary>
    public int Count => _targets.Count;

    /// <summary>Cameras drawing into textures get their own shadow pass (setting "Graphics:PreviewShadows").</summary>
    public bool shadows;

    /// <summary>Render-texture cameras redrawn per frame (setting "Graphics:PreviewsPerFrame").</summary>
    public int perFrame = 2;

    /// <summary>
    /// The GPU texture behind a render target, for the UI (created on first use; CPU pixels uploaded when they change).
    /// A camera's target keeps the size its camera draws it at; one shown before its camera has drawn starts at the
    /// smallest step.
    /// </summary>
    public Raylib_cs.Texture2D Target(RenderTexture rt)
    {
        if (rt.pixels is not null) return Target(rt, rt.width, rt.height);
        if (_targets.TryGetValue(rt, out var drawn))
        {
            _lastUsed[rt] = _frame;
            return drawn.Texture;
        }
        var (w, h) = DrawnSize(rt.width, rt.height, Vector2.Zero);
        return Target(rt, w, h);
    }

    /// <summary>
    /// The GPU texture behind <paramref name="rt"/>, at least <paramref name="width"/>×<paramref name="height"/>:
    /// made again larger when it is smaller; a larger one is kept until it is released.
    /// </summary>
    unsafe Raylib_cs.Texture2D Target(RenderTexture rt, int width, int height)
    {
        if (_targets.TryGetValue(rt, out var gpu) && (gpu.Texture.Width < width || gpu.Texture.Height < height))
        {
            UnloadRenderTexture(gpu);
            _targets.Remove(rt);
        }
        if (!_targets.TryGetValue(rt, out gpu))
        {
            gpu = LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
            SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
            _targets[rt] = gpu;
            _uploadedPixels.Remove(rt);
            rt.nativeHandle = gpu;
        }
        _lastUsed[rt] = _frame;
        if (rt.pixels is { } px && px.Length >= rt.width * rt.height * 4 &&
            gpu.Texture.Width == rt.width && gpu.Texture.Height == rt.height &&
            (!_uploadedPixels.TryGetValue(rt, out var v) || v != rt.pixelsVersion))
        {
            fixed (byte* p = px) UpdateTexture(gpu.Texture, p);
            _uploadedPixels[rt] = rt.pixelsVersion;
        }
        return gpu.Texture;
    }

    /// <summary>
    /// The size a camera's target is drawn at: what the UI shows it at on screen, in eighths of the size the game
    /// asked for (which allows for the largest window), so a small window neither keeps nor shades pixels it
    /// never shows, and a view that pops in or out does not make its target again at every step.
    /// </summary>
    internal static (int width, int height) DrawnSize(int width, int height, Vector2 shown)
    {
        float scale = MathF.Max(shown.X / Math.Max(1, width), shown.Y / Math.Max(1, height));
        scale = Math.Clamp(MathF.Ceiling(scale * 8f - 1e-3f) / 8f, 1f / 8f, 1f);
        return (Math.Max(1, (int)MathF.Ceiling(width * scale - 1e-3f)), Math.Max(1, (int)MathF.Ceiling(height * scale - 1e-3f)));
    }

    /// <summary>
    /// Redraws the preview cameras whose texture the UI shows, at most <see cref="perFrame"/> of them, taking turns;
    /// a new one is drawn at once. A texture nothing on screen shows is not worth a whole extra pass of the scene.
    /// </summary>
    public void Render(SceneRenderer scene, UiRenderer ui)
    {
        if (++_frame % IdleCheckFrames == 0) ReleaseIdleTargets();
        var cams = Camera.allCameras;
        int budget = perFrame, seen = 0;
        for (int k = 0; k < cams.Count; k++)
        {
            var c = cams[(k + _turn) % cams.Count];
            if (c.targetTexture is not { } rt || !ui.Shows(rt)) continue;
            seen++;
            var (w, h) = DrawnSize(rt.width, rt.height, ui.ShownSize(rt));
            bool fresh = !_targets.TryGetValue(rt, out var had) || had.Texture.Width < w || had.Texture.Height < h;
            if (!fresh && budget <= 0) continue;
            if (!fresh) budget--;
            Target(rt, w, h);
            var gpu = _targets[rt];
            w = gpu.Texture.Width;
            h = gpu.Texture.Height;
            // Previews go without sun shadows: a shadow pass per preview multiplied the frame's cost.
            if (shadows) scene.RenderShadowMap(c, w, h);
            BeginTextureMode(gpu);
            Gl.ClearTarget(GlSpace.Rl(c.backgroundColor));
            scene.Render(c, w, h, withShadows: shadows);
            EndTextureMode();
        }
        if (seen > perFrame) _turn = (_turn + perFrame) % Math.Max(1, cams.Count);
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
        if (_idle.Count > 0) NativeHeap.GiveBack();
    }

    public void Dispose()
    {
        foreach (var t in _targets.Values) UnloadRenderTexture(t);
        _targets.Clear();
        _uploadedPixels.Clear();
        _lastUsed.Clear();
    }
}
