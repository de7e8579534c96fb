namespace Engine;

/// <summary>A loaded scene: its root objects, in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new(64);
    public int buildIndex { get; }
    public string name { get; }

    internal Scene(int index, string name)
    {
        buildIndex = index;
        this.name = name;
    }

    public IReadOnlyList<GameObject> GetRootGameObjects() => roots;
    public int rootCount => roots.Count;
}

/// <summary>Progress of a background scene load; activation can be held back.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    public bool allowSceneActivation = true;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public event Action<AsyncOperation>? completed;
    internal int sceneIndex;
    internal int framesLoading;

    public override bool keepWaiting => !isDone;
    internal void Complete() { isDone = true; progress = 1f; completed?.Invoke(this); }
}

/// <summary>Builds a scene's objects by code.</summary>
public interface ISceneBuilder
{
    string Name { get; }
    void Build(Scene scene);
}

/// <summary>Loads scenes by index; one scene is active, plus the objects that survive loads.</summary>
public static class SceneManager
{
    static readonly Dictionary<int, ISceneBuilder> s_builders = new();
    static Scene s_active = new(-1, "Empty");
    static readonly Scene s_persistent = new(-2, "DontDestroyOnLoad");
    static int s_pendingLoad = -1;
    static AsyncOperation? s_pendingAsync;
    static readonly List<GameObject> s_allRoots = new(128);

    public static event Action<Scene>? sceneLoaded;

    public static Scene activeScene => s_active;

    /// <summary>Scenes loaded so far in this run; a host compares it around a frame to see that the frame loaded one.</summary>
    public static int loadCount { get; private set; }

    public static void Register(int index, ISceneBuilder builder) => s_builders[index] = builder;
    public static bool IsRegistered(int index) => s_builders.ContainsKey(index);

    /// <summary>Replaces the active scene at the end of the frame.</summary>
    public static void LoadScene(int index)
    {
        if (!s_builders.ContainsKey(index)) throw new ArgumentException($"Scene {index} is not registered");
        s_pendingLoad = index;
    }

    /// <summary>Loads in the background; the switch happens once <see cref="AsyncOperation.allowSceneActivation"/> is true.</summary>
    public static AsyncOperation LoadSceneAsync(int index)
    {
        if (!s_builders.ContainsKey(index)) throw new ArgumentException($"Scene {index} is not registered");
        s_pendingAsync = new AsyncOperation { sceneIndex = index, progress = 0f };
        return s_pendingAsync;
    }

    /// <summary>Builds a scene at once (used by hosts at start-up and by tests).</summary>
    public static Scene LoadSceneNow(int index)
    {
        UnloadActive();
        var builder = s_builders[index];
        var scene = new Scene(index, builder.Name);
        s_active = scene;
        Lifecycle.BeginDeferred();
        try { builder.Build(scene); }
        finally { Lifecycle.EndDeferred(); }
        Time.MarkLevelLoaded();
        loadCount++;
        sceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Builds objects with Awake held until <paramref name="build"/> returns, as a scene load does.</summary>
    public static void BuildDeferred(Action build)
    {
        Lifecycle.BeginDeferred();
        try { build(); }
        finally { Lifecycle.EndDeferred(); }
    }

    static void UnloadActive()
    {
        var roots = s_active.roots.ToArray();
        foreach (var r in roots) Runtime.DestroyNow(r);
        s_active.roots.Clear();
    }

    internal static void ProcessPending()
    {
        if (s_pendingAsync is { } op)
        {
            op.framesLoading++;
            // The build itself is synchronous; the held activation is what callers observe.
            op.progress = Math.Min(0.9f, op.framesLoading * 0.3f);
            if (op.progress >= 0.9f && op.allowSceneActivation)
            {
                s_pendingAsync = null;
                LoadSceneNow(op.sceneIndex);
                op.Complete();
            }
        }
        if (s_pendingLoad >= 0)
        {
            int index = s_pendingLoad;
            s_pendingLoad = -1;
            LoadSceneNow(index);
        }
    }

    internal static void AddRoot(GameObject go)
    {
        go.scene = s_active;
        s_active.roots.Add(go);
    }

    internal static void RemoveRoot(GameObject go)
    {
        if (go.scene is { } s) s.roots.Remove(go);
    }

    internal static int RootIndex(GameObject go) => go.scene?.roots.IndexOf(go) ?? -1;

    internal static void SetRootIndex(GameObject go, int index)
    {
        if (go.scene is not { } s) return;
        s.roots.Remove(go);
        s.roots.Insert(Math.Clamp(index, 0, s.roots.Count), go);
    }

    internal static void MoveToPersistent(GameObject root)
    {
        if (root.scene == s_persistent || root.isTemplate) return;
        RemoveRoot(root);
        SetSceneRecursive(root, s_persistent);
        s_persistent.roots.Add(root);
    }

    static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.scene = scene;
        foreach (var c in go.transform.children) SetSceneRecursive(c.gameObjectRaw, scene);
    }

    public static bool IsPersistent(GameObject go) => go.transform.root.gameObjectRaw.scene == s_persistent;

    /// <summary>Root objects of the active scene, then those that survive loads.</summary>
    internal static List<GameObject> AllRootObjects()
    {
        s_allRoots.Clear();
        s_allRoots.AddRange(s_active.roots);
        s_allRoots.AddRange(s_persistent.roots);
        return s_allRoots;
    }

    internal static void ResetAll()
    {
        foreach (var r in s_active.roots.ToArray()) Runtime.DestroyNow(r);
        foreach (var r in s_persistent.roots.ToArray()) Runtime.DestroyNow(r);
        s_active = new Scene(-1, "Empty");
        s_persistent.roots.Clear();
        s_pendingLoad = -1;
        s_pendingAsync = null;
        sceneLoaded = null;
    }
}
