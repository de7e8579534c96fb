/*
 * Plays a promoted game's video on the native page and opens its store link on a tap. The caller
 * asks ShouldShowNativeVideoPage, which picks the video, then calls Play, and StopPlay when the
 * page goes. The picture appears only once the player reports the video prepared.
 */
using GameCenter.Util;

namespace Korvane.GameCenter.NativeVideo;

/// <summary>
/// The native video page's video: shown on the configured page every so many opportunities; a tap opens the
/// promoted game's store page with the referrer channel.
/// </summary>
public class NativeVideoController : MonoBehaviour
{
    // Scene references.
    public RawImage videoCanvas;
    public VideoPlayer videoPlayer;
    public Button videoButton;

    // Run-time state.
    VideoCloudAttributeMessage.VideoInfo? _info;
    string _packageName = "", _title = "", _link = "";
    public int fromLastShowCount = 1;

    public VideoCloudAttributeMessage.VideoInfo? Info => _info;
    public bool IsShowing => videoCanvas.gameObject.activeSelf;

    protected override void Awake()
    {
        videoButton.onClick.AddListener(OnClick);
        videoPlayer.prepareCompleted += OnPrepareCompleted;
        videoPlayer.isLooping = true;
    }

    protected override void Start()
    {
        videoCanvas.gameObject.SetActive(false);
        videoCanvas.raycastTarget = false;
    }

    public bool ShouldShowNativeVideoPage(int page = -1)
    {
        ClickHelper.LogEvent(ClickHelper._40001);
        // Refusals count as opportunities, including those for another page. With an interval of 2
        // and the count at 1, two calls are refused (2>=1, 2>=2) and the third passes, as 2>=3 is
        // false.
        if (NativeVideoManager.IntervalNumber >= fromLastShowCount || !NativeVideoManager.GetEnable(page))
        {
            fromLastShowCount++;
            return false;
        }
        // This moves the turn on to the next video, so ask once for each showing.
        _info = NativeVideoManager.GetVideoInfo();
        return _info != null;
    }

    public void Play()
    {
        if (_info == null) return;
        ClickHelper.LogEvent(ClickHelper._40002);
        _packageName = _info.Package;
        _link = _info.JumpLink;
        _title = _info.Titles;
        videoPlayer.url = _info.VideoPath;
        videoPlayer.Prepare();
    }

    void OnPrepareCompleted(VideoPlayer source)
    {
        videoCanvas.gameObject.SetActive(true);
        videoPlayer.Play();
        videoCanvas.texture = videoPlayer.texture;
        videoCanvas.raycastTarget = true;
        // Reset here and not in Play, so a video that never gets prepared does not restart the
        // interval. StopPlay then makes the count 1.
        fromLastShowCount = 0;
    }

    public void StopPlay()
    {
        videoPlayer.Stop();
        videoCanvas.gameObject.SetActive(false);
        videoCanvas.raycastTarget = false;
        fromLastShowCount++;
    }

    void OnClick()
    {
        ClickHelper.LogEvent(ClickHelper._40003);
        // With no video chosen the link is null, and OpenUrl returns -1 without opening anything.
        GameCenterAndroidUtil.OpenUrl(_info?.JumpLink);
    }
}
