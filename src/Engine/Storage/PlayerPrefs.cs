using System.Globalization;

namespace Engine;

/// <summary>
/// Stored settings by key: ints, floats and strings. Reads are served from memory, which always holds the
/// newest values; writes go to the database through the <see cref="StorageWriter"/>, off the main thread and
/// in order, so no frame waits on the disk and a write that fails is kept and tried again until it lands.
/// Writes made inside a <see cref="Batch"/> land together in one transaction. Until <see cref="Initialize"/>
/// succeeds the values live in memory only (logged once), so the game plays on with defaults.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>The database's file name in the data folder.</summary>
    public const string DatabaseFileName = "prefs.db";

    /// <summary>How long closing waits for the writer to land what is still queued.</summary>
    static readonly TimeSpan s_shutdownFlush = TimeSpan.FromSeconds(5);

    static readonly object s_lock = new();
    static readonly Dictionary<string, (SettingKind kind, string value)> s_values = new(StringComparer.Ordinal);
    static SettingsStore? s_store;
    static bool s_initialized;
    static bool s_warned;
    static List<SettingChange>? s_batch;
    static int s_batchDepth;

    /// <summary>Changes for one store, landed in one transaction.</summary>
    sealed class PrefsJob(SettingsStore store, List<SettingChange> changes) : StorageWriter.Job
    {
        public readonly SettingsStore store = store;
        public override string Label => "stored settings";
        public override void Run() => store.Apply(changes, WholeSession);
    }

    /// <summary>The database file in use, or null while running in memory.</summary>
    public static string? DatabasePath { get; private set; }

    /// <summary>True while the values are kept in memory only (no database open).</summary>
    public static bool IsInMemory
    {
        get { lock (s_lock) return s_store is null; }
    }

    /// <summary>The open store (tests reach its seams).</summary>
    internal static SettingsStore? Store
    {
        get { lock (s_lock) return s_store; }
    }

    /// <summary>Opens the settings database and reads it; on failure logs one warning and keeps running in memory. Returns whether it opened.</summary>
    public static bool Initialize(string databasePath)
    {
        Shutdown();
        lock (s_lock)
        {
            s_initialized = true;
            try
            {
                var store = SettingsStore.Open(databasePath);
                try
                {
                    foreach (var (k, kind, v) in store.All()) s_values[k] = (kind, v);
                }
                catch
                {
                    store.Dispose();
                    s_values.Clear();
                    throw;
                }
                s_store = store;
                DatabasePath = databasePath;
                return true;
            }
            catch (Exception e) when (IsStorageFailure(e))
            {
                WarnOnce($"stored settings: cannot open {databasePath} ({e.Message}); settings are kept in memory and will not be saved");
                return false;
            }
        }
    }

    /// <summary>Runs on a fresh in-memory store without any warning (tests, throw-away simulations).</summary>
    public static void UseMemory()
    {
        Shutdown();
        lock (s_lock)
        {
            s_initialized = true;
            s_warned = true;
        }
    }

    /// <summary>
    /// Lands what is still queued (waiting a few seconds at most), closes the database and forgets everything,
    /// as at process start. What could not land by then is named in the log.
    /// </summary>
    public static void Shutdown()
    {
        SettingsStore? store;
        lock (s_lock) store = s_store;
        if (StorageWriter.Pending > 0 && !StorageWriter.Flush(s_shutdownFlush))
        {
            int left = StorageWriter.Pending;
            int lost = store is null ? 0 : StorageWriter.Drop(j => j is PrefsJob p && p.store == store);
            Debug.LogError($"storage: {left} saves could not be written before closing ({StorageWriter.LastError})" +
                           (lost > 0 ? $"; {lost} of them to {store!.Path}" : ""));
        }
        lock (s_lock)
        {
            store?.Dispose();
            s_store = null;
            DatabasePath = null;
            s_values.Clear();
            s_batch = null;
            s_batchDepth = 0;
            s_initialized = false;
            s_warned = false;
        }
    }

    /// <summary>
    /// Every write until the returned scope is disposed lands in one transaction: a killed process or a full
    /// disk keeps all of them or none. Scopes nest; the outermost one hands the changes to the writer.
    /// </summary>
    public static BatchScope Batch()
    {
        lock (s_lock)
        {
            s_batchDepth++;
            s_batch ??= new List<SettingChange>();
        }
        return new BatchScope(true);
    }

    public readonly struct BatchScope(bool open) : IDisposable
    {
        public void Dispose()
        {
            if (!open) return;
            List<SettingChange>? done = null;
            lock (s_lock)
            {
                if (s_batchDepth == 0) return;
                if (--s_batchDepth == 0)
                {
                    done = s_batch;
                    s_batch = null;
                }
            }
            if (done is { Count: > 0 }) Send(done);
        }
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        Read(key, SettingKind.Int, out string v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, SettingKind.Float, out string v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Read(key, SettingKind.String, out string v) ? v : defaultValue;

    public static void SetInt(string key, int value) => Write(new SettingChange(key, SettingKind.Int, value.ToString(CultureInfo.InvariantCulture)));
    public static void SetFloat(string key, float value) => Write(new SettingChange(key, SettingKind.Float, value.ToString("R", CultureInfo.InvariantCulture)));
    public static void SetString(string key, string value) => Write(new SettingChange(key, SettingKind.String, value ?? ""));

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            EnsureInitialized();
            return s_values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Write(new SettingChange(key, default, null));
    }

    public static void DeleteAll() => Write(new SettingChange(null, default, null));

    /// <summary>Every stored key with its value (int, float or string), in key order.</summary>
    public static IReadOnlyList<KeyValuePair<string, object>> Snapshot()
    {
        lock (s_lock)
        {
            EnsureInitialized();
            return s_values.OrderBy(p => p.Key, StringComparer.Ordinal)
                .Select(p => new KeyValuePair<string, object>(p.Key, Box(p.Value.kind, p.Value.value))).ToList();
        }
    }

    /// <summary>
    /// Every key of the database at <paramref name="databasePath"/>, read without opening it for writing and
    /// without creating anything. Throws (with the reason) when there is no such database or it cannot be read.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, object>> ReadStored(string databasePath) =>
        SettingsStore.ReadAll(databasePath).Select(e => new KeyValuePair<string, object>(e.key, Box(e.kind, e.value))).ToList();

    /// <summary>Failures <see cref="ReadStored"/> reports: the file is missing, locked, damaged or not a settings database.</summary>
    public static bool IsStorageFailure(Exception e) =>
        e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException;

    internal static object Box(SettingKind kind, string value) => kind switch
    {
        SettingKind.Int when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) => i,
        SettingKind.Float when float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) => f,
        _ => value,
    };

    static bool Read(string key, SettingKind want, out string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            EnsureInitialized();
            if (s_values.TryGetValue(key, out var v) && v.kind == want)
            {
                value = v.value;
                return true;
            }
        }
        value = "";
        return false;
    }

    static void Write(SettingChange change)
    {
        List<SettingChange>? single = null;
        lock (s_lock)
        {
            EnsureInitialized();
            if (change.key is null) s_values.Clear();
            else if (change.IsDelete) s_values.Remove(change.key);
            else s_values[change.key] = (change.kind, change.value!);
            if (s_store is null) return;
            if (s_batch is not null) s_batch.Add(change);
            else single = [change];
        }
        if (single is not null) Send(single);
    }

    static void Send(List<SettingChange> changes)
    {
        SettingsStore? store;
        lock (s_lock) store = s_store;
        if (store is not null) StorageWriter.Enqueue(new PrefsJob(store, changes));
    }

    /// <summary>Everything the session holds, to fill a table lost under the store.</summary>
    static IEnumerable<SettingChange> WholeSession()
    {
        lock (s_lock) return s_values.Select(p => new SettingChange(p.Key, p.Value.kind, p.Value.value)).ToList();
    }

    static void EnsureInitialized()
    {
        if (s_initialized) return;
        s_initialized = true;
        WarnOnce("stored settings: used before PlayerPrefs.Initialize; settings are kept in memory and will not be saved");
    }

    static void WarnOnce(string message)
    {
        if (s_warned) return;
        s_warned = true;
        Debug.LogWarning(message);
    }
}
