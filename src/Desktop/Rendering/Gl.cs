using System.Runtime.InteropServices;
using RlColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>The few OpenGL calls rlgl has no wrapper for; raylib's GL functions come from this same library.</summary>
static class Gl
{
    const string Library = "libGL.so.1";

    [DllImport(Library, EntryPoint = "glTexParameteri")]
    public static extern void TexParameteri(int target, int name, int value);

    [DllImport(Library, EntryPoint = "glBindTexture")]
    public static extern void BindTexture(int target, uint texture);

    [DllImport(Library, EntryPoint = "glGenTextures")]
    static extern void GenTextures(int n, out uint texture);

    [DllImport(Library, EntryPoint = "glTexImage2D")]
    static extern void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, nint pixels);

    const int Texture2D = 0x0DE1, DepthComponent = 0x1902, DepthComponent16 = 0x81A5, DepthComponent24 = 0x81A6,
              UnsignedShort = 0x1403, UnsignedInt = 0x1405;

    /// <summary>
    /// A depth texture of <paramref name="bits"/> (16 or 24) bits per texel, with no contents. rlgl's own picks the deepest
    /// format the GL offers, which for a shadow map is twice the memory and the bytes copied and read for no visible gain.
    /// </summary>
    public static uint DepthTexture(int size, int bits)
    {
        GenTextures(1, out uint id);
        BindTexture(Texture2D, id);
        TexImage2D(Texture2D, 0, bits <= 16 ? DepthComponent16 : DepthComponent24, size, size, 0, DepthComponent,
                   bits <= 16 ? UnsignedShort : UnsignedInt, 0);
        BindTexture(Texture2D, 0);
        return id;
    }

    [DllImport(Library, EntryPoint = "glGetIntegerv")]
    static extern void GetIntegerv(int name, int[] values);

    const int MaxTextureSize = 0x0D33, MaxViewportDims = 0x0D3A, MaxRenderbufferSize = 0x84E8;

    /// <summary>The largest width or height a texture, a render target and the viewport may all have here.</summary>
    public static int MaxTargetSize()
    {
        var v = new int[2];
        GetIntegerv(MaxTextureSize, v);
        int max = v[0];
        GetIntegerv(MaxRenderbufferSize, v);
        if (v[0] > 0) max = Math.Min(max, v[0]);
        v[0] = v[1] = 0;
        GetIntegerv(MaxViewportDims, v);
        if (v[0] > 0) max = Math.Min(max, Math.Min(v[0], v[1]));
        return max;
    }

    const int MaxVertexUniformComponents = 0x8B4A;

    /// <summary>How many vec4 uniforms one vertex stage may declare.</summary>
    public static int MaxVertexUniformVectors()
    {
        var v = new int[2];
        GetIntegerv(MaxVertexUniformComponents, v);
        return v[0] / 4;
    }

    [DllImport(Library, EntryPoint = "glBindFramebuffer")]
    static extern void BindFramebuffer(int target, uint framebuffer);

    [DllImport(Library, EntryPoint = "glBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);

    const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Nearest = 0x2600;

    /// <summary>
    /// Copies the <paramref name="size"/>² depth square at (<paramref name="x"/>, <paramref name="y"/>) of one target into the
    /// whole of another and leaves the second bound.
    /// </summary>
    public static void CopyDepth(uint from, uint to, int x, int y, int size)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        BindFramebuffer(ReadFramebuffer, from);
        BindFramebuffer(DrawFramebuffer, to);
        BlitFramebuffer(x, y, x + size, y + size, 0, 0, size, size, DepthBit, Nearest);
        BindFramebuffer(Framebuffer, to);
    }

    public const int Float = 0x1406, UnsignedByte = 0x1401;
    const int Triangles = 0x0004;

    [DllImport(Library, EntryPoint = "glDrawElements")]
    static extern void DrawElements(int mode, int count, int type, nint indices);

    /// <summary>Draws <paramref name="count"/> indices of the bound element buffer from <paramref name="start"/> as triangles.</summary>
    public static void DrawTriangles(int count, int start) => DrawElements(Triangles, count, UnsignedInt, start * sizeof(int));

    [DllImport(Library, EntryPoint = "glFinish")]
    public static extern void Finish();

    [DllImport(Library, EntryPoint = "glFlush")]
    static extern void FlushGl();

    /// <summary>
    /// Sends what is drawn so far to be rasterised. A software GL only starts rasterising a target when its
    /// commands are flushed, so a flush part way through lets its threads shade the first draws while this thread
    /// still transforms and bins the rest.
    /// </summary>
    public static void Flush()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        FlushGl();
    }

    [DllImport(Library, EntryPoint = "glClear")]
    static extern void Clear(int mask);

    const int ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;

    /// <summary>
    /// Clears colour, depth and stencil of the bound target. Clearing depth alone leaves the window's stencil
    /// bits to keep, which a software GL does word by word before it can draw on (a tenth of a frame); a clear of
    /// everything is recorded and done tile by tile as the frame is drawn.
    /// </summary>
    public static void ClearTarget(RlColor color)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        Clear(ColorBit | DepthBit | StencilBit);
    }
}
