using Microsoft.Extensions.Configuration;

namespace Desktop.Host;

/// <summary>
/// Builds the flat settings: appsettings.json beside the executable, then the data folder's settings.json,
/// then PARKOURLAPS_* environment variables (Section__Key), then --set Key=Value, later ones winning.
/// </summary>
public static class SettingsLoader
{
    public const string EnvironmentPrefix = "PARKOURLAPS_";

    public static IEnumerable<KeyValuePair<string, string?>> Load(string baseDirectory, string dataFolder, IEnumerable<KeyValuePair<string, string?>> overrides)
    {
        var builder = new ConfigurationBuilder();
        AddJson(builder, Path.Combine(baseDirectory, "appsettings.json"));
        AddJson(builder, Path.Combine(dataFolder, "settings.json"));
        builder.AddEnvironmentVariables(EnvironmentPrefix);
        builder.AddInMemoryCollection(overrides);
        IConfigurationRoot root;
        try { root = builder.Build(); }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            // A hand-edited settings file with a typo must not stop the game: keep the shipped defaults.
            Debug.LogWarning($"settings could not be read ({e.Message}); using the shipped defaults");
            var fallback = new ConfigurationBuilder();
            AddJson(fallback, Path.Combine(baseDirectory, "appsettings.json"));
            fallback.AddInMemoryCollection(overrides);
            root = fallback.Build();
        }
        return root.AsEnumerable().Where(kv => kv.Value is not null).ToList();
    }

    static void AddJson(ConfigurationBuilder builder, string path)
    {
        if (File.Exists(path)) builder.AddJsonFile(path, optional: true, reloadOnChange: false);
    }

    /// <summary>Loads the settings into <see cref="AppSettings"/> and applies the ones the host itself reads.</summary>
    public static void Apply(string baseDirectory, string dataFolder, IEnumerable<KeyValuePair<string, string?>> overrides)
    {
        AppSettings.Load(Load(baseDirectory, dataFolder, overrides));
        if (AppSettings.Has("Settings:DevelopmentBuild")) Application.isDebugBuild = AppSettings.GetBool("Settings:DevelopmentBuild", Application.isDebugBuild);
    }
}
