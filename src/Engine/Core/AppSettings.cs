namespace Engine;

/// <summary>
/// Flat key → text settings the host loads at start-up (appsettings.json, the data folder's settings file,
/// environment variables, command line). Keys use ':' between sections, e.g. "Ads:FillRate".
/// </summary>
public static class AppSettings
{
    static readonly Dictionary<string, string?> s_values = new(StringComparer.OrdinalIgnoreCase);

    public static void Load(IEnumerable<KeyValuePair<string, string?>> values)
    {
        s_values.Clear();
        foreach (var kv in values) s_values[kv.Key] = kv.Value;
    }

    public static void Set(string key, string? value) => s_values[key] = value;

    public static string Get(string key, string defaultValue) =>
        s_values.TryGetValue(key, out var v) && v is not null ? v : defaultValue;

    public static int GetInt(string key, int defaultValue) =>
        s_values.TryGetValue(key, out var v) && int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue) =>
        s_values.TryGetValue(key, out var v) && float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public static bool GetBool(string key, bool defaultValue) =>
        s_values.TryGetValue(key, out var v) && bool.TryParse(v, out var b) ? b : defaultValue;

    public static bool Has(string key) => s_values.ContainsKey(key);

    public static void Clear() => s_values.Clear();
}
