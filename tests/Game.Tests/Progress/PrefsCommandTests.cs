/*
 * Runs the prefs command in two ways: over settings already open in memory, and over a data folder
 * whose database it must open itself. The exit code tells the outcome: 0 with one JSON object
 * printed, 1 when the folder gives nothing to print, 2 for an unknown argument. PlayerPrefs is
 * static state shared by both classes, so each shuts it down when disposed.
 */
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
        // The quotes and the non-ASCII letter must survive JSON escaping and parsing.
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
        // Exactly the three settings written above, so nothing extra is printed.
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

/// <summary>`prefs` on a data folder: it reads what is there and creates nothing.</summary>
public sealed class PrefsCommandFolderTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; the "no folder" case relies on the folder not existing yet.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pl-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Closes a store left open earlier, so that the command has to go to the folder.
    /// </summary>
    public PrefsCommandFolderTests() => PlayerPrefs.Shutdown();

    public void Dispose()
    {
        PlayerPrefs.Shutdown();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    string Db => Path.Combine(_dir, PlayerPrefs.DatabaseFileName);

    (int code, string output, string error) Run()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = PrefsCommand.Run([], _dir, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Prints_the_folders_stored_settings()
    {
        PlayerPrefs.Initialize(Db);
        PlayerPrefs.SetInt("PlayerCoinKey", 75);
        // Closed before the command runs, so the value has to come back from the file.
        PlayerPrefs.Shutdown();

        var (code, output, _) = Run();

        Assert.Equal(0, code);
        Assert.Equal("""{"PlayerCoinKey":75}""", output.Trim());
    }

    [Theory]
    [InlineData("no folder", "there is no data folder")]
    [InlineData("no database", "there are no stored settings")]
    [InlineData("damaged database", "cannot read the stored settings")]
    [InlineData("another kind of database", "holds no stored settings")]
    public void Says_why_it_has_nothing_to_print_and_creates_nothing(string state, string message)
    {
        if (state != "no folder") Directory.CreateDirectory(_dir);
        // The bytes run 0, 37, 74, 111 and so on, wrapping at 256, which is not the header an
        // SQLite file starts with.
        if (state == "damaged database") File.WriteAllBytes(Db, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray());
        if (state == "another kind of database")
        {
            // Without pooling the connection really closes at the end of this block, so the file
            // is released and complete before its size is noted.
            using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Db};Pooling=False");
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = "CREATE TABLE scores (n INTEGER);";
            cmd.ExecuteNonQuery();
        }
        // Null stands for no folder, so a folder created by the command makes the two snapshots
        // differ. Names with lengths also catch an added file or a database that grew.
        var before = Directory.Exists(_dir) ? Directory.GetFiles(_dir).Select(f => (f, new FileInfo(f).Length)).ToList() : null;

        var (code, output, error) = Run();

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains(message, error);
        Assert.Contains(_dir, error);
        var after = Directory.Exists(_dir) ? Directory.GetFiles(_dir).Select(f => (f, new FileInfo(f).Length)).ToList() : null;
        Assert.Equal(before, after);
    }
}
