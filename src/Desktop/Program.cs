/*
 * Takes the launch timestamp, configures the native heap and hands over to App.Run, whose return
 * value becomes the process's exit code: 0 for help, 2 for a command-line mistake, 1 when the data
 * folder or the window cannot be had, otherwise the code of the command or window that ran. Run
 * parses the arguments and either finishes in a command that needs no game window or goes on to
 * Play. Play prepares the global state, picks a scene, starts the services, opens the window and
 * runs it. The parsed CommandLine is shared and changed on the way, so Run's edits to it must come
 * before Play.
 */
using Desktop;
using Desktop.Host;
using Desktop.Scenes;

var launch = WallClock.timestamp;
Desktop.Rendering.NativeHeap.Configure();
return App.Run(args, launch);

namespace Desktop
{
    /// <summary>The executable's start-up: command line, data folder, settings, services, scene, window.</summary>
    static class App
    {
        /// <summary>Index at which a scene opened by name is registered, clear of the game's own indices.</summary>
        const int NamedSceneIndex = 100;

        /// <summary>
        /// Held in a static field so the server stays reachable after Prepare returns.
        /// </summary>
        static PromoSampleServer? s_promoDemo;

        public static int Run(string[] args, long launch)
        {
            StartupClock.Mark("main");
            Product.Apply();
            var cl = CommandLine.Parse(args, out var error);
            if (cl is null)
            {
                Console.Error.WriteLine($"ParkourLaps: {error}");
                Console.Error.WriteLine(CommandLine.Usage);
                return 2;
            }
            if (cl.help)
            {
                Console.Out.WriteLine(CommandLine.Usage);
                return 0;
            }
            // PickScene looks names up in this registry and lists them in its error, so it must be
            // filled first.
            RegisterBuiltInScenes();
            switch (cl.verb)
            {
                case Verb.Simulate:
                    Debug.consoleEnabled = false;
                    return RaceSimulator.Run(cl.rest, Console.Out);
                case Verb.Prefs:
                {
                    Debug.consoleEnabled = false;
                    string folder = DataFolder.Resolve(cl.dataDir, Product.DataFolderName);
                    if (DataFolder.Problem(folder) is { } bad) return DataDirMistake(folder, bad);
                    return PrefsCommand.Run(cl.rest, folder, Console.Out, Console.Error);
                }
                case Verb.Bench:
                    return HeadlessBench.Run(cl, Console.Out);
                case Verb.FeedbackServer:
                    // This command returns before Play, so Prepare never runs for it and it has to
                    // load the settings itself.
                    SettingsLoader.Apply(AppContext.BaseDirectory, DataFolder.Resolve(cl.dataDir, Product.DataFolderName), cl.sets);
                    return FeedbackServer.Run(cl.rest, Console.Out);
            }

            if (cl.bench && cl.allLevels) return AllLevelsBench.Run(args, Console.Out);
            // The race benchmark starts as a new player would, in a folder of its own, so it leaves no save behind.
            string? benchData = cl.bench && cl.scene is null && cl.dataDir is null
                ? cl.dataDir = Directory.CreateTempSubdirectory("parkourlaps-bench-").FullName
                : null;
            // Set before Play because Prepare copies it into LaunchOptions and the window options
            // read it too.
            if (cl.bench && cl.scene is null) cl.autoplay = true;
            // The finally removes only the temporary folder made above, even when Play throws; a
            // folder given with --data-dir leaves benchData null and is kept.
            try { return Play(cl, launch); }
            finally { if (benchData is not null) TryDelete(benchData); }
        }

        /// <summary>
        /// A folder that cannot be deleted is left behind, so a failed clean-up does not replace
        /// the run's exit code.
        /// </summary>
        static void TryDelete(string dir)
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }

        static int Play(CommandLine cl, long launch)
        {
            string data = DataFolder.Resolve(cl.dataDir, Product.DataFolderName);
            if (DataFolder.Problem(data) is { } problem) return DataDirMistake(data, problem);
            try { Directory.CreateDirectory(data); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"ParkourLaps: cannot make the data folder {data}: {e.Message}");
                return 1;
            }
            Prepare(cl, openLog: true);
            if (!PickScene(cl, out var sceneIndex, out var sceneError))
            {
                Console.Error.WriteLine($"ParkourLaps: {sceneError}");
                return 2;
            }
            // The result is waited for only after window.Open, so service work still running can
            // overlap with opening the window.
            var services = GameServices.Start(data, gameScene: sceneIndex == GameScenes.StartupSceneIndex);
            StartupClock.Mark("services");

            // The screenshot delay is turned from seconds into frames at 60 a second, at least
            // one: 0.5 gives 30, 0 gives 1. A race shot needs a screenshot without the benchmark,
            // plus a race time, a moment or a level; a missing race time counts as 0.
            var options = new WindowOptions
            {
                width = cl.width,
                height = cl.height,
                fullscreen = cl.fullscreen,
                screenshot = cl.screenshot,
                screenshotFrames = Math.Max(1, (int)MathF.Round(cl.after * 60f)),
                benchFrames = cl.bench ? cl.benchFrames : 0,
                raceBench = cl.bench && cl.scene is null ? new RaceBench(cl.level) : null,
                raceShot = cl.screenshot is not null && !cl.bench && (cl.raceTime is not null || cl.when is not null || cl.level is not null)
                    ? new RaceShot(cl.level, cl.raceTime ?? 0f, cl.when) : null,
                scriptedRun = cl.autoplay && cl.quitAfterRaces > 0,
            };
            var soak = cl.soakRaces > 0 ? new SoakProbe() : null;
            // Attached before the window opens, since the probe gets its renderer from the
            // WindowOpened event and would miss one raised during Open.
            soak?.Attach();
            using var window = new GameWindow(options, launch);
            bool opened;
            // The finally waits for the services even when opening fails, so Play does not return
            // while they are running; a failure of theirs is rethrown here.
            try { opened = window.Open(); }
            finally { services.GetAwaiter().GetResult(); }
            StartupClock.Mark("services_ready");
            if (!opened) return 1;
            SceneManager.LoadSceneNow(sceneIndex);
            int code;
            // A benchmark that cannot be set up becomes exit code 2 and still goes through the
            // closing steps below.
            try { code = window.Run(); }
            catch (BenchSetupException e)
            {
                Console.Error.WriteLine($"ParkourLaps: {e.Message}");
                code = 2;
            }
            soak?.Print(Console.Out);
            // Preferences shut down while the log file is still open.
            PlayerPrefs.Shutdown();
            Debug.CloseLogFile();
            return code;
        }

        /// <summary>A data folder that is a file, or lies under one, is a command-line mistake like any other.</summary>
        static int DataDirMistake(string folder, string problem)
        {
            // The problem text continues the sentence after the folder's name, so
            // DataFolder.Problem has to return a phrase that fits there.
            Console.Error.WriteLine($"ParkourLaps: the data folder {folder} {problem}; choose a folder with --data-dir DIR");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        static void RegisterBuiltInScenes()
        {
            NamedScenes.Register(LookAndFeelScene.SceneName, new LookAndFeelScene());
            NamedScenes.Register(BenchRaceScene.SceneName, new BenchRaceScene());
            NamedScenes.Register(RigGalleryScene.SceneName, new RigGalleryScene());
            NamedScenes.Register(DiagnosticScene.SceneName, new DiagnosticScene());
        }

        /// <summary>Data folder, log, settings, launch options and the game's scenes, in that order.</summary>
        static void Prepare(CommandLine cl, bool openLog)
        {
            var data = DataFolder.Resolve(cl.dataDir, Product.DataFolderName);
            Directory.CreateDirectory(data);
            Application.persistentDataPath = data;
            if (openLog) Debug.OpenLogFile(data);
            SettingsLoader.Apply(AppContext.BaseDirectory, data, cl.sets);
            LaunchOptions.autoplay = cl.autoplay;
            LaunchOptions.quitAfterRaces = cl.quitAfterRaces;
            // Stays null without --seed; the number drawn below goes only to Rng.
            LaunchOptions.seed = cl.seed;
            // Without --seed every launch draws afresh, so even the first race meets new opponents. The runtime's own
            // seeded generator serves: a cryptographic one would load the system's crypto library for good (5 MB).
            Rng.InitState(cl.seed ?? Random.Shared.Next(int.MaxValue));
            // Has to follow SettingsLoader.Apply, which brings in the command line's settings.
            Application.targetFrameRate = AppSettings.GetInt("Graphics:TargetFrameRate", Application.targetFrameRate, -1, 1000);
            // Lives as long as the process; it writes the remote configuration the services read next.
            if (cl.promoDemo) s_promoDemo = PromoSampleServer.Start(data);
            GameServices.RegisterScenes();
        }

        /// <summary>
        /// Without a name, or with "game", the result is index 0 when the game's scenes are
        /// available. Without a name and without those scenes it falls back to the look-and-feel
        /// scene. An unknown name gives -1, an error and false.
        /// </summary>
        static bool PickScene(CommandLine cl, out int index, out string? error)
        {
            error = null;
            string? name = cl.scene;
            if (name is null || (name == "game" && GameScenes.Available))
            {
                if (GameScenes.Available) { index = 0; return true; }
                name = LookAndFeelScene.SceneName;
            }
            if (!NamedScenes.TryGet(name, out var builder))
            {
                index = -1;
                error = $"unknown scene '{name}' (known: {string.Join(", ", NamedScenes.Names)})";
                return false;
            }
            // Every named scene uses this one index, so a launch registers just the scene it
            // picked, and Play then loads it by that index.
            index = NamedSceneIndex;
            SceneManager.Register(index, builder);
            return true;
        }
    }
}
