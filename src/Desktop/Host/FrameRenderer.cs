using Desktop.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Desktop.Host;

/// <summary>
/// One frame on screen, pass by pass: cameras that draw into render textures first, the sun's shadow map, the main
/// camera's scene (optionally off screen, then filtered or scaled down), the UI, then the overlays.
/// </summary>
sealed class FrameRenderer : IDisposable
{
    readonly TextureLibrary _textures;
    readonly SceneRenderer _scene;
    readonly UiRenderer _ui;
    readonly PreviewPass _previews = new();
    readonly SceneTarget _target;
    readonly HeapUpkeep _heap = new();

    /// <summary>Cameras drawing into textures get their own shadow pass (setting "Graphics:PreviewShadows").</summary>
    public bool PreviewShadows { get => _previews.shadows; init => _previews.shadows = value; }

    /// <summary>Render-texture cameras redrawn per frame (setting "Graphics:PreviewsPerFrame").</summary>
    public int PreviewsPerFrame { get => _previews.perFrame; init => _previews.perFrame = value; }

    /// <summary>Drawn after the 3D pass, in screen pixels (the UI and the pause overlay).</summary>
    public Action<int, int>? DrawOverlay;

    /// <summary>Mesh draws of the 3D pass plus one per UI run.</summary>
    public int DrawCalls => _scene.DrawCalls + _ui.Commands;
    public UiRenderer Ui => _ui;
    public SceneRenderer Scene => _scene;
    public TextureLibrary Textures => _textures;
    /// <summary>Render targets held on the GPU (previews, video surfaces).</summary>
    public int Targets => _previews.Count;

    public FrameRenderer(string contentPath, int shadowSize, AntiAliasing antiAliasing, int supersample)
    {
        _textures = new TextureLibrary(contentPath);
        _scene = new SceneRenderer(_textures, shadowSize);
        _ui = new UiRenderer(_textures, _previews.Target);
        _target = new SceneTarget(antiAliasing, supersample);
    }

    public void Render(int width, int height)
    {
        _scene.ResetCounters();
        _scene.PrepareFrame();
        HeapUpkeep.Run(_heap.Frame(_scene.StaticRebuilds, GC.GetAllocatedBytesForCurrentThread(), GC.CollectionCount(0)));
        _ui.Build();

        // Previews first, so the UI can show them this frame.
        _previews.Render(_scene, _ui);
        PhaseClock.Mark(FramePhase.Previews);

        var main = Camera.main;
        if (main is not null) _scene.RenderShadowMap(main, width, height, keepStatics: true);
        PhaseClock.Mark(FramePhase.Shadow);

        bool offscreen = main is not null && _target.Offscreen;
        if (offscreen) _target.RenderOffscreen(_scene, main!, width, height);
        BeginDrawing();
        if (main is null) Gl.ClearTarget(GlSpace.Rl(new Engine.Color(0.1f, 0.12f, 0.16f)));
        else if (offscreen) _target.Present(width, height);
        else
        {
            Gl.ClearTarget(GlSpace.Rl(main.backgroundColor));
            _scene.Render(main, width, height, withShadows: true);
        }
        PhaseClock.Mark(FramePhase.Lit);

        _ui.Draw();
        PhaseClock.Mark(FramePhase.Ui);

        DrawOverlay?.Invoke(width, height);
        PhaseClock.Mark(FramePhase.Overlay);
    }

    public void Dispose()
    {
        _previews.Dispose();
        _ui.Dispose();
        _target.Dispose();
        _scene.Dispose();
        _textures.Dispose();
    }
}
