using System.Reflection;

namespace Engine;

/// <summary>A handle on a Java object: instance calls and fields by Java name with boxed arguments.</summary>
public class AndroidJavaObject : IDisposable
{
    internal readonly JavaObjectImpl? impl;

    /// <summary>The Java class name of the object (or of the class, for <see cref="AndroidJavaClass"/>).</summary>
    public string javaClassName { get; }

    /// <summary>Creates a Java object through its class's registered constructor.</summary>
    public AndroidJavaObject(string className, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        javaClassName = className;
        impl = JavaBridge.Construct(className, args ?? [null]);
    }

    /// <summary>Wraps an instance already on the Java side (a method's result).</summary>
    public AndroidJavaObject(JavaObjectImpl instance)
    {
        impl = instance ?? throw new ArgumentNullException(nameof(instance));
        javaClassName = instance.javaClassName;
    }

    private protected AndroidJavaObject(string className, bool isClass)
    {
        javaClassName = className;
        JavaBridge.CheckClass(className);
    }

    /// <summary>The C# implementation behind this handle (null for a class handle).</summary>
    public JavaObjectImpl? Implementation => impl;

    JavaObjectImpl Self(string member) =>
        impl ?? throw new AndroidJavaException($"java.lang.NoSuchMethodError: '{member}' needs an instance, {javaClassName} is a class handle");

    public void Call(string methodName, params object?[] args) => JavaBridge.CallInstance(Self(methodName), methodName, args ?? [null]);

    public T Call<T>(string methodName, params object?[] args) =>
        JavaBridge.Convert<T>(JavaBridge.CallInstance(Self(methodName), methodName, args ?? [null]), javaClassName, methodName);

    public T Get<T>(string fieldName) => JavaBridge.Convert<T>(JavaBridge.GetField(Self(fieldName), fieldName), javaClassName, fieldName);

    public void Set<T>(string fieldName, T value) => JavaBridge.SetField(Self(fieldName), fieldName, value);

    public void CallStatic(string methodName, params object?[] args) => JavaBridge.CallStatic(javaClassName, methodName, args ?? [null]);

    public T CallStatic<T>(string methodName, params object?[] args) =>
        JavaBridge.Convert<T>(JavaBridge.CallStatic(javaClassName, methodName, args ?? [null]), javaClassName, methodName);

    public T GetStatic<T>(string fieldName) => JavaBridge.Convert<T>(JavaBridge.GetStatic(javaClassName, fieldName), javaClassName, fieldName);

    public void SetStatic<T>(string fieldName, T value) => JavaBridge.SetStatic(javaClassName, fieldName, value);

    /// <summary>Nothing to release on this side; kept so code can scope handles with <c>using</c>.</summary>
    public void Dispose() => GC.SuppressFinalize(this);

    public override string ToString() => impl?.ToString() ?? javaClassName;
}

/// <summary>A handle on a Java class for static calls and fields. Throws when the class does not exist.</summary>
public class AndroidJavaClass : AndroidJavaObject
{
    public AndroidJavaClass(string className) : base(className, isClass: true) { }
}

/// <summary>
/// A C# object standing in for a Java interface: Java calls <see cref="Invoke"/> with the method name, which
/// runs the C# method of the same name (public or not) with the converted arguments.
/// </summary>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)]
public class AndroidJavaProxy
{
    public string javaInterface { get; }

    public AndroidJavaProxy(string javaInterface)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaInterface);
        this.javaInterface = javaInterface;
    }

    /// <summary>Called from the Java side (any thread); dispatches to the method named <paramref name="methodName"/>.</summary>
    public virtual object? Invoke(string methodName, object?[] args)
    {
        args ??= [];
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in GetType().GetMethods(flags))
        {
            if (m.Name != methodName || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps.Length != args.Length) continue;
            var converted = new object?[args.Length];
            bool fits = true;
            for (int i = 0; i < ps.Length && fits; i++) fits = TryConvert(args[i], ps[i].ParameterType, out converted[i]);
            if (!fits) continue;
            try { return m.Invoke(this, converted); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                throw;
            }
        }
        switch (methodName)
        {
            case "toString" when args.Length == 0: return ToString();
            case "hashCode" when args.Length == 0: return GetHashCode();
            case "equals" when args.Length == 1: return ReferenceEquals(this, args[0]);
        }
        throw new AndroidJavaException($"No such proxy method: {javaInterface}.{methodName}({JavaBridge.Signature(args)})");
    }

    static bool TryConvert(object? arg, Type type, out object? value)
    {
        value = arg;
        if (arg is null) return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        if (type.IsInstanceOfType(arg)) return true;
        if (arg is JavaObjectImpl impl && type.IsAssignableFrom(typeof(AndroidJavaObject))) { value = new AndroidJavaObject(impl); return true; }
        if (arg is AndroidJavaObject o && o.Implementation is { } inner && type.IsInstanceOfType(inner)) { value = inner; return true; }
        if (arg is IConvertible && type.IsPrimitive)
        {
            try { value = System.Convert.ChangeType(arg, type, System.Globalization.CultureInfo.InvariantCulture); return true; }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { return false; }
        }
        return false;
    }
}
