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
        Clear();
        foreach (var kv in values) s_values[kv.Key] = kv.Value;
    }

    public static void Set(string key, string? value) => s_values[key] = value;

    public static string Get(string key, string defaultValue) =>
        s_values.TryGetValue(key, out var v) && v is not null ? v : defaultValue;

    public static int GetInt(string key, int defaultValue) =>
        s_values.TryGetValue(key, out var v) && int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue) =>
        s_values.TryGetValue(key, out var v) && float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    /// <summary>
    /// A number that must be finite and within [<paramref name="min"/>, <paramref name="max"/>]: anything else
    /// (NaN, an infinity, out of range, not a number) is logged once per key and gives <paramref name="defaultValue"/>.
    /// </summary>
    public static float GetFloat(string key, float defaultValue, float min, float max)
    {
        if (!s_values.TryGetValue(key, out var v) || v is null) return defaultValue;
        if (float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f)
            && float.IsFinite(f) && f >= min && f <= max) return f;
        Refuse(key, v, $"a number from {min.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {max.ToString(System.Globalization.CultureInfo.InvariantCulture)}", defaultValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return defaultValue;
    }

    /// <summary>A whole number within [<paramref name="min"/>, <paramref name="max"/>]; anything else is logged once per key and gives <paramref name="defaultValue"/>.</summary>
    public static int GetInt(string key, int defaultValue, int min, int max)
    {
        if (!s_values.TryGetValue(key, out var v) || v is null) return defaultValue;
        if (int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i) && i >= min && i <= max) return i;
        Refuse(key, v, $"a whole number from {min} to {max}", defaultValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return defaultValue;
    }

    static readonly HashSet<string> s_refused = new(StringComparer.OrdinalIgnoreCase);

    static void Refuse(string key, string value, string wanted, string used)
    {
        lock (s_refused)
            if (!s_refused.Add(key + "=" + value)) return;
        Debug.LogWarning($"settings: {key}={value} is not {wanted}; using {used}");
    }

    public static bool GetBool(string key, bool defaultValue) =>
        s_values.TryGetValue(key, out var v) && bool.TryParse(v, out var b) ? b : defaultValue;

    public static bool Has(string key) => s_values.ContainsKey(key);

    public static void Clear()
    {
        s_values.Clear();
        lock (s_refused) s_refused.Clear();
    }
}
