using System.Globalization;

namespace Engine;

/// <summary>
/// Stored settings by key: ints, floats and strings. Every write is committed at once; there is no
/// separate save step. Until <see cref="Initialize"/> succeeds the values live in memory only (logged once),
/// so the game plays on with defaults rather than failing.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>The database's file name in the data folder.</summary>
    public const string DatabaseFileName = "prefs.db";

    static readonly object s_lock = new();
    static ISettingsBackend? s_backend;
    static bool s_warned;

    /// <summary>The database file in use, or null while running in memory.</summary>
    public static string? DatabasePath { get; private set; }

    /// <summary>True while the values are kept in memory only (no database open).</summary>
    public static bool IsInMemory
    {
        get { lock (s_lock) return s_backend is not SettingsStore; }
    }

    /// <summary>Opens the settings database; on failure logs one warning and keeps running in memory. Returns whether the database opened.</summary>
    public static bool Initialize(string databasePath)
    {
        lock (s_lock)
        {
            s_backend?.Dispose();
            s_backend = null;
            DatabasePath = null;
            try
            {
                s_backend = SettingsStore.Open(databasePath);
                DatabasePath = databasePath;
                s_warned = false;
                return true;
            }
            catch (Exception e) when (IsStorageFailure(e))
            {
                s_backend = new MemorySettings();
                WarnOnce($"stored settings: cannot open {databasePath} ({e.Message}); settings are kept in memory and will not be saved");
                return false;
            }
        }
    }

    /// <summary>Runs on a fresh in-memory store without any warning (tests, throw-away simulations).</summary>
    public static void UseMemory()
    {
        lock (s_lock)
        {
            s_backend?.Dispose();
            s_backend = new MemorySettings();
            DatabasePath = null;
            s_warned = true;
        }
    }

    /// <summary>Closes the database and forgets everything, as at process start.</summary>
    public static void Shutdown()
    {
        lock (s_lock)
        {
            s_backend?.Dispose();
            s_backend = null;
            DatabasePath = null;
            s_warned = false;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        Read(key, SettingKind.Int, out string v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, SettingKind.Float, out string v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Read(key, SettingKind.String, out string v) ? v : defaultValue;

    public static void SetInt(string key, int value) => Write(key, SettingKind.Int, value.ToString(CultureInfo.InvariantCulture));
    public static void SetFloat(string key, float value) => Write(key, SettingKind.Float, value.ToString("R", CultureInfo.InvariantCulture));
    public static void SetString(string key, string value) => Write(key, SettingKind.String, value ?? "");

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Guard(b => b.TryGet(key, out _, out _), false);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Guard(b => b.Delete(key), false);
    }

    public static void DeleteAll() => Guard(b => { b.DeleteAll(); return true; }, false);

    /// <summary>Every stored key with its value (int, float or string), in key order.</summary>
    public static IReadOnlyList<KeyValuePair<string, object>> Snapshot() =>
        Guard(b => b.All().Select(e => new KeyValuePair<string, object>(e.key, Box(e.kind, e.value))).ToList(), []);

    static object Box(SettingKind kind, string value) => kind switch
    {
        SettingKind.Int when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) => i,
        SettingKind.Float when float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) => f,
        _ => value,
    };

    static bool Read(string key, SettingKind want, out string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        string found = "";
        bool ok = Guard(b => b.TryGet(key, out var kind, out found) && kind == want, false);
        value = found;
        return ok;
    }

    static void Write(string key, SettingKind kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Guard(b => { b.Set(key, kind, value); return true; }, false);
    }

    /// <summary>
    /// Runs one operation on the backend. A database that fails mid-run (disk full, file removed) is swapped
    /// for memory holding what could still be read, so the session goes on with its values.
    /// </summary>
    static T Guard<T>(Func<ISettingsBackend, T> op, T fallback)
    {
        lock (s_lock)
        {
            if (s_backend is null)
            {
                s_backend = new MemorySettings();
                WarnOnce("stored settings: used before PlayerPrefs.Initialize; settings are kept in memory and will not be saved");
            }
            try
            {
                return op(s_backend);
            }
            catch (Exception e) when (s_backend is SettingsStore && IsStorageFailure(e))
            {
                var memory = new MemorySettings();
                try
                {
                    foreach (var (k, kind, v) in s_backend.All()) memory.Set(k, kind, v);
                }
                catch (Exception e2) when (IsStorageFailure(e2)) { }
                s_backend.Dispose();
                s_backend = memory;
                WarnOnce($"stored settings: the database {DatabasePath} failed ({e.Message}); settings are kept in memory from now on");
                DatabasePath = null;
                try { return op(s_backend); }
                catch (Exception e3) when (IsStorageFailure(e3)) { return fallback; }
            }
        }
    }

    static bool IsStorageFailure(Exception e) =>
        e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException;

    static void WarnOnce(string message)
    {
        if (s_warned) return;
        s_warned = true;
        Debug.LogWarning(message);
    }
}
