namespace GameCenter.Video;

/// <summary>One card entry of the promotion library's card list; the field names are its JSON keys.</summary>
[Serializable]
public class VideoData
{
    public string video_url;
    public string pkg_url;
    public string text_title;
    public string package_name;
}

/// <summary>A built-in clip described in the editor; nothing reads it at run time.</summary>
[Serializable]
public class VideoMessage
{
    public string video;
    public string gpLink;
    public string title;
    public string packageName;
}

[Serializable]
public class LocalVideoInfo
{
    public VideoMessage[] Videos;
}
