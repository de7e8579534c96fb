using GameCenter.Util;

namespace Korvane.GameCenter.NativeVideo;

/// <summary>The one set of native-page videos, read from remote configuration on first use, and the turn they are shown in.</summary>
public static class NativeVideoManager
{
    public const string FolderName = "Videos/Native";

    static VideoCloudAttributeMessage? s_message;
    static int _currentVideoIndex;

    static NativeVideoManager() => Runtime.ResetHooks += () => { s_message = null; _currentVideoIndex = 0; };

    public static VideoCloudAttributeMessage Message => s_message ??= new VideoCloudAttributeMessage(
        Path.Combine(Application.persistentDataPath, "Videos", "Native"),
        new VideoCloudAttributeMessage.Key(
            CloudHelper.PROMOTE_GAME_YSAD_ENABLE, CloudHelper.PROMOTE_GAME_YSAD_PACKAGE, CloudHelper.PROMOTE_GAME_YSAD_PKG_URL_FORMAT,
            CloudHelper.PROMOTE_GAME_YSAD_PKG_URL_CHANNEL, CloudHelper.PROMOTE_GAME_YSAD_VIDEO_URL, CloudHelper.PROMOTE_GAME_YSAD_TEXT_TITLE,
            CloudHelper.PROMOTE_GAME_YSAD_IMAGE_URL, CloudHelper.PROMOTE_GAME_YSAD_SHOW_INTERVAL, CloudHelper.PROMOTE_GAME_YSAD_VIDEO_COORD));

    public static int IntervalNumber => Message.IntervalTimes;

    public static bool GetEnable(int page) => Message.Switch() && page == Message.ShouldShowPageId && Message.VideoPath.Count > 0;

    /// <summary>The next video in turn; null when none is on disk.</summary>
    public static VideoCloudAttributeMessage.VideoInfo? GetVideoInfo()
    {
        var paths = Message.VideoPath;
        if (paths.Count == 0) return null;
        var (key, path) = paths.GetAt(_currentVideoIndex % paths.Count);
        _currentVideoIndex++;
        // A listed video whose entry is gone (configuration read again) has nothing to open: it is skipped.
        if (!Message.Infos.TryGetValue(key, out var info)) return null;
        info.VideoPath = path;
        return info;
    }

    public static void RefreshData()
    {
        if (Message.Switch()) Message.RefreshMessage();
    }

    public static string? Label() => CloudHelper.GetString(CloudHelper.PROMOTE_GAME_YSAD_LABLE_NUM_NEW);
}
