using System.Diagnostics;

namespace Desktop.Tests.Smoke;

/// <summary>Private X servers for the window tests: which display numbers are free, and stopping a server cleanly.</summary>
static class XDisplays
{
    /// <summary>A display is taken while the server named in its lock file lives; a dead server's lock is the next server's to reclaim.</summary>
    public static bool InUse(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}");
        try
        {
            int pid = int.Parse(File.ReadAllText(lockFile).Trim());
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or IOException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Stops a server started by a test. A terminated server removes its own lock and socket; a killed one would
    /// leave them behind and use up a display number for every run.
    /// </summary>
    public static void Stop(Process xvfb)
    {
        try
        {
            if (xvfb.HasExited) return;
            using (var term = Process.Start("kill", ["-TERM", xvfb.Id.ToString()])) term.WaitForExit();
            if (!xvfb.WaitForExit(5000)) { xvfb.Kill(); xvfb.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { } // already gone
    }
}
