namespace Game.Tests;

/// <summary>
/// The real game scene, headless: stored settings in memory, save files in a fresh temporary folder.
/// <see cref="Restart"/> rebuilds the scene over the same settings and files, as a new launch does.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "pl-game-" + Guid.NewGuid().ToString("N"));
    readonly LogCapture _log = new();

    /// <summary>What was logged so far, as of now.</summary>
    public IReadOnlyList<(LogType type, string text)> Log => _log.Lines;
    public readonly List<string> Events = new();

    public GameFixture()
    {
        Runtime.Reset();
        LaunchOptions.Reset();
        PlayerPrefs.UseMemory();
        Directory.CreateDirectory(DataDir);
        Application.persistentDataPath = DataDir;
    }

    public PlayerInfoManager Store => PlayerInfoManager.Instance;
    public UIManager Ui => UIManager.Instance;
    public MapManager Map => MapManager.Instance;

    public string FilePath(string name) => Path.Combine(DataDir, name);

    /// <summary>Builds scene 1 and runs its first frame (the wardrobe build and the start panel).</summary>
    /// <param name="seed">The launch's seed for the game's random numbers.</param>
    public GameFixture Start(int seed = 7)
    {
        Rng.InitState(seed);
        Application.persistentDataPath = DataDir;
        PlatformSetup.Install(DataDir);
        GameScenes.RegisterAll();
        SceneManager.LoadSceneNow(GameScenes.GameSceneIndex);
        Step();
        return this;
    }

    public GameFixture Restart()
    {
        Runtime.Reset();
        return Start();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(1f / 60f);
    }

    /// <summary>Runs a handler as a one-finger tap does.</summary>
    public static void Tap(Action handler)
    {
        Input.SetSingleFinger(true, Vector2.Zero);
        Runtime.Step(1f / 60f);
        try { handler(); }
        finally
        {
            Input.SetSingleFinger(false, Vector2.Zero);
            Runtime.Step(1f / 60f);
        }
    }

    /// <summary>Host event names reported so far, in order.</summary>
    public List<string> HostEvents()
    {
        string path = FilePath("host-events.jsonl");
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Select(e => e.GetProperty("method").GetString() + " " + string.Join(",", e.GetProperty("args").EnumerateArray().Select(a => a.ToString())))
            .ToList();
    }

    public void Dispose()
    {
        _log.Dispose();
        Runtime.Reset();
        // A test that switched on autoplay must not hand it to the next one (the simulator reads it too).
        LaunchOptions.Reset();
        PlayerPrefs.Shutdown();
        // Save files still queued land before their folder goes, or the writer retries them into the next test.
        StorageWriter.Flush(TimeSpan.FromSeconds(20));
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
