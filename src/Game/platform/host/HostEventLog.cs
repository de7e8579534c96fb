/*
 * Turns each host call into a line of JSON and adds it to a log file that is opened and closed on
 * every call, so there is nothing to flush or dispose. Append formats the line first and takes the
 * lock only for the file work, so lines from two threads may land slightly out of time order.
 * Format uses no instance state and relies on WriteValue, which calls itself for the contents of
 * bundles and maps. I/O and access errors do not reach the caller: the first is logged as a
 * warning, later ones are dropped silently.
 */
using System.Text;
using System.Text.Json;

/// <summary>
/// Appends every host SDK call as one JSON line to "host-events.jsonl" in the data folder:
/// {"time","class","method","args"} (plus "result" for calls that answer). A Bundle is written as an object
/// of key → {"type","value"}, a HashMap as an object of key → value.
/// </summary>
public sealed class HostEventLog
{
    public const string FileName = "host-events.jsonl";
    public const string PreviousFileName = "host-events.prev.jsonl";

    /// <summary>Past this size the log starts over; the older lines are kept in <see cref="PreviousFileName"/>.</summary>
    public long maxBytes { get; set; } = 4 * 1024 * 1024;

    readonly string _path;
    /// <summary>
    /// Guards the size check, move and append as one step, and _failureLogged with them.
    /// </summary>
    readonly object _lock = new();
    /// <summary>
    /// Set at the first failure and not cleared by a later success, so an instance warns once at
    /// most.
    /// </summary>
    bool _failureLogged;

    public HostEventLog(string dataFolder) => _path = Path.Combine(dataFolder, FileName);

    public string path => _path;

    /// <summary>
    /// hasResult is separate from result because null is a valid answer: with true it is written as
    /// "result":null, with false the property is left out.
    /// </summary>
    public void Append(string className, string method, object?[] args, object? result = null, bool hasResult = false)
    {
        string line = Format(WallClock.utcNow, className, method, args, result, hasResult);
        lock (_lock)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                var info = new FileInfo(_path);
                // The size is checked before the append, so the file can pass maxBytes by its last
                // line and moves at the next call. The move replaces the previous file, so at most
                // one older log is kept.
                if (info.Exists && info.Length > maxBytes)
                    File.Move(_path, Path.Combine(info.DirectoryName!, PreviousFileName), overwrite: true);
                // No byte order mark, which would otherwise precede the first JSON object in a new
                // file.
                File.AppendAllText(_path, line + "\n", new UTF8Encoding(false));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (_failureLogged) return;
                _failureLogged = true;
                Debug.LogWarning("host events: cannot write " + _path + ": " + e.Message);
            }
        }
    }

    /// <summary>
    /// timeUtc must already be UTC: the Z is literal text in the format and nothing is converted.
    /// </summary>
    public static string Format(DateTime timeUtc, string className, string method, object?[] args, object? result = null, bool hasResult = false)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", timeUtc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("class", className);
            w.WriteString("method", method);
            w.WriteStartArray("args");
            foreach (var a in args) WriteValue(w, a);
            w.WriteEndArray();
            if (hasResult)
            {
                w.WritePropertyName("result");
                WriteValue(w, result);
            }
            w.WriteEndObject();
        }
        // The writer is disposed by now, which flushes its buffer; reading the stream inside the
        // using block could miss the end of the line.
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            // The float is widened to double, so 0.1f is written as 0.10000000149011612.
            case float f: WriteFloat(w, f); break;
            case double d: WriteFloat(w, d); break;
            case JavaBundle bundle:
                w.WriteStartObject();
                foreach (var (key, entry) in bundle.entries)
                {
                    w.WriteStartObject(key);
                    w.WriteString("type", entry.type);
                    w.WritePropertyName("value");
                    WriteValue(w, entry.value);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                break;
            case JavaHashMap map:
                w.WriteStartObject();
                foreach (var (key, v) in map.entries)
                {
                    w.WritePropertyName(key);
                    WriteValue(w, v);
                }
                w.WriteEndObject();
                break;
            // Other types, including number types not listed above, become quoted text: a short 5
            // is written as "5".
            default: w.WriteStringValue(value.ToString()); break;
        }
    }

    // JSON has no NaN or infinity; those travel as text.
    static void WriteFloat(Utf8JsonWriter w, double d)
    {
        // The JSON writer throws on a non-finite number, and Append formats outside its try block,
        // so the exception would reach the game's call.
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
