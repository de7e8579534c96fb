/*
 * Reduces a screenshot to a few numbers in one pass over its pixels, so that a test can set
 * thresholds instead of comparing images. Each pixel is tested against fixed colour ranges, and
 * the counts become shares of the image, apart from the sky, which is measured against the top
 * rows alone.
 */
namespace Desktop.Tests.Smoke;

/// <summary>Coarse statistics of a screenshot, enough to tell a drawn scene from a blank or broken one.</summary>
readonly record struct PixelStats(double skyTop, int distinctColours, double lumaSpread, double yellowLit, double yellowShaded, double grass,
    double navyPanel, double orangeButton, double goldText, double whiteText)
{
    public static PixelStats Of(Texture2D img)
    {
        int w = img.width, h = img.height;
        var px = img.pixels;
        // The top eighth of the image, 45 rows of 360, and at least one row so that the division
        // for the sky share has a divisor on very low images.
        int skyRows = Math.Max(1, h / 8), sky = 0;
        var colours = new HashSet<int>();
        double sum = 0, sum2 = 0;
        int yellowLit = 0, yellowShaded = 0, grass = 0, navy = 0, orange = 0, gold = 0, white = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                int r = px[i], g = px[i + 1], b = px[i + 2];
                if (y < skyRows && b > 170 && b > r + 30) sky++;
                // Keeps the top five bits of each channel, so shades within the same step of 8
                // count as one colour.
                colours.Add((r >> 3) << 10 | (g >> 3) << 5 | b >> 3);
                double l = 0.299 * r + 0.587 * g + 0.114 * b;
                sum += l; sum2 += l * l;
                bool yellow = r > g && g > b + 40 && r > b + 70;
                // Yellow with a red value from 170 to 190 counts as neither lit nor shaded, which
                // keeps the two groups apart.
                if (yellow && r > 190) yellowLit++;
                else if (yellow && r < 170) yellowShaded++;
                if (g > r + 25 && g > b + 10) grass++;
                if (r < 70 && g < 80 && b > 60 && b < 120 && b > r + 25) navy++;
                if (r > 230 && g > 130 && g < 200 && b < 90) orange++;
                // Lettering is counted inside the status panel (top left), where nothing of the 3D scene shows through.
                bool inPanel = x > w * 0.04 && x < w * 0.34 && y > h * 0.06 && y < h * 0.27;
                if (inPanel && r > 230 && g > 190 && b > 70 && b < 160) gold++;
                if (inPanel && r > 225 && g > 225 && b > 225) white++;
            }
        double n = w * h;
        double mean = sum / n;
        // Spread is the square root of the mean square minus the squared mean; rounding can push
        // that just below zero on a flat image, hence the Max.
        return new PixelStats(sky / (double)(skyRows * w), colours.Count, Math.Sqrt(Math.Max(0, sum2 / n - mean * mean)),
            yellowLit / n, yellowShaded / n, grass / n, navy / n, orange / n, gold / n, white / n);
    }
}
