using System.Text;

namespace Engine;

public enum LogType { Log, Warning, Error, Exception }

/// <summary>The engine log: info, warning and error lines to the console and to Player.log in the data folder.</summary>
public static class Debug
{
    static readonly object s_lock = new();
    static StreamWriter? s_file;

    /// <summary>
    /// Raised for every line (tests and the on-screen console listen here), on the thread that logged it: the storage
    /// writer and other background work log too, so a listener that keeps lines must guard them.
    /// </summary>
    public static event Action<LogType, string>? logMessageReceived;

    /// <summary>Echo to the console (off for quiet headless commands that print JSON).</summary>
    public static bool consoleEnabled { get; set; } = true;

    /// <summary>Opens (truncates) Player.log in <paramref name="folder"/>; the previous run's log becomes Player-prev.log.</summary>
    public static void OpenLogFile(string folder)
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
            try
            {
                Directory.CreateDirectory(folder);
                string path = Path.Combine(folder, "Player.log");
                if (File.Exists(path)) File.Copy(path, Path.Combine(folder, "Player-prev.log"), overwrite: true);
                s_file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warning] cannot open the log file in {folder}: {e.Message}");
            }
        }
    }

    public static void CloseLogFile()
    {
        lock (s_lock) { s_file?.Dispose(); s_file = null; }
    }

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null");
    public static void LogException(Exception e) => Write(LogType.Exception, e.ToString());

    static void Write(LogType type, string text)
    {
        string prefix = type switch
        {
            LogType.Warning => "[warning] ",
            LogType.Error => "[error] ",
            LogType.Exception => "[exception] ",
            _ => "",
        };
        lock (s_lock)
        {
            if (consoleEnabled)
            {
                if (type == LogType.Log) Console.Out.WriteLine(prefix + text);
                else Console.Error.WriteLine(prefix + text);
            }
            s_file?.WriteLine(prefix + text);
        }
        logMessageReceived?.Invoke(type, text);
    }
}
