using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>The kind of a stored setting, kept beside its text so a read of another kind gives the default.</summary>
public enum SettingKind { Int = 0, Float = 1, String = 2 }

/// <summary>Where <see cref="PlayerPrefs"/> keeps its keys.</summary>
public interface ISettingsBackend : IDisposable
{
    bool TryGet(string key, out SettingKind kind, out string value);
    void Set(string key, SettingKind kind, string value);
    bool Delete(string key);
    void DeleteAll();
    IReadOnlyList<(string key, SettingKind kind, string value)> All();
}

/// <summary>
/// Stored settings in one SQLite database: one row per key, each write its own committed transaction,
/// so a killed process keeps every write that returned.
/// </summary>
public sealed class SettingsStore : ISettingsBackend
{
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
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // a pooled handle would keep the file open after Dispose
        }.ToString();
        var db = new SqliteConnection(cs);
        try
        {
            db.Open();
            Exec(db, "PRAGMA journal_mode=WAL;");
            // In WAL mode NORMAL keeps every committed write across a killed process (only a power cut can lose
            // the last few, never corrupt the file) at a fraction of the cost of a sync per write.
            Exec(db, "PRAGMA synchronous=NORMAL;");
            Exec(db, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL);");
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

    static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    SqliteCommand? _select;

    public bool TryGet(string key, out SettingKind kind, out string value)
    {
        if (_select is null)
        {
            _select = _db.CreateCommand();
            _select.CommandText = "SELECT kind, value FROM prefs WHERE key = $key;";
            _select.Parameters.Add("$key", SqliteType.Text);
            _select.Prepare();
        }
        _select.Parameters[0].Value = key;
        using var r = _select.ExecuteReader();
        if (r.Read())
        {
            kind = (SettingKind)r.GetInt32(0);
            value = r.GetString(1);
            return true;
        }
        kind = default;
        value = "";
        return false;
    }

    SqliteCommand? _upsert;

    public void Set(string key, SettingKind kind, string value)
    {
        if (_upsert is null)
        {
            _upsert = _db.CreateCommand();
            _upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                                  "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
            _upsert.Parameters.Add("$key", SqliteType.Text);
            _upsert.Parameters.Add("$kind", SqliteType.Integer);
            _upsert.Parameters.Add("$value", SqliteType.Text);
            _upsert.Prepare();
        }
        _upsert.Parameters[0].Value = key;
        _upsert.Parameters[1].Value = (int)kind;
        _upsert.Parameters[2].Value = value;
        _upsert.ExecuteNonQuery(); // autocommit: committed when this returns
    }

    public bool Delete(string key)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "DELETE FROM prefs WHERE key = $key;";
        cmd.Parameters.AddWithValue("$key", key);
        return cmd.ExecuteNonQuery() > 0;
    }

    public void DeleteAll() => Exec(_db, "DELETE FROM prefs;");

    public IReadOnlyList<(string key, SettingKind kind, string value)> All()
    {
        var list = new List<(string, SettingKind, string)>();
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs ORDER BY key;";
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add((r.GetString(0), (SettingKind)r.GetInt32(1), r.GetString(2)));
        return list;
    }

    public void Dispose()
    {
        _select?.Dispose();
        _upsert?.Dispose();
        _db.Dispose();
    }
}

/// <summary>Settings held in memory only: the stand-in when no database can be used.</summary>
public sealed class MemorySettings : ISettingsBackend
{
    readonly Dictionary<string, (SettingKind kind, string value)> _values = new(StringComparer.Ordinal);

    public bool TryGet(string key, out SettingKind kind, out string value)
    {
        if (_values.TryGetValue(key, out var v)) { kind = v.kind; value = v.value; return true; }
        kind = default;
        value = "";
        return false;
    }

    public void Set(string key, SettingKind kind, string value) => _values[key] = (kind, value);
    public bool Delete(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();

    public IReadOnlyList<(string key, SettingKind kind, string value)> All() =>
        _values.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value.kind, p.Value.value)).ToList();

    public void Dispose() { }
}
