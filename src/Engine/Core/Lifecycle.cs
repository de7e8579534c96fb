/*
 * Runs script hooks as objects are created, switched and destroyed, and tells other components
 * through IEnableAware when their state changes. The public entry points lead to TryAwake,
 * TryEnable and TryDisable, whose checks of per-script flags keep a hook from running twice for
 * one change. Between BeginDeferred and the matching EndDeferred, new scripts wait in a shared
 * list that is then run as one batch. Start is not called here but queued with Runtime.
 */
using System.Reflection;

namespace Engine;

/// <summary>
/// The per-frame hooks a script type overrides, combined as bits: Update with LateUpdate is 1 | 4 =
/// 5.
/// </summary>
[Flags]
internal enum LifecycleFlags
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}

/// <summary>Calls the lifecycle hooks of components as objects are created, switched and destroyed.</summary>
internal static class Lifecycle
{
    /// <summary>
    /// Reflection results by type, filled on first use and guarded by a lock on the dictionary
    /// itself.
    /// </summary>
    static readonly Dictionary<Type, LifecycleFlags> s_flags = new();
    /// <summary>
    /// A depth rather than a switch, so that builders can nest.
    /// </summary>
    static int s_deferDepth;
    static readonly List<MonoBehaviour> s_deferred = new();

    /// <summary>While a scene is being built, Awake and OnEnable wait until the builder has set every field.</summary>
    public static void BeginDeferred() => s_deferDepth++;

    public static void EndDeferred()
    {
        // Only the outermost end runs the batch: after two begins, the first end goes from 2 to 1
        // and returns, the second reaches 0.
        if (--s_deferDepth > 0) return;
        // Awake everything first, then enable, as a loaded scene does.
        var batch = s_deferred.ToArray();
        // Copied and cleared before any hook runs, because a hook may start a deferral of its own
        // and fill the list again.
        s_deferred.Clear();
        // TryAwake checks the state afresh, so a script whose object is inactive by now is passed
        // over and gets Awake when the object is activated.
        foreach (var mb in batch) TryAwake(mb);
        foreach (var mb in batch) TryEnable(mb);
    }

    public static bool Deferring => s_deferDepth > 0;

    internal static LifecycleFlags FlagsOf([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t)
    {
        lock (s_flags)
        {
            if (s_flags.TryGetValue(t, out var f)) return f;
            f = LifecycleFlags.None;
            if (Overrides(t, nameof(MonoBehaviour.Update))) f |= LifecycleFlags.Update;
            if (Overrides(t, nameof(MonoBehaviour.FixedUpdate))) f |= LifecycleFlags.FixedUpdate;
            if (Overrides(t, nameof(MonoBehaviour.LateUpdate))) f |= LifecycleFlags.LateUpdate;
            s_flags[t] = f;
            return f;
        }
    }

    static bool Overrides([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t, string method)
    {
        // GetMethod returns the most derived parameterless method, so an override in a class
        // between MonoBehaviour and t counts as well.
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(MonoBehaviour);
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2072", Justification = ReflectedLists.OwnTypesKept)]
    public static void ComponentAdded(Component c)
    {
        // Components that are not scripts are told at once, even on templates and during deferral.
        if (c is not MonoBehaviour mb) { if (c is IEnableAware ea) ea.OnAttached(); return; }
        // Set before the early returns below, so that template and deferred scripts have their
        // flags too.
        mb.hooks = FlagsOf(mb.GetType());
        if (mb.gameObjectRaw.isTemplate) return;
        if (Deferring) { s_deferred.Add(mb); return; }
        TryAwake(mb);
        TryEnable(mb);
    }

    static void TryAwake(MonoBehaviour mb)
    {
        // The enabled flag is not looked at: a disabled script on an active object still gets
        // Awake. A script refused here stays unawoken and can be tried again.
        if (mb.awoken || mb.destroyed || mb.gameObjectRaw.isTemplate || !mb.gameObjectRaw.activeInHierarchy) return;
        // Set before the hook runs, so that Awake switching its own object off and on does not
        // call Awake again.
        mb.awoken = true;
        Runtime.Register(mb);
        Runtime.Guard(mb, static m => m.Awake());
    }

    static void TryEnable(MonoBehaviour mb)
    {
        if (!mb.awoken || mb.enabledCalled || mb.destroyed || !mb.enabledFlag || !mb.gameObjectRaw.activeInHierarchy) return;
        mb.enabledCalled = true;
        // startQueued keeps a script that is disabled and enabled again before its Start from
        // being queued twice.
        if (!mb.started && !mb.startQueued) { mb.startQueued = true; Runtime.QueueStart(mb); }
        Runtime.Guard(mb, static m => m.OnEnable());
    }

    static void TryDisable(MonoBehaviour mb)
    {
        // Pairs OnDisable with an earlier OnEnable; a script that was never enabled hears nothing.
        if (!mb.enabledCalled) return;
        mb.enabledCalled = false;
        Runtime.Guard(mb, static m => m.OnDisable());
    }

    public static void EnabledChanged(Behaviour b)
    {
        if (b is MonoBehaviour mb)
        {
            if (mb.gameObjectRaw.isTemplate) return;
            // Awake goes first because TryEnable refuses a script that has not been awoken.
            if (mb.enabledFlag) { TryAwake(mb); TryEnable(mb); }
            else TryDisable(mb);
        }
        else if (b is IEnableAware ea) ea.OnEnabledChanged();
    }

    public static void HierarchyActiveChanged(GameObject go, bool nowActive)
    {
        if (go.isTemplate) return;
        if (Deferring && nowActive)
        {
            // The Contains check keeps a script that is already waiting from joining the batch
            // twice.
            Walk(go, static c => { if (c is MonoBehaviour m && !s_deferred.Contains(m) && !m.awoken) s_deferred.Add(m); });
            Walk(go, static c => { if (c is IEnableAware ea) ea.OnEnabledChanged(); });
            return;
        }
        if (nowActive)
        {
            // Two walks, so that the Awake calls for the whole branch come before its first
            // OnEnable.
            Walk(go, static c => { if (c is MonoBehaviour m) TryAwake(m); });
            Walk(go, static c => { if (c is MonoBehaviour m) TryEnable(m); else if (c is IEnableAware ea) ea.OnEnabledChanged(); });
        }
        else
        {
            Walk(go, static c =>
            {
                // Deactivating the object also stops its coroutines; clearing only the script's
                // enabled flag, in EnabledChanged, does not.
                if (c is MonoBehaviour m) { TryDisable(m); Coroutines.StopAll(m); }
                else if (c is IEnableAware ea) ea.OnEnabledChanged();
            });
        }
    }

    /// <summary>Visits the components of <paramref name="go"/> and of descendants whose own active flag is set.</summary>
    static void Walk(GameObject go, Action<Component> visit)
    {
        // Indexed with Count read each time, since a hook may add components during the visit and
        // a list enumerator would then throw. The flag of go itself is not tested: when
        // deactivating, it is already cleared.
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) visit(comps[i]);
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].gameObjectRaw.activeSelfFlag) Walk(kids[i].gameObjectRaw, visit);
    }

    public static void Destroyed(Component c)
    {
        if (c is MonoBehaviour mb)
        {
            TryDisable(mb);
            Coroutines.StopAll(mb);
            // A script that never had Awake gets no OnDestroy.
            if (mb.awoken) Runtime.Guard(mb, static m => m.OnDestroy());
            Runtime.Unregister(mb);
            s_deferred.Remove(mb);
        }
        else if (c is IEnableAware ea) ea.OnDetached();
        // Marked last, so that during OnDisable and OnDestroy the component does not yet compare
        // equal to null.
        c.destroyed = true;
    }

    internal static void ResetForTests()
    {
        // The cached hook flags stay, since they depend only on the types.
        s_deferDepth = 0;
        s_deferred.Clear();
    }
}

/// <summary>
/// Implemented by engine components that are not scripts but must know when they become live or dead
/// (colliders, renderers, canvases), so they can join and leave their systems.
/// </summary>
public interface IEnableAware
{
    void OnAttached();
    /// <summary>
    /// Carries no state and is called for switching on and off alike, so the implementer must read
    /// the current state itself.
    /// </summary>
    void OnEnabledChanged();
    void OnDetached();
}
