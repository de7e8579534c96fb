namespace Engine;

/// <summary>Pictures of the screen asked for by the game; the host writes each after the next frame is drawn.</summary>
public static class ScreenCapture
{
    static readonly Queue<string> s_pending = new();

    static ScreenCapture() => Runtime.ResetHooks += () => { lock (s_pending) s_pending.Clear(); };

    /// <summary>Asks for a PNG of the whole window at <paramref name="path"/>; headless runs never write one.</summary>
    public static void CaptureScreenshot(string path)
    {
        lock (s_pending) s_pending.Enqueue(path);
    }

    /// <summary>For the host: the next picture asked for, if any.</summary>
    public static bool TryTakeRequest(out string path)
    {
        lock (s_pending)
        {
            if (s_pending.Count == 0) { path = ""; return false; }
            path = s_pending.Dequeue();
            return true;
        }
    }
}
