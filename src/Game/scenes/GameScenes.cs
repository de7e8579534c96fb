/// <summary>Registers the game's scenes: 0 start-up, 1 the game (and the game with the rate panel open, by name).</summary>
public static class GameScenes
{
    public const int StartupSceneIndex = 0;
    public const int GameSceneIndex = 1;

    /// <summary>True once the game's own scenes are registered.</summary>
    public static bool Available => SceneManager.IsRegistered(StartupSceneIndex) && SceneManager.IsRegistered(GameSceneIndex);

    public static void RegisterAll()
    {
        SceneManager.Register(StartupSceneIndex, new StartupScene());
        SceneManager.Register(GameSceneIndex, new GameScene());
        NamedScenes.Register(RatePanelScene.SceneName, new RatePanelScene());
    }
}
