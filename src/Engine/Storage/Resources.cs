/*
 * Turns content names into text, textures, sprites, templates or settings objects. Load answers
 * templates from a dictionary; for other types TryResolveBase first makes the name a full path
 * without extension, and LoadText or LoadTexture then tries its list of extensions on it. LoadAll
 * resolves a folder the same way and loads the files beneath it. Textures are cached by full path,
 * text is read from disk on each call, and each dictionary is guarded by a lock on itself.
 */
namespace Engine;

/// <summary>
/// Shipped content loaded by name from <see cref="Application.contentPath"/>: "Texture/star_gray" finds
/// content/Texture/star_gray.png. A missing or unreadable resource gives null, never an exception.
/// </summary>
public static class Resources
{
    /// <summary>
    /// The order is the priority: with both "menu.json" and "menu.txt" present, "menu" gives the
    /// JSON. The empty entry lets a name carry its own extension, as "notes.csv" does, and lets
    /// LoadAll take files that have none.
    /// </summary>
    static readonly string[] s_textExtensions = [".json", ".txt", "", ".bytes"];
    static readonly string[] s_imageExtensions = [".png", ".jpg", ".jpeg"];
    static readonly Dictionary<string, Texture2D> s_textures = new(StringComparer.Ordinal);

    static readonly Dictionary<string, GameObject> s_templates = new(StringComparer.Ordinal);

    /// <summary>
    /// A reset empties registered templates as well as textures, so templates must be registered
    /// again before they can be loaded.
    /// </summary>
    static Resources() => Runtime.ResetHooks += () =>
    {
        lock (s_textures) s_textures.Clear();
        lock (s_templates) s_templates.Clear();
    };

    /// <summary>Makes a template object (built by code) loadable by name, as a shipped one would be.</summary>
    public static void RegisterTemplate(string name, GameObject template)
    {
        lock (s_templates) s_templates[name] = template;
    }

    /// <summary>
    /// Loads a <see cref="TextAsset"/>, <see cref="Texture2D"/> or <see cref="Sprite"/>; any other type is read
    /// from "name.json" with <see cref="JsonUtility"/> (settings records). Null when missing.
    /// </summary>
    public static T? Load<T>(string name) where T : class => Load(name, typeof(T)) as T;

    public static object? Load(string name, Type type)
    {
        if (type == typeof(GameObject)) { lock (s_templates) return s_templates.GetValueOrDefault(name); }
        if (!TryResolveBase(name, out string basePath)) return null;
        if (type == typeof(TextAsset)) return LoadText(basePath, name);
        if (type == typeof(Texture2D)) return LoadTexture(basePath);
        // Each call wraps the cached texture in a new Sprite, named by the last part of the path:
        // "Texture/star_gray" gives "star_gray".
        if (type == typeof(Sprite)) return LoadTexture(basePath) is { } t ? new Sprite(t) { name = Path.GetFileName(name) } : null;
        if (type == typeof(object)) return LoadText(basePath, name) ?? (object?)LoadTexture(basePath);
        string json = basePath + ".json";
        if (!File.Exists(json)) return null;
        try { return JsonUtility.FromJson(ReadText(json), type); }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or MissingMethodException)
        {
            Debug.LogWarning($"resource {name}: cannot read {json} as {type.Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>Every text asset under <paramref name="folder"/> (and its sub-folders), in path order.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        if (typeof(T) != typeof(TextAsset) && typeof(T) != typeof(Texture2D)) return [];
        if (!TryResolveBase(folder, out string dir) || !Directory.Exists(dir)) return [];
        var found = new List<T>();
        IEnumerable<string> files;
        // Enumeration is lazy, so ToList runs it here, where a folder that cannot be read is
        // caught and gives an empty array.
        try { files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
        foreach (string f in files)
        {
            string ext = Path.GetExtension(f).ToLowerInvariant();
            string stem = Path.Combine(Path.GetDirectoryName(f)!, Path.GetFileNameWithoutExtension(f));
            // Text passes the exact file, so "a.json" and "a.txt" side by side each load their own
            // content instead of both resolving to the JSON.
            object? item = typeof(T) == typeof(TextAsset)
                ? (s_textExtensions.Contains(ext) ? LoadText(stem, Path.GetFileNameWithoutExtension(f), f) : null)
                : (s_imageExtensions.Contains(ext) ? LoadTexture(stem) : null);
            if (item is T t) found.Add(t);
        }
        return found.ToArray();
    }

    /// <summary>Content names are relative paths inside the content folder; anything reaching outside it is not a resource.</summary>
    static bool TryResolveBase(string name, out string basePath)
    {
        basePath = "";
        if (string.IsNullOrEmpty(name) || name.IndexOf('\0') >= 0) return false;
        string root = Path.GetFullPath(Application.contentPath);
        string full = Path.GetFullPath(Path.Combine(root, name.Replace('\\', '/')));
        // The separator keeps sibling folders out: with root "/app/content", the name
        // "../content2/x" becomes "/app/content2/x", which starts with the root's text but not
        // with "/app/content/".
        string rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (full != root && !full.StartsWith(rootWithSep, StringComparison.Ordinal)) return false;
        basePath = full;
        return true;
    }

    static TextAsset? LoadText(string basePath, string name, string? exact = null)
    {
        IEnumerable<string> candidates = exact is not null ? [exact] : s_textExtensions.Select(e => basePath + e);
        foreach (string path in candidates)
        {
            if (!File.Exists(path)) continue;
            try { return new TextAsset(Path.GetFileName(name), File.ReadAllBytes(path)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"resource {name}: cannot read {path}: {e.Message}");
                return null;
            }
        }
        return null;
    }

    static Texture2D? LoadTexture(string basePath)
    {
        foreach (string ext in s_imageExtensions)
        {
            string path = basePath + ext;
            // The cache is asked before the disk, so a texture already loaded is returned without
            // touching its file.
            lock (s_textures)
                if (s_textures.TryGetValue(path, out var cached)) return cached;
            if (!File.Exists(path)) continue;
            try
            {
                var t = Texture2D.FromFile(path);
                // A file that gives no texture ends the search without trying later extensions;
                // nothing is cached, so the next call reads it again.
                if (t is null) return null;
                lock (s_textures) s_textures[path] = t;
                return t;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>
    /// Goes through TextAsset for its UTF-8 decoding, which drops a byte-order mark before the JSON
    /// is parsed.
    /// </summary>
    static string ReadText(string path) => new TextAsset("", File.ReadAllBytes(path)).text;
}
