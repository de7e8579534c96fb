/*
 * Keeps the promotion videos of one key set in step between remote configuration, a folder and
 * memory. RefreshMessage reads the parallel lists, drops installed games and fills Infos, then
 * DownLoadVideo compares the folder with what is wanted and queues the rest on DownLoad. The MD5
 * ties everything together: it is the key of Infos, VideoPath and _videosUrl and the name of the
 * file. Downloads finish later, so VideoPath can grow after a refresh has returned.
 */
using GameCenter.Util;

/// <summary>
/// One remote key set of promotion videos turned into a ready list: entries of installed games are left out and
/// their files deleted, the others fetched into the folder and listed once on disk with their MD5.
/// </summary>
public class VideoCloudAttributeMessage
{
    public sealed class Key
    {
        public readonly string KeyForSwitch, KeyForPackage, KeyForJumpLink, KeyForChanel, KeyForVideoUrl, KeyForTitle, KeyForImage, KeyForIntervalTimes, KeyForPage;

        public Key(string keyForSwitch, string keyForPackage, string keyForJumpLink, string keyForChanel, string keyForVideoUrl,
            string keyForTitle, string keyForImage, string keyForIntervalTimes, string keyForPage)
        {
            KeyForSwitch = keyForSwitch;
            KeyForPackage = keyForPackage;
            KeyForJumpLink = keyForJumpLink;
            KeyForChanel = keyForChanel;
            KeyForVideoUrl = keyForVideoUrl;
            KeyForTitle = keyForTitle;
            KeyForImage = keyForImage;
            KeyForIntervalTimes = keyForIntervalTimes;
            KeyForPage = keyForPage;
        }
    }

    public sealed class VideoInfo
    {
        public string Titles = "";
        public string Package = "";
        public string JumpLink = "";
        public string? ImagePath;
        public string? VideoPath;
    }

    public const string DetailsMark = "details?id=";
    public const string ReferrerMark = "&referrer=utm_source%3D";

    readonly Key _key;
    readonly string _directory;
    public readonly Dictionary<string, VideoInfo> Infos = new();
    /// <summary>Wanted videos on disk with a matching MD5, in the order they were found.</summary>
    public readonly OrderedDictionary<string, string> VideoPath = new();
    public readonly Dictionary<string, string> ImagePath = new();
    public readonly int IntervalTimes;
    public readonly int ShouldShowPageId;
    /// <summary>
    /// MD5 to address of the videos still wanted. GetVideoLink fills it, RefreshMessage takes out
    /// installed games, and DownLoadVideo takes out files already good on disk; what is left gets
    /// queued.
    /// </summary>
    readonly Dictionary<string, string> _videosUrl = new();
    string _linkWithoutPackage = "";
    string _chanel = "";
    string _videoUrlInfoString = "";

    public VideoCloudAttributeMessage(string directory, Key key)
    {
        _directory = directory;
        _key = key;
        // Interval and page are read once, here; a later RefreshMessage does not change them.
        IntervalTimes = CloudHelper.GetInt(key.KeyForIntervalTimes, 0);
        ShouldShowPageId = CloudHelper.GetInt(key.KeyForPage, -1);
        RefreshMessage();
    }

    public string Directory => _directory;

    /// <summary>
    /// Asked anew on each call, so a switch turned off remotely stops the next refresh.
    /// </summary>
    public bool Switch() => CloudHelper.GetBool(_key.KeyForSwitch, false);

    /// <summary>
    /// With the switch off nothing changes, and the lists of the last refresh stay. The channel and
    /// link template must be read before the loop, because JumpLink(package) builds each link from
    /// them.
    /// </summary>
    public void RefreshMessage()
    {
        if (!Switch()) return;
        Infos.Clear();
        _chanel = Chanel();
        _linkWithoutPackage = JumpLink() ?? "";
        var md5s = GetVideoLink();
        // Without one valid MD5 it ends before the folder is compared, so files on disk are kept.
        if (!md5s.Exists(m => m.Length > 0)) return;
        var packages = PackageNames();
        var titles = GetTitleName();
        // The index joins the lists: if the second of three videos is refused, md5s is [m1, "",
        // m3], and with packages "a;b;c" m3 still gets c. A package or title list that is too
        // short gives "".
        for (int i = 0; i < md5s.Count; i++)
        {
            if (md5s[i].Length == 0) continue; // refused, but it keeps its place in the parallel lists
            string package = i < packages.Length ? packages[i] : "";
            if (GameCenterAndroidUtil.IsInstalled(package))
            {
                // No longer wanted, so DownLoadVideo deletes its file if there is one.
                _videosUrl.Remove(md5s[i]);
                continue;
            }
            Infos[md5s[i]] = new VideoInfo { Package = package, JumpLink = JumpLink(package), Titles = i < titles.Length ? titles[i] : "" };
        }
        DownLoadVideo();
    }

    /// <summary>
    /// Call when a listed file has gone from disk. The refresh reads the list again and queues the
    /// file if it is still wanted; the two removals matter when the switch is off, as the refresh
    /// then returns at once.
    /// </summary>
    public void FileLost(string key)
    {
        _videosUrl.Remove(key);
        Infos.Remove(key);
        RefreshMessage();
    }

    /// <summary>
    /// Needs _videosUrl already stripped of installed games, since a file whose MD5 is not in it is
    /// deleted. A wanted file with the right MD5 is listed; one with a wrong MD5 stays in
    /// _videosUrl and is queued, and DownLoad deletes it before fetching.
    /// </summary>
    void DownLoadVideo()
    {
        System.IO.Directory.CreateDirectory(_directory);
        foreach (string file in System.IO.Directory.GetFiles(_directory, "*.mp4"))
        {
            string md5 = Path.GetFileName(file).Split('.')[0];
            if (!_videosUrl.ContainsKey(md5))
            {
                Infos.Remove(md5);
                VideoPath.Remove(md5);
                try { File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("cannot delete " + file + ": " + e.Message); }
            }
            else if (Utils.FileExists(file, md5))
            {
                VideoPath.TryAdd(md5, file);
                _videosUrl.Remove(md5);
            }
        }
        foreach (var (md5, url) in _videosUrl.ToList())
        {
            string path = Path.Combine(_directory, md5 + ".mp4");
            // A refresh may have dropped the video while it was downloading, so it is listed only
            // if Infos still has it. The failure action just logs, because DownLoad queues the
            // task again itself.
            DownLoad.Instance.AddDownLoadTask(new DownLoad.DownloadTask(path, url, md5,
                _ => { if (Infos.ContainsKey(md5)) VideoPath[md5] = path; },
                _ => Debug.Log(path + "下载失败")));
        }
    }

    /// <summary>The store link for a package: the package after every "details?id=", then the channel after every referrer mark.</summary>
    public string JumpLink(string package) =>
        _linkWithoutPackage.Replace(DetailsMark, DetailsMark + package, StringComparison.Ordinal)
            .Replace(ReferrerMark, ReferrerMark + _chanel, StringComparison.Ordinal);

    string Chanel() => CloudHelper.GetString(_key.KeyForChanel) ?? "";

    string? JumpLink() => CloudHelper.GetString(_key.KeyForJumpLink);

    /// <summary>The MD5 of each entry in list order; an entry without a valid MD5 (its name would be a path) is refused and stays as "".</summary>
    List<string> GetVideoLink()
    {
        _videoUrlInfoString = CloudHelper.GetString(_key.KeyForVideoUrl) ?? "";
        _videosUrl.Clear();
        var list = new List<string>();
        if (_videoUrlInfoString.Length == 0) return list;
        // A trailing ";" yields an empty last entry, which is refused like any other without an
        // MD5.
        foreach (string entry in _videoUrlInfoString.Split(';'))
        {
            // The MD5 must be the second piece, so an address that itself contains "&" is refused.
            var parts = entry.Split('&');
            if (parts.Length < 2 || !Utils.IsMd5(parts[1]))
            {
                Debug.LogWarning("native video: refused a video whose MD5 is not 32 lower-case hex digits: " + entry);
                list.Add("");
                continue;
            }
            list.Add(parts[1]);
            // If an MD5 appears twice, the later address wins, while the list keeps both places.
            _videosUrl[parts[1]] = parts[0];
        }
        return list;
    }

    /// <summary>
    /// Splitting "" gives one empty element, so an unset value makes the first package "", which
    /// IsInstalled reports as not installed.
    /// </summary>
    string[] PackageNames() => (CloudHelper.GetString(_key.KeyForPackage) ?? "").Split(';');

    string[] GetTitleName() => (CloudHelper.GetString(_key.KeyForTitle) ?? "").Split(';');
}
