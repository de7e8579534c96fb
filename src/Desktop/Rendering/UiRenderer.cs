using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Desktop.Rendering;

/// <summary>
/// Draws the frame's UI draw list after the 3D pass: textured triangles in screen pixels, alpha blended, each run
/// clipped to its rectangle. The whole list goes to the GL in one vertex and one index upload, then one draw per
/// run. Allocates nothing per frame.
/// </summary>
sealed unsafe class UiRenderer : IDisposable
{
    readonly UIRenderList _list = new();
    readonly TextureLibrary _textures;
    readonly Func<RenderTexture, Raylib_cs.Texture2D> _target;
    bool _flipV;

    // The GL side: one vertex array over a growing vertex and index buffer, and the shader that reads them.
    readonly Shader _shader, _plain;
    readonly int _mvpLoc, _flipLoc, _plainMvpLoc;
    uint _vao, _vbo, _ebo;
    int _vertexCapacity, _indexCapacity;
    int[] _order = new int[8192];
    int[] _runCount = new int[256];

    /// <summary>Draw runs in the last frame (one per texture or clip change).</summary>
    public int Commands => _list.commands.Count;
    public int Triangles { get; private set; }

    public UiRenderer(TextureLibrary textures, Func<RenderTexture, Raylib_cs.Texture2D> target)
    {
        _textures = textures;
        _target = target;
        _shader = LoadShaderFromMemory(Shaders.UiVertexFor(textured: true), Shaders.UiFragmentFor(textured: true));
        _mvpLoc = GetShaderLocation(_shader, "mvp");
        _flipLoc = GetShaderLocation(_shader, "flipV");
        _plain = LoadShaderFromMemory(Shaders.UiVertexFor(textured: false), Shaders.UiFragmentFor(textured: false));
        _plainMvpLoc = GetShaderLocation(_plain, "mvp");
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        Grow(4096, 8192);
        Rlgl.DisableVertexArray();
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
        var verts = CollectionsMarshal.AsSpan(_list.vertices);
        var idx = CollectionsMarshal.AsSpan(_list.indices);
        var cmds = CollectionsMarshal.AsSpan(_list.commands);
        Triangles = idx.Length / 3;
        if (cmds.Length == 0) return;

        if (_order.Length < idx.Length) Array.Resize(ref _order, Math.Max(idx.Length, _order.Length * 2));
        if (_runCount.Length < cmds.Length) Array.Resize(ref _runCount, Math.Max(cmds.Length, _runCount.Length * 2));
        for (int c = 0; c < cmds.Length; c++) _runCount[c] = Reorder(idx, cmds[c].indexStart, cmds[c].indexCount, _order);

        Rlgl.DrawRenderBatchActive(); // what raylib still holds (the presented 3D image) goes first
        Rlgl.EnableVertexArray(_vao);
        if (verts.Length > _vertexCapacity || idx.Length > _indexCapacity)
            Grow(Math.Max(verts.Length, _vertexCapacity * 2), Math.Max(idx.Length, _indexCapacity * 2));
        fixed (UIDrawVertex* v = verts) Rlgl.UpdateVertexBuffer(_vbo, v, verts.Length * sizeof(UIDrawVertex), 0);
        fixed (int* i = _order) Rlgl.UpdateVertexBufferElements(_ebo, i, idx.Length * sizeof(int), 0);

        // The same projection raylib's own batch would draw these pixels with.
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableShader(_plain.Id);
        Rlgl.SetUniformMatrix(_plainMvpLoc, mvp);
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_mvpLoc, mvp);
        SetFlip(false);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableBackfaceCulling(); // mirrored UI elements (negative scale) must still show
        bool scissor = false, flipped = false, plain = false;
        Rect current = default;
        for (int c = 0; c < cmds.Length; c++)
        {
            ref readonly var cmd = ref cmds[c];
            if (_runCount[c] == 0) continue;
            if (cmd.clipped != scissor || (cmd.clipped && cmd.clipRect != current))
            {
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
            // Untextured runs (panels, their shadows) skip the texture read: white times the colour is the colour.
            bool untextured = cmd.texture is null;
            if (untextured != plain) Rlgl.EnableShader((plain = untextured) ? _plain.Id : _shader.Id);
            if (!untextured)
            {
                Rlgl.EnableTexture(TextureId(cmd.texture));
                if (_flipV != flipped) SetFlip(flipped = _flipV);
            }
            Gl.DrawTriangles(_runCount[c], cmd.indexStart);
        }
        if (scissor) EndScissorMode();
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Copies a run's triangles into <paramref name="order"/> at the same place, each pair that makes a quad a, b, c, d as
    /// a b c, a c d: the order raylib's quad batch drew them in, which the rasteriser's rounding follows to the pixel
    /// (a bilinear picture shifts by a level where the corners come in another order). Returns the indices written.
    /// </summary>
    internal static int Reorder(ReadOnlySpan<int> idx, int start, int count, Span<int> order)
    {
        int end = start + count, o = start;
        for (int i = start; i + 2 < end; i += 3)
        {
            int v0 = idx[i], v1 = idx[i + 1], v2 = idx[i + 2];
            int v3 = i + 5 < end ? FourthCorner(v0, v2, idx[i + 3], idx[i + 4], idx[i + 5], v1) : -1;
            order[o] = v0; order[o + 1] = v1; order[o + 2] = v2;
            o += 3;
            if (v3 < 0) continue;
            order[o] = v0; order[o + 1] = v2; order[o + 2] = v3;
            o += 3;
            i += 3;
        }
        return o - start;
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

    void SetFlip(bool flip)
    {
        float f = flip ? 1f : 0f;
        Rlgl.SetUniform(_flipLoc, &f, (int)ShaderUniformDataType.Float, 1);
    }

    /// <summary>Makes room for this many vertices and indices (the vertex array must be bound).</summary>
    void Grow(int vertices, int indices)
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        _vertexCapacity = vertices;
        _indexCapacity = indices;
        _vbo = Rlgl.LoadVertexBuffer(null, vertices * sizeof(UIDrawVertex), true);
        int stride = sizeof(UIDrawVertex);
        Rlgl.SetVertexAttribute(0, 2, Gl.Float, false, stride, (int)Marshal.OffsetOf<UIDrawVertex>(nameof(UIDrawVertex.position)));
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, Gl.Float, false, stride, (int)Marshal.OffsetOf<UIDrawVertex>(nameof(UIDrawVertex.uv)));
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, Gl.UnsignedByte, true, stride, (int)Marshal.OffsetOf<UIDrawVertex>(nameof(UIDrawVertex.color)));
        Rlgl.EnableVertexAttribute(3);
        _ebo = Rlgl.LoadVertexBufferElement(null, indices * sizeof(int), true);
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadVertexArray(_vao);
        UnloadShader(_shader);
        UnloadShader(_plain);
    }
}
