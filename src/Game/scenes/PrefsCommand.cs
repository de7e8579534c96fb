using System.IO;
using System.Text.Encodings.Web;
using System.Text.Json;

/// <summary>The `prefs` command: prints the stored settings of the data folder as one JSON object.</summary>
public static class PrefsCommand
{
    /// <summary>The host has opened the stored settings of the chosen data folder; prints them in key order.</summary>
    public static int Run(string[] args, TextWriter output)
    {
        if (args.Length > 0)
        {
            Console.Error.WriteLine("usage: ParkourLaps prefs [--data-dir DIR]");
            return 2;
        }
        output.WriteLine(ToJson(PlayerPrefs.Snapshot()));
        return 0;
    }

    /// <summary>
    /// Prints the stored settings of <paramref name="dataFolder"/> without creating anything: a missing folder or
    /// database, or one that cannot be read, is said on <paramref name="error"/> (with why) and gives exit code 1.
    /// </summary>
    public static int Run(string[] args, string dataFolder, TextWriter output, TextWriter error)
    {
        if (args.Length > 0)
        {
            error.WriteLine("usage: ParkourLaps prefs [--data-dir DIR]");
            return 2;
        }
        if (!Directory.Exists(dataFolder))
        {
            error.WriteLine($"ParkourLaps prefs: there is no data folder {dataFolder} (nothing has been stored there)");
            return 1;
        }
        string db = Path.Combine(dataFolder, PlayerPrefs.DatabaseFileName);
        if (!File.Exists(db))
        {
            error.WriteLine($"ParkourLaps prefs: there are no stored settings in {dataFolder} (no {PlayerPrefs.DatabaseFileName})");
            return 1;
        }
        IReadOnlyList<KeyValuePair<string, object>> entries;
        try
        {
            entries = PlayerPrefs.ReadStored(db);
        }
        catch (Exception e) when (PlayerPrefs.IsStorageFailure(e))
        {
            error.WriteLine($"ParkourLaps prefs: cannot read the stored settings {db}: {e.Message}");
            return 1;
        }
        output.WriteLine(ToJson(entries));
        return 0;
    }

    /// <summary>Ints and floats as JSON numbers, everything else as strings.</summary>
    internal static string ToJson(IReadOnlyList<KeyValuePair<string, object>> entries)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in entries)
            {
                switch (value)
                {
                    case int i: w.WriteNumber(key, i); break;
                    case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
                    default: w.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
