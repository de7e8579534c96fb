namespace Engine;

/// <summary>Marks a private field as designer-set: it is copied by <see cref="EngineObject.Instantiate{T}(T)"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Marks a public field as run-time only: it is not copied by Instantiate.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedFieldAttribute : Attribute;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null, as game code
/// written for component engines expects (<c>if (target != null)</c> after a Destroy).
/// </summary>
public abstract class EngineObject
{
    string _name = "";
    internal bool destroyed;

    public string name
    {
        get => this is Component c && !ReferenceEquals(c.gameObjectRaw, null) ? c.gameObjectRaw._name : _name;
        set { if (this is Component c && !ReferenceEquals(c.gameObjectRaw, null)) c.gameObjectRaw._name = value; else _name = value; }
    }

    /// <summary>True once Destroy has taken effect.</summary>
    public bool IsDestroyed => destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Deep-copies a scene object (or the object of a component) with its children and components.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Clone(original, null, false, default, default);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject =>
        Cloner.Clone(original, parent, false, default, default);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject =>
        Cloner.Clone(original, parent, worldPositionStays, default, default);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        Cloner.Clone(original, parent, false, position, rotation, placed: true);

    /// <summary>Destroys a scene object or component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj) => Runtime.ScheduleDestroy(obj, 0f);

    /// <summary>Destroys after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay) => Runtime.ScheduleDestroy(obj, delay);

    public static void DestroyImmediate(EngineObject? obj) => Runtime.DestroyNow(obj);

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        GameObject go = obj as GameObject ?? ((Component)obj).gameObject;
        SceneManager.MoveToPersistent(go.transform.root.gameObject);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in SceneManager.AllRootObjects())
        {
            var c = go.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in SceneManager.AllRootObjects())
            go.GetComponentsInChildren(includeInactive, list);
        return list;
    }
}
