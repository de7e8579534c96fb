namespace Desktop.Tests.Smoke;

/// <summary>
/// The edge filter in the real game: the same race moment drawn with anti-aliasing off and with the filter must be
/// the same picture where it is flat and differ along its hard edges.
/// </summary>
[Collection("display")]
[Trait("Tier", "Window")]
public sealed class EdgeFilterTests(DisplayFixture display) : IDisposable
{
    static readonly TimeSpan Slow = TimeSpan.FromSeconds(120);
    readonly string _data = Directory.CreateTempSubdirectory("pl-edge-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    Texture2D Shot(int level, string antiAliasing)
    {
        // Each picture as a new player: a first race leaves a save that would change the second.
        var data = Directory.CreateDirectory(Path.Combine(_data, antiAliasing)).FullName;
        var png = Path.Combine(data, $"{level}.png");
        var r = Executable.Run(display.Require(), data, Slow, "--screenshot", png, "--level", level.ToString(),
            "--race-time", "4", "--seed", "3", "--width", "640", "--height", "360",
            "--set", "Graphics:ScreenshotSupersample=1", "--set", $"Graphics:AntiAliasing={antiAliasing}");
        Assert.True(r.exitCode == 0, r.ToString());
        return Texture2D.FromFile(png)!;
    }

    static double Luma(byte[] px, int i) => (0.299 * px[i] + 0.587 * px[i + 1] + 0.114 * px[i + 2]) / 255.0;

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void TheFilteredRaceKeepsFlatPixelsAndSoftensHardEdges(int level)
    {
        var off = Shot(level, "Off");
        var edge = Shot(level, "Edge");
        Assert.Equal((off.width, off.height), (edge.width, edge.height));
        int w = off.width, h = off.height;
        int flat = 0, flatKept = 0, hard = 0, hardChanged = 0;
        for (int y = 1; y < h - 1; y++)
            for (int x = 1; x < w - 1; x++)
            {
                double lo = 1, hi = 0;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        double l = Luma(off.pixels, ((y + dy) * w + x + dx) * 4);
                        lo = Math.Min(lo, l);
                        hi = Math.Max(hi, l);
                    }
                int i = (y * w + x) * 4;
                int diff = Math.Max(Math.Abs(off.pixels[i] - edge.pixels[i]),
                    Math.Max(Math.Abs(off.pixels[i + 1] - edge.pixels[i + 1]), Math.Abs(off.pixels[i + 2] - edge.pixels[i + 2])));
                if (hi - lo < 0.01)
                {
                    flat++;
                    if (diff <= 1) flatKept++;
                }
                else if (hi - lo > 0.25)
                {
                    hard++;
                    if (diff > 4) hardChanged++;
                }
            }
        string figures = $"level {level}: {flatKept} of {flat} flat pixels kept, {hardChanged} of {hard} pixels on hard edges changed";
        Assert.True(flat > w * h / 4 && hard > 200, "the picture should have flat areas and hard edges: " + figures);
        // Flat areas are left exactly as drawn (no blur, no shift or flip of the image).
        Assert.True(flatKept >= flat * 0.995, figures);
        // Hard edges that run slanted are blended; those that run straight across or along the picture keep their
        // pixels (a blur or a shifted image would change nearly all of them).
        Assert.True(hardChanged >= hard * 0.1 && hardChanged <= hard * 0.5, figures);
    }
}
