using Engine;

/// <summary>
/// Collects engine log lines while a test runs. The engine raises each line on the thread that logs it, the storage
/// writer's and other background work's too, so lines are kept under a lock and read as a snapshot.
/// </summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(LogType type, string text)> _lines = new();

    public LogCapture() => Debug.logMessageReceived += OnLog;

    void OnLog(LogType type, string text)
    {
        lock (_lines) _lines.Add((type, text));
    }

    /// <summary>Every line so far, as of now.</summary>
    public List<(LogType type, string text)> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public IReadOnlyList<string> Warnings => Lines.Where(l => l.type == LogType.Warning).Select(l => l.text).ToList();

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public void Dispose() => Debug.logMessageReceived -= OnLog;
}
