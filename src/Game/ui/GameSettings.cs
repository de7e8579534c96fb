/// <summary>The player's sound volume, kept between runs.</summary>
public static class GameSettings
{
    public const string SoundVolumeKey = "SoundVolume";

    public static float Volume
    {
        get => Mathf.Clamp01(PlayerPrefs.GetFloat(SoundVolumeKey, 0.8f));
        set
        {
            float v = Mathf.Clamp01(value);
            PlayerPrefs.SetFloat(SoundVolumeKey, v);
            Audio.masterVolume = v;
        }
    }

    /// <summary>Applies the stored volume at start-up.</summary>
    public static void Apply() => Audio.masterVolume = Volume;
}
