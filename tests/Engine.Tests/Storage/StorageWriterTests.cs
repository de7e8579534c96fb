/*
 * Puts the settings store and the save-file writer through faults, comparing what the session
 * reads with what lies on disk. A test queues writes, causes a fault with a second connection's
 * lock, a page limit or a throwing hook, and waits in Until for StorageWriter.IsFailing. It then
 * checks both views, lifts the fault, calls RetryNow and Flush and reads the disk again. Writing
 * goes on while the test thread sleeps, which is why the tests poll and the log list is locked.
 * The hooks are static, so Dispose clears them before it closes the store.
 */
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

/// <summary>
/// Storage faults a player's machine really has — another process holding the database, a full disk, a save
/// aborted half-way — and what must hold through them: frames go on, reads see the newest values, nothing is
/// dropped, and everything lands once the fault is gone.
/// </summary>
[Collection("Runtime")]
public sealed class StorageWriterTests : IDisposable
{
    /// <summary>
    /// An upper limit and not a delay: Until returns as soon as its condition holds.
    /// </summary>
    static readonly TimeSpan Long = TimeSpan.FromSeconds(20);

    readonly TempFolder _dir = new();
    readonly LogCapture _log = new();
    /// <summary>
    /// Holds lines of every log type, since LogCapture hands out warnings alone and the message
    /// about recovery is looked up here.
    /// </summary>
    readonly List<string> _all = new();

    public StorageWriterTests()
    {
        PlayerPrefs.Shutdown();
        Debug.logMessageReceived += OnLog;
    }

    void OnLog(LogType type, string text)
    {
        // A line may be logged while the test thread reads the list, and List is not built for
        // that.
        lock (_all) _all.Add(text);
    }

    public void Dispose()
    {
        // Shutdown lands whatever is still queued, so a hook that kept throwing after a failed
        // test would get in its way. Both hooks go first.
        AtomicFile.BeforeRename = null;
        SettingsStore.AfterRow = null;
        PlayerPrefs.Shutdown();
        Debug.logMessageReceived -= OnLog;
        _log.Dispose();
        _dir.Dispose();
    }

    string DbPath => _dir.File("prefs.db");

    /// <summary>
    /// Checks every 5 ms and fails with the given text once the limit has passed, so a writer that
    /// hangs ends the test with a reason.
    /// </summary>
    static void Until(Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Long) Assert.Fail("timed out waiting until " + what);
            Thread.Sleep(5);
        }
    }

    /// <summary>What another process reads from the database file right now.</summary>
    Dictionary<string, string> OnDisk()
    {
        // A separate connection sees committed rows, not a transaction still open in the store.
        // Unpooled, it closes at once and leaves no handle that could hold up the writer or the
        // folder's removal.
        using var db = new SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM prefs;";
        using var r = cmd.ExecuteReader();
        var d = new Dictionary<string, string>();
        while (r.Read()) d[r.GetString(0)] = r.GetString(1);
        return d;
    }

    int Warnings(string containing) => _log.Warnings.Count(w => w.Contains(containing));

    [Fact]
    public void Writes_made_while_another_process_holds_the_database_land_once_it_lets_go()
    {
        Assert.True(PlayerPrefs.Initialize(DbPath));
        PlayerPrefs.SetInt("PlayerCoinKey", 10);
        // Commits 10 first, so that the later value has to replace a row that is already on disk.
        Assert.True(StorageWriter.Flush(Long));

        using var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        // The lock lasts as long as this transaction, so the ROLLBACK further down is what lets
        // the writer in again.
        using (var begin = other.CreateCommand()) { begin.CommandText = "BEGIN EXCLUSIVE;"; begin.ExecuteNonQuery(); }

        PlayerPrefs.SetInt("PlayerCoinKey", 70);
        using (PlayerPrefs.Batch())
        {
            PlayerPrefs.SetInt("PlayerWinCountKey", 1);
            PlayerPrefs.SetInt("PlayerGameCountKey", 1);
        }
        Until(() => StorageWriter.IsFailing, "the locked write fails");
        // The session reads what it wrote, and goes on writing, while nothing can reach the disk.
        Assert.Equal(70, PlayerPrefs.GetInt("PlayerCoinKey"));
        PlayerPrefs.SetString("PlayerNameKey", "Ada");
        Assert.Equal("Ada", PlayerPrefs.GetString("PlayerNameKey"));
        // A lower bound, because the test does not fix how many queue entries the coin write, the
        // batch and the name make.
        Assert.True(StorageWriter.Pending >= 2);
        Assert.False(PlayerPrefs.IsInMemory);

        using (var rollback = other.CreateCommand()) { rollback.CommandText = "ROLLBACK;"; rollback.ExecuteNonQuery(); }
        // Has to follow the ROLLBACK: an attempt made while the lock is held would fail like the
        // ones before.
        StorageWriter.RetryNow();
        Assert.True(StorageWriter.Flush(Long));
        Assert.False(StorageWriter.IsFailing);

        var disk = OnDisk();
        Assert.Equal("70", disk["PlayerCoinKey"]);
        Assert.Equal("1", disk["PlayerWinCountKey"]);
        Assert.Equal("1", disk["PlayerGameCountKey"]);
        Assert.Equal("Ada", disk["PlayerNameKey"]);
        // Several writes were held back, yet the player's log gets one warning for the whole
        // outage and one line when it ends.
        Assert.Equal(1, Warnings("stored settings:"));
        lock (_all) Assert.Contains(_all, l => l.Contains("saving works again"));
    }

    [Fact]
    public void A_full_disk_keeps_every_write_in_order_and_the_next_write_after_freeing_space_lands_them_all()
    {
        Assert.True(PlayerPrefs.Initialize(DbPath));
        PlayerPrefs.SetInt("before", 1);
        Assert.True(StorageWriter.Flush(Long));

        // The database may not grow by a page: what SQLite meets on a disk with no space left.
        PlayerPrefs.Store!.maxPageCount = 1;
        // 65,536 characters cannot fit without new pages, so this write is sure to meet the limit.
        string big = new('x', 64 * 1024);
        PlayerPrefs.SetString("big", big);
        Until(() => StorageWriter.IsFailing, "the write meets the full disk");
        Assert.Contains("full", StorageWriter.LastError!, StringComparison.OrdinalIgnoreCase);
        // Each round overwrites the same two keys, so the last must win: race 5 leaves a game
        // count of 5 and 5 * 15 = 75 coins. Older values landing after newer ones would show up in
        // the final check.
        for (int race = 1; race <= 5; race++)
            using (PlayerPrefs.Batch())
            {
                PlayerPrefs.SetInt("PlayerGameCountKey", race);
                PlayerPrefs.SetInt("PlayerCoinKey", race * 15);
            }
        Assert.Equal(5, PlayerPrefs.GetInt("PlayerGameCountKey"));
        Assert.False(OnDisk().ContainsKey("PlayerGameCountKey"));

        // Zero ends the limit, as the large value landing below shows.
        PlayerPrefs.Store!.maxPageCount = 0;
        PlayerPrefs.SetInt("after", 2); // the next write after space is freed
        StorageWriter.RetryNow();
        Assert.True(StorageWriter.Flush(Long));

        var disk = OnDisk();
        Assert.Equal(big, disk["big"]);
        Assert.Equal("5", disk["PlayerGameCountKey"]);
        Assert.Equal("75", disk["PlayerCoinKey"]);
        Assert.Equal("2", disk["after"]);
        Assert.Equal(1, Warnings("stored settings:"));
    }

    [Fact]
    public void A_batch_aborted_between_its_keys_lands_none_of_them_and_then_all_of_them()
    {
        Assert.True(PlayerPrefs.Initialize(DbPath));
        using (PlayerPrefs.Batch())
        {
            PlayerPrefs.SetInt("PlayerWinCountKey", 3);
            PlayerPrefs.SetInt("PlayerGameCountKey", 4);
        }
        // Makes 3 and 4 the committed state that the aborted batch must leave untouched.
        Assert.True(StorageWriter.Flush(Long));

        var seen = new List<Dictionary<string, string>>();
        int rows = 0;
        bool killing = true;
        // Runs after each row inside the open transaction. The count goes on across attempts: rows
        // 1 and 2 belong to the first try and rows 3 and 4 to the next, so while killing is set
        // every try throws at its second key and the third is not reached.
        SettingsStore.AfterRow = key =>
        {
            // What a kill at this moment would leave: the committed database, without this transaction.
            seen.Add(OnDisk());
            if (killing && ++rows % 2 == 0) throw new IOException("killed between the keys");
        };
        using (PlayerPrefs.Batch())
        {
            PlayerPrefs.SetInt("PlayerWinCountKey", 4);
            PlayerPrefs.SetInt("PlayerGameCountKey", 5);
            PlayerPrefs.SetInt("PlayerCoinKey", 60);
        }
        Until(() => StorageWriter.IsFailing, "the aborted batch is seen");
        Assert.Equal(("3", "4"), (OnDisk()["PlayerWinCountKey"], OnDisk()["PlayerGameCountKey"]));
        Assert.False(OnDisk().ContainsKey("PlayerCoinKey"));

        // The hook stays in place and just stops throwing, so it also records the file during the
        // attempt that succeeds.
        killing = false;
        StorageWriter.RetryNow();
        Assert.True(StorageWriter.Flush(Long));
        // Removed after Flush, so nothing adds to seen while it is being checked.
        SettingsStore.AfterRow = null;
        var disk = OnDisk();
        Assert.Equal(("4", "5", "60"), (disk["PlayerWinCountKey"], disk["PlayerGameCountKey"], disk["PlayerCoinKey"]));
        // At no row of the booking did the file hold a part of it.
        Assert.All(seen, d => Assert.Equal(("3", "4"), (d["PlayerWinCountKey"], d["PlayerGameCountKey"])));
    }

    [Fact]
    public void A_save_file_that_cannot_be_written_is_read_back_as_saved_and_holds_back_later_settings()
    {
        Assert.True(PlayerPrefs.Initialize(DbPath));
        string path = _dir.File("SkinInfo");
        File.WriteAllText(path, "old");
        bool diskFull = true;
        // Throws before the rename, so the target still has its old content. The captured flag
        // lets the test end the fault without changing the hook.
        AtomicFile.BeforeRename = _ => { if (diskFull) throw new IOException("No space left on device"); };

        StorageWriter.WriteFile(path, "new"u8.ToArray(), "SkinInfo");
        PlayerPrefs.SetInt("PlayerCoinKey", 40); // paid for after the file: must not land before it
        Until(() => StorageWriter.IsFailing, "the save meets the full disk");

        // Until the write lands, the newest bytes are in the queue and the file is out of date.
        // Code that reads a save back has to ask PendingFile first; null means nothing is waiting
        // for that path.
        Assert.Equal("new"u8.ToArray(), StorageWriter.PendingFile(path));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.False(OnDisk().ContainsKey("PlayerCoinKey"));
        // The file and the coin write. The second could succeed by itself, but it waits behind the
        // first to keep the order.
        Assert.Equal(2, StorageWriter.Pending);
        // The warning joins the name given to WriteFile with the exception's message.
        Assert.Equal(1, Warnings("SkinInfo:No space left on device"));

        diskFull = false;
        StorageWriter.RetryNow();
        Assert.True(StorageWriter.Flush(Long));
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Null(StorageWriter.PendingFile(path));
        Assert.Equal("40", OnDisk()["PlayerCoinKey"]);
        // Neither the failed attempts nor the one that succeeded may leave a temporary file
        // behind.
        Assert.Empty(Directory.GetFiles(_dir.Path, ".SkinInfo.*"));
    }

    [Fact]
    public void Closing_lands_what_is_queued()
    {
        Assert.True(PlayerPrefs.Initialize(DbPath));
        for (int i = 0; i < 50; i++) PlayerPrefs.SetInt("k" + i, i);
        // There is no Flush before this, so Shutdown itself has to wait for the 50 distinct keys
        // to land.
        PlayerPrefs.Shutdown();
        Assert.Equal(50, OnDisk().Count);
        Assert.Equal(0, StorageWriter.Pending);
    }

    [Fact]
    public void Start_up_reads_a_database_another_process_is_writing_to()
    {
        Assert.True(PlayerPrefs.Initialize(DbPath));
        PlayerPrefs.SetInt("PlayerMainLevelKey", 6);
        PlayerPrefs.Shutdown();

        using var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        // The inserted row is not committed and the lock stays held until the connection is
        // disposed at the end of the test.
        using (var begin = other.CreateCommand()) { begin.CommandText = "BEGIN EXCLUSIVE; INSERT INTO prefs VALUES ('x', 0, '1');"; begin.ExecuteNonQuery(); }
        // Opening only reads: a write here would fail on the lock and leave the session in memory.
        Assert.True(PlayerPrefs.Initialize(DbPath));
        Assert.False(PlayerPrefs.IsInMemory);
        Assert.Equal(6, PlayerPrefs.GetInt("PlayerMainLevelKey"));
        Assert.Empty(_log.Warnings);
    }
}
