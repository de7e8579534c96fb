namespace Engine;

/// <summary>Plays sounds by name through the host's audio device; silent when there is none.</summary>
public interface IAudioBackend
{
    void PlaySound(string name, float volume, float pitch);
    void SetMasterVolume(float volume);
}

/// <summary>
/// The game's sound entry point. Sounds are files in content/sounds named by their base name
/// ("jump", "land", "tap", "countdown", "win", "lose").
/// </summary>
public static class Audio
{
    static float s_master = 1f;

    /// <summary>Set by the host; null means no audio device (the game runs silent).</summary>
    public static IAudioBackend? Backend { get; set; }

    public static float masterVolume
    {
        get => s_master;
        set
        {
            s_master = Mathf.Clamp01(value);
            Backend?.SetMasterVolume(s_master);
        }
    }

    /// <summary>Raised for every sound asked for (tests and logs listen here).</summary>
    public static event Action<string>? soundRequested;

    public static void PlaySound(string name, float volume = 1f, float pitch = 1f)
    {
        soundRequested?.Invoke(name);
        Backend?.PlaySound(name, Mathf.Clamp01(volume), pitch);
    }
}
