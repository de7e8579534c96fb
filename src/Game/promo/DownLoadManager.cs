/*
 * Downloads files in parallel, with one coroutine per task on a single object that survives scene
 * loads. GetInstance creates that object and the shared task list, and DownLoadFile starts the
 * coroutine. The list holds tasks that are running or have failed, so handing in the same object
 * again does nothing until it has succeeded and been removed.
 */
namespace GameCenter.Util;

/// <summary>The simple downloader's record.</summary>
public sealed class DownloadTask
{
    public readonly string filePath;
    public readonly string url;
    public readonly string md5;
    public readonly Action<DownloadTask>? OnDownloadCompelete;

    public DownloadTask(string filePath, string url, string md5, Action<DownloadTask>? onDownloadCompelete = null)
    {
        this.filePath = filePath;
        this.url = url;
        this.md5 = md5;
        OnDownloadCompelete = onDownloadCompelete;
    }
}

/// <summary>A simpler downloader that starts every download at once; no promotion feature uses it.</summary>
public class DownLoadManager : MonoBehaviour
{
    static DownLoadManager? _instance;
    static List<DownloadTask>? _downloadTasks;

    /// <summary>
    /// The statics are cleared on a runtime reset, so the next GetInstance builds a new object and
    /// an empty list.
    /// </summary>
    static DownLoadManager() => Runtime.ResetHooks += () => { _instance = null; _downloadTasks = null; };

    public static DownLoadManager GetInstance()
    {
        if (_instance == null)
        {
            var go = new GameObject("DownLoadManager");
            _instance = go.AddComponent<DownLoadManager>();
            DontDestroyOnLoad(go);
        }
        _downloadTasks ??= new List<DownloadTask>();
        return _instance;
    }

    public void DownLoadFile(DownloadTask task) => StartCoroutine(C_Download(task));

    IEnumerator C_Download(DownloadTask task)
    {
        _downloadTasks ??= new List<DownloadTask>();
        // Compared by reference: two separate records with the same address are both fetched.
        if (_downloadTasks.Exists(t => ReferenceEquals(t, task))) yield break;
        // Refusal comes before the task is listed, so a refused task leaves no trace. An empty MD5
        // is allowed.
        if (!Uri.TryCreate(task.url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || (task.md5 != "" && !Utils.IsMd5(task.md5)))
        {
            Debug.LogWarning("download refused: " + task.url);
            yield break;
        }
        _downloadTasks.Add(task);
        // Utils.FileExists is false for an empty MD5, so without an MD5 an existing file is
        // deleted before the fetch.
        if (File.Exists(task.filePath) && !Utils.FileExists(task.filePath, task.md5))
        {
            try { File.Delete(task.filePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        using var request = WebRequest.Get(task.url).DownloadToFile(task.filePath);
        yield return request.SendWebRequest();
        // A failed task stays listed: this object is not fetched again by this downloader.
        if (request.result != WebRequest.Result.Success || request.responseCode is >= 300 and < 400) yield break;
        // An exception from the action is logged here, so the removal below still runs and the
        // task can be used again.
        try { task.OnDownloadCompelete?.Invoke(task); }
        catch (Exception e) { Debug.LogException(e); }
        _downloadTasks.Remove(task);
    }
}
