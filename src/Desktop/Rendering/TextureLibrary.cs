using System.Runtime.InteropServices;
using Raylib_cs;
using Image = Raylib_cs.Image;
using Mesh = Raylib_cs.Mesh;
using static Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Desktop.Rendering;

/// <summary>
/// GPU textures by name (generated patterns such as "checker", or PNG/JPEG files in content/textures),
/// and uploads of the engine's CPU textures and render targets when their pixels change.
/// </summary>
sealed class TextureLibrary : IDisposable
{
    /// <summary>Patterns made at start-up; they are greyscale so the shape's colour tints them.</summary>
    public static readonly string[] GeneratedNames = ["checker", "tiles", "stripes", "grass", "noise", "dots", "white"];

    readonly NamedAssets<RlTexture> _byName;
    readonly Dictionary<Engine.Texture2D, (RlTexture tex, int version)> _uploaded = new(ReferenceEqualityComparer.Instance);
    readonly string _textureFolder;
    RlTexture _white;

    public TextureLibrary(string contentPath)
    {
        _textureFolder = Path.Combine(contentPath, "textures");
        _byName = new NamedAssets<RlTexture>("texture", Make);
        var img = GenImageColor(4, 4, Raylib_cs.Color.White);
        _white = LoadTextureFromImage(img);
        UnloadImage(img);
        _byName.Add("white", _white);
    }

    public RlTexture White => _white;

    /// <summary>Uploads of engine textures so far (new ones and changed pixels), for the benchmark's figures.</summary>
    public int Uploads { get; private set; }
    public int Cached => _uploaded.Count;

    /// <summary>The texture called <paramref name="name"/>; a missing one is logged once and drawn plain.</summary>
    public RlTexture Get(string? name) => _byName.Get(name, _white);

    RlTexture? Make(string name)
    {
        Image img;
        switch (name.ToLowerInvariant())
        {
            case "checker":
                img = GenImageChecked(64, 64, 32, 32, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(222, 226, 232, 255));
                break;
            case "tiles":
                img = GenImageColor(64, 64, Raylib_cs.Color.White);
                ImageDrawRectangle(ref img, 0, 0, 64, 3, new Raylib_cs.Color(200, 204, 212, 255));
                ImageDrawRectangle(ref img, 0, 0, 3, 64, new Raylib_cs.Color(200, 204, 212, 255));
                break;
            case "stripes":
                img = GenImageColor(64, 64, Raylib_cs.Color.White);
                for (int x = 0; x < 64; x += 32) ImageDrawRectangle(ref img, x, 0, 16, 64, new Raylib_cs.Color(196, 200, 206, 255));
                break;
            case "grass":
            {
                img = GenImagePerlinNoise(128, 128, 0, 0, 6f);
                ImageColorContrast(ref img, -60);
                ImageColorBrightness(ref img, 70);
                break;
            }
            case "noise":
                img = GenImagePerlinNoise(128, 128, 17, 5, 3f);
                ImageColorContrast(ref img, -70);
                ImageColorBrightness(ref img, 80);
                break;
            case "dots":
                img = GenImageColor(64, 64, Raylib_cs.Color.White);
                ImageDrawCircle(ref img, 32, 32, 10, new Raylib_cs.Color(210, 214, 220, 255));
                break;
            default:
                foreach (var ext in (ReadOnlySpan<string>)[".png", ".jpg", ".jpeg"])
                {
                    var path = Path.Combine(_textureFolder, name + ext);
                    if (!File.Exists(path)) continue;
                    var cpu = Engine.Texture2D.FromFile(path);
                    if (cpu is null) return null;
                    return Upload(cpu);
                }
                return null;
        }
        // Mipmaps are made on the CPU: having the software GL make them costs a quarter of a second at start-up
        // for the first texture, while it builds its blit shader.
        ImageMipmaps(ref img);
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        Finish(tex);
        return tex;
    }

    /// <summary>Bilinear filtering (from the nearest mipmap level when there are levels: half the reads of trilinear), repeating.</summary>
    static void Finish(RlTexture tex)
    {
        SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Repeat);
    }

    /// <summary>
    /// An alpha-only texture's pixels as the GPU keeps them, grey and alpha (two bytes a texel, which the GL reads back
    /// as white with that alpha), in memory of their own for the caller to free at once.
    /// </summary>
    static unsafe byte* Widened(Engine.Texture2D cpu)
    {
        int n = cpu.width * cpu.height;
        var wide = (byte*)NativeMemory.Alloc((nuint)n * 2);
        var src = cpu.pixels;
        for (int i = 0; i < n; i++)
        {
            wide[i * 2] = 255;
            wide[i * 2 + 1] = src[i];
        }
        return wide;
    }

    static PixelFormat GpuFormat(Engine.Texture2D cpu) => cpu.alphaOnly ? PixelFormat.UncompressedGrayAlpha : PixelFormat.UncompressedR8G8B8A8;

    static RlTexture Upload(Engine.Texture2D cpu) => Send(cpu, null);

    static void Refill(RlTexture tex, Engine.Texture2D cpu) => Send(cpu, tex);

    /// <summary>Sends the pixels as the GPU keeps them: into <paramref name="into"/>, or as a new texture.</summary>
    static unsafe RlTexture Send(Engine.Texture2D cpu, RlTexture? into)
    {
        byte* wide = cpu.alphaOnly ? Widened(cpu) : null;
        try
        {
            fixed (byte* own = cpu.pixels)
            {
                byte* p = wide != null ? wide : own;
                if (into is { } tex)
                {
                    UpdateTexture(tex, p);
                    return tex;
                }
                var img = new Image { Data = p, Width = cpu.width, Height = cpu.height, Mipmaps = 1, Format = GpuFormat(cpu) };
                var made = LoadTextureFromImage(img);
                Finish(made);
                return made;
            }
        }
        finally
        {
            if (wide != null) NativeMemory.Free(wide);
        }
    }

    /// <summary>The GPU copy of an engine texture, re-uploaded when its pixels changed.</summary>
    public unsafe RlTexture Of(Engine.Texture2D cpu)
    {
        if (_uploaded.TryGetValue(cpu, out var e))
        {
            if (e.version == cpu.version) return e.tex;
            Uploads++;
            if (e.tex.Width == cpu.width && e.tex.Height == cpu.height && e.tex.Format == GpuFormat(cpu))
            {
                Refill(e.tex, cpu);
                _uploaded[cpu] = (e.tex, cpu.version);
                return e.tex;
            }
            UnloadTexture(e.tex);
        }
        Uploads++;
        var tex = cpu.width > 0 && cpu.height > 0 && cpu.pixels.Length >= cpu.width * cpu.height * cpu.BytesPerPixel ? Upload(cpu) : _white;
        if (!cpu.bilinear) SetTextureFilter(tex, TextureFilter.Point);
        _uploaded[cpu] = (tex, cpu.version);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _byName.Made) UnloadTexture(t);
        foreach (var (t, _) in _uploaded.Values) if (t.Id != _white.Id) UnloadTexture(t);
        _byName.Clear();
        _uploaded.Clear();
    }
}
