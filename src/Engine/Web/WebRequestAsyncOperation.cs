namespace Engine;

/// <summary>The yieldable side of a sent <see cref="WebRequest"/>: a frame task waits on it until the request is done.</summary>
public sealed class WebRequestAsyncOperation : CustomYieldInstruction
{
    public WebRequest webRequest { get; }

    /// <summary>Raised on the main thread, at the end of the frame in which the request was seen done.</summary>
    public event Action<WebRequestAsyncOperation>? completed;

    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public bool isDone => webRequest.isDone;
    public float progress => webRequest.downloadProgress;
    public override bool keepWaiting => !webRequest.isDone;

    internal void RaiseCompleted() => completed?.Invoke(this);
}

/// <summary>Raises the completion events of sent requests on the main thread, once per frame.</summary>
internal static class WebRequestPump
{
    static readonly List<WebRequestAsyncOperation> s_pending = new();
    static readonly List<WebRequestAsyncOperation> s_batch = new();

    static WebRequestPump()
    {
        Runtime.FrameEnded += Poll;
        Runtime.ResetHooks += () => { lock (s_pending) s_pending.Clear(); };
    }

    internal static void Track(WebRequestAsyncOperation op)
    {
        lock (s_pending) s_pending.Add(op);
    }

    internal static void Poll()
    {
        lock (s_pending)
        {
            if (s_pending.Count == 0) return;
            for (int i = s_pending.Count - 1; i >= 0; i--)
                if (s_pending[i].isDone) { s_batch.Add(s_pending[i]); s_pending.RemoveAt(i); }
        }
        for (int i = s_batch.Count - 1; i >= 0; i--)
        {
            try { s_batch[i].RaiseCompleted(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        s_batch.Clear();
    }
}
