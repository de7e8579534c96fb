/*
 * Provides two disposable helpers that clean up after a test: a folder with a unique name that
 * exists from construction to disposal, and a recorder that listens to the engine's log for the
 * same span.
 */
namespace Engine.Tests;

/// <summary>A fresh folder under the system temp folder, deleted with the test.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The property's name hides System.IO.Path inside this class, hence the full names.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pl-tests-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    /// <summary>
    /// Joins the names and creates nothing, so a file in a subfolder needs that folder made first.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file still in use leaves the folder behind instead of failing a test that has
        // otherwise passed.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Collects engine log lines of a test.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(LogType type, string text)> _lines = new();

    public LogCapture() => Debug.logMessageReceived += OnLog;

    void OnLog(LogType type, string text)
    {
        lock (_lines) _lines.Add((type, text));
    }

    public IReadOnlyList<string> Warnings
    {
        // ToList copies under the lock, so a caller can go through the result while further lines
        // arrive.
        get { lock (_lines) return _lines.Where(l => l.type == LogType.Warning).Select(l => l.text).ToList(); }
    }

    /// <summary>
    /// The event is static and would otherwise keep this object alive and recording through later
    /// tests.
    /// </summary>
    public void Dispose() => Debug.logMessageReceived -= OnLog;
}
