using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Desktop.Rendering;

/// <summary>
/// Draws the live shape renderers from a camera with the lit shader, in passes: the sun's depth map
/// (<see cref="SunShadow"/>), then the lit pass over merged static geometry (<see cref="StaticMeshes"/>), the moving
/// shapes (<see cref="MovingShapes"/>), the clouds and the sky (<see cref="Sky"/>).
/// </summary>
sealed class SceneRenderer : IDisposable
{
    readonly LitShading _shading;
    readonly Shader _depth, _depthParts;
    readonly Material _depthMat, _depthPartsMat;
    readonly int _depthPartsLoc;
    readonly StaticMeshes _statics = new();
    readonly MovingShapes _moving;
    readonly Sky _sky = new();
    readonly SunShadow _sun;
    readonly DrawCounter _draws = new();

    /// <summary>Mesh draws issued since <see cref="ResetCounters"/>.</summary>
    public int DrawCalls => _draws.DrawCalls;
    /// <summary>Triangles sent by those draws (shadow and lit passes both count).</summary>
    public int Triangles => _draws.Triangles;
    /// <summary>The part of <see cref="DrawCalls"/> and <see cref="Triangles"/> sent to the sun's depth map.</summary>
    public int ShadowDrawCalls { get; private set; }
    public int ShadowTriangles { get; private set; }
    public int StaticShapes => _statics.ShapeCount;
    public int StaticChunks => _statics.ChunkCount;
    public int StaticRebuilds => _statics.Generation;

    public SceneRenderer(TextureLibrary textures, int shadowSize)
    {
        // The moving parts' matrices take four vectors each; the rest of the lit vertex stage needs a few dozen.
        int partsPerDraw = Math.Clamp((Gl.MaxVertexUniformVectors() - 64) / 4, 8, PartBatch.MaxPartsPerMesh);
        _shading = new LitShading(textures, partsPerDraw);
        _moving = new MovingShapes(partsPerDraw);
        _depth = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthMat = LoadMaterialDefault();
        _depthMat.Shader = _depth;
        _depthParts = LoadShaderFromMemory(Shaders.DepthVertexFor(partsPerDraw), Shaders.DepthFragment);
        _depthPartsLoc = GetShaderLocation(_depthParts, "parts");
        _depthPartsMat = LoadMaterialDefault();
        _depthPartsMat.Shader = _depthParts;
        _sun = new SunShadow(shadowSize);
    }

    public void ResetCounters()
    {
        _draws.Reset();
        ShadowDrawCalls = ShadowTriangles = 0;
    }

    /// <summary>Rebuilds the merged static meshes when the level changed. Call once per frame before drawing.</summary>
    public void PrepareFrame()
    {
        if (Time.frameCount % 120 == 0) _moving.DropGonePools();
        _statics.Update();
    }

    /// <summary>
    /// Renders depth from the sun over the area <paramref name="cam"/> looks at; the lit pass then reads it. With
    /// <paramref name="keepStatics"/> (one camera that moves on smoothly: the main one) the static casters are drawn
    /// into a wider map of their own only now and then, and copied in each frame under the moving ones.
    /// </summary>
    public void RenderShadowMap(Camera cam, int width, int height, bool keepStatics = false)
    {
        if (!RenderSettings.shadows) return;
        var view = new SceneView(cam, width, height);
        keepStatics &= _sun.KeepsStatics;
        var (lightView, lightProj) = _sun.BeginPass(cam, view, keepStatics ? _statics.Generation : -1);
        _moving.PrepareCasters(cam, _sun);

        int draws0 = _draws.DrawCalls, triangles0 = _draws.Triangles;
        if (keepStatics && _sun.StaticStale)
        {
            BeginTextureMode(_sun.StaticTarget);
            SunShadow.Clear();
            GlSpace.Begin3D(_sun.StaticProjection, _sun.StaticView);
            Rlgl.SetCullFace(1);
            _statics.DrawDepth(_sun.StaticBox, _depthMat, _draws);
            EndMode3D();
            EndTextureMode();
        }

        BeginTextureMode(_sun.WriteTarget);
        if (keepStatics) _sun.CopyStatics();
        else SunShadow.Clear();
        GlSpace.Begin3D(lightProj, lightView);
        Rlgl.SetCullFace(1); // mirrored, so this culls the faces towards the sun: fewer self-shadowing specks
        if (!keepStatics) _statics.DrawDepth(_sun.Box, _depthMat, _draws);
        _moving.DrawMergedDepth(_depthPartsMat, _depthPartsLoc, _draws);
        _moving.DrawAloneDepth(_sun, _depthMat, _draws);
        EndMode3D();
        EndTextureMode();
        ShadowDrawCalls += _draws.DrawCalls - draws0;
        ShadowTriangles += _draws.Triangles - triangles0;
    }

    /// <summary>
    /// Draws the scene from <paramref name="cam"/> into the bound target of <paramref name="width"/>×<paramref name="height"/>:
    /// sky, shadows (when on), shapes. The caller has begun drawing (screen or texture mode).
    /// </summary>
    public void Render(Camera cam, int width, int height, bool withShadows)
    {
        var view = new SceneView(cam, width, height);
        bool shadows = withShadows && RenderSettings.shadows;
        if (!RenderSettings.shadows) _sun.Place(view);
        _shading.SetFrameUniforms(view, shadows, _sun.LitMatrix(shadows), _sun.Size);

        var proj = Raymath.MatrixPerspective(cam.fieldOfView * MathF.PI / 180f, view.aspect, view.near, view.far);
        GlSpace.Begin3D(proj, GlSpace.ViewMatrix(view.eye, view.forward, view.up));
        Rlgl.SetCullFace(0); // mirrored: what GL calls the front face is our back face
        if (shadows) _shading.BindShadowMap(_sun.ReadDepth);
        // Roughly near to far, so the depth test rejects hidden pixels before they are shaded: the course, the
        // scenery behind it, the runners, then the clouds and the sky, which only shade what nothing covers.
        // See-through shapes come last, to blend over all of it.
        // Opaque surfaces replace what is behind them: without blending a software GL does not read the target back.
        Rlgl.DisableColorBlend();
        // The course covers most of the view and is quick to send, so it goes to the rasteriser first and its threads
        // shade it while this one merges and sends the runners (many small triangles), which go next. The few
        // course pixels behind a runner are shaded twice; waiting for the runners before shading anything cost
        // more. There is no flush after the runners: each one makes every rasteriser thread finish and store the
        // target's tiles before the next batch starts, and the one after the runners cost 1-2 ms a frame.
        FragmentCounter.Begin();
        _statics.DrawLit(view, _shading, _draws, shadows ? _sun.ReadBox : null);
        FragmentCounter.End(DrawGroup.Statics);
        Gl.Flush();
        _moving.PrepareLit(cam, view);
        FragmentCounter.Begin();
        _moving.DrawMergedLit(_shading, _draws);
        FragmentCounter.End(DrawGroup.Runners);
        FragmentCounter.Begin();
        if (RenderSettings.clouds && cam.targetTexture is null) _sky.DrawClouds(view, _shading, _draws);
        FragmentCounter.End(DrawGroup.Clouds);
        FragmentCounter.Begin();
        _sky.DrawGradient(view, height);
        FragmentCounter.End(DrawGroup.Sky);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend(); // shapes drawn alone may be see-through, and the UI blends over the scene
        FragmentCounter.Begin();
        _moving.DrawAloneLit(view, _shading, _draws);
        FragmentCounter.End(DrawGroup.Alone);
        EndMode3D();
        Rlgl.SetCullFace(1);
        if (shadows) LitShading.UnbindShadowMap();
    }

    public void Dispose()
    {
        _statics.Dispose();
        _moving.Dispose();
        _sky.Dispose();
        _sun.Dispose();
        _shading.Dispose();
        UnloadShader(_depth);
        UnloadShader(_depthParts);
    }
}
