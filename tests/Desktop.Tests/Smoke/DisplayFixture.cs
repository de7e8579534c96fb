using System.Diagnostics;

namespace Desktop.Tests.Smoke;

/// <summary>
/// An X display for the window tests: the one in DISPLAY, or a private Xvfb started on a free display
/// number and stopped afterwards. Without either the window tests fail (they never pass unchecked).
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    Process? _xvfb;
    public string? Display { get; }
    public string? Problem { get; }

    public DisplayFixture()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { Display = existing; return; }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Problem = "no DISPLAY and no Xvfb: install it with ./scripts/install-deps.sh --test";
            return;
        }
        for (int n = 120; n < 200; n++)
        {
            if (XDisplays.InUse(n)) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _xvfb = p;
                Display = $":{n}";
                return;
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        Problem = "Xvfb did not start on any display from :120 to :199";
    }

    /// <summary>The display to use; fails the test with the reason when there is none.</summary>
    public string Require()
    {
        Assert.True(Display is not null, Problem);
        return Display!;
    }

    static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(d => System.IO.Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (_xvfb is null) return;
        XDisplays.Stop(_xvfb);
        _xvfb.Dispose();
    }
}
