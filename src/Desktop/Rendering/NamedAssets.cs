namespace Desktop.Rendering;

/// <summary>
/// Assets made once by name (names compare without case). A name that cannot be made is warned about once and
/// answered with the caller's fallback from then on, so a level that asks for a missing texture every frame
/// logs one line, not one per frame.
/// </summary>
public sealed class NamedAssets<T>(string kind, Func<string, T?> make) where T : struct
{
    readonly Dictionary<string, T> _made = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string> _missing = new(StringComparer.OrdinalIgnoreCase);

    public IEnumerable<T> Made => _made.Values;

    public void Add(string name, T asset) => _made[name] = asset;

    /// <summary>The asset called <paramref name="name"/>, or <paramref name="fallback"/> when there is no name or it cannot be made.</summary>
    public T Get(string? name, T fallback)
    {
        if (string.IsNullOrEmpty(name)) return fallback;
        if (_made.TryGetValue(name, out var asset)) return asset;
        if (_missing.Contains(name)) return fallback;
        if (make(name) is { } made)
        {
            _made[name] = made;
            return made;
        }
        _missing.Add(name);
        Debug.LogWarning($"{kind} \"{name}\" not found or unreadable; drawing it plain");
        return fallback;
    }

    public void Clear()
    {
        _made.Clear();
        _missing.Clear();
    }
}
