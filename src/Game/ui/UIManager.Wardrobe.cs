using System.Globalization;

/// <summary>
/// The wardrobe half of the menus: builds the skin and victory-action tiles, applies the saved ownership,
/// shows a live preview of the chosen skin, unlocks items by level and sells can-buy items for coins.
/// </summary>
public partial class UIManager
{
    public const string SkinInfoFileName = "SkinInfo";
    public const string WinActInfoFileName = "WinActInfo";

    // Wardrobe scene references.
    public GameObject _attirePanel;
    public GameObject _skinPanel;
    public GameObject _actionPanel;
    /// <summary>Its children, in order, are the skin tiles.</summary>
    public GameObject _skinUIInfoRoot;
    /// <summary>Its children, in order, are the victory-action tiles.</summary>
    public GameObject _actionUIInfoRoot;
    /// <summary>Skin model templates, given to the skin tiles in turn.</summary>
    public List<GameObject> _skinModelObjList = new();
    /// <summary>Animation state names, given to the victory-action tiles in turn.</summary>
    public List<string> _actNameList = new();
    public Transform _createShowSkinPos;
    public GameObject _nearSkinBtn;
    public GameObject _farSkinBtn;
    public GameObject _nearWinActBtn;
    public GameObject _farWinActBtn;
    public GameObject _buyButtonObj;
    /// <summary>The unlock hint under the selection.</summary>
    public Text _curSelectItemInfoTxt;

    // Wardrobe run-time state.
    public List<SkinUIInfo> _skinUIInfos = new();
    public List<WinActionUIInfo> _winActionUIInfos = new();
    public SkinInfo.SkinInfoList? _skinInfoList;
    public WinActInfo.WinActInfoList? _actInfoList;
    public SkinUIInfo? _curSelectSkin;
    public WinActionUIInfo? _curSelectAct;
    public SkinUIInfo? _curSelectCanBuySkin;
    public WinActionUIInfo? _curSelectCanBuyAct;
    public SkinUIInfo? _curShowSkinInfo;
    public Animator? _curShowSkinAnim;
    /// <summary>The preview model itself (the animator sits on its first child).</summary>
    public GameObject? _curShowSkinObj;
    Coroutine? _createSkinModel;

    public void LoadSkinInfo(PlayerInfoManager playerInfo)
    {
        _skinInfoList = AndroidFileHelper.LoadPlayerInfo<SkinInfo.SkinInfoList>(SkinInfoFileName);
        // A list written as null, or holding nulls, reads as the records it does hold.
        if (_skinInfoList is not null) (_skinInfoList._infoList ??= new()).RemoveAll(r => r is null);
        _skinUIInfos.Clear();
        var root = _skinUIInfoRoot.transform;
        for (int i = 0; i < root.childCount; i++)
        {
            var tile = root.GetChild(i).GetComponent<SkinUIInfo>()!;
            _skinUIInfos.Add(tile);
            tile._Id = i;
            tile._skinModelObj = _skinModelObjList[i % _skinModelObjList.Count];
            tile.InitData();
            tile.SetCanBuy();
            if (tile._Id == playerInfo._curPlayerInfo._skinId)
            {
                playerInfo._curSkinInfo = tile;
                tile.SetUsing();
            }
        }
        if (!playerInfo._curSkinInfo) playerInfo.SetSkin(_skinUIInfos[0]);
        if (_skinInfoList is null)
        {
            _skinInfoList = new SkinInfo.SkinInfoList();
            _skinInfoList._infoList.Add(playerInfo._curSkinInfo.UIInfoToData());
            AndroidFileHelper.SavePlayerInfo(SkinInfoFileName, _skinInfoList);
            return;
        }
        foreach (var record in _skinInfoList._infoList)
        {
            var tile = GetSkinInfoById(record._skinId);
            if (tile && tile != playerInfo._curSkinInfo) tile!.SetGet();
        }
    }

    public void LoadWinActInfo(PlayerInfoManager playerInfo)
    {
        _actInfoList = AndroidFileHelper.LoadPlayerInfo<WinActInfo.WinActInfoList>(WinActInfoFileName);
        if (_actInfoList is not null) (_actInfoList._infoList ??= new()).RemoveAll(r => r is null);
        _winActionUIInfos.Clear();
        var root = _actionUIInfoRoot.transform;
        for (int i = 0; i < root.childCount; i++)
        {
            var tile = root.GetChild(i).GetComponent<WinActionUIInfo>()!;
            _winActionUIInfos.Add(tile);
            tile._Id = i;
            tile._actionName = _actNameList[i % _actNameList.Count];
            tile.InitData();
            tile.SetLock();
            if (tile._Id == playerInfo._curPlayerInfo._winActId)
            {
                playerInfo._curWinActionUIInfo = tile;
                tile.SetUsing();
            }
        }
        if (!playerInfo._curWinActionUIInfo) playerInfo.SetWinAct(_winActionUIInfos[0]);
        if (_actInfoList is null)
        {
            _actInfoList = new WinActInfo.WinActInfoList();
            _actInfoList._infoList.Add(playerInfo._curWinActionUIInfo.UIInfoToData());
            AndroidFileHelper.SavePlayerInfo(WinActInfoFileName, _actInfoList);
            return;
        }
        foreach (var record in _actInfoList._infoList)
        {
            var tile = GetWinActInfoById(record._actId);
            if (tile && tile != playerInfo._curWinActionUIInfo) tile!.SetGet();
        }
    }

    /// <summary>Shows <paramref name="skinUIInfo"/> in the preview, unless it is already shown.</summary>
    public void SetAndCreateSkinModel(SkinUIInfo skinUIInfo)
    {
        if (_curShowSkinInfo && _curShowSkinInfo!._Id == skinUIInfo._Id) return;
        // The whole copy goes, not only the animator's object, so no empty model is left on the stage.
        if (_curShowSkinObj) Destroy(_curShowSkinObj!);
        if (_createSkinModel is not null) StopCoroutine(_createSkinModel);
        _createSkinModel = StartCoroutine(CreateSkinModel(skinUIInfo, _createShowSkinPos));
    }

    IEnumerator CreateSkinModel(SkinUIInfo skinUIInfo, Transform pos)
    {
        var copy = Instantiate(skinUIInfo._skinModelObj, pos, false);
        copy.SetActive(true);
        // Far away while the animation starts, so its first pose is never seen.
        copy.transform.localPosition = new Vector3(999f, 999f, 999f);
        copy.transform.localRotation = Quaternion.Identity;
        copy.transform.localScale = Vector3.One;
        _curShowSkinObj = copy;
        _curShowSkinAnim = copy.transform.GetChild(0).GetComponent<Animator>();
        _curShowSkinInfo = skinUIInfo;
        yield return new WaitForSeconds(0.02f);
        _curShowSkinAnim?.Play("Idle", 0, 0f);
        copy.transform.localPosition = Vector3.Zero;
    }

    public void PlayCurWinActAnim(string animName) => _curShowSkinAnim?.Play(animName, 0, 0f);

    /// <summary>Items whose level condition the main level has reached become owned and are saved.</summary>
    public void GetItemByCondition()
    {
        int m = PlayerInfoManager.Instance._curPlayerInfo._mainLevel;
        bool anySkin = false;
        foreach (var tile in _skinUIInfos)
        {
            if (!tile.IsCanLock(GetCondition.Level, m)) continue;
            tile.SetGet();
            _skinInfoList!._infoList.Add(tile.UIInfoToData());
            ClickManager.ClickInt(ClickManager.GetSkin, tile._Id);
            anySkin = true;
        }
        if (anySkin) AndroidFileHelper.SavePlayerInfo(SkinInfoFileName, _skinInfoList);
        bool anyAct = false;
        foreach (var tile in _winActionUIInfos)
        {
            if (!tile.IsCanLock(GetCondition.Level, m)) continue;
            tile.SetGet();
            _actInfoList!._infoList.Add(tile.UIInfoToData());
            anyAct = true;
        }
        if (anyAct) AndroidFileHelper.SavePlayerInfo(WinActInfoFileName, _actInfoList);
    }

    public void SkinSelect(SkinUIInfo skinUIInfo)
    {
        if (_curSelectSkin && _curSelectSkin!._Id == skinUIInfo._Id)
        {
            SetCurSelectItemInfoShow(_curSelectSkin);
            return;
        }
        _curSelectSkin?.SetInitBg();
        _curSelectSkin = skinUIInfo;
        skinUIInfo.SetSelectBg();
        SetCurSelectItemInfoShow(skinUIInfo);
    }

    public void ActSelect(WinActionUIInfo winActionUIInfo)
    {
        if (_curSelectAct && _curSelectAct!._Id == winActionUIInfo._Id)
        {
            SetCurSelectItemInfoShow(_curSelectAct);
            return;
        }
        _curSelectAct?.SetInitBg();
        _curSelectAct = winActionUIInfo;
        winActionUIInfo.SetSelectBg();
        SetCurSelectItemInfoShow(winActionUIInfo);
    }

    /// <summary>The unlock hint for a selected item that is not owned; hidden otherwise.</summary>
    public void SetCurSelectItemInfoShow(ItemUIInfo? item)
    {
        bool show = item && !item!._isGet;
        _curSelectItemInfoTxt.gameObject.SetActive(show);
        if (show) _curSelectItemInfoTxt.text = UnlockHint(item!);
    }

    /// <summary>How a not-owned item is had: by level, and for one on sale also by coins, as its price tag says.</summary>
    internal static string UnlockHint(ItemUIInfo item)
    {
        string hint = "Complete LEVEL " + item._conditionValue.ToString(CultureInfo.InvariantCulture) + " to unlock";
        if (item.IsOnSale) hint += "\nor buy it for " + item._price.ToString("N0", CultureInfo.InvariantCulture) + " coins";
        return hint;
    }

    public void UpdateNotGetSkinUIInfo(int coin)
    {
        foreach (var tile in _skinUIInfos) SetNotOwnedLook(tile, coin);
    }

    public void UpdateNotGetWinActUIInfo(int coin)
    {
        foreach (var tile in _winActionUIInfos) SetNotOwnedLook(tile, coin);
    }

    static void SetNotOwnedLook(ItemUIInfo tile, int coin)
    {
        if (tile._isGet) return;
        if (coin < tile._price) tile.SetLock();
        else tile.SetCanBuy();
    }

    public SkinUIInfo? GetSkinInfoById(int id) => _skinUIInfos.Find(t => t._Id == id);

    public WinActionUIInfo? GetWinActInfoById(int id) => _winActionUIInfos.Find(t => t._Id == id);

    // Wardrobe buttons: each answers a single-finger tap only.
    public void AttirePanelShow()
    {
        if (!OneTouch) return;
        StartPanelHide();
        _attirePanel.SetActive(true);
        ClickManager.Click(ClickManager.SkinShow);
        RefreshCoins();
    }

    public void AttirePanelHide()
    {
        if (!OneTouch) return;
        StartPanelShow();
        _attirePanel.SetActive(false);
    }

    public void OnSkinButtonClick()
    {
        if (!OneTouch) return;
        _nearSkinBtn.SetActive(false);
        _farSkinBtn.SetActive(true);
        _nearWinActBtn.SetActive(true);
        _farWinActBtn.SetActive(false);
        _skinPanel.SetActive(true);
        _actionPanel.SetActive(false);
        _curShowSkinAnim?.Play("Idle", 0, 0f);
        SetCurSelectItemInfoShow(_curSelectSkin);
    }

    public void OnActionButtonClick()
    {
        if (!OneTouch) return;
        _nearSkinBtn.SetActive(true);
        _farSkinBtn.SetActive(false);
        _nearWinActBtn.SetActive(false);
        _farWinActBtn.SetActive(true);
        _skinPanel.SetActive(false);
        _actionPanel.SetActive(true);
        _curShowSkinAnim?.Play(_playerInfo._curWinActionUIInfo._actionName, 0, 0f);
        SetCurSelectItemInfoShow(_curSelectAct);
    }

    /// <summary>The can-buy item selected on the page shown, when the balance covers it.</summary>
    ItemUIInfo? BuyableSelection()
    {
        ItemUIInfo? item = _skinPanel.activeSelf
            ? (_curSelectSkin && _curSelectSkin == _curSelectCanBuySkin ? _curSelectSkin : null)
            : (_curSelectAct && _curSelectAct == _curSelectCanBuyAct ? _curSelectAct : null);
        if (item is null || item._isGet || !_playerInfo) return null;
        return _playerInfo.Coin >= item._price ? item : null;
    }

    void UpdateBuyButton()
    {
        if (!_attirePanel.activeSelf) return;
        bool show = BuyableSelection() is not null;
        if (_buyButtonObj.activeSelf != show) _buyButtonObj.SetActive(show);
    }

    /// <summary>Buys the selected can-buy item: charges its price and saves it as owned, like a level unlock.</summary>
    public void BuyButtonClick()
    {
        if (!OneTouch) return;
        _buyButtonObj.SetActive(false);
        var item = BuyableSelection();
        if (item is null) return;
        // Saved as owned before the coins are taken, and the storage writer lands the two in that order: a kill
        // or a full disk in between costs the player nothing.
        item.SetGet();
        if (item is SkinUIInfo skin)
        {
            _skinInfoList!._infoList.Add(skin.UIInfoToData());
            AndroidFileHelper.SavePlayerInfo(SkinInfoFileName, _skinInfoList);
        }
        else if (item is WinActionUIInfo act)
        {
            _actInfoList!._infoList.Add(act.UIInfoToData());
            AndroidFileHelper.SavePlayerInfo(WinActInfoFileName, _actInfoList);
        }
        _playerInfo.Coin -= item._price;
        // What was bought is what the player wants to wear: equip it and show it.
        if (item is SkinUIInfo boughtSkin)
        {
            SkinSelect(boughtSkin);
            _playerInfo.SetSkin(boughtSkin);
            SetAndCreateSkinModel(boughtSkin);
        }
        else if (item is WinActionUIInfo boughtAct)
        {
            ActSelect(boughtAct);
            _playerInfo.SetWinAct(boughtAct);
            PlayCurWinActAnim(boughtAct._actionName);
        }
        SetCurSelectItemInfoShow(item);
        RefreshCoins();
    }
}
