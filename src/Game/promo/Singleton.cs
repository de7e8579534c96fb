namespace GameCenter.Util;

/// <summary>A component of which one lives at a time: a second one destroys its own object.</summary>
public abstract class Singleton<T> : MonoBehaviour where T : Singleton<T>
{
    public static T? Instance { get; private set; }

    static Singleton() => Runtime.ResetHooks += () => Instance = null;

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(gameObject);
            return;
        }
        Instance = (T)this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>False on the second instance, whose own creation steps must not run.</summary>
    protected bool IsTheInstance => Instance == this;
}
