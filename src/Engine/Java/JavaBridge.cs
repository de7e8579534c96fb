/*
 * Routes calls made on Java handles to C# delegates and objects, found in a shared table by Java
 * class name. A handle's call enters one of the internal dispatch methods, which records it if a
 * recorder is active, looks up the class definition, unwraps handle arguments and runs the
 * registered body under a wrapper that turns exceptions into Java ones. The raw result then goes
 * through Convert, which shapes it to the type the caller asked for. Classes must be registered
 * before a handle is created or called, unless a lenient recorder is active, in which case missing
 * classes and members answer null.
 */
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// The registry behind <see cref="AndroidJavaClass"/> and <see cref="AndroidJavaObject"/>: Java classes implemented
/// in C#, looked up by their Java name. A call to a class or member that is not registered throws
/// <see cref="AndroidJavaException"/> naming it, as the device bridge does.
/// </summary>
public static class JavaBridge
{
    /// <summary>
    /// Guards both the class table and the current recorder. It is held only for the lookup or swap
    /// itself, so registered bodies run outside it and may call back into the bridge.
    /// </summary>
    static readonly object s_lock = new();
    static readonly Dictionary<string, JavaClassDefinition> s_classes = new(StringComparer.Ordinal);
    /// <summary>
    /// Null when not recording. Leniency lives on the recorder, so stopping the recording also
    /// brings back the exceptions for missing classes and members.
    /// </summary>
    static RecordingJavaBridge? s_recorder;

    static JavaBridge() => Runtime.ResetHooks += Reset;

    public static void RegisterClass(string javaClassName, JavaClassDefinition definition)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaClassName);
        ArgumentNullException.ThrowIfNull(definition);
        // A second registration under the same name replaces the first. Dispatch looks the
        // definition up by name on each call, so objects that already exist use the new one from
        // their next call.
        lock (s_lock) s_classes[javaClassName] = definition;
    }

    public static bool IsRegistered(string javaClassName)
    {
        lock (s_lock) return s_classes.ContainsKey(javaClassName);
    }

    public static bool UnregisterClass(string javaClassName)
    {
        lock (s_lock) return s_classes.Remove(javaClassName);
    }

    /// <summary>Forgets every class and stops recording.</summary>
    public static void Reset()
    {
        // Objects built earlier survive a reset, but their registered methods are gone until the
        // class is registered again; until then only their own TryInvoke can answer.
        lock (s_lock)
        {
            s_classes.Clear();
            s_recorder = null;
        }
    }

    /// <summary>
    /// Records every call from now on. With <paramref name="lenient"/>, calls to missing classes and members are
    /// recorded and answer the default value instead of throwing (a device without the Java side).
    /// </summary>
    public static RecordingJavaBridge StartRecording(bool lenient = false)
    {
        var r = new RecordingJavaBridge(lenient);
        // Replaces a recorder that is still running: the older one keeps the calls it has but
        // receives no more.
        lock (s_lock) s_recorder = r;
        return r;
    }

    public static void StopRecording()
    {
        lock (s_lock) s_recorder = null;
    }

    public static RecordingJavaBridge? Recorder
    {
        get { lock (s_lock) return s_recorder; }
    }

    /// <summary>The Java type a boxed argument crosses the bridge as.</summary>
    public static string JavaTypeName(object? arg) => arg switch
    {
        null => "null",
        int => "int",
        long => "long",
        bool => "boolean",
        float => "float",
        double => "double",
        short => "short",
        byte or sbyte => "byte",
        char => "char",
        string => "java.lang.String",
        AndroidJavaObject o => o.javaClassName,
        AndroidJavaProxy p => p.javaInterface,
        JavaObjectImpl i => i.javaClassName,
        Array a => (a.GetType().GetElementType() is { } et ? ElementJavaName(et) : "java.lang.Object") + "[]",
        _ => arg.GetType().FullName ?? arg.GetType().Name,
    };

    /// <summary>
    /// Element types outside this list, including handles and nested arrays, count as plain
    /// objects: a string[] is named "java.lang.String[]", but an int[][] becomes
    /// "java.lang.Object[]".
    /// </summary>
    static string ElementJavaName(Type t) =>
        t == typeof(int) ? "int" : t == typeof(long) ? "long" : t == typeof(bool) ? "boolean" : t == typeof(float) ? "float"
        : t == typeof(double) ? "double" : t == typeof(byte) || t == typeof(sbyte) ? "byte" : t == typeof(short) ? "short"
        : t == typeof(char) ? "char" : t == typeof(string) ? "java.lang.String" : "java.lang.Object";

    // ---------------------------------------------------------------- dispatch (used by the Android* types)

    static JavaClassDefinition? Find(string className)
    {
        lock (s_lock) return s_classes.GetValueOrDefault(className);
    }

    static bool Lenient
    {
        get { lock (s_lock) return s_recorder?.lenient == true; }
    }

    /// <summary>
    /// Dispatch methods call this before any lookup, so a call that then fails is still in the log.
    /// Arguments are logged as the caller passed them, before unwrapping, and the argument list is
    /// not built at all when there is no recorder.
    /// </summary>
    static void Record(string className, string member, object?[] args, JavaCallKind kind) =>
        Recorder?.Add(new JavaCall(className, member, args.Select(a => new JavaArg(JavaTypeName(a), a)).ToArray(), kind));

    /// <summary>Java objects cross as their implementation; everything else as it is.</summary>
    static object?[] ToJava(object?[] args)
    {
        var converted = new object?[args.Length];
        // A class handle has no implementation, so it is passed as the handle itself; unwrapping
        // it would hand the body a null. Filling a new array leaves the caller's own array
        // unchanged. Only top-level arguments are unwrapped, not the elements of an array
        // argument.
        for (int i = 0; i < args.Length; i++)
            converted[i] = args[i] is AndroidJavaObject o && o is not AndroidJavaClass ? o.impl : args[i];
        return converted;
    }

    internal static void CheckClass(string className)
    {
        // Checks only at the moment a class handle is created and records nothing. Later calls
        // look the class up again, so they can still fail if it has been unregistered since.
        if (Find(className) is null && !Lenient) throw new AndroidJavaException($"java.lang.ClassNotFoundException: {className}");
    }

    internal static JavaObjectImpl Construct(string className, object?[] args)
    {
        Record(className, "<init>", args, JavaCallKind.Constructor);
        var def = Find(className);
        if (def is null)
        {
            // A plain object rather than null, so the new handle has an instance behind it and
            // later calls on it reach the lenient path too.
            if (Lenient) return new JavaObject(className);
            throw new AndroidJavaException($"java.lang.ClassNotFoundException: {className}");
        }
        if (def.constructor is null)
        {
            if (Lenient) return new JavaObject(className);
            throw new AndroidJavaException($"java.lang.NoSuchMethodError: no constructor in class {className} for ({Signature(args)})");
        }
        var impl = Guarded(className, "<init>", () => def.constructor(ToJava(args)));
        // Overwrites whatever name the factory gave the object, because instance calls find their
        // definition through this name.
        impl.javaClassName = className;
        return impl;
    }

    internal static object? CallStatic(string className, string method, object?[] args)
    {
        Record(className, method, args, JavaCallKind.Static);
        var def = Find(className);
        if (def is null)
        {
            if (Lenient) return null;
            throw new AndroidJavaException($"java.lang.ClassNotFoundException: {className}");
        }
        if (!def.statics.TryGetValue(method, out var body))
        {
            if (Lenient) return null;
            throw new AndroidJavaException($"java.lang.NoSuchMethodError: no static method '{method}' in class {className} for ({Signature(args)})");
        }
        return Guarded(className, method, () => body(ToJava(args)));
    }

    internal static object? CallInstance(JavaObjectImpl self, string method, object?[] args)
    {
        string className = self.javaClassName;
        Record(className, method, args, JavaCallKind.Instance);
        // A missing definition is not an error yet: an instance of an unregistered class can still
        // answer through its own TryInvoke.
        var def = Find(className);
        var javaArgs = ToJava(args);
        // A method registered on the definition wins over the instance's own TryInvoke, which is
        // then not asked.
        if (def is not null && def.methods.TryGetValue(method, out var body))
            return Guarded(className, method, () => body(self, javaArgs));
        object? result = null;
        // The lambda writes the outer result variable. A false return means "no such method",
        // which is different from a method that ran and returned null.
        bool handled = Guarded(className, method, () => self.TryInvoke(method, javaArgs, out result));
        if (handled) return result;
        if (Lenient) return null;
        throw new AndroidJavaException($"java.lang.NoSuchMethodError: no method '{method}' in class {className} for ({Signature(args)})");
    }

    internal static object? GetStatic(string className, string field)
    {
        Record(className, field, [], JavaCallKind.GetStatic);
        var def = Find(className);
        // Locks the field table itself, the same lock StaticField takes on the definition. A field
        // that holds null counts as found and returns null here.
        if (def is not null)
            lock (def.staticFields)
                if (def.staticFields.TryGetValue(field, out object? v)) return v;
        if (Lenient) return null;
        if (def is null) throw new AndroidJavaException($"java.lang.ClassNotFoundException: {className}");
        throw new AndroidJavaException($"java.lang.NoSuchFieldError: no static field '{field}' in class {className}");
    }

    internal static void SetStatic(string className, string field, object? value)
    {
        Record(className, field, [value], JavaCallKind.SetStatic);
        var def = Find(className);
        // Only a field already declared with StaticField can be set; an unknown name does not
        // create one. The value is stored unwrapped, so reading it back as a handle yields a new
        // handle on the same object.
        if (def is not null)
            lock (def.staticFields)
                if (def.staticFields.ContainsKey(field)) { def.staticFields[field] = ToJava([value])[0]; return; }
        if (Lenient) return;
        if (def is null) throw new AndroidJavaException($"java.lang.ClassNotFoundException: {className}");
        throw new AndroidJavaException($"java.lang.NoSuchFieldError: no static field '{field}' in class {className}");
    }

    internal static object? GetField(JavaObjectImpl self, string field)
    {
        Record(self.javaClassName, field, [], JavaCallKind.Get);
        // Fields belong to the instance, so no class definition is consulted. An exception thrown
        // by an override of TryGetField reaches the caller unwrapped.
        if (self.TryGetField(field, out object? v)) return v;
        if (Lenient) return null;
        throw new AndroidJavaException($"java.lang.NoSuchFieldError: no field '{field}' in class {self.javaClassName}");
    }

    internal static void SetField(JavaObjectImpl self, string field, object? value)
    {
        Record(self.javaClassName, field, [value], JavaCallKind.Set);
        // The base TrySetField accepts any name and creates the field, so the exception below
        // needs an override that returns false.
        if (self.TrySetField(field, ToJava([value])[0]) || Lenient) return;
        throw new AndroidJavaException($"java.lang.NoSuchFieldError: no field '{field}' in class {self.javaClassName}");
    }

    /// <summary>Exceptions of the C# implementation surface as Java exceptions, as they would from Java code.</summary>
    static T Guarded<T>(string className, string member, Func<T> body)
    {
        // A bridge exception from a nested call passes through unchanged and keeps its first
        // message. Others are wrapped with the original as inner exception: an
        // InvalidOperationException "busy" in com.x.Y.run reads "InvalidOperationException in
        // com.x.Y.run: busy".
        try { return body(); }
        catch (AndroidJavaException) { throw; }
        catch (Exception e)
        {
            throw new AndroidJavaException($"{e.GetType().Name} in {className}.{member}: {e.Message}", e);
        }
    }

    internal static string Signature(object?[] args) => string.Join(", ", args.Select(JavaTypeName));

    /// <summary>Converts a value from the Java side to what the caller asked for.</summary>
    internal static T Convert<T>(object? value, string className, string member)
    {
        // Covers void methods and lenient answers: asking for an int gives 0, for a reference type
        // null.
        if (value is null) return default!;
        if (value is T t) return t;
        var want = typeof(T);
        // Makes a new handle each time, so compare Implementation rather than handles to see
        // whether two results are one object. A caller asking for object has already received the
        // bare implementation from the test above.
        if (value is JavaObjectImpl impl && want.IsAssignableFrom(typeof(AndroidJavaObject))) return (T)(object)new AndroidJavaObject(impl);
        if (value is AndroidJavaObject ajo && ajo.impl is T inner) return inner;
        // Wraps element by element, keeping null entries; a single element that is not a Java
        // object fails the whole conversion.
        if (want == typeof(AndroidJavaObject[]) && value is Array items)
        {
            var wrapped = new AndroidJavaObject[items.Length];
            for (int i = 0; i < items.Length; i++)
                wrapped[i] = items.GetValue(i) switch
                {
                    AndroidJavaObject o => o,
                    JavaObjectImpl o => new AndroidJavaObject(o),
                    null => null!,
                    var other => throw new AndroidJavaException($"{className}.{member} returned an array holding {JavaTypeName(other)}, not Java objects"),
                };
            return (T)(object)wrapped;
        }
        if (want == typeof(string) && value is JavaObjectImpl s) return (T)(object)s.ToString()!;
        try
        {
            // ChangeType cannot target a nullable type, so int? is converted as int. An int 3
            // asked for as long gives 3, while 300 asked for as byte overflows, is swallowed below
            // and ends in the exception that names both types.
            var target = Nullable.GetUnderlyingType(want) ?? want;
            if (value is IConvertible && (target.IsPrimitive || target == typeof(string)))
                return (T)System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { }
        throw new AndroidJavaException($"{className}.{member} returned {JavaTypeName(value)}, which is not a {want.Name}");
    }
}

/// <summary>
/// For the four field kinds the recorded method name is the field's name; for Constructor it is
/// "&lt;init&gt;".
/// </summary>
public enum JavaCallKind { Static, Instance, Constructor, GetStatic, SetStatic, Get, Set }

/// <summary>One argument as it crossed the bridge: its Java type name and the value.</summary>
public readonly record struct JavaArg(string type, object? value)
{
    /// <summary>
    /// Formats with the invariant culture, so 1.5 reads the same on every machine. Quotes tell the
    /// string "1" from the number 1.
    /// </summary>
    public override string ToString() => value is string s ? $"\"{s}\"" : value is null ? "null" : string.Create(CultureInfo.InvariantCulture, $"{value}");
}

/// <summary>One recorded bridge call.</summary>
public sealed record JavaCall(string className, string method, IReadOnlyList<JavaArg> args, JavaCallKind kind)
{
    public bool isStatic => kind is JavaCallKind.Static or JavaCallKind.GetStatic or JavaCallKind.SetStatic;
    public string[] argTypes => args.Select(a => a.type).ToArray();
    public object?[] argValues => args.Select(a => a.value).ToArray();

    /// <summary>Readable form for test failures: <c>com.x.Y.method("a", 1) (java.lang.String, int)</c>.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(className).Append('.').Append(method).Append('(');
        sb.Append(string.Join(", ", args.Select(a => a.ToString()))).Append(") (");
        sb.Append(string.Join(", ", args.Select(a => a.type))).Append(')');
        // Static and instance calls read alike, while other kinds are tagged: setting a static
        // field to 5 gives "com.x.Y.count(5) (int) [SetStatic]".
        if (kind != JavaCallKind.Static && kind != JavaCallKind.Instance) sb.Append(" [").Append(kind).Append(']');
        return sb.ToString();
    }
}

/// <summary>The calls made through the bridge while recording (see <see cref="JavaBridge.StartRecording"/>).</summary>
public sealed class RecordingJavaBridge : IDisposable
{
    readonly List<JavaCall> _calls = new();
    internal readonly bool lenient;

    internal RecordingJavaBridge(bool lenient) => this.lenient = lenient;

    public IReadOnlyList<JavaCall> calls
    {
        // Returns a copy, so callers can enumerate it while other threads add calls. Each read
        // copies the whole list, so keep the result when looping.
        get { lock (_calls) return _calls.ToArray(); }
    }

    internal void Add(JavaCall call)
    {
        lock (_calls) _calls.Add(call);
    }

    /// <summary>Calls of one method name, in order.</summary>
    public IReadOnlyList<JavaCall> CallsTo(string method)
    {
        lock (_calls) return _calls.Where(c => c.method == method).ToArray();
    }

    public void Clear()
    {
        lock (_calls) _calls.Clear();
    }

    public void Dispose()
    {
        // Stops recording only if this recorder is still the current one, so disposing an older
        // recorder leaves its replacement running. The recorded calls stay readable afterwards.
        if (JavaBridge.Recorder == this) JavaBridge.StopRecording();
    }
}
