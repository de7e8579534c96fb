/*
 * Measures the desktop build from outside, by running it as a child process and relaying the
 * name=value lines it prints. Run looks for the built dll, lets Start launch it once per mode, and
 * hands the captured text to Forward, which renames and reports the figures. The dll must already
 * be built, since nothing here builds it.
 */
using System.Diagnostics;

/// <summary>
/// Frame cost of the desktop executable: the headless `bench` verb always, and the windowed `--bench`
/// (1280×720, shadows, race-sized scene) when a display is there. Figures are the executable's own lines.
/// </summary>
public sealed class DesktopFrameBench : IBenchSection
{
    public string Name => "desktop";

    public void Run(Action<string, string> report)
    {
        var dll = Locate();
        if (dll is null) { report("desktop_error", "ParkourLaps.dll not built"); return; }
        Forward(report, "desktop_", Start(dll, "bench", "--frames", "600"));
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { report("desktop_window", "skipped (no DISPLAY)"); return; }
        var data = Directory.CreateTempSubdirectory("pl-bench-").FullName;
        try { Forward(report, "desktop_window_", Start(dll, "--bench", "--frames", "600", "--width", "1280", "--height", "720", "--data-dir", data)); }
        finally { Directory.Delete(data, recursive: true); }
    }

    static string? Locate()
    {
        // Climbs from the running binary's folder up to the drive root, trying Release before
        // Debug at each level, so the first match wins.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            foreach (var config in new[] { "Release", "Debug" })
            {
                var p = Path.Combine(d.FullName, "src", "Desktop", "bin", config, "net10.0", "ParkourLaps.dll");
                if (File.Exists(p)) return p;
            }
        }
        return null;
    }

    static string Start(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Stderr is drained while stdout is read below; a child that filled an unread pipe would
        // block and never exit.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        return output;
    }

    static void Forward(Action<string, string> report, string prefix, string output)
    {
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = line.IndexOf('=');
            // Drops lines with no name before the '=' or with a space anywhere, so prose is
            // ignored; headless_x=5 comes out as desktop_x with value 5.
            if (eq <= 0 || line.Contains(' ')) continue;
            report(prefix + line[..eq].Replace("headless_", ""), line[(eq + 1)..]);
        }
    }
}
