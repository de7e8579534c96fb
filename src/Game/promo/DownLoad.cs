namespace GameCenter.Util;

/// <summary>
/// The verified download queue: one file at a time, a file already present with its MD5 is kept, a failed
/// download goes back behind the others and waits a growing pause before it is tried again.
/// </summary>
public class DownLoad : MonoBehaviour
{
    public sealed class DownloadTask
    {
        public readonly string FilePath;
        public readonly string Url;
        public readonly string Md5;
        public readonly Action<DownloadTask>? OnDownloadComplete;
        public readonly Action<DownloadTask>? OnDownloadFailed;

        public DownloadTask(string filePath, string url, string md5, Action<DownloadTask>? onDownloadComplete = null, Action<DownloadTask>? onDownloadFailed = null)
        {
            FilePath = filePath;
            Url = url;
            Md5 = md5;
            OnDownloadComplete = onDownloadComplete;
            OnDownloadFailed = onDownloadFailed;
        }

        public override string ToString() => Url + " -> " + FilePath;
    }

    /// <summary>Settings: the request time-out, the largest file accepted, and the first and longest pause before a retry.</summary>
    public const string TimeoutSetting = "Promo:DownloadTimeoutSeconds";
    public const string MaxBytesSetting = "Promo:DownloadMaxBytes";
    public const string RetryPauseSetting = "Promo:RetryPauseSeconds";
    public const string RetryPauseMaxSetting = "Promo:RetryPauseMaxSeconds";

    static DownLoad? _instance;
    readonly Queue<DownloadTask> _tasks = new();
    bool _isDownloding;
    // Failed attempts so far and the earliest time of the next one, per task.
    readonly Dictionary<DownloadTask, (int failures, float notBefore)> _retries = new(ReferenceEqualityComparer.Instance);

    static DownLoad() => Runtime.ResetHooks += () => _instance = null;

    public static DownLoad Instance
    {
        get
        {
            if (_instance == null)
            {
                var go = new GameObject("DownLoadManager");
                _instance = go.AddComponent<DownLoad>();
                DontDestroyOnLoad(go);
            }
            return _instance;
        }
    }

    /// <summary>True while the worker is busy with a task.</summary>
    public bool IsDownloading => _isDownloding;
    public int QueuedCount => _tasks.Count;

    public void AddDownLoadTask(DownloadTask task)
    {
        if (!IsAcceptable(task)) return;
        _tasks.Enqueue(task);
        if (!_isDownloding) StartCoroutine(C_Work());
    }

    /// <summary>
    /// Only an http(s) address, an MD5 that is empty or 32 lower-case hex digits, and a target inside the data
    /// folder: the address and MD5 come from remote configuration.
    /// </summary>
    static bool IsAcceptable(DownloadTask task)
    {
        if (!Uri.TryCreate(task.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning("download refused, not an http(s) address: " + task.Url);
            return false;
        }
        if (task.Md5 != "" && !Utils.IsMd5(task.Md5))
        {
            Debug.LogWarning("download refused, the MD5 is not 32 lower-case hex digits: " + task.Md5);
            return false;
        }
        string root = Path.GetFullPath(Application.persistentDataPath).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (string.IsNullOrEmpty(task.FilePath) || !Path.GetFullPath(task.FilePath).StartsWith(root, StringComparison.Ordinal))
        {
            Debug.LogWarning("download refused, the target is outside the data folder: " + task.FilePath);
            return false;
        }
        return true;
    }

    IEnumerator C_Work()
    {
        _isDownloding = true;
        try
        {
            while (_tasks.Count > 0)
            {
                var task = NextReady(out float wait);
                if (task == null)
                {
                    yield return new WaitForSeconds(wait);
                    continue;
                }
                yield return C_Fetch(task);
                if (Application.internetReachability == NetworkReachability.NotReachable) break;
            }
        }
        finally
        {
            _isDownloding = false;
        }
    }

    /// <summary>The first queued task whose pause is over (those still waiting go behind it); null with the shortest wait when none is.</summary>
    DownloadTask? NextReady(out float wait)
    {
        wait = float.MaxValue;
        for (int n = _tasks.Count; n > 0; n--)
        {
            var task = _tasks.Dequeue();
            if (!_retries.TryGetValue(task, out var r) || r.notBefore <= Time.unscaledTime) return task;
            wait = Math.Min(wait, r.notBefore - Time.unscaledTime);
            _tasks.Enqueue(task);
        }
        return null;
    }

    IEnumerator C_Fetch(DownloadTask task)
    {
        if (File.Exists(task.FilePath))
        {
            if (Utils.FileExists(task.FilePath, task.Md5)) yield break;
            TryDelete(task.FilePath);
        }

        long maxBytes = AppSettings.GetInt(MaxBytesSetting, 64 * 1024 * 1024);
        using var request = WebRequest.Get(task.Url).DownloadToFile(task.FilePath);
        request.timeout = Math.Max(1, AppSettings.GetInt(TimeoutSetting, 600));
        request.SendWebRequest();
        bool tooBig = false;
        while (!request.isDone)
        {
            if ((long)request.downloadedBytes > maxBytes) { tooBig = true; request.Abort(); }
            yield return null;
        }

        string? error = null;
        if (tooBig || (request.result == WebRequest.Result.Success && FileLength(task.FilePath) > maxBytes))
            error = "larger than " + maxBytes + " bytes";
        else if (request.result != WebRequest.Result.Success)
            error = request.error ?? request.result.ToString();
        else if (request.responseCode is >= 300 and < 400)
            error = "redirect not followed (" + request.GetResponseHeader("Location") + ")"; // only http(s) redirects are followed
        if (error != null)
        {
            if (request.result == WebRequest.Result.Success) TryDelete(task.FilePath);
            Debug.LogWarning("download failed: " + task.Url + ": " + error);
            Fail(task);
            yield break;
        }

        _retries.Remove(task);
        Run(task.OnDownloadComplete, task);
    }

    void Fail(DownloadTask task)
    {
        int failures = _retries.TryGetValue(task, out var r) ? r.failures + 1 : 1;
        float first = AppSettings.GetFloat(RetryPauseSetting, 2f);
        float longest = AppSettings.GetFloat(RetryPauseMaxSetting, 300f);
        float pause = Math.Min(longest, first * MathF.Pow(2f, Math.Min(failures - 1, 20)));
        _retries[task] = (failures, Time.unscaledTime + pause);
        Run(task.OnDownloadFailed, task);
        _tasks.Enqueue(task);
    }

    /// <summary>A failing completion or failure action is logged; the queue goes on.</summary>
    static void Run(Action<DownloadTask>? action, DownloadTask task)
    {
        if (action == null) return;
        try { action(task); }
        catch (Exception e) { Debug.LogException(e); }
    }

    static long FileLength(string path)
    {
        try { return new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("cannot delete " + path + ": " + e.Message); }
    }
}
