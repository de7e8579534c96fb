namespace Engine.Tests.Storage;

public class DataFolderTests
{
    [Theory]
    [InlineData("/tmp/x/../saves", "/data", "/home/u", "/tmp/saves")]          // --data-dir wins, made absolute
    [InlineData(null, "/data", "/home/u", "/data/App")]                       // then $XDG_DATA_HOME
    [InlineData(null, "relative/data", "/home/u", "/home/u/.local/share/App")] // a relative XDG_DATA_HOME is ignored
    [InlineData("  ", "", "/home/u", "/home/u/.local/share/App")]             // blank means not given
    [InlineData(null, null, null, "./.local/share/App")]                       // no home at all
    public void TheFolderComesFromTheOverrideThenXdgThenHome(string? overridePath, string? xdg, string? home, string expected) =>
        Assert.Equal(expected, DataFolder.Resolve(overridePath, "App", xdg, home));
}
