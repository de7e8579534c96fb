/*
 * Runs SettingsLoader on two temporary folders, one with the shipped appsettings.json and one
 * where a test may put a settings.json. Load returns the merged values, while Apply also puts them
 * into effect for the process. Environment variables, AppSettings and the debug flag are shared by
 * the whole process, so they are put back after use.
 */
using Desktop.Host;

namespace Desktop.Tests.Host;

public sealed class SettingsLoaderTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("pl-settings-").FullName;
    readonly string _exe, _data;

    public SettingsLoaderTests()
    {
        _exe = Directory.CreateDirectory(Path.Combine(_dir, "exe")).FullName;
        _data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        File.WriteAllText(Path.Combine(_exe, "appsettings.json"),
            """{ "Ads": { "FillRate": "0.9", "Delay": "2" }, "Web": { "Host": "shipped" }, "Only": { "Shipped": "yes" } }""");
    }

    public void Dispose()
    {
        // Setting null removes the variable. Left in place, it would override the files in later
        // tests.
        Environment.SetEnvironmentVariable("PARKOURLAPS_Ads__Delay", null);
        Environment.SetEnvironmentVariable("PARKOURLAPS_Web__Host", null);
        AppSettings.Clear();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so Load must return one final value per key and not
    /// every layer.
    /// </summary>
    Dictionary<string, string?> Load(params KeyValuePair<string, string?>[] sets) =>
        SettingsLoader.Load(_exe, _data, sets).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.OrdinalIgnoreCase);

    [Fact]
    public void LaterSourcesWin_DataFileThenEnvironmentThenCommandLine()
    {
        // Each key stops at a different layer: Only:Shipped stays as shipped, Ads:FillRate goes
        // from 0.9 to 0.5, Ads:Delay from 2 over 3 to 4, and Web:Host passes through all four. In
        // variable names the prefix is dropped and the double underscore stands for ':'.
        File.WriteAllText(Path.Combine(_data, "settings.json"), """{ "Ads": { "FillRate": "0.5", "Delay": "3" }, "Web": { "Host": "file" } }""");
        Environment.SetEnvironmentVariable("PARKOURLAPS_Ads__Delay", "4");
        Environment.SetEnvironmentVariable("PARKOURLAPS_Web__Host", "env");
        var s = Load(new KeyValuePair<string, string?>("Web:Host", "cli"));
        Assert.Equal("yes", s["Only:Shipped"]);
        Assert.Equal("0.5", s["Ads:FillRate"]);
        Assert.Equal("4", s["Ads:Delay"]);
        Assert.Equal("cli", s["Web:Host"]);
    }

    [Fact]
    public void ABrokenDataFileFallsBackToTheShippedSettings()
    {
        File.WriteAllText(Path.Combine(_data, "settings.json"), "{ this is not json");
        var warnings = new List<string>();
        void Listen(LogType t, string m) { if (t == LogType.Warning) warnings.Add(m); }
        Debug.logMessageReceived += Listen;
        try
        {
            var s = Load(new KeyValuePair<string, string?>("Web:Host", "cli"));
            Assert.Equal("0.9", s["Ads:FillRate"]);
            Assert.Equal("cli", s["Web:Host"]);
        }
        finally { Debug.logMessageReceived -= Listen; }
        // The broken file is reported once and then skipped, while the command line still applies
        // on top of the shipped values.
        Assert.Single(warnings);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void DevelopmentBuildSettingSetsTheFlag(string value, bool expected)
    {
        bool before = Application.isDebugBuild;
        try
        {
            SettingsLoader.Apply(_exe, _data, [new("Settings:DevelopmentBuild", value)]);
            Assert.Equal(expected, Application.isDebugBuild);
            // Apply must publish all loaded settings, not just act on the one that sets the flag.
            Assert.Equal("0.9", AppSettings.Get("Ads:FillRate", ""));
        }
        finally { Application.isDebugBuild = before; }
    }
}
