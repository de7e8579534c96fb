using Raylib_cs;
using Mesh = Raylib_cs.Mesh;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>The sky: a vertical gradient behind everything, and soft clouds on a wide ring around the camera.</summary>
sealed class Sky : IDisposable
{
    readonly Shader _gradient;
    readonly List<(Mesh mesh, Vector3 centre, float radius)> _clouds = new();

    public Sky()
    {
        _gradient = LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        foreach (var (mesh, centre, radius) in CloudMeshes()) _clouds.Add((MeshUpload.Upload(mesh), centre, radius));
    }

    /// <summary>
    /// Soft cumulus clouds of a few puffs each on a wide ring, one mesh per cloud so those behind the camera are
    /// skipped; drawn nearly unlit and moved with the camera so they never come close.
    /// </summary>
    static List<(MeshData mesh, Vector3 centre, float radius)> CloudMeshes()
    {
        var sphere = MeshData.Sphere(6, 10); // far away and soft: few vertices
        var clouds = new List<(MeshData, Vector3, float)>();
        var rng = new Random(7);
        for (int c = 0; c < 14; c++)
        {
            var m = new MeshData();
            float angle = c / 14f * MathF.Tau + (float)rng.NextDouble() * 0.3f;
            float dist = 120f + (float)rng.NextDouble() * 60f;
            var centre = new Vector3(MathF.Cos(angle) * dist, 16f + (float)rng.NextDouble() * 18f, MathF.Sin(angle) * dist);
            int puffs = 4 + rng.Next(3);
            float size = 9f + (float)rng.NextDouble() * 7f;
            for (int p = 0; p < puffs; p++)
            {
                float t = puffs == 1 ? 0 : p / (float)(puffs - 1) - 0.5f;
                float r = size * (1f - MathF.Abs(t) * 0.9f) * (0.8f + (float)rng.NextDouble() * 0.3f);
                var at = centre + new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle)) * (t * size * 2.2f) + new Vector3(0, r * 0.15f, 0);
                var world = Matrix4x4.CreateScale(r * 1.4f, r * 0.9f, r * 1.2f) * Matrix4x4.CreateTranslation(at);
                m.Append(sphere, world, 0xFFFFFFFF, UvMode.Mesh, Vector2.One);
            }
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in m.vertices) { min = Vector3.Min(min, v.position); max = Vector3.Max(max, v.position); }
            clouds.Add((m, (min + max) * 0.5f, (max - min).Length() * 0.5f));
        }
        return clouds;
    }

    public void DrawClouds(in SceneView view, LitShading shading, DrawCounter draws)
    {
        var mat = shading.BeginFarLook(fogDensity: 0.0025f, emission: 0.62f);
        // Follow the camera sideways but drift a little, so the sky has depth without the clouds ever being reached.
        var at = new Vector3(view.eye.X * 0.85f, 0, view.eye.Z * 0.85f);
        var transform = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(at));
        // Clouds sit beyond the far plane of some cameras: only the side planes decide.
        var wide = new SceneView(view, far: 1e6f);
        foreach (var (mesh, centre, radius) in _clouds)
            if (wide.Sees(centre + at, radius)) draws.Draw(mesh, mat, transform);
        shading.EndFarLook();
    }

    /// <summary>A vertical gradient over the whole view at the far plane, tilted with the camera's pitch.</summary>
    public void DrawGradient(in SceneView view, int height)
    {
        // The horizon sits where a level line of sight meets the screen.
        float pitch = MathF.Asin(Math.Clamp(view.forward.Y, -1f, 1f));
        float horizon = height * 0.5f * (1f + MathF.Tan(pitch) / view.tanHalfY);
        float h = Math.Clamp(horizon, 0, height) / Math.Max(1, height);
        float yh = 1f - 2f * h; // in clip space, +1 is the top of the view
        var top = GlSpace.Rl(RenderSettings.skyTopColor);
        var hor = GlSpace.Rl(RenderSettings.skyHorizonColor);
        var below = GlSpace.Rl(Engine.Color.Lerp(RenderSettings.skyHorizonColor, RenderSettings.ambientGroundColor, 0.25f));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        BeginShaderMode(_gradient);
        Rlgl.Begin((int)DrawMode.Quads);
        if (h > 0) Band(1f, yh, top, hor);
        if (h < 1) Band(yh, -1f, hor, below);
        Rlgl.End();
        EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    static void Band(float y0, float y1, RlColor c0, RlColor c1)
    {
        Rlgl.Color4ub(c0.R, c0.G, c0.B, 255); Rlgl.Vertex3f(-1, y0, 0);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, 255); Rlgl.Vertex3f(-1, y1, 0);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, 255); Rlgl.Vertex3f(1, y1, 0);
        Rlgl.Color4ub(c0.R, c0.G, c0.B, 255); Rlgl.Vertex3f(1, y0, 0);
    }

    public void Dispose()
    {
        foreach (var c in _clouds) MeshUpload.Unload(c.mesh);
        UnloadShader(_gradient);
    }
}
