using GameCenter.Util;

namespace GameCenter.Video;

/// <summary>The promotion library's listener; it may be called on any thread, so it only queues work for the main thread.</summary>
public sealed class SqcardCloudInter : AndroidJavaProxy
{
    public SqcardCloudInter() : base("org.nimbrel.recommend.inter.SqcardCloudInter") { }

    public void getSqinfoState(bool hasData)
    {
        if (hasData) Loom.ExecuteOnMainThread(VideoManager.GetVideo);
    }
}
