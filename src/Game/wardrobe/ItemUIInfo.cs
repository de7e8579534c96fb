/// <summary>
/// A wardrobe tile: the item's description (price, unlock condition) and its on-screen state
/// (in use, owned, locked, can buy), shown by exactly one of four children.
/// </summary>
public class ItemUIInfo : MonoBehaviour
{
    // Designer values.
    public int _price;
    public GetCondition _getCondition;
    /// <summary>Main level (from 0) at which a Level item unlocks.</summary>
    public int _conditionValue;
    /// <summary>[0] the normal background, [1] the selected one.</summary>
    public List<Sprite> _bgSprite = new();
    /// <summary>Shown under the tile (content; not part of the saved state).</summary>
    public string _displayName = "";

    // Run-time state.
    /// <summary>Position among the sibling tiles; the id saved in the progress record and the save files.</summary>
    public int _Id;
    public bool _isGet;
    public Image _bgImage;
    public GameObject _usingObj;
    public GameObject _getObj;
    public GameObject _lockObj;
    public GameObject _priceObj;
    public GameObject _canBuyObj;
    public Text _priceText;

    public void InitData()
    {
        SetInitInfo();
        _isGet = false;
        if (_priceText) _priceText.text = _price.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetInitInfo()
    {
        _bgImage = GetComponent<Image>()!;
        _usingObj = transform.Find("Using")!.gameObject;
        _getObj = transform.Find("Get")!.gameObject;
        _lockObj = transform.Find("Lock")!.gameObject;
        _priceObj = transform.Find("Price")!.gameObject;
        _canBuyObj = transform.Find("CanBuy")!.gameObject;
        _priceText = transform.Find("Price/PriceText")!.GetComponent<Text>()!;
    }

    /// <summary>True when the item is not owned, unlocks by <paramref name="getCondition"/> and the value has been reached.</summary>
    public bool IsCanLock(GetCondition getCondition, int conditionValue) =>
        !_isGet && _getCondition == getCondition && conditionValue >= _conditionValue;

    /// <summary>Not owned, in the can-buy state and with a price: coins can buy it (a locked item waits for its level).</summary>
    public bool IsOnSale => !_isGet && _price > 0 && _canBuyObj && _canBuyObj.activeSelf;

    public void SetSelectBg() => _bgImage.sprite = _bgSprite[1];

    public void SetInitBg() => _bgImage.sprite = _bgSprite[0];

    public void SetUsing() => ShowState(true, _usingObj);

    public void SetGet() => ShowState(true, _getObj);

    public void SetLock() => ShowState(false, _lockObj);

    public void SetCanBuy() => ShowState(false, _canBuyObj);

    void ShowState(bool isGet, GameObject shown)
    {
        _isGet = isGet;
        _usingObj.SetActive(shown == _usingObj);
        _getObj.SetActive(shown == _getObj);
        _lockObj.SetActive(shown == _lockObj);
        _canBuyObj.SetActive(shown == _canBuyObj);
    }

    /// <summary>Tile handlers answer a single-finger tap only.</summary>
    protected static bool OneTouch => Input.touchCount == 1;
}
