namespace Desktop.Host;

/// <summary>The game's own start-up after the data folder and settings are known.</summary>
static class GameServices
{
    /// <summary>A temporary file this old cannot belong to a save still in progress.</summary>
    static readonly TimeSpan s_staleTemporary = TimeSpan.FromMinutes(1);

    /// <summary>Registers the game's scenes (a scene can be picked at once).</summary>
    public static void RegisterScenes() => GameScenes.RegisterAll();

    /// <summary>
    /// Opens the stored settings and starts the services on a worker thread, and with <paramref name="gameScene"/> also
    /// reads and draws what the game scene's build needs. The window opens meanwhile (most of that is the display and
    /// the GL driver): nothing else may run game code until the returned task is waited on.
    /// </summary>
    public static Task Start(string dataFolder, bool gameScene) => Task.Run(() =>
    {
        int stale = AtomicFile.RemoveStaleTemporaries(dataFolder, s_staleTemporary);
        if (stale > 0) Debug.Log($"storage: removed {stale} temporary files left by saves that never finished");
        PlayerPrefs.Initialize(Path.Combine(dataFolder, PlayerPrefs.DatabaseFileName));
        PlatformSetup.Install(dataFolder);
        if (gameScene) GameScene.PrepareAhead();
    });
}
