/// <summary>What the command line asked of this run; read by code that behaves differently under automation.</summary>
public static class LaunchOptions
{
    /// <summary>A computer drives the player's runner and presses the buttons a player would.</summary>
    public static bool autoplay { get; set; }
    /// <summary>Quit after this many game-over panels (0 = never).</summary>
    public static int quitAfterRaces { get; set; }
    /// <summary>Seed for the game's random stream (null = from the clock).</summary>
    public static int? seed { get; set; }

    public static void Reset()
    {
        autoplay = false;
        quitAfterRaces = 0;
        seed = null;
    }
}
