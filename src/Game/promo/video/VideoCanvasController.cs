using GameCenter.Util;
using GameCenter.Video;

/// <summary>
/// The video-card pages: cards placed in the scene (with a <see cref="VideoFrameConfig"/>) and cards made from
/// the remote layout, grouped by page; a host screen shows a page with <see cref="PlayVideo"/> and hides it with <see cref="StopPlay"/>.
/// </summary>
public class VideoCanvasController : Singleton<VideoCanvasController>
{
    /// <summary>Card size in layout units at scale 1; a layout entry's size scales the card from it.</summary>
    public const float CardBaseSize = 450f;

    [Serializable]
    public class Size { public float width; public float height; }

    [Serializable]
    public class Position { public float x; public float y; }

    [Serializable]
    public class Config
    {
        public int page;
        public Size size = new();
        public Position position = new();
    }

    // Scene references.
    public GameObject VideoFrame;
    public RectTransform Panel;

    // Run-time state.
    public Dictionary<int, List<VideoCardPlayerController>> VideoPlayers;
    int _currentPage = -1;

    public int CurrentPage => _currentPage;

    protected override void Awake()
    {
        base.Awake();
        if (!IsTheInstance) return;
        Panel.anchoredPosition = new Vector2(0, 5000);
        VideoPlayers = new Dictionary<int, List<VideoCardPlayerController>>();
    }

    protected override void Start()
    {
        if (!IsTheInstance) return;
        foreach (var frame in GetComponentsInChildren<VideoFrameConfig>(includeInactive: true))
            if (frame.GetComponent<VideoCardPlayerController>() is { } card) Add(frame.Config.page, card);
        try
        {
            string json = KorvaneSDK.GetCloudAttributeValue(CloudHelper.PROMOTE_GAME_SQCARD_VIDEO_COORD, "") ?? "";
            foreach (var entry in Utils.FromJson<Config>(json))
            {
                var card = Instantiate(VideoFrame, Panel);
                card.SetActive(true);
                var rt = (RectTransform)card.transform;
                rt.anchoredPosition = new Vector2(entry.position.x, entry.position.y);
                rt.localScale = new Vector3(entry.size.width / CardBaseSize, entry.size.height / CardBaseSize, 0);
                Add(entry.page, card.GetComponent<VideoCardPlayerController>()!);
            }
        }
        catch (Exception e) when (e is ArgumentException or NullReferenceException or InvalidCastException)
        {
            // An absent or malformed layout builds no further cards; those built so far stay.
        }
    }

    void Add(int page, VideoCardPlayerController card)
    {
        if (!VideoPlayers.TryGetValue(page, out var list)) VideoPlayers[page] = list = new List<VideoCardPlayerController>();
        list.Add(card);
    }

    public void PlayVideo(int page)
    {
        if (!VideoPlayers.TryGetValue(page, out var cards) || cards.Count == 0) return;
        VideoManager.GetVideo();
        Panel.anchoredPosition = Vector2.Zero;
        _currentPage = page;
        foreach (var card in cards) card.Play(page);
    }

    public void StopPlay()
    {
        if (_currentPage < 0) return;
        Panel.anchoredPosition = new Vector2(0, 10000);
        foreach (var card in VideoPlayers[_currentPage]) card.StopPlay();
        _currentPage = -1;
    }
}
