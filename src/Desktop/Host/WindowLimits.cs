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

    /// <summary>The largest window opened before the display's own size is known; it is cut further once it is.</summary>
    public const int FirstWindowMax = 1920;

    /// <summary>
    /// False when DISPLAY names a local X server (":N") that takes no connection: the window library would
    /// crash on it. Only the server's socket is tried (no Xlib call may come before the window library's own).
    /// </summary>
    public static bool LocalDisplayAnswers(string? display)
    {
        if (string.IsNullOrEmpty(display) || display[0] != ':') return true;
        string number = display[1..].Split('.')[0];
        if (number.Length == 0 || !number.All(char.IsAsciiDigit)) return true;
        string path = "/tmp/.X11-unix/X" + number;
        // Servers listen on the abstract name, the socket file, or both.
        foreach (string name in (ReadOnlySpan<string>)["\0" + path, path])
        {
            try
            {
                using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(name));
                return true;
            }
            catch (System.Net.Sockets.SocketException) { }
        }
        return false;
    }
}
