using System.Numerics;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

/// <summary>A CPU-side RGBA8 image (top row first). The host uploads it when <see cref="version"/> changes.</summary>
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

    public Texture2D(int width, int height)
    {
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
    }

    /// <summary>Replaces the image with a decoded PNG or JPEG. Returns false (image unchanged) when the bytes are not an image.</summary>
    public bool LoadImage(byte[] data)
    {
        try
        {
            var img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            width = img.Width;
            height = img.Height;
            pixels = img.Data;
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
        new ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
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
