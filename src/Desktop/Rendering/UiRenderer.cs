using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Desktop.Rendering;

/// <summary>
/// Draws the frame's UI draw list with rlgl after the 3D pass: textured triangles in screen pixels,
/// alpha blended, each run clipped to its rectangle. Allocates nothing per frame.
/// </summary>
sealed class UiRenderer
{
    readonly UIRenderList _list = new();
    readonly TextureLibrary _textures;
    readonly Func<RenderTexture, Raylib_cs.Texture2D> _target;
    bool _flipV;

    /// <summary>Draw runs in the last frame (one per texture or clip change).</summary>
    public int Commands => _list.commands.Count;
    public int Triangles { get; private set; }

    public UiRenderer(TextureLibrary textures, Func<RenderTexture, Raylib_cs.Texture2D> target)
    {
        _textures = textures;
        _target = target;
    }

    uint TextureId(object? texture)
    {
        _flipV = false;
        switch (texture)
        {
            case Engine.Texture2D t:
                return _textures.Of(t).Id;
            case RenderTexture rt:
                // A camera's target is stored bottom row first; pixels a producer wrote are top row first.
                _flipV = rt.pixels is null;
                return _target(rt).Id;
            case Raylib_cs.Texture2D native: return native.Id;
            default: return _textures.White.Id;
        }
    }

    readonly HashSet<RenderTexture> _shown = new(ReferenceEqualityComparer.Instance);

    /// <summary>Builds this frame's list (call before the 3D pass, so cameras know whether their textures are shown).</summary>
    public void Build()
    {
        _list.Build();
        _shown.Clear();
        var cmds = _list.commands;
        for (int c = 0; c < cmds.Count; c++)
            if (cmds[c].texture is RenderTexture rt) _shown.Add(rt);
    }

    /// <summary>Whether the UI shows <paramref name="rt"/> this frame.</summary>
    public bool Shows(RenderTexture rt) => _shown.Contains(rt);

    /// <summary>Draws the list made by <see cref="Build"/>.</summary>
    public void Draw()
    {
        var verts = _list.vertices;
        var idx = _list.indices;
        var cmds = _list.commands;
        int triangles = 0;
        bool scissor = false;
        Rect current = default;
        Rlgl.DisableBackfaceCulling(); // mirrored UI elements (negative scale) must still show
        for (int c = 0; c < cmds.Count; c++)
        {
            var cmd = cmds[c];
            if (cmd.clipped != scissor || (cmd.clipped && cmd.clipRect != current))
            {
                Rlgl.DrawRenderBatchActive();
                if (cmd.clipped)
                {
                    var r = cmd.clipRect;
                    int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y);
                    BeginScissorMode(x0, y0, Math.Max(0, (int)MathF.Ceiling(r.xMax) - x0), Math.Max(0, (int)MathF.Ceiling(r.yMax) - y0));
                }
                else EndScissorMode();
                scissor = cmd.clipped;
                current = cmd.clipRect;
            }
            uint texture = TextureId(cmd.texture);
            // Begin resets the texture when the mode changes, so the texture is set after it.
            // Triangles go in as quads with the last corner repeated, the form raylib's own 2D shapes use;
            // it keeps every run in the quad batch instead of switching modes.
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.SetTexture(texture);
            int end = cmd.indexStart + cmd.indexCount;
            for (int i = cmd.indexStart; i + 2 < end; i += 3)
            {
                // Flushes keep the mode and texture, so a long run may span several batches.
                Rlgl.CheckRenderBatchLimit(4);
                Vertex(verts[idx[i]], _flipV);
                Vertex(verts[idx[i + 1]], _flipV);
                Vertex(verts[idx[i + 2]], _flipV);
                Vertex(verts[idx[i + 2]], _flipV);
                triangles++;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (scissor) EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Triangles = triangles;
    }

    static void Vertex(in UIDrawVertex v, bool flipV)
    {
        Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
        Rlgl.TexCoord2f(v.uv.X, flipV ? 1f - v.uv.Y : v.uv.Y);
        Rlgl.Vertex2f(v.position.X, v.position.Y);
    }
}
