/*
 * Starts the game in the rate panel scene, has it save a picture after a given time, and checks
 * the colours at chosen points. One test looks at the card at rest after 1 s, the other at 0.15 s,
 * while it is still sliding. The points are given in layout units and halved by `At`, so they hold
 * only while `Shot` asks for 640×360.
 */
namespace Desktop.Tests.Smoke;

/// <summary>The rate panel in the real window (`--scene rate-panel`): the card slides up and rests over the dimmed start screen.</summary>
[Collection("display")]
[Trait("Tier", "Window")]
public sealed class RatePanelScreenshotTests(DisplayFixture display) : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("pl-rate-shot-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    Texture2D Shot(float after)
    {
        var png = Path.Combine(_data, $"rate-{after}.png");
        // The delay is written with the invariant culture, so it reads 0.15 and not 0,15 whatever
        // the machine's locale.
        var r = Executable.Run(display.Require(), _data, TimeSpan.FromSeconds(90),
            "--scene", "rate-panel", "--screenshot", png, "--after", after.ToString(System.Globalization.CultureInfo.InvariantCulture), "--width", "640", "--height", "360");
        Assert.True(r.exitCode == 0, r.ToString());
        return Texture2D.FromFile(png)!;
    }

    // Points on the 1280×720 layout, read at half size.
    static Color At(Texture2D img, int x, int y) => img.GetPixel(x / 2, y / 2);

    /// <summary>
    /// Adds up the differences in red, green and blue and leaves out alpha. The total must stay
    /// under 0.25, which allows for slight blending and rounding.
    /// </summary>
    static void Near(Color expected, Color actual, string what)
    {
        float d = MathF.Abs(expected.r - actual.r) + MathF.Abs(expected.g - actual.g) + MathF.Abs(expected.b - actual.b);
        Assert.True(d < 0.25f, $"{what}: expected about {expected}, saw {actual}");
    }

    [Fact]
    public void TheCardRestsCentredWithItsTitleStarsAndButtons()
    {
        var img = Shot(1f);
        Near(Color.Hex("#FFB13F"), At(img, 430, 108), "the orange title ribbon");
        Near(Color.Hex("#2B2250"), At(img, 300, 300), "the card");
        Near(Color.Hex("#635894"), At(img, 408, 330), "an unlit star");
        Near(Color.Hex("#4CD16B"), At(img, 600, 530), "the like button");
        var shade = At(img, 60, 680);
        Assert.True(shade.r + shade.g + shade.b < 1.2f, $"the start screen is dimmed behind the card: {shade}");
    }

    [Fact]
    public void MidwayTheCardIsStillBelowItsRestingPlace()
    {
        var img = Shot(0.15f);
        var ribbon = At(img, 430, 108);
        // Only a pixel that meets all three limits counts as the ribbon's orange, so whatever else
        // shows at this point passes.
        Assert.False(ribbon.r > 0.9f && ribbon.g > 0.6f && ribbon.b < 0.35f, $"the ribbon is not up yet: {ribbon}");
        Near(Color.Hex("#2B2250"), At(img, 300, 650), "the card on its way up");
    }
}
