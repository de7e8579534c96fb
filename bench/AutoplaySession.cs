/// <summary>
/// The real game scene without a window, autoplayed on the game's clock, in a temporary data folder of its own that
/// is removed again (after the saves still queued have landed) when the session is disposed.
/// </summary>
sealed class AutoplaySession : IDisposable
{
    public readonly string DataDir;

    /// <param name="screen">The screen the UI lays out for; the engine's default when not given.</param>
    public AutoplaySession(string prefix, (int width, int height)? screen = null, int seed = 7)
    {
        DataDir = Directory.CreateTempSubdirectory(prefix).FullName;
        Runtime.Reset();
        LaunchOptions.Reset();
        LaunchOptions.autoplay = true;
        PlayerPrefs.UseMemory();
        Application.persistentDataPath = DataDir;
        if (screen is { } size) (Screen.width, Screen.height) = size;
        Rng.InitState(seed);
        PlatformSetup.Install(DataDir);
        GameScenes.RegisterAll();
        SceneManager.LoadSceneNow(GameScenes.GameSceneIndex);
    }

    public void Dispose()
    {
        Runtime.Reset();
        LaunchOptions.Reset();
        PlayerPrefs.Shutdown();
        StorageWriter.Flush(TimeSpan.FromSeconds(20));
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
