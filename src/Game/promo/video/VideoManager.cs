/*
 * Keeps the promotion cards' videos in step with a JSON card list supplied by an Android library.
 * GetVideo drives it: it initialises on first use, reads the list into four dictionaries keyed by
 * MD5, compares them with the .mp4 files on disk, deletes files no longer listed and queues
 * downloads for the rest. VideoPath gains an entry from that disk scan or from a finished
 * download, and NextCachedVideo walks it in a circle, checking each file again before handing it
 * out. The state is static, so Reset must clear it when the runtime restarts.
 */
using GameCenter.Util;

namespace GameCenter.Video;

/// <summary>
/// The video cards' data: the card list from the promotion library, the videos fetched into "Videos" and the
/// ones on disk with a matching MD5, all keyed by the video's MD5.
/// </summary>
public static class VideoManager
{
    public const string SqcardClassName = "org.nimbrel.recommend.cloudv5.SqcardCloudV5";
    public const string FolderName = "Videos";

    public static AndroidJavaClass? SqcardCloudV5;
    static bool _isInit;
    public static int PlayerIntervalTimes { get; private set; }
    static string _path = "";
    public static string? lastSQCardInfoString;
    public static Dictionary<string, string> videoLinks = new();
    public static Dictionary<string, string> links = new();
    public static Dictionary<string, string> titles = new();
    public static Dictionary<string, string> packages = new();
    /// <summary>Videos on disk with a matching MD5, in the order they were found.</summary>
    public static OrderedDictionary<string, string> VideoPath = new();

    /// <summary>
    /// Runs once, on first use of the class, so the hook is added a single time.
    /// </summary>
    static VideoManager() => Runtime.ResetHooks += Reset;

    static void Reset()
    {
        SqcardCloudV5 = null;
        // With the flag down, the next GetEnable runs Init again and looks up the Java class
        // afresh.
        _isInit = false;
        PlayerIntervalTimes = 0;
        _path = "";
        lastSQCardInfoString = null;
        videoLinks = new();
        links = new();
        titles = new();
        packages = new();
        VideoPath = new();
    }

    public static string VideoFolder => _path;

    public static void Init()
    {
        // Set before the attempt, so a missing library is tried once and not on every GetEnable
        // call.
        _isInit = true;
        try
        {
            SqcardCloudV5 = new AndroidJavaClass(SqcardClassName);
            SqcardCloudV5.CallStatic("init", GameCenterAndroidUtil.CurrentActivity());
            Loom.Init();
            SqcardCloudV5.CallStatic("setSqcardCloudInterListener", new SqcardCloudInter());
            PlayerIntervalTimes = SqcardCloudV5.CallStatic<int>("getPlayerIntervalTimes");
        }
        catch (AndroidJavaException e)
        {
            // Without the promotion library the cards stay off.
            Debug.LogWarning("video cards: the promotion library is missing: " + e.Message);
            SqcardCloudV5 = null;
        }
        _path = Path.Combine(Application.persistentDataPath, FolderName);
        Directory.CreateDirectory(_path);
        videoLinks = new();
        links = new();
        titles = new();
        VideoPath = new();
        packages = new();
    }

    public static bool GetEnable()
    {
        if (!_isInit) Init();
        return SqcardCloudV5 != null && SqcardCloudV5.CallStatic<int>("getSqcardEnable") == 1;
    }

    /// <summary>
    /// Does not start Init: the result is null until GetEnable or GetVideo has loaded the library.
    /// </summary>
    public static string? Label() => SqcardCloudV5?.CallStatic<string>("GetSqCardLabel");

    public static string? GetInstalledPackages() => SqcardCloudV5?.CallStatic<string>("GetInstalledPackage");

    public static void GetVideo()
    {
        if (!GetEnable()) return;
        string? json = SqcardCloudV5!.CallStatic<string>("getSqcardInfo", GameCenterAndroidUtil.CurrentActivity(), Application.identifier, Application.version);
        if (string.IsNullOrEmpty(json) || json == lastSQCardInfoString) return;
        // Stored before parsing, so an unreadable list is warned about once and the same text is
        // then skipped.
        lastSQCardInfoString = json;
        videoLinks.Clear();
        links.Clear();
        titles.Clear();
        packages.Clear();

        VideoData[] list;
        try { list = Utils.FromJson<VideoData>(json); }
        catch (ArgumentException e)
        {
            Debug.LogWarning("video cards: the card list does not read: " + e.Message);
            return;
        }
        var toFetch = new List<string>();
        foreach (var data in list)
        {
            if (data == null) continue;
            // Splits "address&md5": parts[0] is the download address and parts[1] the MD5; any
            // further '&' pieces are ignored.
            var parts = (data.video_url ?? "").Split('&');
            if (parts.Length < 2 || !Utils.IsMd5(parts[1]))
            {
                Debug.LogWarning("video cards: refused a video whose MD5 is not 32 lower-case hex digits: " + data.video_url);
                continue;
            }
            string md5 = parts[1];
            // Two entries with the same MD5 give one download, while the dictionaries keep the
            // later entry's values.
            if (!toFetch.Contains(md5)) toFetch.Add(md5);
            videoLinks[md5] = parts[0];
            links[md5] = data.pkg_url ?? "";
            titles[md5] = data.text_title ?? "";
            packages[md5] = data.package_name ?? "";
        }

        // Must follow the loop above: a file counts as unlisted when videoLinks lacks its MD5.
        foreach (string file in Directory.GetFiles(_path, "*.mp4"))
        {
            string md5 = Path.GetFileName(file).Split('.')[0];
            if (!videoLinks.ContainsKey(md5))
            {
                VideoPath.Remove(md5);
                TryDelete(file);
            }
            else if (Utils.FileExists(file, md5))
            {
                // A video already known keeps its place in the order. A file failing the MD5 check
                // stays in toFetch and is downloaded to the same path.
                VideoPath.TryAdd(md5, file);
                toFetch.Remove(md5);
            }
        }
        foreach (string md5 in toFetch) LoadVideo(md5, videoLinks[md5]);
    }

    /// <summary>A card video on disk with what its card shows and links to.</summary>
    public readonly record struct CachedVideo(string path, string package, string link, string title);

    /// <summary>
    /// The cached video at <paramref name="index"/> in the list, moving the index on; null when the list is empty or
    /// that file is gone (it is forgotten and fetched again).
    /// </summary>
    public static CachedVideo? NextCachedVideo(ref int index)
    {
        var paths = VideoPath;
        if (paths.Count == 0) return null;
        // The caller's index only grows and the remainder wraps it: with 3 videos, index 4 gives
        // entry 1.
        var (key, path) = paths.GetAt(index % paths.Count);
        // Moved on before the file check, so a lost file does not hold the caller at the same
        // index.
        index++;
        if (!Utils.FileExists(path, Path.GetFileName(path).Split('.')[0]))
        {
            FileLost(key);
            return null;
        }
        // VideoPath can outlive the dictionaries' entries, for instance after an unreadable list,
        // so missing texts become empty.
        return new CachedVideo(path, packages.GetValueOrDefault(key, ""), links.GetValueOrDefault(key, ""), titles.GetValueOrDefault(key, ""));
    }

    public static void FileLost(string key)
    {
        videoLinks.Remove(key);
        links.Remove(key);
        titles.Remove(key);
        packages.Remove(key);
        GetVideo();
    }

    static void LoadVideo(string name, string url)
    {
        string path = Path.Combine(_path, name + ".mp4");
        // The video becomes playable only through the success callback; a failure is just logged.
        DownLoad.Instance.AddDownLoadTask(new DownLoad.DownloadTask(path, url, name,
            _ => VideoPath.TryAdd(name, path),
            _ => Debug.Log(path + "下载失败")));
    }

    static void TryDelete(string file)
    {
        // A file that cannot be deleted stays on disk, and the scan carries on with the next one.
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("cannot delete " + file + ": " + e.Message); }
    }
}
