using GameCenter.Splash;
using Korvane.GameCenter.NativeVideo;

/// <summary>
/// A screen of the game that is a promotion page: while it is up, the page's video cards and (when its rule
/// allows) the native video page play; they stop when it goes away.
/// </summary>
public class PromoPage : MonoBehaviour
{
    public int page;
    public PromoPages pages;

    protected override void OnEnable() => pages.Want(page);
    protected override void OnDisable() => pages.Unwant(page);
}

/// <summary>
/// The host screens' wiring of the promotion pages: the latest screen that came up is the page shown. Changes
/// are applied once a frame, after every screen has switched, so a screen swap stops one page and starts the next.
/// </summary>
public class PromoPages : MonoBehaviour
{
    public const int HomePage = 1, GameOverPage = 2, WardrobePage = 3;

    // Scene references.
    public VideoCanvasController cards;
    public NativeVideoController native;
    public Text nativeTitle;

    // Run-time state.
    readonly List<int> _up = new(4);
    int _shown = -1, _nativePage = -1, _homeShows;

    public int ShownPage => _shown;
    public int NativePage => _nativePage;

    // The card list is read at start, so its videos are on disk by the first page that shows cards.
    protected override void Start() => GameCenter.Video.VideoManager.GetVideo();

    public void Want(int page)
    {
        _up.Remove(page);
        _up.Add(page);
    }

    public void Unwant(int page) => _up.Remove(page);

    protected override void LateUpdate()
    {
        int want = _up.Count > 0 ? _up[^1] : -1;
        if (want == _shown) return;
        Hide();
        _shown = want;
        if (want >= 0) Show(want);
    }

    void Show(int page)
    {
        cards.PlayVideo(page);
        if (native.ShouldShowNativeVideoPage(page))
        {
            native.Play();
            _nativePage = page;
            nativeTitle.text = native.Info?.Titles ?? "";
        }
        // Coming back home after a race is where the in-game splash fits; the start-up scene had the first.
        if (page == HomePage && ++_homeShows > 1 && !SplashCanvasController.HasShowed && SplashHelper.ShouldShowSplash())
            SplashCanvasController.Show();
    }

    void Hide()
    {
        if (_shown < 0) return;
        if (cards.CurrentPage >= 0) cards.StopPlay();
        if (_nativePage >= 0)
        {
            native.StopPlay();
            _nativePage = -1;
        }
    }
}
