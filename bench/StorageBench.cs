/*
 * Times preference writes and reads, JSON conversion of a 50-tile list and atomic file saves, each
 * as one stopwatch span over a fixed loop that Us turns into a mean. The JSON text left by the
 * serialising loop feeds both parsers, the byte count and the file save, so the order of the
 * sections matters. What it writes to disk goes into a fresh temp directory that the finally block
 * deletes.
 */
using System.Diagnostics;
using System.Text;

/// <summary>Costs of the persistence paths the game hits on a race end and at start-up.</summary>
public sealed class StorageBench : IBenchSection
{
    public string Name => "storage";

    [Serializable]
    public sealed class Tile
    {
        public int _Id;
        public bool _isGet;
        public int price = 200;
        public string name = "skin";
    }

    public sealed class TileList
    {
        public List<Tile> data = new();
    }

    public void Run(Action<string, string> report)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pl-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            PlayerPrefs.Initialize(Path.Combine(dir, "prefs.db"));
            const int writes = 200, reads = 5000;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < writes; i++) PlayerPrefs.SetInt("_coin", i);
            report("prefs_set_int_us", Us(sw, writes));
            sw.Restart();
            long sum = 0;
            for (int i = 0; i < reads; i++) sum += PlayerPrefs.GetInt("_coin");
            report("prefs_get_int_us", Us(sw, reads));
            // The last write leaves 199, so 5000 reads must add up to 995000; any other sum means
            // the store lost or mixed up a value.
            if (sum != (long)(writes - 1) * reads) throw new InvalidOperationException("prefs read back wrong values");
            PlayerPrefs.Shutdown();

            var list = new TileList();
            for (int i = 0; i < 50; i++) list.data.Add(new Tile { _Id = i, _isGet = i % 3 == 0, name = "skin " + i });
            // Runs before the restart, so first-use cost of the serialiser stays out of the timed
            // loop.
            string json = JsonUtility.ToJson(list);
            const int rounds = 2000;
            sw.Restart();
            for (int i = 0; i < rounds; i++) json = JsonUtility.ToJson(list);
            report("json_to_50_tiles_us", Us(sw, rounds));
            sw.Restart();
            for (int i = 0; i < rounds; i++) list = JsonUtility.FromJson<TileList>(json)!;
            report("json_from_50_tiles_us", Us(sw, rounds));
            sw.Restart();
            for (int i = 0; i < rounds; i++) _ = JSONNode.Parse(json)["data"][49]["_Id"].AsInt;
            report("jsonnode_parse_50_tiles_us", Us(sw, rounds));
            report("json_50_tiles_bytes", Encoding.UTF8.GetByteCount(json).ToString());

            const int saves = 100;
            string path = Path.Combine(dir, "SkinInfo");
            sw.Restart();
            for (int i = 0; i < saves; i++) AtomicFile.WriteAllText(path, json, Encoding.UTF8);
            report("atomic_save_50_tiles_us", Us(sw, saves));
        }
        finally
        {
            // After an exception in the preferences part this is the call that shuts the store
            // down, ahead of deleting the directory its file lives in.
            PlayerPrefs.Shutdown();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Mean microseconds per operation: 50 ms over 200 writes gives "250.0".
    /// </summary>
    static string Us(Stopwatch sw, int n) => (sw.Elapsed.TotalMilliseconds * 1000.0 / n).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
}
