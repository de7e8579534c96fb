using System.Runtime.InteropServices;

namespace Desktop.Host;

/// <summary>
/// Window and render sizes the machine can hold: the window no larger than the display, and no target (the
/// window, or the supersampled scene) larger than the GL's biggest texture. Each cut is said in a warning.
/// </summary>
static class WindowLimits
{
    public readonly record struct Fit(int width, int height, int supersample, IReadOnlyList<string> warnings);

    /// <summary>
    /// Fits a requested window of <paramref name="width"/>×<paramref name="height"/> with scene supersampling
    /// <paramref name="supersample"/> to a display and a GL limit (0 or less: not known, not limited by it).
    /// The window keeps its shape when it shrinks.
    /// </summary>
    public static Fit Apply(int width, int height, int supersample, int displayWidth, int displayHeight, int glMaxSize)
    {
        var warnings = new List<string>();
        int w = width, h = height;
        if (displayWidth > 0 && displayHeight > 0 && (w > displayWidth || h > displayHeight))
        {
            (w, h) = Shrink(w, h, displayWidth, displayHeight);
            warnings.Add($"window: {width}×{height} is larger than the display ({displayWidth}×{displayHeight}); using {w}×{h}");
        }
        if (glMaxSize > 0 && (w > glMaxSize || h > glMaxSize))
        {
            int bw = w, bh = h;
            (w, h) = Shrink(w, h, glMaxSize, glMaxSize);
            warnings.Add($"window: {bw}×{bh} is larger than the GL allows ({glMaxSize}); using {w}×{h}");
        }
        int ss = Math.Max(1, supersample);
        if (glMaxSize > 0 && ss > 1 && Math.Max(w, h) * ss > glMaxSize)
        {
            int fitted = Math.Max(1, glMaxSize / Math.Max(w, h));
            warnings.Add($"window: supersampling ×{ss} at {w}×{h} is larger than the GL allows ({glMaxSize}); using ×{fitted}");
            ss = fitted;
        }
        return new Fit(w, h, ss, warnings);
    }

    static (int, int) Shrink(int w, int h, int maxW, int maxH)
    {
        double scale = Math.Min((double)maxW / w, (double)maxH / h);
        return (Math.Max(1, (int)Math.Floor(w * scale)), Math.Max(1, (int)Math.Floor(h * scale)));
    }

    [DllImport("libX11.so.6")] static extern int XInitThreads();
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport("libX11.so.6")] static extern int XDisplayHeight(IntPtr display, int screen);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// The X display's size before any window opens; false without X (Wayland only, or no libX11).
    /// <paramref name="unreachable"/> is set when DISPLAY names an X server that does not answer.
    /// </summary>
    public static bool TryDisplaySize(out int width, out int height, out bool unreachable)
    {
        width = height = 0;
        unreachable = false;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            // Must be the first Xlib call of the process, before the window library's own: it asks for it too,
            // and a late call leaves its display connection failing now and then.
            XInitThreads();
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                unreachable = true;
                return false;
            }
            try
            {
                int screen = XDefaultScreen(d);
                width = XDisplayWidth(d, screen);
                height = XDisplayHeight(d, screen);
            }
            finally { XCloseDisplay(d); }
            return width > 0 && height > 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
