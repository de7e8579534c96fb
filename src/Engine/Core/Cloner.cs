/*
 * Copies a scene object with its components and children in two passes. Clone first has CopyTree
 * build the bare objects, noting originals and their twins in a map and the component couples in a
 * list; then CopyFields fills the new components through CopyValue, which uses that map to
 * redirect references. The field pass must follow the whole tree walk, because a field may name an
 * object reached later. Lifecycle calls come last, once the fields are set. Field lists found by
 * reflection are cached per type for later calls.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copy of a scene object tree. Designer-set fields (public, or marked [SerializeField]) are copied;
/// references to objects inside the copied tree point to their copies; lists, arrays and [Serializable]
/// plain records are copied, not shared. Private run-time fields start fresh from the field initialisers.
/// </summary>
internal static class Cloner
{
    static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>
    /// Given a component, copies the whole object it sits on and returns the matching component of
    /// the copy. Position and rotation are used as a world pose when placed is true and ignored
    /// otherwise.
    /// </summary>
    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays, Vector3 position, Quaternion rotation, bool placed = false)
        where T : EngineObject
    {
        GameObject srcRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("Only scene objects and components can be instantiated"),
        };

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        bool template = parent is not null && parent.gameObject.IsTemplate;

        // The code after BuildDeferred reads copy straight away, so the callback has to run before
        // that call returns.
        GameObject copy = null!;
        SceneManager.BuildDeferred(() =>
        {
            copy = CopyTree(srcRoot, template, map, pairs);
            if (parent is not null) copy.transform.SetParent(parent, worldPositionStays);
            if (placed)
            {
                copy.transform.position = position;
                copy.transform.rotation = rotation;
            }
            else if (parent is null || worldPositionStays)
            {
                // CopyTree copied local values, which mean another place once the parent differs.
                // A source at local x 1 under an unrotated, unscaled parent at x 5 stands at x 6;
                // without this step a parentless copy would stand at x 1. With a parent and
                // worldPositionStays false, neither branch runs and the local pose is left to
                // SetParent.
                copy.transform.position = srcRoot.transform.position;
                copy.transform.rotation = srcRoot.transform.rotation;
            }
            foreach (var (src, dst) in pairs) CopyFields(src, dst, map);
            // Components come alive once all their fields are set, like a loaded template.
            foreach (var (_, dst) in pairs) Lifecycle.ComponentAdded(dst);
        });

        if (original is GameObject) return (T)(EngineObject)copy;
        return (T)map[original];
    }

    /// <summary>
    /// Recurses into children after the object's own components, so pairs lists a parent's
    /// components before its children's, and the lifecycle calls keep that order.
    /// </summary>
    static GameObject CopyTree(GameObject src, bool template, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var t = (Transform)Activator.CreateInstance(src.transform.GetType())!;
        var dst = GameObject.CreateForClone(src.name, template, t);
        dst.tag = src.tag;
        dst.layer = src.layer;
        dst.activeSelfFlag = src.activeSelfFlag;
        t.CopyLocalFrom(src.transform);
        t.CopyExtraFrom(src.transform);
        map[src] = dst;
        map[src.transform] = t;

        foreach (var c in src.components)
        {
            // The transform was already made above. A destroyed component gets no twin and no map
            // entry.
            if (c is Transform || c.destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            // Writes the flag directly because the enabled setter would call
            // Lifecycle.EnabledChanged while the fields are still unset.
            if (c is Behaviour b) ((Behaviour)nc).enabledFlag = b.enabledFlag;
            dst.AttachComponent(nc, runLifecycle: false);
            map[c] = nc;
            pairs.Add((c, nc));
        }

        foreach (var child in src.transform.children)
        {
            var cc = CopyTree(child.gameObject, template, map, pairs);
            cc.transform.parentRaw = t;
            t.children.Add(cc.transform);
            // The child now hangs under t, so it must not stay listed as a scene root.
            if (!template) SceneManager.RemoveRoot(cc);
            cc.transform.CopyLocalFrom(child);
        }
        return dst;
    }

    /// <summary>
    /// Lists the fields to copy for a type, from the type itself down to its base classes. The lock
    /// covers both lookup and fill, so a type is scanned once.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = ReflectedLists.OwnTypesKept)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = ReflectedLists.OwnTypesKept)]
    static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var f)) return f;
            var list = new List<FieldInfo>();
            // Reflection on a derived type does not return private fields of its bases, hence the
            // walk with DeclaredOnly. It stops at the engine base classes, so state such as the
            // owning object and the enabled flag, set by CopyTree, is not overwritten.
            for (Type? t = type; t is not null && t != typeof(MonoBehaviour) && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            {
                foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsInitOnly || fi.IsLiteral) continue;
                    if (fi.IsDefined(typeof(NonSerializedFieldAttribute)) || fi.IsDefined(typeof(NonSerializedAttribute))) continue;
                    // Internal and private fields, including the backing field of an
                    // auto-property, need the attribute to be copied.
                    if (fi.IsPublic || fi.IsDefined(typeof(SerializeFieldAttribute))) list.Add(fi);
                }
            }
            f = list.ToArray();
            s_fields[type] = f;
            return f;
        }
    }

    static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var fi in FieldsOf(src.GetType()))
            fi.SetValue(dst, CopyValue(fi.GetValue(src), map));
    }

    /// <summary>
    /// Turns one field value or list element into what the copy should hold, calling itself for
    /// elements and CopyFields for the fields of records.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2072", Justification = ReflectedLists.OwnTypesKept)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = ReflectedLists.OwnTypesKept)]
    static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            // An object outside the copied tree has no map entry, so the copy refers to the same
            // one.
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string: return value;
            case Delegate d: return RemapDelegate(d, map);
            case Array arr:
            {
                var copy = Array.CreateInstanceFromArrayType(arr.GetType(), arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
                return copy;
            }
            // Matches List<T> itself; a class derived from it does not pass the type comparison
            // and goes on to the checks below.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = ReflectedLists.Create(value.GetType().GetGenericArguments()[0], list.Count);
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
        }
        Type type = value.GetType();
        if (type.IsValueType) return value;
        // The attribute must be on the class itself, not inherited, and a public parameterless
        // constructor must exist. Fields that are not copied keep what that constructor gives
        // them.
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            CopyFields(value, copy, map);
            return copy;
        }
        return value; // assets (meshes, textures, clips) are shared
    }

    // A method bound to a component of the copied tree (a button wired to its tile) calls the copy's component.
    static Delegate RemapDelegate(Delegate d, Dictionary<EngineObject, EngineObject> map)
    {
        // Target of a combined delegate shows just its last call, so the calls are remapped one by
        // one and joined in order. With one handler inside the tree and one outside, the first
        // moves to the copy and the second stays.
        var calls = d.GetInvocationList();
        if (calls.Length > 1)
        {
            Delegate? combined = null;
            foreach (var c in calls) combined = Delegate.Combine(combined, RemapDelegate(c, map));
            return combined!;
        }
        // A lambda that captures locals has a closure object as its target, not a component, so it
        // is returned unchanged.
        if (d.Target is EngineObject target && map.TryGetValue(target, out var copy) && !d.Method.IsStatic)
            return Delegate.CreateDelegate(d.GetType(), copy, d.Method);
        return d;
    }
}
