using System.Diagnostics;

namespace Desktop.Tests.Smoke;

/// <summary>Runs the built game executable (copied beside the tests) and collects what it printed.</summary>
static class Executable
{
    public sealed record Result(int exitCode, string stdout, string stderr)
    {
        public override string ToString() => $"exit {exitCode}\n--- stdout\n{stdout}\n--- stderr\n{stderr}";
    }

    public static string Path => System.IO.Path.Combine(AppContext.BaseDirectory, "ParkourLaps.dll");

    /// <summary>Starts <c>dotnet ParkourLaps.dll args</c>; <paramref name="display"/> null removes every display variable.</summary>
    public static Result Run(string? display, string dataDir, TimeSpan timeout, params string[] args) =>
        RunWithHome(display, dataDir, null, timeout, args);

    /// <summary>As <see cref="Run"/>, with HOME pointing at <paramref name="home"/> (for per-user files such as ~/.asoundrc).</summary>
    public static Result RunWithHome(string? display, string dataDir, string? home, TimeSpan timeout, params string[] args) =>
        Start(display, dataDir, home, null, timeout, args);

    /// <summary>
    /// As <see cref="Run"/> without a --data-dir argument (the default folder lies under <paramref name="dataDir"/>),
    /// with the temporary folder at <paramref name="tempDir"/>.
    /// </summary>
    public static Result RunInTemp(string display, string dataDir, string tempDir, TimeSpan timeout, params string[] args) =>
        Start(display, dataDir, null, tempDir, timeout, args);

    static Result Start(string? display, string dataDir, string? home, string? tempDir, TimeSpan timeout, string[] args)
    {
        using var p = Process.Start(StartInfo(display, dataDir, home, tempDir, args))!;
        return Collect(p, "ParkourLaps", args, timeout);
    }

    /// <summary>Waits for a started program with redirected output to end and collects what it printed; kills it after <paramref name="timeout"/>.</summary>
    internal static Result Collect(Process p, string name, IEnumerable<string> args, TimeSpan timeout)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{name} {string.Join(' ', args)} did not finish in {timeout.TotalSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Starts the game and returns at once, its output read and dropped (a full pipe would stall it); for runs the
    /// test ends itself or waits on.
    /// </summary>
    public static Process Start(string display, string dataDir, params string[] args)
    {
        var psi = StartInfo(display, dataDir, null, null, args);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The stored settings of a data folder, read by the executable's own `prefs` command.</summary>
    public static Dictionary<string, System.Text.Json.JsonElement> Prefs(string dataDir)
    {
        var r = Run(null, dataDir, TimeSpan.FromSeconds(60), "prefs", "--data-dir", dataDir);
        Assert.True(r.exitCode == 0, "prefs failed: " + r);
        using var doc = System.Text.Json.JsonDocument.Parse(r.stdout);
        return doc.RootElement.EnumerateObject().ToDictionary(e => e.Name, e => e.Value.Clone());
    }

    static ProcessStartInfo StartInfo(string? display, string dataDir, string? home, string? tempDir, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (tempDir is not null) psi.Environment["TMPDIR"] = tempDir;
        else if ((args.Length == 0 || args[0] is not ("simulate" or "prefs")) && !args.Contains("--data-dir"))
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(dataDir);
        }
        UseDisplay(psi, display);
        psi.Environment["XDG_DATA_HOME"] = dataDir;
        if (home is not null)
        {
            psi.Environment["HOME"] = home;
            // dotnet keeps its own files under HOME; point them back at the real ones.
            psi.Environment["DOTNET_CLI_HOME"] = Environment.GetEnvironmentVariable("DOTNET_CLI_HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }
        return psi;
    }

    /// <summary>Gives a program <paramref name="display"/> as its only display, or none at all when it is null.</summary>
    internal static void UseDisplay(ProcessStartInfo psi, string? display)
    {
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
    }
}
