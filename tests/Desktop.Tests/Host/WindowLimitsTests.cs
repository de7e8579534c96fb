/*
 * Checks how WindowLimits.Apply shrinks a requested window and its supersampling.
 */
using Desktop.Host;

namespace Desktop.Tests.Host;

public sealed class WindowLimitsTests
{
    /// <summary>
    /// Shrinking keeps the proportions: 3840×1080 on a 1920 wide display is halved to 1920×540.
    /// Supersampling gives way before the window does: 1920 × 3 = 5760 exceeds 4096, but 1920 × 2 =
    /// 3840 fits. A zero means no limit.
    /// </summary>
    [Theory]
    // asked w, h, supersample | display w, h | GL max → w, h, supersample, warnings
    [InlineData(1280, 720, 2, 1920, 1080, 16384, 1280, 720, 2, 0)]
    [InlineData(16384, 16384, 1, 1920, 1080, 16384, 1080, 1080, 1, 1)]
    [InlineData(3840, 1080, 1, 1920, 1080, 8192, 1920, 540, 1, 1)]
    [InlineData(4000, 3000, 1, 0, 0, 2048, 2048, 1536, 1, 1)]
    [InlineData(1920, 1080, 3, 1920, 1080, 4096, 1920, 1080, 2, 1)]
    [InlineData(16384, 16384, 3, 0, 0, 0, 16384, 16384, 3, 0)]
    public void Fits_the_window_to_the_display_and_every_target_to_the_gl(
        int w, int h, int ss, int dw, int dh, int gl, int fw, int fh, int fss, int warnings)
    {
        var fit = WindowLimits.Apply(w, h, ss, dw, dh, gl);
        Assert.Equal((fw, fh, fss), (fit.width, fit.height, fit.supersample));
        Assert.Equal(warnings, fit.warnings.Count);
        Assert.All(fit.warnings, t => Assert.Contains($"{w}×{h}", t));
    }
}
