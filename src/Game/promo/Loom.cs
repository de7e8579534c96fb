namespace GameCenter.Util;

/// <summary>Runs actions queued from any thread on the main thread, in the order they were queued.</summary>
public class Loom : MonoBehaviour
{
    public static Loom? Instace;
    public static readonly Queue<Action> ExecuteOnMainThreadQueue = new();

    static Loom() => Runtime.ResetHooks += () =>
    {
        Instace = null;
        lock (ExecuteOnMainThreadQueue) ExecuteOnMainThreadQueue.Clear();
    };

    /// <summary>Creates the "Loom" object; main thread only.</summary>
    public static void Init()
    {
        lock (ExecuteOnMainThreadQueue)
        {
            if (Instace != null) return;
            var go = new GameObject("Loom");
            Instace = go.AddComponent<Loom>();
            DontDestroyOnLoad(go);
        }
    }

    /// <summary>Safe from any thread; a null action is ignored.</summary>
    public static void ExecuteOnMainThread(Action? action)
    {
        if (action == null) return;
        lock (ExecuteOnMainThreadQueue) ExecuteOnMainThreadQueue.Enqueue(action);
    }

    protected override void Update()
    {
        while (true)
        {
            Action action;
            lock (ExecuteOnMainThreadQueue)
            {
                if (ExecuteOnMainThreadQueue.Count == 0) return;
                action = ExecuteOnMainThreadQueue.Dequeue();
            }
            // One failing action must not hold back the ones queued behind it.
            try { action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    protected override void OnDestroy()
    {
        if (Instace == this)
        {
            Instace = null;
            Destroy(gameObject);
        }
    }
}
