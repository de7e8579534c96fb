/// <summary>
/// The row of rating stars: a tap on star i lights stars 0 to i and remembers i. While the pointer or a finger
/// is over a star, the stars up to it light up as a preview; the chosen ones come back when it leaves.
/// </summary>
public class StarsController : MonoBehaviour
{
    public const string GrayStarPath = "Texture/star_gray";
    public const string YellowStarPath = "Texture/star_yellow";

    /// <summary>How much the star under the pointer grows.</summary>
    public float hoverScale = 1.15f;
    /// <summary>Optional line under the row that answers the stars shown: captions for 0 to the star count.</summary>
    public Text? scoreLabel;
    public string[] scoreCaptions = [];

    static StarsController? s_instance;

    /// <summary>The live star row.</summary>
    public static StarsController? Instance => s_instance;

    // Run-time state.
    Image[] _stars = [];
    Sprite? _grayStar;
    Sprite? _yellowStar;
    int _score = -1;
    int _hovered = -1;

    static StarsController() => Runtime.ResetHooks += () => s_instance = null;

    /// <summary>The number of stars chosen; 0 before any tap.</summary>
    public int Score => _score + 1;

    /// <summary>Index of the star under the pointer, -1 when none.</summary>
    public int Hovered => _hovered;

    protected override void Awake()
    {
        s_instance = this;
        _stars = GetComponentsInChildren<Image>(true);
        _grayStar = Resources.Load<Sprite>(GrayStarPath);
        _yellowStar = Resources.Load<Sprite>(YellowStarPath);
        if (_grayStar is null || _yellowStar is null)
        {
            // Half a pair would mix pictures and tints: without both the template's stars are tinted.
            Debug.LogWarning("rate panel: the star pictures are missing; the stars are tinted instead");
            _grayStar = _yellowStar = null;
        }
        Show(-1);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Star <paramref name="clickIndex"/> (from 0) was tapped.</summary>
    public void Click(int clickIndex)
    {
        if (clickIndex < 0 || clickIndex >= _stars.Length) return;
        if (clickIndex > _score)
            for (int i = 0; i <= clickIndex; i++) SetLit(i, true);
        else
            for (int i = clickIndex; i <= _score; i++) SetLit(i, false);
        _score = clickIndex;
        SetLit(clickIndex, true);
        if (scoreLabel is not null && clickIndex + 1 < scoreCaptions.Length) scoreLabel.text = scoreCaptions[clickIndex + 1];
    }

    /// <summary>The pointer is over star <paramref name="index"/>: light the stars up to it.</summary>
    public void Preview(int index)
    {
        if (index < 0 || index >= _stars.Length) return;
        _hovered = index;
        Show(index);
    }

    /// <summary>The pointer left star <paramref name="index"/>: the chosen stars show again.</summary>
    public void EndPreview(int index)
    {
        if (_hovered != index) return;
        _hovered = -1;
        Show(_score);
    }

    /// <summary>True when star <paramref name="index"/> shows the lit picture.</summary>
    public bool IsLit(int index) => _yellowStar is not null ? _stars[index].sprite == _yellowStar : _stars[index].color == LitTint;

    public int Count => _stars.Length;

    void Show(int lastLit)
    {
        for (int i = 0; i < _stars.Length; i++)
        {
            SetLit(i, i <= lastLit);
            _stars[i].transform.localScale = i == _hovered ? Vector3.One * hoverScale : Vector3.One;
        }
        if (scoreLabel is not null && lastLit + 1 < scoreCaptions.Length) scoreLabel.text = scoreCaptions[lastLit + 1];
    }

    static readonly Color LitTint = UiArt.Gold;
    static readonly Color DarkTint = new(0.55f, 0.52f, 0.7f, 1f);

    void SetLit(int i, bool lit)
    {
        var star = _stars[i];
        if (_yellowStar is not null) star.sprite = lit ? _yellowStar : _grayStar;
        else star.color = lit ? LitTint : DarkTint;
    }
}

/// <summary>
/// One star of the row: passes its taps and the pointer's comings and goings to the row. A finger that slides
/// onto another star and lifts there chooses that star.
/// </summary>
public class StarButton : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler
{
    public int index;
    public StarsController row;

    /// <summary>The star's button calls this.</summary>
    public void Tap() => row.Click(index);

    public void OnPointerEnter(PointerEventData eventData) => row.Preview(index);

    public void OnPointerExit(PointerEventData eventData) => row.EndPreview(index);

    public void OnPointerUp(PointerEventData eventData)
    {
        // A release over this same star is the button's click; over a sibling, the button never clicks.
        var under = EventSystem.RaycastObject(eventData.position);
        if (under is null) return;
        var other = under.GetComponentInParent<StarButton>();
        if (other is not null && other != this && other.row == row) other.Tap();
    }
}
