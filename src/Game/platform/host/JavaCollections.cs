/// <summary>The desktop's android.os.Bundle: typed entries in insertion order (a put on an existing key replaces it in place).</summary>
public sealed class JavaBundle : JavaObjectImpl
{
    public const string ClassName = "android.os.Bundle";

    /// <summary>
    /// Keys stay unique as long as entries are added through Put, which searches before it appends;
    /// ToString prints them in this order.
    /// </summary>
    public readonly List<(string key, (string type, object? value) entry)> entries = new();

    public JavaBundle() : base(ClassName) { }

    public void Put(string key, string type, object? value)
    {
        int i = entries.FindIndex(e => e.key == key);
        if (i >= 0) entries[i] = (key, (type, value));
        else entries.Add((key, (type, value)));
    }

    /// <summary>
    /// For a missing key Find returns a default tuple, so the result is null, the same as for a
    /// stored null; ContainsKey tells the two apart.
    /// </summary>
    public object? Get(string key) => entries.Find(e => e.key == key).entry.value;
    public bool ContainsKey(string key) => entries.Exists(e => e.key == key);

    /// <summary>
    /// Picks a case by method name plus argument count or type. False means that nothing matched
    /// and nothing was stored; a put that matched returns true with a null result.
    /// </summary>
    protected override bool TryInvoke(string method, object?[] args, out object? result)
    {
        result = null;
        switch (method)
        {
            // A second argument that is not a string is stored as null, and the key still counts
            // as present.
            case "putString" when args.Length == 2: Put(Key(args), "String", args[1] as string); return true;
            // These type patterns do not widen: putLong given a boxed int matches no case and
            // returns false.
            case "putInt" when args is [_, int]: Put(Key(args), "int", args[1]); return true;
            case "putLong" when args is [_, long]: Put(Key(args), "long", args[1]); return true;
            case "putFloat" when args is [_, float]: Put(Key(args), "float", args[1]); return true;
            case "putDouble" when args is [_, double]: Put(Key(args), "double", args[1]); return true;
            case "putBoolean" when args is [_, bool]: Put(Key(args), "boolean", args[1]); return true;
            // An entry of another type reads as null: after putInt with 5, getString gives null
            // while get gives 5.
            case "getString" when args.Length == 1: result = Get(Key(args)) as string; return true;
            case "get" when args.Length == 1: result = Get(Key(args)); return true;
            case "containsKey" when args.Length == 1: result = ContainsKey(Key(args)); return true;
            case "size" when args.Length == 0: result = entries.Count; return true;
            default: return false;
        }
    }

    /// <summary>
    /// Called only once a case has matched, so args[0] exists; a null or non-string key throws
    /// instead of returning false.
    /// </summary>
    static string Key(object?[] args) => args[0] as string ?? throw new ArgumentException("a Bundle key must be a String");

    public override string ToString() => "Bundle[{" + string.Join(", ", entries.Select(e => e.key + "=" + e.entry.value)) + "}]";
}

/// <summary>The desktop's java.util.HashMap, in insertion order.</summary>
public sealed class JavaHashMap : JavaObjectImpl
{
    public const string ClassName = "java.util.HashMap";

    public readonly List<(string key, object? value)> entries = new();

    public JavaHashMap() : base(ClassName) { }

    /// <summary>Returns the previous value under the key, as Java does.</summary>
    public object? Put(string key, object? value)
    {
        int i = entries.FindIndex(e => e.key == key);
        if (i < 0)
        {
            entries.Add((key, value));
            return null;
        }
        var old = entries[i].value;
        entries[i] = (key, value);
        return old;
    }

    public object? Get(string key) => entries.Find(e => e.key == key).value;

    protected override bool TryInvoke(string method, object?[] args, out object? result)
    {
        result = null;
        switch (method)
        {
            // Keys are compared by their text, so 1 and "1" share one entry, and a null key shares
            // the entry of "null".
            case "put" when args.Length == 2: result = Put(args[0]?.ToString() ?? "null", args[1]); return true;
            case "get" when args.Length == 1: result = Get(args[0]?.ToString() ?? "null"); return true;
            case "size" when args.Length == 0: result = entries.Count; return true;
            default: return false;
        }
    }

    public override string ToString() => "{" + string.Join(", ", entries.Select(e => e.key + "=" + e.value)) + "}";
}
