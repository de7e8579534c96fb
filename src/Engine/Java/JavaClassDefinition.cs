namespace Engine;

/// <summary>A failure on the Java side of the bridge: a missing class, method or field, or an exception thrown by Java code.</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message) : base(message) { }
    public AndroidJavaException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// The C# implementation of one Java class: static methods and fields, a constructor, and instance methods,
/// each by Java name and taking the call's boxed arguments. Java objects passed as arguments arrive as their
/// <see cref="JavaObjectImpl"/>; proxies arrive as the <see cref="AndroidJavaProxy"/> itself.
/// </summary>
public sealed class JavaClassDefinition
{
    internal readonly Dictionary<string, Func<object?[], object?>> statics = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, object?> staticFields = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Func<JavaObjectImpl, object?[], object?>> methods = new(StringComparer.Ordinal);
    internal Func<object?[], JavaObjectImpl>? constructor;

    /// <summary>A static method returning a value (or null for void).</summary>
    public JavaClassDefinition StaticMethod(string name, Func<object?[], object?> body)
    {
        statics[name] = body;
        return this;
    }

    public JavaClassDefinition StaticMethod(string name, Action<object?[]> body)
    {
        statics[name] = args => { body(args); return null; };
        return this;
    }

    /// <summary>A static field with its initial value; <c>SetStatic</c> replaces it.</summary>
    public JavaClassDefinition StaticField(string name, object? value)
    {
        lock (staticFields) staticFields[name] = value;
        return this;
    }

    /// <summary>How <c>new AndroidJavaObject(className, args)</c> builds an instance.</summary>
    public JavaClassDefinition Constructor(Func<object?[], JavaObjectImpl> create)
    {
        constructor = create;
        return this;
    }

    /// <summary>An instance method; the instance's own <see cref="JavaObjectImpl.TryInvoke"/> is asked when none is registered.</summary>
    public JavaClassDefinition Method(string name, Func<JavaObjectImpl, object?[], object?> body)
    {
        methods[name] = body;
        return this;
    }

    public JavaClassDefinition Method(string name, Action<JavaObjectImpl, object?[]> body)
    {
        methods[name] = (self, args) => { body(self, args); return null; };
        return this;
    }
}

/// <summary>
/// The C# side of a Java instance. Subclasses keep their state as C# fields and answer calls either through
/// methods registered on the class definition or by overriding <see cref="TryInvoke"/>; Java fields read with
/// <c>Get</c>/<c>Set</c> live in <see cref="fields"/> unless <see cref="TryGetField"/> is overridden.
/// </summary>
public abstract class JavaObjectImpl
{
    /// <summary>The Java class this instance belongs to (set by the bridge when constructed through it).</summary>
    public string javaClassName { get; internal set; }

    /// <summary>Java instance fields by name.</summary>
    public readonly Dictionary<string, object?> fields = new(StringComparer.Ordinal);

    protected JavaObjectImpl(string javaClassName = "java.lang.Object") => this.javaClassName = javaClassName;

    /// <summary>Handles an instance call not registered on the class definition; false when there is no such method.</summary>
    protected internal virtual bool TryInvoke(string method, object?[] args, out object? result)
    {
        result = null;
        return false;
    }

    protected internal virtual bool TryGetField(string name, out object? value)
    {
        lock (fields) return fields.TryGetValue(name, out value);
    }

    protected internal virtual bool TrySetField(string name, object? value)
    {
        lock (fields) fields[name] = value;
        return true;
    }

    public override string ToString() => javaClassName + "@" + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this).ToString("x");
}

/// <summary>A plain instance with no behaviour of its own (fields only, methods from the class definition).</summary>
public sealed class JavaObject(string javaClassName) : JavaObjectImpl(javaClassName);
