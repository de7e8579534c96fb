/*
 * Plays promo videos in one card, several of which can stand on a page. Play counts down the
 * card's own interval, then PrepareVideo picks a cached video, starts its asynchronous preparation
 * and dresses the frame; OnPrepareCompleted starts playback and reveals the picture unless
 * StopPlay came first. Static counters make the cards share one rotation through videos and frame
 * designs, while interval, texture and link belong to each card. ShowFrame also serves
 * PlayerController.
 */
using System.Globalization;
using GameCenter.Util;

namespace GameCenter.Video;

/// <summary>
/// One video card: on <see cref="Play"/> (every so many calls) it takes the next downloaded video in turn,
/// plays it into its own 256×256 picture in one of its frame designs, and opens the game's store page on a tap.
/// </summary>
public class VideoCardPlayerController : MonoBehaviour
{
    public const int TextureSize = 256;

    // Designer-set values and references.
    public GameObject VideoContent;
    public GameObject[] UiFrames;
    public int playCountToChangeUi = 2;

    // Run-time state.
    VideoPlayer _player;
    RenderTexture _texture;
    Button _videoFrameButton;
    string _pageIndex = "";
    bool _stopVideoCalled;
    /// <summary>
    /// Starting at 0, the card's first Play takes it to -1 and can show at once.
    /// </summary>
    int _leftIntervalTimes;
    GameObject? _currentUi;
    Behaviour? _animator;
    string _link = "", _title = "", _packageName = "";
    string _videoClickedClickName = "", _playVideoClickName = "";

    static int _currentCacheVideoIndex;
    static int _leftCountToChangeUi, _currentUiIndex;

    static VideoCardPlayerController() => Runtime.ResetHooks += () => _currentCacheVideoIndex = _leftCountToChangeUi = _currentUiIndex = 0;

    public VideoPlayer Player => _player;
    public RenderTexture Texture => _texture;
    public Button FrameButton => _videoFrameButton;
    public GameObject? CurrentUi => _currentUi;
    public string Title => _title;

    protected override void Awake()
    {
        _videoFrameButton = GetComponent<Button>()!;
        _videoFrameButton.interactable = false;
        _videoFrameButton.onClick.AddListener(OnClick);
        // The change counter is shared, so this card's first prepare may fall between two changes;
        // ChangeFrame then shows the design set here.
        if (_currentUi == null && UiFrames is { Length: > 0 }) _currentUi = UiFrames[0];
        _texture = new RenderTexture(TextureSize, TextureSize);
        _player = GetComponent<VideoPlayer>() ?? gameObject.AddComponent<VideoPlayer>();
        // Player and picture are bound to the same texture once, so later videos need no
        // rebinding.
        _player.targetTexture = _texture;
        _player.isLooping = true;
        _player.prepareCompleted += OnPrepareCompleted;
        if (VideoContent.GetComponent<RawImage>() is { } picture) picture.texture = _texture;
        VideoContent.SetActive(false);
    }

    public void Play(int page)
    {
        _pageIndex = page.ToString(CultureInfo.InvariantCulture);
        _leftIntervalTimes--;
        // Calls made while videos are disabled still count down, so a card whose interval ran out
        // meanwhile can show on the first call after enabling.
        if (_leftIntervalTimes >= 0 || !VideoManager.GetEnable()) return;
        _videoFrameButton.interactable = true;
        _stopVideoCalled = false;
        PrepareVideo();
        ClickHelper.LogEvent(ClickHelper._20001, _title, _packageName, VideoManager.Label(), installed_pkg: VideoManager.GetInstalledPackages(), pageName: _pageIndex);
        if (_playVideoClickName.Length > 0) ClickHelper.LogEvent(_playVideoClickName, _title, _packageName, pageName: _pageIndex);
        // With an interval of 2, the next two calls take it to 1 and 0 and return; the third
        // reaches -1 and shows.
        _leftIntervalTimes = VideoManager.PlayerIntervalTimes;
    }

    bool PrepareVideo()
    {
        // Emptied before the lookup, so that when no video is cached Play and OnClick skip the
        // events that go by these names.
        _videoClickedClickName = _packageName = _playVideoClickName = "";
        if (VideoManager.NextCachedVideo(ref _currentCacheVideoIndex) is not { } video) return false;
        _videoClickedClickName = ClickHelper._20005;
        _playVideoClickName = ClickHelper._20002;
        _packageName = video.package;
        _link = video.link;
        _title = video.title;
        _player.url = video.path;
        _player.Prepare();
        ChangeFrame();
        return true;
    }

    void ChangeFrame()
    {
        if (UiFrames is not { Length: > 0 }) return;
        _leftCountToChangeUi--;
        // Example with playCountToChangeUi at 2 and the counter at 0: card A takes it to -1,
        // switches design and resets it to 2; card B takes it to 1 and keeps its current design;
        // the next prepare, by whichever card, reaches 0 and switches.
        if (_leftCountToChangeUi <= 0)
        {
            _leftCountToChangeUi = playCountToChangeUi;
            foreach (var f in UiFrames) f.SetActive(false);
            _currentUi = UiFrames[_currentUiIndex % UiFrames.Length];
            _currentUiIndex++;
        }
        ShowFrame(_currentUi!, _title, out _animator);
    }

    /// <summary>Shows a frame design with its animation running and the title in its "Title" label.</summary>
    internal static void ShowFrame(GameObject frame, string title, out Behaviour? animation)
    {
        // Activated before the search, because GetComponentInChildren skips inactive objects by
        // default.
        frame.SetActive(true);
        animation = frame.GetComponentInChildren<CardFrameAnimation>();
        // StopPlay disables the animation; enabling it again runs its OnEnable, which restarts the
        // rim colour cycle from zero. A frame without one yields null, which callers check before
        // disabling.
        if (animation != null) animation.enabled = true;
        if (frame.transform.Find("Title")?.GetComponent<Text>() is { } label) label.text = title;
    }

    void OnPrepareCompleted(VideoPlayer source)
    {
        // A completion can arrive after StopPlay; without this check the hidden card would start
        // playing again.
        if (_stopVideoCalled) return;
        _player.Play();
        VideoContent.SetActive(true);
    }

    public void StopPlay()
    {
        _stopVideoCalled = true;
        VideoContent.SetActive(false);
        if (_animator != null) _animator.enabled = false;
        _player.Stop(); // also ends a prepare still under way, and its decoder
        _videoFrameButton.interactable = false;
    }

    void OnClick()
    {
        if (_videoClickedClickName.Length > 0) ClickHelper.LogEvent(_videoClickedClickName, _title, _packageName, pageName: _pageIndex);
        int result = GameCenterAndroidUtil.OpenUrl(_link);
        ClickHelper.LogEvent(ClickHelper._20004, _title, _packageName, VideoManager.Label(), result.ToString(CultureInfo.InvariantCulture), pageName: _pageIndex);
        ClickHelper.RecordClickTime(_packageName, 1);
    }
}
