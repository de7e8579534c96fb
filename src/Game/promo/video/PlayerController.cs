/*
 * Runs one promo video player in which preparing a video and showing it are separate steps. Play
 * counts down an interval, then shows a video that is already prepared, waits for one still
 * preparing, or starts a preparation itself. StopPlay hides the picture and prepares the following
 * video, whose completion is ignored until Play clears the stop flag. The interval, video position
 * and frame rotation are static, so they outlast an instance until the reset hook runs.
 */
using GameCenter.Util;

namespace GameCenter.Video;

/// <summary>
/// The single video player: like a card, but it skips its first <see cref="Play"/>, refreshes the card list
/// first, plays at once when a video is already prepared, and prepares the next one when stopped.
/// </summary>
public class PlayerController : Singleton<PlayerController>
{
    // Designer-set values and references.
    public GameObject VideoContent;
    public GameObject[] UiFrames;
    public int PlayCountToChangeUi = 2;

    // Run-time state.
    VideoPlayer _player;
    Button _videoFrameButton;
    /// <summary>
    /// _isPrepareCalled holds from Prepare until StartShowing or StopPlay, which keeps Play from
    /// preparing a second video over a pending one.
    /// </summary>
    bool _stopVideoCalled, _isPrepareCalled;
    GameObject? _currentUi;
    Behaviour? _animator;
    string _link = "", _title = "", _packageName = "";
    string _videoClickedClickName = "", _playVideoClickName = "";

    /// <summary>
    /// Starting at 1, the first Play brings it to 0 and returns; the second reaches -1 and may
    /// show.
    /// </summary>
    static int _leftIntervalTimes = 1;
    static int _currentCacheVideoIndex, _leftCountToChangeUi, _currentUiIndex;

    static PlayerController() => Runtime.ResetHooks += () =>
    {
        _leftIntervalTimes = 1;
        _currentCacheVideoIndex = _leftCountToChangeUi = _currentUiIndex = 0;
    };

    public VideoPlayer Player => _player;

    protected override void Awake()
    {
        base.Awake();
        if (!IsTheInstance) return;
        _videoFrameButton = GetComponent<Button>()!;
        _videoFrameButton.interactable = false;
        _videoFrameButton.onClick.AddListener(OnClick);
        // The frame counter is static, so a new instance's first prepare may not switch designs
        // and needs one already set.
        if (_currentUi == null && UiFrames is { Length: > 0 }) _currentUi = UiFrames[0];
        _player = GetComponent<VideoPlayer>() ?? gameObject.AddComponent<VideoPlayer>();
        _player.isLooping = true;
        _player.prepareCompleted += OnPrepareCompleted;
        VideoContent.SetActive(false);
    }

    public void Play()
    {
        VideoManager.GetVideo();
        _leftIntervalTimes--;
        if (_leftIntervalTimes >= 0 || !VideoManager.GetEnable()) return;
        _videoFrameButton.interactable = true;
        _stopVideoCalled = false;
        // A pending preparation needs nothing more here: _stopVideoCalled is now false, so
        // OnPrepareCompleted will show the video. When no cached video is found, the method
        // returns with the interval still below zero, so the next call tries again.
        if (_player.isPrepared || _isPrepareCalled)
        {
            if (_player.isPrepared) StartShowing();
        }
        else if (!PrepareVideo()) return;
        ClickHelper.LogEvent(ClickHelper._20001, _title, _packageName, VideoManager.Label(), installed_pkg: VideoManager.GetInstalledPackages());
        if (_playVideoClickName.Length > 0) ClickHelper.LogEvent(_playVideoClickName, _title, _packageName);
        _leftIntervalTimes = VideoManager.PlayerIntervalTimes;
    }

    bool PrepareVideo()
    {
        _videoClickedClickName = _packageName = _playVideoClickName = "";
        if (VideoManager.NextCachedVideo(ref _currentCacheVideoIndex) is not { } video) return false;
        _videoClickedClickName = ClickHelper._20005;
        _playVideoClickName = ClickHelper._20002;
        _packageName = video.package;
        _link = video.link;
        _title = video.title;
        _player.url = video.path;
        _isPrepareCalled = true;
        _player.Prepare();
        if (UiFrames is { Length: > 0 })
        {
            _leftCountToChangeUi--;
            // With PlayCountToChangeUi at 2, the first prepare goes from 0 to -1, picks a design
            // and resets to 2; the second leaves 1 and keeps it; the third reaches 0 and moves on.
            if (_leftCountToChangeUi <= 0)
            {
                _leftCountToChangeUi = PlayCountToChangeUi;
                foreach (var f in UiFrames) f.SetActive(false);
                _currentUi = UiFrames[_currentUiIndex % UiFrames.Length];
                _currentUiIndex++;
            }
            VideoCardPlayerController.ShowFrame(_currentUi!, _title, out _animator);
        }
        return true;
    }

    void OnPrepareCompleted(VideoPlayer source)
    {
        if (_stopVideoCalled) return;
        StartShowing();
    }

    void StartShowing()
    {
        _isPrepareCalled = false;
        _player.Play();
        VideoContent.SetActive(true);
        // The player's own output texture is available only once it is prepared, so it is handed
        // to the picture here and not in Awake.
        if (VideoContent.GetComponent<RawImage>() is { } picture) picture.texture = _player.texture;
    }

    public void StopPlay()
    {
        _stopVideoCalled = true;
        VideoContent.SetActive(false);
        if (_animator != null) _animator.enabled = false;
        _player.Stop();
        _videoFrameButton.interactable = false;
        // Cleared before PrepareVideo, which sets it again only when a video was found; otherwise
        // the next Play prepares one itself.
        _isPrepareCalled = false;
        PrepareVideo(); // the next video is ready by the next show
    }

    void OnClick()
    {
        if (_videoClickedClickName.Length > 0) ClickHelper.LogEvent(_videoClickedClickName, _title, _packageName);
        int result = GameCenterAndroidUtil.OpenUrl(_link);
        ClickHelper.LogEvent(ClickHelper._20004, _title, _packageName, VideoManager.Label(), result.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ClickHelper.RecordClickTime(_packageName, 1);
    }
}
