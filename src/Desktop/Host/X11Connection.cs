using System.Runtime.InteropServices;

namespace Desktop.Host;

/// <summary>
/// A connection of our own to the X display, held while the window library opens its window. The library cannot
/// report a display that refuses it: it goes on without a GL context and crashes. And an X server whose last client
/// has left resets, refusing connections for a moment; while this connection is held it cannot.
/// </summary>
sealed class X11Connection : IDisposable
{
    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    IntPtr _display;

    X11Connection(IntPtr display) => _display = display;

    /// <summary>
    /// Connects to <paramref name="display"/>, trying <paramref name="attempts"/> times <paramref name="pause"/> apart
    /// (a server resetting takes a moment). Null, with the reason in <paramref name="problem"/>, when every try failed.
    /// </summary>
    public static X11Connection? Open(string display, int attempts, TimeSpan pause, out string? problem)
    {
        problem = null;
        for (int i = 0; i < attempts; i++)
        {
#pragma warning disable RS0030 // before the window and the game loop exist, waiting out a server's reset is all there is to do
            if (i > 0) Thread.Sleep(pause);
#pragma warning restore RS0030
            IntPtr d;
            try { d = XOpenDisplay(display); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                problem = "the X library libX11.so.6 is missing (Debian package libx11-6)";
                return null;
            }
            if (d != IntPtr.Zero) return new X11Connection(d);
        }
        problem = $"the display {display} refused the connection {attempts} times over {(attempts - 1) * pause.TotalSeconds:0.#} s " +
                  "(is this user allowed on it? see XAUTHORITY)";
        return null;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
