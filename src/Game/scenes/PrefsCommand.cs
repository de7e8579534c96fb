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
