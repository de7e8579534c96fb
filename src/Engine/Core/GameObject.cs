/*
 * Builds the nodes of the scene tree and answers searches over them. Parent and child links run
 * through the transforms, so an object finds its relatives by way of its own transform.
 * Construction links the transform first, then registers the object as a scene root unless it is a
 * template; the static Create methods reparent it afterwards. Activation changes and added
 * components are passed to Lifecycle, which decides what hooks run. The downward searches go depth
 * first, an object before its children, so the first match in tree order wins.
 */
namespace Engine;

/// <summary>A scene object: a named node with a transform, components and children.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Entry 0 is the transform, added by the constructor; AttachComponent refuses a second one.
    /// </summary>
    internal readonly List<Component> components = new(4);
    /// <summary>
    /// The object's own switch only: it can be set while an inactive parent keeps the object
    /// inactive.
    /// </summary>
    internal bool activeSelfFlag = true;
    internal Scene? scene;
    internal bool isTemplate;

    public string tag = "Untagged";
    public int layer;

    public Transform transform { get; private set; }

    /// <summary>A new object in the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, template: false) { }

    GameObject(string name, bool template, Transform? customTransform = null)
    {
        this.name = name;
        isTemplate = template;
        transform = customTransform ?? new Transform();
        // Linked before the object is registered, because tree walks such as ActiveChain get from
        // a transform back to its object.
        transform.Attach(this);
        components.Add(transform);
        // A new object starts as a root even when a parent is about to be given; templates are not
        // registered at all.
        if (!template) SceneManager.AddRoot(this);
    }

    /// <summary>A template: never updated, never awoken; copies made with Instantiate live in the scene.</summary>
    public static GameObject CreateTemplate(string name) => new(name, template: true);

    /// <summary>A template whose transform is of a derived kind (a UI canvas template).</summary>
    public static GameObject CreateTemplate<TTransform>(string name) where TTransform : Transform, new() => new(name, template: true, new TTransform());

    /// <summary>A new object whose transform is of a derived kind (e.g. a UI rect transform).</summary>
    public static GameObject CreateWith<TTransform>(string name, Transform? parent = null) where TTransform : Transform, new()
    {
        // The child takes over the parent's template status, so building under a template does not
        // put live objects in the scene.
        bool template = parent is not null && parent.gameObject.isTemplate;
        var go = new GameObject(name, template, new TTransform());
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>A new object under <paramref name="parent"/> (a template child when the parent is a template).</summary>
    public static GameObject Create(string name, Transform? parent)
    {
        bool template = parent is not null && parent.gameObject.isTemplate;
        var go = new GameObject(name, template);
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// Takes a ready-made transform so that a copy can have a derived transform kind; the caller
    /// decides the template status.
    /// </summary>
    internal static GameObject CreateForClone(string name, bool template, Transform transform) => new(name, template, transform);

    public bool IsTemplate => isTemplate;
    public Scene? Scene => scene;

    public bool activeSelf => activeSelfFlag;

    /// <summary>Active itself and through all parents, and live in a scene (templates never are).</summary>
    public bool activeInHierarchy => !isTemplate && ActiveChain;

    /// <summary>Active flags of this object and all parents are set (ignores template status, for queries).</summary>
    internal bool ActiveChain
    {
        get
        {
            // Starts at this object and climbs to the root; one cleared flag on the way is enough
            // for false. The cost grows with depth.
            for (Transform? t = transform; t is not null; t = t.parentRaw)
                if (!t.gameObjectRaw.activeSelfFlag) return false;
            // Only this object's destroyed mark is tested, not those of its parents.
            return !destroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        // The effective state is read before and after the write because hooks depend on it, not
        // on the flag. Under an inactive parent, SetActive(true) changes the flag but both reads
        // are false, so no hook runs until the parent is activated.
        bool wasActive = activeInHierarchy;
        activeSelfFlag = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) Lifecycle.HierarchyActiveChanged(this, nowActive);
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>
    /// On an active, non-template object outside deferral, Awake and OnEnable have run by the time
    /// this returns, so fields the caller sets afterwards come too late for them.
    /// Lifecycle.BeginDeferred postpones both hooks.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// The attribute keeps the public parameterless constructor when the program is trimmed. A type
    /// that is not a Component fails at the cast, before anything is attached.
    /// </summary>
    public Component AddComponent([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// With runLifecycle false the component is only linked: its hook flags and callbacks wait for
    /// a call to Lifecycle.ComponentAdded.
    /// </summary>
    internal void AttachComponent(Component c, bool runLifecycle = true)
    {
        if (c is Transform) throw new InvalidOperationException("A scene object has exactly one transform");
        c.Attach(this);
        components.Add(c);
        if (runLifecycle) Lifecycle.ComponentAdded(c);
    }

    /// <summary>
    /// Returns the first match in the order of adding. T may be an interface, and components marked
    /// destroyed are passed over even while still listed.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tested again at each level, so an inactive branch is skipped whole. ActiveChain is used
        // instead of activeInHierarchy so that templates can be searched too.
        if (!includeInactive && !ActiveChain) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObjectRaw.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>
    /// Appends without clearing the list, which lets FindObjectsOfType collect from several roots
    /// into one list.
    /// </summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !ActiveChain) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) into.Add(t);
        foreach (var child in transform.children)
            child.gameObjectRaw.GetComponentsInChildren(includeInactive, into);
    }

    /// <summary>
    /// Starts with this object itself and ignores active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parentRaw)
        {
            var c = t.gameObjectRaw.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first active scene object with this name, or null.</summary>
    public static GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // Splits off only the root's name: "/UI/Panel/Title" gives "UI" and "Panel/Title",
            // while "/UI" gives one part and means the root itself.
            string[] parts = name.TrimStart('/').Split('/', 2);
            foreach (var root in SceneManager.AllRootObjects())
            {
                if (root.name != parts[0] || !root.activeInHierarchy) continue;
                // Several roots may share a name; the path decides which one is meant.
                if (parts.Length == 1) return root;
                if (root.transform.Find(parts[1])?.gameObject is { } g && g.activeInHierarchy) return g;
            }
            return null;
        }
        foreach (var root in SceneManager.AllRootObjects())
        {
            var found = FindIn(root.transform, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Testing the own flag is enough here: the walk starts at a root and stops at the first
    /// inactive object, so the parents of whatever it reaches are already known to be active.
    /// </summary>
    static GameObject? FindIn(Transform t, string name)
    {
        if (!t.gameObjectRaw.activeSelfFlag) return null;
        if (t.gameObjectRaw.name == name) return t.gameObjectRaw;
        foreach (var c in t.children)
        {
            var f = FindIn(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>
    /// The tag must match exactly, including case; inactive objects and everything below them are
    /// skipped.
    /// </summary>
    public static GameObject? FindWithTag(string tag)
    {
        foreach (var root in SceneManager.AllRootObjects())
        {
            var found = FindTag(root.transform, tag);
            if (found is not null) return found;
        }
        return null;
    }

    static GameObject? FindTag(Transform t, string tag)
    {
        if (!t.gameObjectRaw.activeSelfFlag) return null;
        if (t.gameObjectRaw.tag == tag) return t.gameObjectRaw;
        foreach (var c in t.children)
        {
            var f = FindTag(c, tag);
            if (f is not null) return f;
        }
        return null;
    }
}
