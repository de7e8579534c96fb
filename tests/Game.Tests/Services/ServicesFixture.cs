using CUtil;

namespace Game.Tests.Services;

/// <summary>
/// A fresh runtime with the desktop host classes registered over a temporary data folder, in-memory stored
/// settings, the bridge recording every call and the engine log captured.
/// </summary>
public abstract class ServicesFixture : IDisposable
{
    protected readonly string dataFolder;
    protected readonly DesktopHostSdk host;
    protected readonly RecordingJavaBridge bridge;
    protected readonly List<(LogType type, string text)> log = new();
    readonly bool _debugBuild;
    readonly string _dataPath;

    protected ServicesFixture()
    {
        Runtime.Reset();
        AppSettings.Clear();
        PlayerPrefs.UseMemory();
        _debugBuild = Application.isDebugBuild;
        _dataPath = Application.persistentDataPath;
        dataFolder = Path.Combine(Path.GetTempPath(), "pl-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        Application.persistentDataPath = dataFolder;
        host = new DesktopHostSdk(dataFolder);
        host.Register();
        AndroidClasses.Register();
        Debug.consoleEnabled = false;
        Debug.logMessageReceived += OnLog;
        bridge = JavaBridge.StartRecording();
    }

    void OnLog(LogType type, string text)
    {
        lock (log) log.Add((type, text));
    }

    /// <summary>Static calls that reached the host SDK's main class, as "method(args)" with Java types.</summary>
    protected List<JavaCall> HostCalls() =>
        bridge.calls.Where(c => c.className == DesktopHostSdk.SdkClassName && c.kind == JavaCallKind.Static).ToList();

    protected static string Describe(JavaCall c) =>
        c.method + "(" + string.Join(", ", c.args.Select(a => a.type + " " + a)) + ")";

    protected List<string> HostCallTexts() => HostCalls().Select(Describe).ToList();

    protected List<string> LogTexts(LogType type = LogType.Log)
    {
        lock (log) return log.Where(l => l.type == type).Select(l => l.text).ToList();
    }

    /// <summary>Steps the runtime in frames of <paramref name="dt"/> until <paramref name="seconds"/> of game time have passed.</summary>
    protected static void Advance(float seconds, float dt = 0.05f)
    {
        int frames = (int)Math.Ceiling(seconds / dt - 1e-4);
        for (int i = 0; i < frames; i++) Runtime.Step(dt);
    }

    public virtual void Dispose()
    {
        Debug.logMessageReceived -= OnLog;
        Debug.consoleEnabled = true;
        Runtime.Reset();
        AppSettings.Clear();
        Application.isDebugBuild = _debugBuild;
        Application.persistentDataPath = _dataPath;
        AdNetwork.presenter = null;
        DesktopDevice.launcher = new SystemProcessLauncher();
        try { Directory.Delete(dataFolder, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
