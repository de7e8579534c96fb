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
            default: return _textures.White.Id;
        }
    }

    /// <summary>Render textures the UI shows this frame, with the size in screen pixels of what shows them.</summary>
    readonly Dictionary<RenderTexture, Vector2> _shown = new(ReferenceEqualityComparer.Instance);

    /// <summary>Builds this frame's list (call before the 3D pass, so cameras know whether their textures are shown).</summary>
    public void Build()
    {
        // Pictures the game will show later go up now, while nothing races.
        while (UIRenderList.TryTakeTextureToPrepare(out var later)) _textures.Of(later);
        _list.Build();
        _shown.Clear();
        var cmds = _list.commands;
        for (int c = 0; c < cmds.Count; c++)
        {
            if (cmds[c].texture is not RenderTexture rt) continue;
            var size = Extent(_list, cmds[c]);
            _shown[rt] = _shown.TryGetValue(rt, out var seen) ? Vector2.Max(seen, size) : size;
        }
    }

    /// <summary>Whether the UI shows <paramref name="rt"/> this frame.</summary>
    public bool Shows(RenderTexture rt) => _shown.ContainsKey(rt);

    /// <summary>The largest size, in screen pixels, at which the UI shows <paramref name="rt"/> this frame (zero when it does not).</summary>
    public Vector2 ShownSize(RenderTexture rt) => _shown.GetValueOrDefault(rt);

    /// <summary>Width and height of the box around a command's triangles.</summary>
    internal static Vector2 Extent(UIRenderList list, in UIDrawCommand cmd)
    {
        if (cmd.indexCount == 0) return Vector2.Zero;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = cmd.indexStart; i < cmd.indexStart + cmd.indexCount; i++)
        {
            var p = list.vertices[list.indices[i]].position;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return max - min;
    }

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
            // Everything goes into raylib's quad batch: two triangles that make a quad (glyphs, panels, slices) as
            // that quad, a lone triangle as a quad with its last corner repeated. Each quad the batch draws is two
            // triangles, and a software GL pays set-up for every one, even one without area.
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.SetTexture(texture);
            int end = cmd.indexStart + cmd.indexCount;
            for (int i = cmd.indexStart; i + 2 < end; i += 3)
            {
                // Flushes keep the mode and texture, so a long run may span several batches.
                Rlgl.CheckRenderBatchLimit(4);
                int v0 = idx[i], v1 = idx[i + 1], v2 = idx[i + 2];
                int v3 = i + 5 < end ? FourthCorner(v0, v2, idx[i + 3], idx[i + 4], idx[i + 5], v1) : -1;
                Vertex(verts[v0], _flipV);
                Vertex(verts[v1], _flipV);
                Vertex(verts[v2], _flipV);
                Vertex(verts[v3 >= 0 ? v3 : v2], _flipV);
                triangles++;
                if (v3 < 0) continue;
                triangles++;
                i += 3;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (scissor) EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Triangles = triangles;
    }

    /// <summary>
    /// When triangle (p, q, r) covers the rest of the quad a, b, c, ? (it shares the corners a and c and adds one
    /// more, not b), that corner; otherwise -1.
    /// </summary>
    internal static int FourthCorner(int a, int c, int p, int q, int r, int b)
    {
        int shared = 0, other = -1;
        foreach (int v in (ReadOnlySpan<int>)[p, q, r])
        {
            if (v == a || v == c) shared++;
            else if (v != b) other = v;
        }
        return shared == 2 && other >= 0 ? other : -1;
    }

    static void Vertex(in UIDrawVertex v, bool flipV)
    {
        Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
        Rlgl.TexCoord2f(v.uv.X, flipV ? 1f - v.uv.Y : v.uv.Y);
        Rlgl.Vertex2f(v.position.X, v.position.Y);
    }
}
