namespace Desktop.Host;

/// <summary>The game's own start-up after the data folder and settings are known.</summary>
static class GameServices
{
    public static void Start(string dataFolder)
    {
        PlayerPrefs.Initialize(Path.Combine(dataFolder, PlayerPrefs.DatabaseFileName));
        PlatformSetup.Install(dataFolder);
        GameScenes.RegisterAll();
    }
}
