/*
 * Turns JSON text into an editable tree of nodes and writes that tree back as text. Parse reads
 * the text with System.Text.Json, and From copies it recursively into node objects, so the tree
 * outlives the parsed document. JSONNode supplies harmless defaults for each lookup and
 * conversion, and the subclasses override those that suit their kind. A failed lookup gives the
 * shared JSONNull.Missing, which answers further lookups in the same way. ToString goes the other
 * way, with each container's Write calling Write on its children.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// None is the tag of a lookup that found nothing, NullValue that of a null held in the tree;
/// IsNull accepts both.
/// </summary>
public enum JSONNodeType { None, Object, Array, String, Number, Boolean, NullValue }

/// <summary>
/// A parsed JSON tree for reading documents whose shape is not a record: configuration, remote lists.
/// Reading a missing key or index gives a null node (<see cref="IsNull"/>, equal to null, <see cref="Value"/> ""),
/// so a chain of lookups never throws.
/// </summary>
public abstract class JSONNode : IEnumerable<JSONNode>
{
    public abstract JSONNodeType Tag { get; }

    /// <summary>The node as text: the string itself, a number or bool in JSON form, "" for null and containers.</summary>
    public virtual string Value
    {
        get => "";
        set { }
    }

    public virtual int Count => 0;
    public virtual IEnumerable<string> Keys => [];
    public virtual IEnumerable<JSONNode> Children => [];

    public virtual JSONNode this[string key]
    {
        get => JSONNull.Missing;
        // Dropped silently, so a chained write does not create parents: with no "a" in root,
        // root["a"]["b"] = 1 reaches the shared missing node and changes nothing.
        set { }
    }

    public virtual JSONNode this[int index]
    {
        get => JSONNull.Missing;
        set { }
    }

    public bool IsNull => Tag is JSONNodeType.NullValue or JSONNodeType.None;
    public bool IsObject => Tag == JSONNodeType.Object;
    public bool IsArray => Tag == JSONNodeType.Array;
    public bool IsString => Tag == JSONNodeType.String;
    public bool IsNumber => Tag == JSONNodeType.Number;
    public bool IsBoolean => Tag == JSONNodeType.Boolean;

    public virtual bool HasKey(string key) => false;

    public virtual double AsDouble
    {
        // Works from Value, so a string node "1.5" gives 1.5 in any culture, while text that is
        // not a number, including "true", gives 0.
        get => double.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0.0;
    }

    public float AsFloat => (float)AsDouble;
    /// <summary>
    /// Drops the fraction towards zero and then clamps, so -3.9 gives -3 and 3000000000 gives
    /// 2147483647.
    /// </summary>
    public int AsInt => (int)Math.Clamp(Math.Truncate(AsDouble), int.MinValue, int.MaxValue);
    /// <summary>
    /// Whole numbers are read from the text because a double is not exact above 2^53:
    /// 9007199254740993 would end in 2. Text such as "2.7" or "1e3" falls back to the double and
    /// gives 2 or 1000.
    /// </summary>
    public long AsLong => long.TryParse(Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l) ? l : (long)AsDouble;

    public virtual bool AsBool
    {
        get
        {
            string v = Value;
            if (bool.TryParse(v, out bool b)) return b;
            // Text other than true or false counts as true only when it reads as a nonzero number:
            // "2" is true, "0" and "yes" are false.
            return !string.IsNullOrEmpty(v) && AsDouble != 0.0;
        }
    }

    public JSONArray? AsArray => this as JSONArray;
    public JSONObject? AsObject => this as JSONObject;

    /// <summary>
    /// Walks the values of an object, not its keys; a scalar or null node yields nothing.
    /// </summary>
    public IEnumerator<JSONNode> GetEnumerator() => Children.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Parses JSON text. Null or blank text gives a null node; malformed text throws <see cref="ArgumentException"/>.</summary>
    public static JSONNode Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return JSONNull.Missing;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return From(doc.RootElement);
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"JSON parse error: {e.Message}", nameof(text), e);
        }
    }

    static JSONNode From(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JSONObject();
                // Going through the indexer settles duplicate keys: {"a":1,"b":2,"a":3} keeps "a"
                // in first place with the value 3.
                foreach (var p in e.EnumerateObject()) o[p.Name] = From(p.Value);
                return o;
            case JsonValueKind.Array:
                var a = new JSONArray();
                foreach (var item in e.EnumerateArray()) a.Add(From(item));
                return a;
            case JsonValueKind.String: return new JSONString(e.GetString() ?? "");
            // Keeps the number as it was spelled, so 1.0 or a number with more digits than a
            // double holds is written back unchanged.
            case JsonValueKind.Number: return new JSONNumber(e.GetRawText());
            case JsonValueKind.True: return new JSONBool(true);
            case JsonValueKind.False: return new JSONBool(false);
            default: return new JSONNull();
        }
    }

    /// <summary>Compact JSON text of the node.</summary>
    public override string ToString() => ToString(false);

    public string ToString(bool pretty)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        // The writer must be disposed before the buffer is read, because disposing flushes its
        // last bytes. The relaxed encoder leaves characters such as < and é unescaped.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = pretty, IndentSize = 4, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            Write(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    internal abstract void Write(Utf8JsonWriter w);

    // A null node stands for "nothing there", so the usual null tests work on lookups.
    public static bool operator ==(JSONNode? a, object? b)
    {
        if (b is null) return a is null || a.IsNull;
        if (a is null) return b is JSONNode n && n.IsNull;
        // Two non-null nodes match only if they are the same object; to compare contents, compare
        // their Value.
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(JSONNode? a, object? b) => !(a == b);
    public override bool Equals(object? obj) => this == obj;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>The node's text, or null for a null or missing node.</summary>
    public static implicit operator string?(JSONNode? n) => n is null || n.IsNull ? null : n.Value;
    public static implicit operator JSONNode(string s) => new JSONString(s);
    public static implicit operator JSONNode(double d) => new JSONNumber(d);
    public static implicit operator JSONNode(int i) => new JSONNumber(i);
    public static implicit operator JSONNode(bool b) => new JSONBool(b);
}

public sealed class JSONObject : JSONNode
{
    readonly List<KeyValuePair<string, JSONNode>> _items = new();
    /// <summary>
    /// Maps each key, case-sensitively, to its position in _items, which holds the insertion order.
    /// Every change to one must keep the other in step.
    /// </summary>
    readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    public override JSONNodeType Tag => JSONNodeType.Object;
    public override int Count => _items.Count;
    public override IEnumerable<string> Keys => _items.Select(p => p.Key);
    public override IEnumerable<JSONNode> Children => _items.Select(p => p.Value);

    public override bool HasKey(string key) => _index.ContainsKey(key);

    public override JSONNode this[string key]
    {
        get => _index.TryGetValue(key, out int i) ? _items[i].Value : JSONNull.Missing;
        set
        {
            var node = value ?? new JSONNull();
            if (_index.TryGetValue(key, out int i)) _items[i] = new(key, node);
            else { _index[key] = _items.Count; _items.Add(new(key, node)); }
        }
    }

    public override JSONNode this[int index]
    {
        get => index >= 0 && index < _items.Count ? _items[index].Value : JSONNull.Missing;
        // The key stays in its place, so _index remains valid; an index out of range is ignored.
        set { if (index >= 0 && index < _items.Count) _items[index] = new(_items[index].Key, value ?? new JSONNull()); }
    }

    public bool Remove(string key)
    {
        if (!_index.Remove(key, out int i)) return false;
        _items.RemoveAt(i);
        // Entries after the removed one have moved down by one, so their positions are rewritten:
        // removing "a" from a, b, c leaves b at 0 and c at 1.
        for (int j = i; j < _items.Count; j++) _index[_items[j].Key] = j;
        return true;
    }

    internal override void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        foreach (var (k, v) in _items) { w.WritePropertyName(k); v.Write(w); }
        w.WriteEndObject();
    }
}

public sealed class JSONArray : JSONNode
{
    readonly List<JSONNode> _items = new();

    public override JSONNodeType Tag => JSONNodeType.Array;
    public override int Count => _items.Count;
    public override IEnumerable<JSONNode> Children => _items;

    public void Add(JSONNode node) => _items.Add(node ?? new JSONNull());

    public override JSONNode this[int index]
    {
        get => index >= 0 && index < _items.Count ? _items[index] : JSONNull.Missing;
        set
        {
            // Writing at exactly Count appends, as the next branch shows; any other index outside
            // the array is ignored.
            if (index >= 0 && index < _items.Count) _items[index] = value ?? new JSONNull();
            else if (index == _items.Count) _items.Add(value ?? new JSONNull());
        }
    }

    internal override void Write(Utf8JsonWriter w)
    {
        w.WriteStartArray();
        foreach (var v in _items) v.Write(w);
        w.WriteEndArray();
    }
}

public sealed class JSONString(string value) : JSONNode
{
    string _value = value;
    public override JSONNodeType Tag => JSONNodeType.String;
    public override string Value { get => _value; set => _value = value ?? ""; }
    internal override void Write(Utf8JsonWriter w) => w.WriteStringValue(_value);
}

public sealed class JSONNumber : JSONNode
{
    string _raw;
    public JSONNumber(double d) => _raw = d.ToString("R", CultureInfo.InvariantCulture);
    internal JSONNumber(string raw) => _raw = raw;
    public override JSONNodeType Tag => JSONNodeType.Number;
    public override string Value
    {
        get => _raw;
        // Stores the number in normal form, so "007" becomes "7", and text that is no number
        // becomes "0".
        set => _raw = double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d.ToString("R", CultureInfo.InvariantCulture) : "0";
    }
    public override double AsDouble => double.Parse(_raw, NumberStyles.Float, CultureInfo.InvariantCulture);
    /// <summary>
    /// Writes the stored text rather than a double, which would round long numbers.
    /// </summary>
    internal override void Write(Utf8JsonWriter w) => w.WriteRawValue(_raw);
}

public sealed class JSONBool(bool value) : JSONNode
{
    public override JSONNodeType Tag => JSONNodeType.Boolean;
    public override string Value { get => value ? "true" : "false"; set { } }
    public override bool AsBool => value;
    internal override void Write(Utf8JsonWriter w) => w.WriteBooleanValue(value);
}

/// <summary>A JSON null, or (as <see cref="Missing"/>) the answer to a lookup that found nothing.</summary>
public sealed class JSONNull : JSONNode
{
    readonly bool _missing;
    /// <summary>
    /// One instance can serve all failed lookups because the setters it inherits do nothing.
    /// </summary>
    internal static readonly JSONNull Missing = new(true);
    public JSONNull() { }
    JSONNull(bool missing) => _missing = missing;
    public override JSONNodeType Tag => _missing ? JSONNodeType.None : JSONNodeType.NullValue;
    /// <summary>
    /// A missing node stored in a container is also written as null, which keeps the output valid
    /// JSON.
    /// </summary>
    internal override void Write(Utf8JsonWriter w) => w.WriteNullValue();
}
