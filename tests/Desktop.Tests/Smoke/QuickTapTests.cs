using System.Diagnostics;

namespace Desktop.Tests.Smoke;

/// <summary>
/// The real window played with input sent through the X server: a click and a key press sent by xdotool go
/// down and up again within microseconds, always inside one frame, as the quickest tap of a player does.
/// </summary>
[Collection("display")]
[Trait("Tier", "Window")]
public sealed class QuickTapTests(DisplayFixture display) : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("pl-taps-").FullName;
    Process? _game;

    public void Dispose()
    {
        if (_game is { HasExited: false }) _game.Kill(entireProcessTree: true);
        _game?.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    static string XDoTool(string displayName, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = displayName;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Trim();
    }

    string HostEvents()
    {
        string path = Path.Combine(_data, "host-events.jsonl");
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    bool WaitFor(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    [Fact]
    public void A_click_and_an_escape_shorter_than_a_frame_each_reach_the_game()
    {
        string shown = display.Require();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Executable.Path, "--data-dir", _data, "--width", "1280", "--height", "720", "--seed", "5" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = shown;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["XDG_DATA_HOME"] = _data;
        _game = Process.Start(psi)!;
        _game.OutputDataReceived += (_, _) => { };
        _game.ErrorDataReceived += (_, _) => { };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();

        string window = "";
        Assert.True(WaitFor(() => (window = XDoTool(shown, "search", "--name", "Parkour Laps").Split('\n')[0]).Length > 0, 30), "no game window");
        // The start screen is up once the launch has reported itself.
        Assert.True(WaitFor(() => HostEvents().Contains("0001 MainShow"), 30), "the game did not start");
        Thread.Sleep(1500);

        // START sits at the bottom centre of the 1280x720 layout.
        XDoTool(shown, "mousemove", "--window", window, "640", "624", "click", "1");
        Assert.True(WaitFor(() => HostEvents().Contains("0002 StartGame"), 10), "the quick click on START was lost");

        // Once the race runs (loading and countdown take about five seconds), Esc opens the pause screen;
        // its HOME button leaves the race, which books it as lost.
        // On a busy machine loading can outlast the wait, and Esc is refused in the countdown, or the pause screen
        // (built on first show) can come up after the click: the pair is sent again a few times. A build that
        // drops presses shorter than a frame loses every one of them.
        Thread.Sleep(8000);
        bool left = false;
        for (int attempt = 0; attempt < 4 && !left; attempt++)
        {
            XDoTool(shown, "key", "--window", window, "Escape");
            Thread.Sleep(1500);
            XDoTool(shown, "mousemove", "--window", window, "525", "410", "click", "1");
            left = WaitFor(() => HostEvents().Contains("0004 GameFailed"), 5);
        }
        Assert.True(left, "the quick Esc or the click on HOME was lost");
    }
}
