/*
 * Turns objects into JSON text and back by walking their fields through reflection. Writing starts
 * in ToJson and alternates between WriteObject, which goes through the fields, and WriteValue,
 * which picks the JSON form from the declared type. Reading parses the whole text first, then
 * ReadObject and TryReadValue mirror that recursion, handing existing values down so that missing
 * keys leave them alone. Both directions take their field list from FieldsOf, which applies the
 * type rules at the bottom and caches the result per type, so a change there alters writing and
 * reading together. A per-thread list of mismatches is filled only while the collecting FromJson
 * overload runs.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The engine's record serializer: public fields (and [SerializeField] private ones) by name, base class
/// first, in declaration order; nested [Serializable] classes, lists and arrays; enums as numbers. Reading
/// keeps the defaults of missing keys and ignores unknown ones. Properties, dictionaries and references to
/// scene objects are not serialized.
/// </summary>
public static class JsonUtility
{
    /// <summary>
    /// Counts nested records with the root at 0. Records at depth 0 to 10 get their fields, and one
    /// at depth 11 comes out as {}. Null records need this limit too: a class with a field of its
    /// own type would otherwise be filled with default instances without end.
    /// </summary>
    const int MaxDepth = 10; // cyclic graphs stop here instead of recursing forever

    /// <summary>
    /// Shared by all threads, hence the concurrent dictionary. The cached arrays are handed out as
    /// they are, so callers must not change them.
    /// </summary>
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>
    /// Makes hand-edited files readable: comments and trailing commas are accepted. The depth here
    /// limits the parser and is separate from the writer's limit above; deeper nesting fails as
    /// malformed text.
    /// </summary>
    static readonly JsonDocumentOptions s_docOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    /// <summary>Math value types are written with their lower-case component names.</summary>
    static readonly Dictionary<Type, (string[] names, Func<object, float[]> get, Func<float[], object> make)> s_vectors = new()
    {
        [typeof(Vector2)] = (["x", "y"], o => { var v = (Vector2)o; return [v.X, v.Y]; }, f => new Vector2(f[0], f[1])),
        [typeof(Vector3)] = (["x", "y", "z"], o => { var v = (Vector3)o; return [v.X, v.Y, v.Z]; }, f => new Vector3(f[0], f[1], f[2])),
        [typeof(Vector4)] = (["x", "y", "z", "w"], o => { var v = (Vector4)o; return [v.X, v.Y, v.Z, v.W]; }, f => new Vector4(f[0], f[1], f[2], f[3])),
        [typeof(Quaternion)] = (["x", "y", "z", "w"], o => { var v = (Quaternion)o; return [v.X, v.Y, v.Z, v.W]; }, f => new Quaternion(f[0], f[1], f[2], f[3])),
        [typeof(Color)] = (["r", "g", "b", "a"], o => { var v = (Color)o; return [v.r, v.g, v.b, v.a]; }, f => new Color(f[0], f[1], f[2], f[3])),
        [typeof(Rect)] = (["x", "y", "width", "height"], o => { var v = (Rect)o; return [v.x, v.y, v.width, v.height]; }, f => new Rect(f[0], f[1], f[2], f[3])),
    };

    // ---------------------------------------------------------------- writing

    /// <summary>The object's fields as JSON: compact, or indented by four spaces when <paramref name="prettyPrint"/>. Null gives "".</summary>
    public static string ToJson(object? obj, bool prettyPrint = false)
    {
        if (obj is null) return "";
        var options = new JsonWriterOptions
        {
            Indented = prettyPrint,
            IndentSize = 4,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // keep non-Latin text readable in save files
        };
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // The writer holds output back until it is flushed, so it must be disposed before the
        // buffer is turned into a string below.
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            Type t = obj.GetType();
            // The root has to be a JSON object, because reading refuses anything else, so a bare
            // number, string or list is written as {}. The root type is not tested for
            // [Serializable]; only field types are.
            if (IsLeaf(t) || IsCollection(t, out _)) { w.WriteStartObject(); w.WriteEndObject(); }
            else WriteObject(w, obj, t, 0);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static void WriteObject(Utf8JsonWriter w, object obj, Type type, int depth)
    {
        w.WriteStartObject();
        // Tested before the depth limit, so a vector inside the deepest record still gets its
        // components.
        if (s_vectors.TryGetValue(type, out var vec))
        {
            float[] values = vec.get(obj);
            for (int i = 0; i < values.Length; i++) { w.WritePropertyName(vec.names[i]); WriteFloat(w, values[i]); }
        }
        else if (depth <= MaxDepth)
        {
            foreach (var f in FieldsOf(type))
            {
                w.WritePropertyName(f.Name);
                WriteValue(w, f.GetValue(obj), f.FieldType, depth + 1);
            }
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The type is the declared one, not the value's runtime type: a derived object held in a
    /// base-class field is written with the base class's fields only. This matches reading, which
    /// has nothing but the declared type to go by.
    /// </summary>
    static void WriteValue(Utf8JsonWriter w, object? value, Type type, int depth)
    {
        // A null string becomes "", so it reads back as empty rather than null.
        if (type == typeof(string)) { w.WriteStringValue((string?)value ?? ""); return; }
        // Must come before the switch, since the type code of an enum is that of its underlying
        // integer.
        if (type.IsEnum) { w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return; }
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: w.WriteBooleanValue((bool)value!); return;
            case TypeCode.Single: WriteFloat(w, (float)value!); return;
            case TypeCode.Double: WriteDouble(w, (double)value!); return;
            // A character is stored as its code, so 'A' is written as 65.
            case TypeCode.Char: w.WriteNumberValue((char)value!); return;
            // Kept apart from the other integers because values above long.MaxValue would overflow
            // in Convert.ToInt64.
            case TypeCode.UInt64: w.WriteNumberValue((ulong)value!); return;
            case TypeCode.Byte or TypeCode.SByte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return;
        }
        if (IsCollection(type, out Type? element))
        {
            // A null list or array is written as []. Items keep the depth of the list itself, so
            // only records count towards MaxDepth.
            w.WriteStartArray();
            if (value is IEnumerable items)
                foreach (object? item in items) WriteValue(w, item, element!, depth);
            w.WriteEndArray();
            return;
        }
        // A null record is written as a default one, as it reads back.
        WriteObject(w, value ?? Create(type), type, depth);
    }

    /// <summary>
    /// JSON has no number for NaN or the infinities and the writer throws on them, so they are
    /// written as strings, which TryReadValue parses back under the same invariant culture.
    /// </summary>
    static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
    }

    static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
    }

    // ---------------------------------------------------------------- reading

    /// <summary>A new <typeparamref name="T"/> from JSON. Null or blank text gives default; malformed text throws <see cref="ArgumentException"/>.</summary>
    public static T? FromJson<T>(string? json) => (T?)FromJson(json, typeof(T));

    /// <summary>
    /// As <see cref="FromJson{T}(string?)"/>, and names in <paramref name="wrongTypes"/> every value whose JSON kind
    /// does not fit its field (a text where a number belongs, a number where a list belongs), which the plain
    /// read silently skips. Save files use it to tell a damaged file from a good one.
    /// </summary>
    public static T? FromJson<T>(string? json, ICollection<string> wrongTypes)
    {
        ArgumentNullException.ThrowIfNull(wrongTypes);
        // The previous list is put back even when reading throws, so a nested call cannot cut off
        // its caller's collecting and later plain reads on this thread report nothing.
        var outer = s_wrongTypes;
        s_wrongTypes = wrongTypes;
        try { return (T?)FromJson(json, typeof(T)); }
        finally { s_wrongTypes = outer; }
    }

    /// <summary>
    /// Per thread, so simultaneous reads do not mix their reports. Null means nobody is collecting,
    /// and WrongType then does nothing.
    /// </summary>
    [ThreadStatic] static ICollection<string>? s_wrongTypes;

    /// <summary>
    /// A text in an int field named hp gives "hp: string where Int32 belongs". Only the nearest
    /// field name or list index is given, not the full path.
    /// </summary>
    static void WrongType(string where, JsonElement e, Type type) =>
        s_wrongTypes?.Add($"{where}: {e.ValueKind.ToString().ToLowerInvariant()} where {type.Name} belongs");

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = ReflectedLists.OwnTypesKept)]
    public static object? FromJson(string? json, Type type)
    {
        if (typeof(EngineObject).IsAssignableFrom(type))
            throw new ArgumentException($"Cannot deserialize JSON to new instances of type '{type.Name}'; use FromJsonOverwrite on a live one.");
        // A struct needs a boxed instance here, because the cast in the generic overload would
        // fail on null. A JSON null at the root is treated the same way below.
        if (string.IsNullOrWhiteSpace(json)) return type.IsValueType ? Activator.CreateInstance(type) : null;
        using var doc = Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (root.ValueKind != JsonValueKind.Object) throw new ArgumentException("JSON must represent an object type.");
        object target = Create(type);
        // The returned object must be used instead of target, since vector types are built anew
        // rather than filled in place.
        return ReadObject(root, type, target);
    }

    /// <summary>Reads JSON into an existing object: keys present overwrite fields, the rest keep their values.</summary>
    public static void FromJsonOverwrite(string? json, object objectToOverwrite)
    {
        ArgumentNullException.ThrowIfNull(objectToOverwrite);
        if (objectToOverwrite.GetType().IsValueType)
            throw new ArgumentException("FromJsonOverwrite needs a class instance; a struct would be overwritten as a copy.");
        // Blank text or a JSON null leaves the object as it is. Parsing and the root check also
        // come before the first field is set, so malformed text changes nothing.
        if (string.IsNullOrWhiteSpace(json)) return;
        using var doc = Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return;
        if (root.ValueKind != JsonValueKind.Object) throw new ArgumentException("JSON must represent an object type.");
        ReadObject(root, objectToOverwrite.GetType(), objectToOverwrite);
    }

    /// <summary>
    /// Converts the parser's exception, so callers meet ArgumentException both for bad syntax and
    /// for a root that is not an object.
    /// </summary>
    static JsonDocument Parse(string json)
    {
        try { return JsonDocument.Parse(json, s_docOptions); }
        catch (JsonException e)
        {
            throw new ArgumentException($"JSON parse error: {e.Message}", nameof(json), e);
        }
    }

    /// <summary>Fills <paramref name="target"/> (boxed for structs) and returns it.</summary>
    static object ReadObject(JsonElement obj, Type type, object target)
    {
        if (s_vectors.TryGetValue(type, out var vec))
        {
            // Starts from the current components so that absent ones survive: (1, 2, 3) read with
            // {"y": 5} gives (1, 5, 3).
            float[] values = vec.get(target);
            for (int i = 0; i < vec.names.Length; i++)
                if (obj.TryGetProperty(vec.names[i], out var e) && TryReadValue(e, typeof(float), null, out object? f)) values[i] = (float)f!;
            return vec.make(values);
        }
        // Goes by the type's fields rather than the JSON keys, which is why unknown keys are
        // ignored. When a key is repeated, the lookup finds the last one.
        foreach (var field in FieldsOf(type))
        {
            if (!obj.TryGetProperty(field.Name, out var e)) continue;
            // The current value is passed in so a nested record is updated rather than replaced.
            // For a struct field it is a boxed copy, so the SetValue call is what stores the
            // change.
            if (TryReadValue(e, field.FieldType, field.GetValue(target), out object? v)) field.SetValue(target, v);
            else WrongType(field.Name, e, field.FieldType);
        }
        return target;
    }

    /// <summary>Reads one value; false (field keeps its value) when the JSON kind does not fit the field.</summary>
    static bool TryReadValue(JsonElement e, Type type, object? existing, out object? value)
    {
        value = null;
        if (type == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String) { value = e.GetString(); return true; }
            if (e.ValueKind == JsonValueKind.Null) { value = null; return true; }
            return false;
        }
        if (type.IsEnum)
        {
            // Numbers are accepted even when no member has that value. Names are accepted too,
            // regardless of case.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n)) { value = Enum.ToObject(type, n); return true; }
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), true, out object? named)) { value = named; return true; }
            return false;
        }
        TypeCode code = Type.GetTypeCode(type);
        if (code == TypeCode.Boolean)
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
            if (e.ValueKind == JsonValueKind.Number) { value = e.GetDouble() != 0; return true; }
            return false;
        }
        if (code is TypeCode.Single or TypeCode.Double)
        {
            double d;
            // Text is accepted as well, which is how "NaN" and "Infinity" from the writer return.
            if (e.ValueKind == JsonValueKind.Number) d = e.GetDouble();
            else if (e.ValueKind == JsonValueKind.String && double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d)) { }
            else return false;
            value = code == TypeCode.Single ? (object)(float)d : d;
            return true;
        }
        if (code is TypeCode.Byte or TypeCode.SByte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32
            or TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Char)
        {
            if (e.ValueKind != JsonValueKind.Number) return false;
            try
            {
                // Plain integers take the first branch, and ulong values above long.MaxValue the
                // second. The rest, such as 2.9 or 1e3, go through double and are truncated,
                // because ChangeType alone would round 2.9 to 3. A value outside the target's
                // range, such as 300 for a byte, overflows and is reported as not fitting.
                if (e.TryGetInt64(out long l)) value = Convert.ChangeType(l, code == TypeCode.Char ? typeof(ushort) : type, CultureInfo.InvariantCulture);
                else if (code == TypeCode.UInt64 && e.TryGetUInt64(out ulong ul)) value = ul;
                else value = Convert.ChangeType(Math.Truncate(e.GetDouble()), type, CultureInfo.InvariantCulture);
                if (code == TypeCode.Char) value = (char)(ushort)value!;
                return true;
            }
            catch (OverflowException) { return false; }
        }
        if (IsCollection(type, out Type? element))
        {
            if (e.ValueKind == JsonValueKind.Null) { value = MakeCollection(type, element!, []); return true; }
            if (e.ValueKind != JsonValueKind.Array) return false;
            var items = new List<object?>(e.GetArrayLength());
            foreach (var item in e.EnumerateArray())
            {
                // List items are built fresh, with no old item to merge into. An unfit one is
                // replaced by a default so later items keep their positions: [1, "a", 3] read as
                // ints gives 1, 0, 3 and the report "[1]: string where Int32 belongs".
                if (TryReadValue(item, element!, null, out object? v)) items.Add(v);
                else
                {
                    WrongType($"[{items.Count}]", item, element!);
                    items.Add(DefaultOf(element!));
                }
            }
            value = MakeCollection(type, element!, items);
            return true;
        }
        // A null record gives a new default instance, so the field does not end up null.
        if (e.ValueKind == JsonValueKind.Null) { value = Create(type); return true; }
        if (e.ValueKind != JsonValueKind.Object) return false;
        value = ReadObject(e, type, existing ?? Create(type));
        return true;
    }

    static object MakeCollection(Type type, Type element, List<object?> items)
    {
        if (type.IsArray)
        {
            var arr = Array.CreateInstanceFromArrayType(type, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        var list = ReflectedLists.Create(element, items.Count);
        foreach (var item in items) list.Add(item);
        return list;
    }

    /// <summary>
    /// Stands in for a list item that could not be read: null for strings, a default instance for
    /// everything else.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = ReflectedLists.OwnTypesKept)]
    static object? DefaultOf(Type t) =>
        t == typeof(string) ? null : t.IsValueType ? Activator.CreateInstance(t) : Create(t);

    // ---------------------------------------------------------------- type rules

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = ReflectedLists.OwnTypesKept)]
    static object Create(Type type)
    {
        if (type.IsValueType) return Activator.CreateInstance(type)!;
        // Private parameterless constructors count. A class without any parameterless constructor
        // is allocated with no constructor or field initializer run, so its fields start as zero
        // or null.
        try { return Activator.CreateInstance(type, nonPublic: true)!; }
        catch (MissingMethodException) { return RuntimeHelpers.GetUninitializedObject(type); }
    }

    static bool IsLeaf(Type t) => t == typeof(string) || t.IsPrimitive || t.IsEnum || t == typeof(decimal);

    /// <summary>
    /// Only one-dimensional arrays and List&lt;T&gt; itself qualify; a class derived from
    /// List&lt;T&gt; does not.
    /// </summary>
    static bool IsCollection(Type t, out Type? element)
    {
        element = null;
        if (t.IsArray && t.GetArrayRank() == 1) element = t.GetElementType();
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) element = t.GetGenericArguments()[0];
        return element is not null;
    }

    /// <summary>Whether a field of this type is written at all.</summary>
    static bool IsSerializableType(Type t, bool inCollection = false)
    {
        // WriteValue has no case for decimal or the native-size integers, so fields of these types
        // are left out.
        if (IsLeaf(t)) return t != typeof(decimal) && t != typeof(IntPtr) && t != typeof(UIntPtr);
        // Comes before the later tests, which would turn away the library's vector types.
        if (s_vectors.ContainsKey(t)) return true;
        // Collections may not nest: List<int> is accepted, List<int[]> and int[][] are not.
        if (IsCollection(t, out Type? element))
            return !inCollection && !IsCollection(element!, out _) && IsSerializableType(element!, true);
        if (typeof(EngineObject).IsAssignableFrom(t) || t.IsAbstract || t.IsInterface || t.IsGenericTypeDefinition) return false;
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.Assembly == typeof(object).Assembly || t.IsGenericType) return false; // dictionaries, tuples and the like are not records
        // The attribute is not inherited, so a derived record class must carry its own.
        return t.IsDefined(typeof(SerializableAttribute), false);
    }

    /// <summary>Serialized fields, base class first, each class's fields in declaration order.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = ReflectedLists.OwnTypesKept)]
    internal static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        // Stops at the engine's base classes so their internal state stays out of the JSON.
        for (Type? c = t; c is not null && c != typeof(object) && c != typeof(ValueType)
             && c != typeof(MonoBehaviour) && c != typeof(Behaviour) && c != typeof(Component) && c != typeof(EngineObject); c = c.BaseType)
            chain.Add(c);
        chain.Reverse();
        var list = new List<FieldInfo>();
        foreach (var c in chain)
        {
            // Each class is asked only for its own fields; this reaches private fields of base
            // classes and avoids listing inherited ones twice.
            foreach (var f in InDeclarationOrder(c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(NonSerializedFieldAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                // Skips the backing fields of auto-properties, even when one is marked with the
                // serialize attribute and so passed the test above.
                if (f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                if (!IsSerializableType(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// One class's fields in the order the source declares them, so a file's keys come out the same in every build.
    /// Reflection promises no order, so under the JIT they are sorted by metadata token (declaration order); a
    /// natively compiled build has no tokens, and its reflection lists fields in the order it took them from metadata.
    /// </summary>
    static FieldInfo[] InDeclarationOrder(FieldInfo[] fields)
    {
        if (fields.Length > 1 && fields[0].HasMetadataToken())
            Array.Sort(fields, static (a, b) => a.GetMetadataToken().CompareTo(b.GetMetadataToken()));
        return fields;
    }
}
