namespace Desktop.Host;

/// <summary>The game's own start-up after the data folder and settings are known.</summary>
static class GameServices
{
    /// <summary>A temporary file this old cannot belong to a save still in progress.</summary>
    static readonly TimeSpan s_staleTemporary = TimeSpan.FromMinutes(1);

    public static void Start(string dataFolder)
    {
        int stale = AtomicFile.RemoveStaleTemporaries(dataFolder, s_staleTemporary);
        if (stale > 0) Debug.Log($"storage: removed {stale} temporary files left by saves that never finished");
        PlayerPrefs.Initialize(Path.Combine(dataFolder, PlayerPrefs.DatabaseFileName));
        PlatformSetup.Install(dataFolder);
        GameScenes.RegisterAll();
    }
}
