using System.Numerics;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

/// <summary>
/// A CPU-side RGBA8 image (top row first), or a white one with only its alpha kept (<see cref="alphaOnly"/>, one byte a
/// pixel). The host uploads it when <see cref="version"/> changes.
/// </summary>
public sealed class Texture2D
{
    public string name = "";
    public int width { get; private set; }
    public int height { get; private set; }
    public byte[] pixels { get; private set; }
    /// <summary>Bumped on every change of the pixels.</summary>
    public int version { get; private set; }
    /// <summary>Host-side handle, set by the renderer.</summary>
    public object? nativeHandle;
    public bool bilinear = true;

    /// <summary>White everywhere, one byte of alpha a pixel: a font atlas needs no colour, and a quarter of the memory.</summary>
    public bool alphaOnly { get; private set; }

    public Texture2D(int width, int height, bool alphaOnly = false)
    {
        this.width = width;
        this.height = height;
        this.alphaOnly = alphaOnly;
        pixels = new byte[width * height * (alphaOnly ? 1 : 4)];
    }

    /// <summary>
    /// Takes new pixels at a new size in place (an atlas that grew): the host sees a new version of the same texture and
    /// swaps its GPU copy, where a new texture object would leave the old copy and its pixels cached for good.
    /// </summary>
    public void Resize(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height * BytesPerPixel)
            throw new ArgumentException($"{pixels.Length} bytes do not make a {width}×{height} image of {BytesPerPixel} bytes a pixel");
        this.width = width;
        this.height = height;
        this.pixels = pixels;
        version++;
    }

    /// <summary>Bytes a pixel of <see cref="pixels"/> takes.</summary>
    public int BytesPerPixel => alphaOnly ? 1 : 4;

    /// <summary>Replaces the image with a decoded PNG or JPEG. Returns false (image unchanged) when the bytes are not an image.</summary>
    public bool LoadImage(byte[] data)
    {
        try
        {
            var img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            width = img.Width;
            height = img.Height;
            pixels = img.Data;
            alphaOnly = false;
            version++;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            return false;
        }
    }

    public static Texture2D? FromFile(string path)
    {
        if (!File.Exists(path)) return null;
        var t = new Texture2D(1, 1) { name = Path.GetFileNameWithoutExtension(path) };
        return t.LoadImage(File.ReadAllBytes(path)) ? t : null;
    }

    public byte[] EncodeToPNG()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(Rgba(), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>The pixels as RGBA8: <see cref="pixels"/> itself, or a white copy with the alpha of an alpha-only one.</summary>
    public byte[] Rgba()
    {
        if (!alphaOnly) return pixels;
        var rgba = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = pixels[i];
        }
        return rgba;
    }

    public Color GetPixel(int x, int y)
    {
        if (alphaOnly) return new Color(1f, 1f, 1f, pixels[y * width + x] / 255f);
        int i = (y * width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (alphaOnly)
        {
            pixels[y * width + x] = (byte)(Mathf.Clamp01(c.a) * 255f + 0.5f);
            return;
        }
        int i = (y * width + x) * 4;
        pixels[i] = (byte)(Mathf.Clamp01(c.r) * 255f + 0.5f);
        pixels[i + 1] = (byte)(Mathf.Clamp01(c.g) * 255f + 0.5f);
        pixels[i + 2] = (byte)(Mathf.Clamp01(c.b) * 255f + 0.5f);
        pixels[i + 3] = (byte)(Mathf.Clamp01(c.a) * 255f + 0.5f);
    }

    /// <summary>Marks the pixels changed after SetPixel calls.</summary>
    public void Apply() => version++;
}

/// <summary>A region of a texture used by UI images; <see cref="border"/> (left, bottom, right, top in pixels) enables 9-slicing.</summary>
public sealed class Sprite
{
    public string name = "";
    public Texture2D texture;
    public Rect rect;
    public Vector4 border;

    public Sprite(Texture2D texture, Rect? rect = null, Vector4 border = default)
    {
        this.texture = texture;
        this.rect = rect ?? new Rect(0, 0, texture.width, texture.height);
        this.border = border;
        name = texture.name;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot) => new(texture, rect);
}
