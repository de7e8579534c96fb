namespace Desktop.Tests;

/// <summary>What ships in content/: the sounds the game asks for and the fonts its UI draws with, with their licences.</summary>
public class ContentTests
{
    static string Content(params string[] parts) => Path.Combine([AppContext.BaseDirectory, "content", .. parts]);

    [Theory]
    [InlineData("jump")]
    [InlineData("land")]
    [InlineData("tap")]
    [InlineData("countdown")]
    [InlineData("win")]
    [InlineData("lose")]
    public void EverySoundIsAnAudiblePcmWave(string name)
    {
        var bytes = File.ReadAllBytes(Content("sounds", name + ".wav"));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 20));          // PCM
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));         // bits per sample
        int data = IndexOf(bytes, "data"u8) + 8;
        int peak = 0;
        for (int i = data; i + 1 < bytes.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(bytes, i)));
        Assert.InRange(peak, 3000, 32000); // audible, and not clipped
        Assert.True(bytes.Length < 100_000, "sound effects stay small");
    }

    static int IndexOf(byte[] haystack, ReadOnlySpan<byte> needle) => haystack.AsSpan().IndexOf(needle);

    [Fact]
    public void SoundsAndFontsCarryTheirLicences()
    {
        Assert.Contains("public domain", File.ReadAllText(Content("sounds", "LICENSE.md")), StringComparison.OrdinalIgnoreCase);
        Assert.Contains("SIL Open Font License", File.ReadAllText(Content("fonts", "OFL.txt")));
        Assert.Contains("Apache License", File.ReadAllText(Content("fonts", "LuckiestGuy-LICENSE.txt")));
    }

    // Every character the look-and-feel scene and the pause screen draw must be in the face that draws it.
    [Theory]
    [InlineData("Fredoka-SemiBold.ttf", "POS 1st TIME 0123456789:. RUN JUMP DANCE Läufer Ünïcødé — ½ · ÄÖÜß Press Esc to play on")]
    [InlineData("LuckiestGuy-Regular.ttf", "LAP 2 / 3 WARDROBE TAP TO JUMP PAUSED")]
    public void ShippedFontsHoldEveryCharacterTheyDraw(string file, string text)
    {
        var font = TrueTypeFile.Load(Content("fonts", file));
        var missing = text.Where(c => c != ' ' && font.GlyphIndex(c) == 0).Distinct().ToArray();
        Assert.True(missing.Length == 0, $"{file} lacks: {new string(missing)}");
    }

    // The game's faces keep their kerning in positioning tables (GPOS), which the text path reads through HarfBuzz.
    [Theory]
    [InlineData("Fredoka-SemiBold.ttf")]
    [InlineData("Fredoka-Bold.ttf")]
    [InlineData("LuckiestGuy-Regular.ttf")]
    public void ShippedFontsKernTheirTightPairs(string file)
    {
        using var kerning = new PairKerning(File.ReadAllBytes(Content("fonts", file)));
        Assert.True(kerning.Units('A', 'V') < 0, $"{file}: AV {kerning.Units('A', 'V')}");
        Assert.True(kerning.Units('T', 'a') < 0, $"{file}: Ta {kerning.Units('T', 'a')}");
        Assert.Equal(0, kerning.Units('a', 'b'));
    }
}
