using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>The kind of a stored setting, kept beside its text so a read of another kind gives the default.</summary>
public enum SettingKind { Int = 0, Float = 1, String = 2 }

/// <summary>One change to the stored settings: a value set, a key deleted, or every key deleted (null key).</summary>
public readonly record struct SettingChange(string? key, SettingKind kind, string? value)
{
    public bool IsDelete => value is null;
}

/// <summary>
/// Stored settings in one SQLite database: one row per key. Changes land in transactions of the caller's
/// choosing (a whole race result at once), so a killed process keeps all of a booking or none of it.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    /// <summary>How long one try waits for another process's lock before it fails and is tried again later.</summary>
    const int BusyTimeoutSeconds = 1;

    /// <summary>Crash tests: runs after each row of a transaction is written, before the commit (a kill's moment).</summary>
    public static Action<string>? AfterRow;

    /// <summary>Test seam: a page limit for this connection, as a full disk would set one (0: none).</summary>
    internal volatile int maxPageCount;
    int _appliedMaxPages;

    readonly SqliteConnection _db;

    public string Path { get; }

    SettingsStore(string path, SqliteConnection db)
    {
        Path = path;
        _db = db;
    }

    /// <summary>Opens (creating when needed) the database at <paramref name="path"/>. Throws when it cannot be opened or is not a settings database.</summary>
    public static SettingsStore Open(string path)
    {
        string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var db = Connect(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            db.Open();
            // A database that already has its table is only read here: another process holding a write lock
            // must not hold up the start.
            if (!HasTable(db))
            {
                Exec(db, "PRAGMA journal_mode=WAL;");
                Exec(db, CreateTable);
            }
            // In WAL mode NORMAL keeps every committed write across a killed process (only a power cut can lose
            // the last few, never corrupt the file) at a fraction of the cost of a sync per write.
            Exec(db, "PRAGMA synchronous=NORMAL;");
            // A readable table proves the file is a database we can use, not only a file we could open.
            using (var probe = db.CreateCommand())
            {
                probe.CommandText = "SELECT COUNT(*) FROM prefs;";
                probe.ExecuteScalar();
            }
            return new SettingsStore(path, db);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>Opens an existing database for reading only; never creates a file. Throws when it cannot be read.</summary>
    public static IReadOnlyList<(string key, SettingKind kind, string value)> ReadAll(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("no such database", path);
        using var db = Connect(path, SqliteOpenMode.ReadOnly);
        db.Open();
        if (!HasTable(db)) throw new InvalidDataException("the file holds no stored settings");
        return All(db);
    }

    const string CreateTable = "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL);";

    static SqliteConnection Connect(string path, SqliteOpenMode mode) => new(new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        Pooling = false, // a pooled handle would keep the file open after Dispose
        DefaultTimeout = BusyTimeoutSeconds,
    }.ToString());

    static bool HasTable(SqliteConnection db, SqliteTransaction? tx = null)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs';";
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>
    /// Lands <paramref name="changes"/> in one transaction: all of them or, when it throws, none. A table lost
    /// under the store is made again and filled from <paramref name="whole"/> (everything the session holds).
    /// </summary>
    public void Apply(IEnumerable<SettingChange> changes, Func<IEnumerable<SettingChange>>? whole = null)
    {
        int pages = maxPageCount;
        if (pages != _appliedMaxPages)
        {
            Exec(_db, pages > 0 ? $"PRAGMA max_page_count={pages};" : "PRAGMA max_page_count=1073741823;");
            _appliedMaxPages = pages;
        }
        using var tx = _db.BeginTransaction(deferred: false);
        _tx = tx;
        try
        {
            if (!HasTable(_db, tx))
            {
                Exec(_db, CreateTable, tx);
                if (whole is not null) foreach (var c in whole()) Write(c);
            }
            foreach (var c in changes) Write(c);
            tx.Commit();
        }
        finally
        {
            _tx = null;
        }
    }

    SqliteTransaction? _tx;

    void Write(SettingChange c)
    {
        if (c.key is null) Exec(_db, "DELETE FROM prefs;", _tx);
        else if (c.IsDelete)
        {
            using var cmd = _db.CreateCommand();
            cmd.Transaction = _tx;
            cmd.CommandText = "DELETE FROM prefs WHERE key = $key;";
            cmd.Parameters.AddWithValue("$key", c.key);
            cmd.ExecuteNonQuery();
        }
        else
        {
            using var cmd = _db.CreateCommand();
            cmd.Transaction = _tx;
            cmd.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                              "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
            cmd.Parameters.AddWithValue("$key", c.key);
            cmd.Parameters.AddWithValue("$kind", (int)c.kind);
            cmd.Parameters.AddWithValue("$value", c.value);
            cmd.ExecuteNonQuery();
        }
        AfterRow?.Invoke(c.key ?? "");
    }

    static void Exec(SqliteConnection db, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public IReadOnlyList<(string key, SettingKind kind, string value)> All() => All(_db);

    static IReadOnlyList<(string key, SettingKind kind, string value)> All(SqliteConnection db)
    {
        var list = new List<(string, SettingKind, string)>();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs ORDER BY key;";
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add((r.GetString(0), (SettingKind)r.GetInt32(1), r.GetString(2)));
        return list;
    }

    public void Dispose() => _db.Dispose();
}
