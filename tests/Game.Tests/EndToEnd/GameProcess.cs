/*
 * Lets end-to-end tests start the built game as a separate process and examine its stored data.
 * StartDisplay must run before Launch, which passes the display on to the game. Prefs runs the
 * executable once more with its own command and parses what it prints. Dispose stops the display
 * server and deletes the data folder; a process returned by Launch belongs to the caller, who has
 * to end it.
 */
using System.Diagnostics;
using Tests.Shared;

namespace Game.Tests.EndToEnd;

/// <summary>Runs the real executable under a private X display and reads what it leaves in its data folder.</summary>
public sealed class GameProcess : IDisposable
{
    /// <summary>
    /// The random part keeps runs from sharing a folder.
    /// </summary>
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "pl-e2e-" + Guid.NewGuid().ToString("N"));
    Process? _xvfb;
    public string Display { get; private set; } = "";

    public static string RepoRoot
    {
        get
        {
            // Climbs from the test binaries to the folder holding the solution file; past the
            // drive's root the parent is null and the getter throws.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "ParkourLaps.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    /// <summary>The built executable beside the tests' configuration (Release or Debug).</summary>
    public static string Executable
    {
        get
        {
            // A path without "/Release/" counts as Debug. Nothing here builds the game, so that
            // configuration must have been built already.
            string config = AppContext.BaseDirectory.Contains("/Release/") ? "Release" : "Debug";
            return Path.Combine(RepoRoot, "src", "Desktop", "bin", config, "net10.0", "ParkourLaps.dll");
        }
    }

    public GameProcess() => Directory.CreateDirectory(DataDir);

    /// <summary>Starts Xvfb on a display number of its own choosing.</summary>
    public void StartDisplay()
    {
        for (int n = 140; n < 200; n++)
        {
            if (XDisplays.InUse(n)) continue;
            var psi = new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x720x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            _xvfb = Process.Start(psi)!;
            // Waits up to 50 × 100 ms = 5 seconds for the display's socket to appear. An Xvfb that
            // has exited by then, for example because the number was taken meanwhile, leads to the
            // next number.
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
            if (!_xvfb.HasExited)
            {
                Display = ":" + n;
                return;
            }
        }
        throw new InvalidOperationException("no free X display for Xvfb");
    }

    public Process Launch(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Executable);
        // The data folder is not added here, so a caller who wants the game to use it must pass it
        // in the arguments.
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        var p = Process.Start(psi)!;
        // The output is thrown away, but it has to be read: a full pipe would block the game.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The stored settings, read by the executable's own `prefs` command.</summary>
    public Dictionary<string, System.Text.Json.JsonElement> Prefs()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Executable);
        psi.ArgumentList.Add("prefs");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(DataDir);
        using var p = Process.Start(psi)!;
        string json = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "prefs failed: " + p.StandardError.ReadToEnd());
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        // Cloned because the document is disposed on return and its elements cannot be read after
        // that.
        return doc.RootElement.EnumerateObject().ToDictionary(e => e.Name, e => e.Value.Clone());
    }

    /// <summary>
    /// A missing key gives 0, the same as a stored 0. Each call starts a new process, so read Prefs
    /// once when several values are needed.
    /// </summary>
    public int PrefInt(string key) => Prefs().TryGetValue(key, out var v) ? v.GetInt32() : 0;

    public string Path_(string name) => Path.Combine(DataDir, name);

    public void Dispose()
    {
        if (_xvfb is not null) XDisplays.Stop(_xvfb);
        _xvfb?.Dispose();
        // A file still in use or a folder already gone must not fail the test during clean-up.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
