/// <summary>Registers the game's scenes: 0 start-up, 1 the game.</summary>
public static class GameScenes
{
    /// <summary>True once the game's own scenes are registered.</summary>
    public static bool Available => false;

    public static void RegisterAll()
    {
    }
}
