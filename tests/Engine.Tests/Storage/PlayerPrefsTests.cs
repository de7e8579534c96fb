/*
 * Exercises the static PlayerPrefs store against a real database file in a fresh temp folder,
 * covering reopening, deletion, damage and use before it is opened. Most tests write, call
 * Initialize a second time on the same path and then read, so the asserts see what the file held
 * and not just what the session remembered. Writes pass through StorageWriter's queue, so tests
 * that touch the file from outside wait on Flush first. The store is static, so every test starts
 * and ends with Shutdown to keep values and the open file from reaching the next one. LogCapture
 * gathers the warnings that the tests count.
 */
namespace Engine.Tests.Storage;

/// <summary>
/// Classes that share a collection name run one after another in xUnit. The static store and the
/// static log event need that, or tests would see each other's values and warnings.
/// </summary>
[Collection("Runtime")]
public sealed class PlayerPrefsTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly LogCapture _log = new();

    public PlayerPrefsTests() => PlayerPrefs.Shutdown();

    /// <summary>
    /// The store closes before the folder is deleted, because a database file that is still open
    /// can block the delete.
    /// </summary>
    public void Dispose()
    {
        PlayerPrefs.Shutdown();
        _log.Dispose();
        _dir.Dispose();
    }

    string DbPath => _dir.File("prefs.db");

    [Fact]
    public void ValuesOfEachKindSurviveReopening()
    {
        Assert.True(PlayerPrefs.Initialize(DbPath));
        PlayerPrefs.SetInt("_level", 7);
        PlayerPrefs.SetInt("_level", 8); // overwrite keeps one row
        PlayerPrefs.SetFloat("volume", 0.1f);
        PlayerPrefs.SetString("_playerName", "跑者 \"O'Neil\"");
        // An empty string counts as a stored value: HasKey must find it, and GetString must return
        // it rather than the "default" passed in.
        PlayerPrefs.SetString("empty", "");
        // Pasted into SQL text, this key would end its literal and drop the table. Reading it
        // back, with the other rows still there, shows that it is handled as data.
        PlayerPrefs.SetString("x'); DROP TABLE prefs; --", "still a key");

        Assert.True(PlayerPrefs.Initialize(DbPath)); // closes and opens again
        Assert.Equal(8, PlayerPrefs.GetInt("_level"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("跑者 \"O'Neil\"", PlayerPrefs.GetString("_playerName"));
        Assert.True(PlayerPrefs.HasKey("empty"));
        Assert.Equal("", PlayerPrefs.GetString("empty", "default"));
        Assert.Equal("still a key", PlayerPrefs.GetString("x'); DROP TABLE prefs; --"));
        // Five keys were written: _level, volume, _playerName, empty and the SQL-like one. The
        // second write to _level adds none.
        Assert.Equal(5, PlayerPrefs.Snapshot().Count);
        Assert.Empty(_log.Warnings);
    }

    /// <summary>
    /// Values are not converted between kinds, even where the number would fit. With "float"
    /// stored, k holds 5f, so GetFloat gives 5, GetInt gives its default -1 and GetString gives
    /// "none".
    /// </summary>
    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void ReadingAnotherKindOrAMissingKeyGivesTheDefault(string storedAs)
    {
        PlayerPrefs.Initialize(DbPath);
        switch (storedAs)
        {
            case "int": PlayerPrefs.SetInt("k", 5); break;
            case "float": PlayerPrefs.SetFloat("k", 5f); break;
            default: PlayerPrefs.SetString("k", "5"); break;
        }
        Assert.Equal(storedAs == "int" ? 5 : -1, PlayerPrefs.GetInt("k", -1));
        Assert.Equal(storedAs == "float" ? 5f : -1f, PlayerPrefs.GetFloat("k", -1f));
        Assert.Equal(storedAs == "string" ? "5" : "none", PlayerPrefs.GetString("k", "none"));
        Assert.Equal(3, PlayerPrefs.GetInt("missing", 3));
        // With no default passed, a missing string reads as "" and not as null.
        Assert.Equal("", PlayerPrefs.GetString("missing"));
    }

    [Fact]
    public void DeletesArePersisted()
    {
        PlayerPrefs.Initialize(DbPath);
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        PlayerPrefs.DeleteKey("a");
        // Reopening forces the answer to come from the file. That b is still there shows DeleteKey
        // took out one row and not the table's whole content.
        PlayerPrefs.Initialize(DbPath);
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.True(PlayerPrefs.HasKey("b"));
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Initialize(DbPath);
        Assert.Empty(PlayerPrefs.Snapshot());
    }

    [Fact]
    public void EveryWriteIsOnDiskWithoutClosing()
    {
        // Copying the database files while the store is still open is what a killed process leaves behind.
        PlayerPrefs.Initialize(DbPath);
        PlayerPrefs.SetInt("_coin", 120);
        PlayerPrefs.SetString("reg_time", "12/23/2026 00:00:00");
        // The copy below is meaningful once the queue has emptied; without this wait the rows
        // might not have reached the files yet.
        Assert.True(StorageWriter.Flush(TimeSpan.FromSeconds(10)));

        using var crash = new TempFolder();
        // The pattern also picks up files SQLite may keep beside the database, such as a
        // write-ahead log, which can hold committed rows that the main file lacks.
        foreach (string f in Directory.GetFiles(_dir.Path, "prefs.db*")) File.Copy(f, crash.File(Path.GetFileName(f)));
        PlayerPrefs.Shutdown();
        Assert.True(PlayerPrefs.Initialize(crash.File("prefs.db")));
        Assert.Equal(120, PlayerPrefs.GetInt("_coin"));
        Assert.Equal("12/23/2026 00:00:00", PlayerPrefs.GetString("reg_time"));
    }

    [Fact]
    public void SnapshotListsTypedValuesInKeyOrder()
    {
        PlayerPrefs.Initialize(DbPath);
        // Written as b, c, a, so neither insertion order nor its reverse passes for key order.
        PlayerPrefs.SetString("b", "text");
        PlayerPrefs.SetFloat("c", 2.5f);
        PlayerPrefs.SetInt("a", 3);
        var snap = PlayerPrefs.Snapshot();
        Assert.Equal(["a", "b", "c"], snap.Select(p => p.Key));
        // The cast makes this an object array, so each value is compared with its own type: an
        // int, a string and a float.
        Assert.Equal([(object)3, "text", 2.5f], snap.Select(p => p.Value));
    }

    public static TheoryData<string> Unusable => new() { "corrupt", "folder is a file" };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void AnUnusableDatabaseWarnsOnceAndRunsOnDefaults(string problem)
    {
        string path = DbPath;
        // The bytes run 0, 37, 74 and so on, wrapping at 256 (i = 7 gives 259, stored as 3). A
        // SQLite file starts with the text "SQLite format 3", so this cannot pass for one.
        if (problem == "corrupt") File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray());
        else
        {
            // A plain file stands where the path needs a folder, so neither the folder nor the
            // database can be created there.
            File.WriteAllText(_dir.File("blocker"), "not a folder");
            path = Path.Combine(_dir.File("blocker"), "prefs.db");
        }

        Assert.False(PlayerPrefs.Initialize(path));
        Assert.True(PlayerPrefs.IsInMemory);
        Assert.Equal(4, PlayerPrefs.GetInt("_level", 4));
        PlayerPrefs.SetInt("_level", 9);
        Assert.Equal(9, PlayerPrefs.GetInt("_level", 4)); // the session keeps its values in memory
        PlayerPrefs.SetString("name", "n");
        // The reads and writes after the failed Initialize add no further warning, and the one
        // given names the path that could not be used.
        var warning = Assert.Single(_log.Warnings);
        Assert.Contains(path, warning);
    }

    [Fact]
    public void UseBeforeInitializeWarnsOnce()
    {
        // The constructor shut the store down and nothing has opened it since. Three calls give
        // one warning, and the value set is still readable within the session.
        Assert.Equal(0, PlayerPrefs.GetInt("a"));
        PlayerPrefs.SetInt("a", 2);
        Assert.Equal(2, PlayerPrefs.GetInt("a"));
        Assert.Single(_log.Warnings);
    }

    [Fact]
    public void ATableDroppedWhileRunningIsRebuiltFromTheSessionsValues()
    {
        PlayerPrefs.Initialize(DbPath);
        PlayerPrefs.SetInt("kept", 1);
        // The row must be in the table before the table is dropped; then "kept" can come back from
        // nowhere but the session's own values.
        Assert.True(StorageWriter.Flush(TimeSpan.FromSeconds(10)));
        // Dropping the table under the store stands in for a database that breaks mid-run.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = "DROP TABLE prefs;";
            cmd.ExecuteNonQuery();
        }
        // This write meets the missing table. Flush returning true means it landed all the same,
        // and finding "kept" after the reopening below shows that the rebuild wrote the older
        // values too, not just the new one.
        PlayerPrefs.SetInt("after", 2);
        Assert.True(StorageWriter.Flush(TimeSpan.FromSeconds(10)));
        Assert.False(PlayerPrefs.IsInMemory);

        PlayerPrefs.Initialize(DbPath);
        Assert.Equal(1, PlayerPrefs.GetInt("kept"));
        Assert.Equal(2, PlayerPrefs.GetInt("after"));
        Assert.Empty(_log.Warnings);
    }
}
