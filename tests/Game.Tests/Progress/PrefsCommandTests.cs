namespace Game.Tests.Progress;

public sealed class PrefsCommandTests : IDisposable
{
    public PrefsCommandTests()
    {
        Runtime.Reset();
        PlayerPrefs.UseMemory();
    }

    public void Dispose() => PlayerPrefs.Shutdown();

    [Fact]
    public void Prints_every_stored_setting_as_one_json_object_with_typed_values()
    {
        PlayerPrefs.SetInt("PlayerMainLevelKey", 4);
        PlayerPrefs.SetString("PlayerNameKey", "Zoë \"Z\"");
        PlayerPrefs.SetFloat("SoundVolume", 0.5f);
        var output = new StringWriter();

        int code = PrefsCommand.Run([], output);

        Assert.Equal(0, code);
        using var doc = System.Text.Json.JsonDocument.Parse(output.ToString());
        var root = doc.RootElement;
        Assert.Equal(4, root.GetProperty("PlayerMainLevelKey").GetInt32());
        Assert.Equal("Zoë \"Z\"", root.GetProperty("PlayerNameKey").GetString());
        Assert.Equal(0.5, root.GetProperty("SoundVolume").GetDouble(), 3);
        Assert.Equal(3, root.EnumerateObject().Count());
    }

    [Fact]
    public void Empty_store_prints_an_empty_object()
    {
        var output = new StringWriter();
        Assert.Equal(0, PrefsCommand.Run([], output));
        Assert.Equal("{}", output.ToString().Trim());
    }

    [Fact]
    public void Unknown_arguments_are_refused() => Assert.Equal(2, PrefsCommand.Run(["--bogus"], new StringWriter()));
}
