namespace Desktop.Tests.Smoke;

[CollectionDefinition("display")]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>;

/// <summary>The real executable in a window, started as a player or a script would start it.</summary>
[Collection("display")]
[Trait("Tier", "Window")]
public sealed class ExecutableTests(DisplayFixture display) : IDisposable
{
    static readonly TimeSpan Quick = TimeSpan.FromSeconds(60);
    readonly string _data = Directory.CreateTempSubdirectory("pl-smoke-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void LookAndFeelScreenshotShowsSkyLitGeometryShadowAndUi()
    {
        var png = Path.Combine(_data, "shots", "look.png");
        var r = Executable.Run(display.Require(), _data, Quick,
            "--scene", "lookandfeel", "--screenshot", png, "--after", "1.5", "--width", "640", "--height", "360", "--seed", "3");
        Assert.True(r.exitCode == 0, r.ToString());
        var img = Texture2D.FromFile(png);
        Assert.NotNull(img);
        Assert.Equal((640, 360), (img!.width, img.height));

        var stats = PixelStats.Of(img);
        Assert.True(stats.skyTop > 0.5, $"top of the picture should be sky blue: {stats}");
        Assert.True(stats.distinctColours > 300, $"a shaded scene has many colours: {stats}");
        Assert.True(stats.lumaSpread > 25, $"light and shade should differ: {stats}");
        Assert.True(stats.yellowLit > 0.01, $"the sunlit yellow deck should show: {stats}");
        Assert.True(stats.yellowShaded > 0.0005, $"a shadow or a shaded side should darken the yellow deck: {stats}");
        Assert.True(stats.grass > 0.05, $"the grass below should show: {stats}");
        Assert.True(stats.navyPanel > 0.03, $"the status panel should show: {stats}");
        Assert.True(stats.orangeButton > 0.01, $"the orange button should show: {stats}");
        Assert.True(stats.goldText > 0.0002, $"the gold line of text should show in the panel: {stats}");
        Assert.True(stats.whiteText > 0.003, $"white lettering should show in the panel: {stats}");
    }

    /// <summary>
    /// The home screen over the course: the hills and the grass fill the band under the name field. Meshes drawn
    /// without their indices come out as a scatter of triangles there, with the sky showing through.
    /// </summary>
    [Fact]
    public void TheHomeScreenShowsTheCoursesHillsAndGrassWhole()
    {
        var png = Path.Combine(_data, "shots", "home.png");
        var r = Executable.Run(display.Require(), _data, Quick,
            "--screenshot", png, "--after", "2", "--width", "640", "--height", "360", "--seed", "3");
        Assert.True(r.exitCode == 0, r.ToString());
        var img = Texture2D.FromFile(png)!;
        int green = 0, y0 = (int)(img.height * 0.55), y1 = (int)(img.height * 0.8);
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < img.width; x++)
            {
                int i = (y * img.width + x) * 4;
                int red = img.pixels[i], g = img.pixels[i + 1], b = img.pixels[i + 2];
                if (g > red + 25 && g > b + 10) green++;
            }
        double share = green / (double)(img.width * (y1 - y0));
        Assert.True(share > 0.4, $"hills and grass should fill the band under the name field, got {share:P0} green");
    }

    [Fact]
    public void ScreenshotsAreTheSameEveryRun()
    {
        var a = Path.Combine(_data, "a.png");
        var b = Path.Combine(_data, "b.png");
        string d = display.Require();
        foreach (var f in new[] { a, b })
        {
            var r = Executable.Run(d, _data, Quick, "--scene", "lookandfeel", "--screenshot", f, "--after", "0.75", "--width", "320", "--height", "180");
            Assert.True(r.exitCode == 0, r.ToString());
        }
        Assert.Equal(Texture2D.FromFile(a)!.pixels, Texture2D.FromFile(b)!.pixels);
    }

    static Dictionary<string, string> Figures(string stdout) =>
        stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=', 2)).Where(p => p.Length == 2)
            .GroupBy(p => p[0]).ToDictionary(g => g.Key, g => g.Last()[1].Trim());

    [Fact]
    public void WindowBenchRacesTheChosenLevelAndLeavesNoSave()
    {
        var temp = Directory.CreateDirectory(Path.Combine(_data, "tmp")).FullName;
        var home = Directory.CreateDirectory(Path.Combine(_data, "home")).FullName;
        var r = Executable.RunInTemp(display.Require(), home, temp, TimeSpan.FromSeconds(120),
            "--bench", "--level", "2", "--frames", "40", "--width", "320", "--height", "180");
        Assert.True(r.exitCode == 0, r.ToString());
        var f = Figures(r.stdout);
        Assert.Equal(("40", "2"), (f["frames"], f["level"]));
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Assert.True(int.Parse(f["levels"]) >= 2, r.stdout);
        Assert.True(double.Parse(f["frame_ms_median"], inv) > 0, r.stdout);
        Assert.True(int.Parse(f["draw_calls"]) > 0 && int.Parse(f["triangles"]) > 0, r.stdout);
        // Every frame's counts are its own, not what the next frame's preparation has sent so far: over a few seconds
        // of one race the mean stays near the last frame's count.
        double last = int.Parse(f["triangles"]), mean = double.Parse(f["triangles_mean"], inv);
        Assert.True(mean > last / 3 && mean < last * 3, r.stdout);
        // The start screen comes before the race, and after the first frame at the earliest.
        Assert.InRange(double.Parse(f["menu_ready_ms"], inv), double.Parse(f["first_frame_ms"], inv), 60_000);
        // It played as a new player in a folder of its own, and removed that folder: no save is left anywhere.
        Assert.Empty(Directory.GetFileSystemEntries(temp));
        Assert.Empty(Directory.GetFileSystemEntries(home));
    }

    [Fact]
    public void ARaceScreenshotIsTakenTheChosenTimeAfterTheGoOnTheChosenLevel()
    {
        var png = Path.Combine(_data, "race.png");
        var r = Executable.Run(display.Require(), _data, TimeSpan.FromSeconds(120), "--screenshot", png, "--level", "2",
            "--race-time", "1.5", "--seed", "3", "--width", "320", "--height", "180", "--set", "Graphics:ScreenshotSupersample=1");
        Assert.True(r.exitCode == 0, r.ToString());
        Assert.True(File.Exists(png));
        string log = File.ReadAllText(Path.Combine(_data, "Player.log"));
        // The race really ran (the start was pressed, the countdown went) before the picture.
        Assert.Contains("race shot: the race started at", log);
        Assert.Contains("screenshot written to", log);
    }

    /// <summary>
    /// The next frame's step runs while the last one is still being rasterised. The picture is the same as with the
    /// step after the swap: a frame prepared (UI list, batches, previews) before its step, or drawn after the next,
    /// would show the start screen's moving previews and panels, or the race, a step out.
    /// </summary>
    [Theory]
    [InlineData("--after 1.2")]
    [InlineData("--level 1 --race-time 2")]
    public void AStepDuringTheSwapDrawsTheSameFrameAsAStepAfterIt(string moment)
    {
        string d = display.Require();
        var shots = new List<byte[]>();
        foreach (bool during in new[] { true, false })
        {
            var dir = Path.Combine(_data, during ? "during" : "after");
            var png = Path.Combine(dir, "shot.png");
            var r = Executable.Run(d, dir, TimeSpan.FromSeconds(120), [.. moment.Split(' '), "--screenshot", png, "--seed", "3",
                "--width", "320", "--height", "180", "--set", "Graphics:ScreenshotSupersample=1", "--set", $"Graphics:StepDuringSwap={during}"]);
            Assert.True(r.exitCode == 0, r.ToString());
            shots.Add(Texture2D.FromFile(png)!.pixels);
        }
        Assert.Equal(shots[1], shots[0]);
    }

    /// <summary>
    /// The same moment of a race with shadows on and off: the sun's shadows darken a share of the picture. None would
    /// mean the maps are not drawn or read (a format the GL refuses, a copy that misses); most of it would be the
    /// ground shadowing itself (too little depth precision or bias).
    /// </summary>
    [Fact]
    public void ShadowsDarkenPartOfARaceWithoutSpecklingTheGround()
    {
        string d = display.Require();
        var shots = new Dictionary<bool, Texture2D>();
        foreach (bool on in new[] { true, false })
        {
            var dir = Path.Combine(_data, on ? "on" : "off");
            var png = Path.Combine(dir, "race.png");
            var r = Executable.Run(d, dir, TimeSpan.FromSeconds(120), "--screenshot", png, "--level", "4", "--race-time", "4",
                "--when", "landing", "--seed", "3", "--width", "640", "--height", "360", "--set", $"Graphics:Shadows={on}",
                "--set", "Graphics:ScreenshotSupersample=1");
            Assert.True(r.exitCode == 0, r.ToString());
            shots[on] = Texture2D.FromFile(png)!;
        }
        int darker = 0, lighter = 0, n = shots[true].width * shots[true].height;
        for (int i = 0; i < n; i++)
        {
            double change = Luma(shots[true].pixels, i) - Luma(shots[false].pixels, i);
            if (change < -20) darker++;
            else if (change > 20) lighter++;
        }
        Assert.True(lighter < n / 200, $"the two pictures should show the same moment, {lighter} of {n} pixels are lighter with shadows");
        Assert.InRange(darker / (double)n, 0.01, 0.25);
    }

    static double Luma(byte[] rgba, int i) => 0.299 * rgba[i * 4] + 0.587 * rgba[i * 4 + 1] + 0.114 * rgba[i * 4 + 2];

    [Fact]
    public void WindowBenchRefusesALevelThatDoesNotExist()
    {
        var r = Executable.Run(display.Require(), _data, Quick, "--bench", "--level", "999", "--width", "320", "--height", "180");
        Assert.True(r.exitCode == 2, r.ToString());
        Assert.Contains("--level 999: the game has levels 1 to", r.stderr);
    }

    [Fact]
    public void AWindowLargerThanTheDisplayIsCutToItWithAWarning()
    {
        var png = Path.Combine(_data, "huge.png");
        var r = Executable.Run(display.Require(), _data, Quick,
            "--scene", "lookandfeel", "--screenshot", png, "--after", "0.2", "--width", "16384", "--height", "16384");
        Assert.True(r.exitCode == 0, r.ToString());
        var img = Texture2D.FromFile(png)!;
        Assert.True(img.width <= 1280 && img.height <= 1280 && img.width == img.height, $"{img.width}×{img.height}");
        Assert.Contains("16384×16384 is larger than the display", r.stderr);
    }
}

/// <summary>The real executable where it needs no display: command-line mistakes and the headless commands.</summary>
public sealed class HeadlessExecutableTests : IDisposable
{
    static readonly TimeSpan Quick = TimeSpan.FromSeconds(60);
    readonly string _data = Directory.CreateTempSubdirectory("pl-smoke-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void WithoutADisplayTheWindowExitsWithCodeOne()
    {
        var r = Executable.Run(null, _data, Quick, "--scene", "lookandfeel");
        Assert.True(r.exitCode == 1, r.ToString());
        Assert.Contains("no display", r.stderr);
    }

    [Fact]
    public void ADisplayThatDoesNotAnswerExitsWithCodeOne()
    {
        int n = Enumerable.Range(900, 99).First(i => !File.Exists($"/tmp/.X11-unix/X{i}"));
        var r = Executable.Run($":{n}", _data, Quick, "--scene", "lookandfeel");
        Assert.True(r.exitCode == 1, r.ToString());
        Assert.Contains("does not answer", r.stderr);
    }

    [Fact]
    public void ADisplayThatTakesTheSocketButDropsTheConnectionExitsWithCodeOneNotACrash()
    {
        // A server in the middle of a reset, or one this user may not use: the socket answers, the X connection fails.
        using var server = DroppingDisplay.Start();
        var r = Executable.Run($":{server.Number}", _data, Quick, "--promo-demo", "--screenshot", Path.Combine(_data, "x.png"), "--after", "1");
        Assert.True(r.exitCode == 1, r.ToString());
        Assert.Contains("refused the connection", r.stderr);
        Assert.True(server.Connections >= 2, $"the display was tried {server.Connections} times");
    }

    /// <summary>Listens where an X server on a free display number would, and closes every connection it accepts.</summary>
    sealed class DroppingDisplay : IDisposable
    {
        readonly System.Net.Sockets.Socket _listener;
        readonly Thread _thread;
        int _connections;
        public int Number { get; }
        public int Connections => Volatile.Read(ref _connections);

        DroppingDisplay(System.Net.Sockets.Socket listener, int number)
        {
            _listener = listener;
            Number = number;
            _thread = new Thread(Accept) { IsBackground = true };
            _thread.Start();
        }

        public static DroppingDisplay Start()
        {
            foreach (int n in Enumerable.Range(900, 99).Where(i => !File.Exists($"/tmp/.X11-unix/X{i}")))
            {
                var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                try
                {
                    // The abstract name, which the X library tries first: no file to leave behind.
                    s.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{n}"));
                    s.Listen(16);
                    return new DroppingDisplay(s, n);
                }
                catch (System.Net.Sockets.SocketException) { s.Dispose(); }
            }
            throw new InvalidOperationException("no free display number from :900 to :998");
        }

        void Accept()
        {
            try
            {
                while (true)
                {
                    using var c = _listener.Accept();
                    Interlocked.Increment(ref _connections);
                }
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException) { }
        }

        public void Dispose() => _listener.Dispose();
    }

    [Theory]
    [InlineData("unknown argument '--frobnicate'", "--frobnicate")]
    [InlineData("--width needs", "--width", "huge")]
    [InlineData("unknown scene 'nowhere'", "--scene", "nowhere", "--screenshot", "x.png")]
    public void BadCommandLinesExitWithUsageAndCodeTwo(string message, params string[] args)
    {
        var r = Executable.Run(null, _data, Quick, args);
        Assert.True(r.exitCode == 2, r.ToString());
        Assert.Contains(message, r.stderr);
    }

    [Fact]
    public void UnknownArgumentPrintsTheUsage()
    {
        var r = Executable.Run(null, _data, Quick, "--nope");
        Assert.Contains("usage: ParkourLaps", r.stderr);
        Assert.Contains("--screenshot FILE", r.stderr);
    }

    [Theory]
    [InlineData("simulate")]
    [InlineData("prefs")]
    public void HeadlessCommandsNeedNoDisplay(string verb)
    {
        if (verb == "prefs")
        {
            PlayerPrefs.Initialize(Path.Combine(_data, PlayerPrefs.DatabaseFileName));
            PlayerPrefs.SetInt("PlayerMainLevelKey", 2);
            PlayerPrefs.Shutdown();
        }
        var r = Executable.Run(null, _data, Quick, verb, "--data-dir", _data);
        Assert.DoesNotContain("display", r.stderr, StringComparison.OrdinalIgnoreCase);
        Assert.False(string.IsNullOrWhiteSpace(r.stdout), r.ToString());
    }

    [Theory]
    [InlineData("play", "a file")]
    [InlineData("play", "under a file")]
    [InlineData("prefs", "a file")]
    [InlineData("prefs", "under a file")]
    public void ADataFolderThatIsAFileOrUnderOneIsACommandLineMistake(string verb, string where)
    {
        string file = Path.Combine(_data, "not-a-folder");
        File.WriteAllText(file, "x");
        string dir = where == "a file" ? file : Path.Combine(file, "deeper", "data");
        string[] args = verb == "prefs" ? ["prefs", "--data-dir", dir] : ["--data-dir", dir, "--scene", "lookandfeel"];

        var r = Executable.Run(null, _data, Quick, args);

        Assert.True(r.exitCode == 2, r.ToString());
        Assert.Contains(where == "a file" ? "is a file" : $"is under the file {file}", r.stderr);
        Assert.DoesNotContain("Unhandled", r.stderr);
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void HeadlessBenchPrintsFigures()
    {
        var r = Executable.Run(null, _data, Quick, "bench", "--frames", "40");
        Assert.True(r.exitCode == 0, r.ToString());
        var figures = r.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1].Trim());
        Assert.Equal("40", figures["headless_frames"]);
        Assert.True(int.Parse(figures["headless_static_shapes"]) >= 250, r.stdout);
        Assert.True(double.Parse(figures["headless_frame_ms_median"], System.Globalization.CultureInfo.InvariantCulture) > 0);
    }
}

/// <summary>Sound through a real ALSA device (the null one, via a private ~/.asoundrc) and without any.</summary>
[Collection("display")]
[Trait("Tier", "Window")]
public sealed class AudioSmokeTests(DisplayFixture display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("pl-audio-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    Executable.Result Run(string home)
    {
        // The runner jumps the first gap and lands within three seconds, so jump and land are played.
        return Executable.RunWithHome(display.Require(), _dir, home, TimeSpan.FromSeconds(60),
            "--scene", "lookandfeel", "--screenshot", Path.Combine(_dir, "s.png"), "--after", "3", "--width", "320", "--height", "180");
    }

    [Fact]
    public void WithADeviceTheSoundsLoadAndPlay()
    {
        var home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var r = Run(home);
        Assert.True(r.exitCode == 0, r.ToString());
        Assert.DoesNotContain("no audio device", r.stderr);
        Assert.DoesNotContain("stays silent", r.stderr);
    }

    [Fact]
    public void WithoutADeviceTheGameSaysSoOnceAndPlaysOn()
    {
        var home = Directory.CreateDirectory(Path.Combine(_dir, "bare")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 97 }\n");
        var r = Run(home);
        Assert.True(r.exitCode == 0, r.ToString());
        Assert.Single(r.stderr.Split('\n'), l => l.Contains("no audio device"));
    }
}
