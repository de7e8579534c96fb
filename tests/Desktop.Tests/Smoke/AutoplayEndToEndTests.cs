using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Desktop.Tests.Smoke;

/// <summary>
/// The executable plays itself in a window: three races, their saves, their host events and pictures. A run with a
/// race count steps a fixed 1/60 s per frame with no frame cap, so the races take as long as drawing them.
/// </summary>
[Collection("display")]
[Trait("Tier", "Window")]
public sealed class AutoplayEndToEndTests(DisplayFixture display) : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("pl-e2e-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    string DataPath(string name) => Path.Combine(_data, name);

    int PrefInt(string key) => Executable.Prefs(_data).TryGetValue(key, out var v) ? v.GetInt32() : 0;

    static void WaitOrKill(Process p, TimeSpan limit)
    {
        if (p.WaitForExit(limit)) return;
        p.Kill(entireProcessTree: true);
        Assert.Fail($"the game did not quit within {limit.TotalSeconds} s");
    }

    [Fact]
    public void Three_autoplayed_races_are_saved_reported_and_pictured()
    {
        string shots = DataPath("shots");
        using var p = Executable.Start(display.Require(), _data, "--autoplay", "--quit-after-races", "3", "--seed", "11",
            "--set", $"Autoplay:ShotsDir={shots}", "--set", "Ads:FillRate=1");
        WaitOrKill(p, TimeSpan.FromMinutes(10));
        Assert.Equal(0, p.ExitCode);

        var prefs = Executable.Prefs(_data);
        Assert.Equal(3, prefs[PlayerInfoManager.PlayerGameCountKey].GetInt32());
        int wins = prefs.TryGetValue(PlayerInfoManager.PlayerWinCountKey, out var w) ? w.GetInt32() : 0;
        Assert.InRange(wins, 0, 3);
        Assert.StartsWith("Auto ", prefs[PlayerInfoManager.PlayerNameKey].GetString());
        Assert.True(prefs[PlayerInfoManager.PlayerCoinKey].GetInt32() > 0);

        foreach (var (file, idKey) in new[] { ("SkinInfo", "_skinId"), ("WinActInfo", "_actId") })
        {
            var bytes = File.ReadAllBytes(DataPath(file));
            Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
            using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(bytes[3..]));
            var ids = doc.RootElement.GetProperty("_infoList").EnumerateArray().Select(r => r.GetProperty(idKey).GetInt32()).ToList();
            Assert.Contains(0, ids);
        }

        var events = File.ReadAllLines(DataPath("host-events.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => string.Join(" ", e.GetProperty("args").EnumerateArray().Select(a => a.ToString())))
            .ToList();
        int Index(string name, int from = 0) => events.FindIndex(from, e => e.Contains(name));
        int mainShow = Index("0001 MainShow");
        Assert.True(mainShow >= 0, "no MainShow event");
        int firstStart = Index("0002 StartGame");
        Assert.True(firstStart > mainShow, "StartGame before MainShow");
        Assert.True(Index("6021 Try_Skin_Request") > mainShow);
        Assert.Equal(3, events.Count(e => e.Contains("0002 StartGame")));
        Assert.Equal(3, events.Count(e => e.Contains("0003 GameComplete") || e.Contains("0004 GameFailed")));
        Assert.Equal(wins, events.Count(e => e.Contains("0003 GameComplete")));
        // Each finished race follows its start.
        int pos = firstStart;
        for (int race = 0; race < 3; race++)
        {
            int end = events.FindIndex(pos, e => e.Contains("0003 GameComplete") || e.Contains("0004 GameFailed"));
            Assert.True(end > pos, $"race {race + 1} has no result after its start");
            pos = Index("0002 StartGame", end);
            if (race < 2) Assert.True(pos > end, $"race {race + 2} did not start after race {race + 1} ended");
        }
        // The third race is the first after the new-player grace: an interstitial is asked for.
        Assert.Contains(events, e => e.Contains("6000 IAD_request"));

        var pictures = new Dictionary<string, Texture2D>();
        foreach (var screen in new[] { "start", "race", "gameover", "wardrobe" })
        {
            string path = Path.Combine(shots, screen + ".png");
            Assert.True(File.Exists(path), $"no picture of the {screen} screen");
            var tex = Texture2D.FromFile(path)!;
            Assert.Equal((1280, 720), (tex.width, tex.height));
            Assert.True(DistinctColours(tex) > 30, $"the {screen} picture is nearly flat ({DistinctColours(tex)} colours)");
            pictures[screen] = tex;
        }
        // Each picture shows its screen: pixels where the screen's own widgets are (rows top first).
        var start = Pixel(pictures["start"], 480, 720 - 110);
        Assert.True(start.g > start.r + 0.15f && start.g > start.b + 0.1f, $"no green start button on the start screen: {start}");
        var bar = Pixel(pictures["wardrobe"], 640, 30);
        Assert.True(bar.b > bar.r && bar.b > bar.g && bar.r < 0.4f, $"no wardrobe title bar: {bar}");
        var board = Pixel(pictures["gameover"], 430, 402);
        Assert.True(board.b > board.r && board.r < 0.5f, $"no results board on the game-over screen: {board}");
        var row = Pixel(pictures["race"], 260, 60);
        var sky = Pixel(pictures["race"], 1100, 300);
        Assert.True(MathF.Abs(row.r - sky.r) + MathF.Abs(row.g - sky.g) + MathF.Abs(row.b - sky.b) > 0.3f, $"no rank board over the race: {row} vs {sky}");
    }

    static Color Pixel(Texture2D tex, int x, int y) => tex.GetPixel(x, y);

    static int DistinctColours(Texture2D tex)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < tex.height; y += 7)
            for (int x = 0; x < tex.width; x += 7)
            {
                var c = tex.GetPixel(x, y);
                seen.Add(((int)(c.r * 31) << 10) | ((int)(c.g * 31) << 5) | (int)(c.b * 31));
            }
        return seen.Count;
    }

    [Fact]
    public void Killing_the_game_at_random_moments_loses_no_finished_race()
    {
        var rng = new Random(5);
        int saved = 0;
        for (int run = 0; run < 3; run++)
        {
            File.Delete(DataPath("Player.log"));
            // A race count far beyond what the run reaches keeps it on the fixed step, and a small window without
            // shadows draws fast, so races come quickly; what is saved does not depend on either.
            using var p = Executable.Start(display.Require(), _data, "--autoplay", "--quit-after-races", "1000", "--seed", (run + 3).ToString(),
                "--width", "320", "--height", "180", "--set", "Graphics:Shadows=false");
            // Kill at a random moment after the run has finished a race: on the results, in the menus or mid-race.
            var limit = DateTime.UtcNow.AddMinutes(5);
            while (DateTime.UtcNow < limit && Announced() == 0 && !p.HasExited) Thread.Sleep(100);
            Thread.Sleep(rng.Next(0, 4_000));
            Assert.False(p.HasExited, "the game quit by itself");
            p.Kill(entireProcessTree: true);
            p.WaitForExit();

            // Every race the run announced as over was booked before the announcement.
            int announced = Announced();
            Assert.True(announced >= 1, $"run {run} finished no race in five minutes");
            int count = PrefInt(PlayerInfoManager.PlayerGameCountKey);
            Assert.True(count >= saved + announced, $"run {run}: {count} races stored, expected at least {saved} + {announced}");
            saved = count;
            foreach (var file in new[] { "SkinInfo", "WinActInfo" })
            {
                var text = File.ReadAllText(DataPath(file));
                using var doc = JsonDocument.Parse(text.TrimStart('\uFEFF'));
                Assert.True(doc.RootElement.GetProperty("_infoList").GetArrayLength() >= 1);
            }
        }
    }

    /// <summary>Races the current run's log reports as over.</summary>
    int Announced()
    {
        string log = DataPath("Player.log");
        if (!File.Exists(log)) return 0;
        using var fs = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(fs);
        int n = 0;
        while (reader.ReadLine() is { } line) if (line.Contains("autoplay: race") && line.Contains(" over (")) n++;
        return n;
    }
}
