namespace Engine.Tests.UI;

/// <summary>The font atlas's pixels: coverage only, one byte a pixel, kept where each glyph says it is across growth.</summary>
public class FontAtlasTests
{
    static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "UI", "Fonts", "DejaVuSans.ttf");

    /// <summary>Inked pixels inside a glyph's rectangle of the atlas.</summary>
    static int Ink(TrueTypeFace face, char ch, int size)
    {
        Assert.True(face.TryGetGlyph(ch, size, FontStyle.Normal, out var g));
        var atlas = face.atlasTexture!;
        int ink = 0;
        for (int y = (int)g.atlasRect.y; y < g.atlasRect.y + g.atlasRect.height; y++)
        for (int x = (int)g.atlasRect.x; x < g.atlasRect.x + g.atlasRect.width; x++)
            if (atlas.GetPixel(x, y).a > 0.5f) ink++;
        return ink;
    }

    [Fact]
    public void GlyphsKeepTheirCoverageWhenTheAtlasGrows()
    {
        var face = new TrueTypeFace(TrueTypeFile.Load(FontPath));
        face.RequestCharacters("AW", 40, FontStyle.Normal);
        int a = Ink(face, 'A', 40), w = Ink(face, 'W', 40);
        Assert.True(a > 100 && w > 100, $"A {a}, W {w}");
        int before = face.atlasWidth;
        var atlas = face.atlasTexture!;
        Assert.True(atlas.alphaOnly);
        Assert.Equal(before * before, atlas.pixels.Length);
        Assert.Equal(new Color(1, 1, 1, 1), atlas.GetPixel(0, 0)); // the white texel untextured draws use

        // Large sizes fill the first atlas, which doubles and moves every glyph's pixels with it.
        for (int size = 60; face.atlasWidth == before && size < 400; size += 20) face.RequestCharacters("ABCDEFGHIJKLMNOPQRSTUVWXYZ", size, FontStyle.Normal);
        Assert.True(face.atlasWidth > before);
        // The same texture at a new version, so the host replaces its GPU copy rather than caching a second one.
        Assert.Same(atlas, face.atlasTexture);
        Assert.Equal((face.atlasWidth, face.atlasWidth), (atlas.width, atlas.height));
        Assert.Equal((a, w), (Ink(face, 'A', 40), Ink(face, 'W', 40)));
        Assert.Equal(face.atlasWidth * face.atlasWidth, face.atlasTexture!.pixels.Length);
        Assert.Equal(new Color(1, 1, 1, 1), face.atlasTexture.GetPixel(0, 0));
    }

    [Fact]
    public void AnAlphaOnlyTextureReadsAndWritesAsWhiteWithAlpha()
    {
        var t = new Texture2D(3, 2, alphaOnly: true);
        t.SetPixel(2, 1, new Color(0.2f, 0.4f, 0.6f, 0.5f));
        Assert.Equal(128, t.pixels[1 * 3 + 2]);
        Assert.Equal(new Color(1, 1, 1, 128 / 255f), t.GetPixel(2, 1));
        Assert.Equal(new byte[] { 255, 255, 255, 128 }, t.Rgba().AsSpan(5 * 4, 4).ToArray());
        // Written as an ordinary picture, it reads back as one with every pixel white.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(t.EncodeToPNG()));
        Assert.False(back.alphaOnly);
        Assert.Equal(t.Rgba(), back.pixels);
    }
}
