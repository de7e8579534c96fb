using System.Globalization;

/// <summary>
/// Drives the game's screens: start panel, level strip, loading panel, countdown and race HUD, game-over
/// panel and the try-skin offer. The wardrobe half lives in UIManager.Wardrobe.cs.
/// </summary>
public partial class UIManager : MonoBehaviour
{
    // Content.
    /// <summary>Comma-separated names for the computer runners.</summary>
    public TextAsset enemyNameTxt;

    // Start screen.
    public GameObject _startPanel;
    public InputField _inputField;
    public GameObject _settingPanel;
    /// <summary>Carries the level strip on the start and game-over screens.</summary>
    public GameObject _commondPanel;
    public Transform _startLevelUIPos;
    public Transform _gameOverLevelUIPos;

    // Level strip.
    public Transform _levelUIPos;
    public Text _curLvTxt;
    public Text _nextLvTxt;
    public RectTransform _levelRoot;
    public GridLayoutGroup _levelLayoutGroup;
    /// <summary>One sub-level tile; child 1 is its "won" marker.</summary>
    public GameObject _levelItemTemplate;

    // Loading screen, one slot per runner.
    public GameObject _loadPanel;
    public Slider _loadSlider;
    public List<Transform> _loadSkinPos = new();
    public List<Text> _loadSkinNameTxt = new();

    // Race HUD.
    public GameObject _playingPanel;
    public Image _readyImage;
    public List<Sprite> _readySpriteList = new();

    // Game over.
    public GameObject _gameOverPanel;
    public GameObject _continueButtonObj;
    public GameObject _againButtonObj;
    public List<Text> _rankTxt = new();
    public List<Image> _rankImageList = new();
    public List<Text> _rankPlaceTxt = new();
    /// <summary>[0] a computer runner's row, [1] the player's row.</summary>
    public List<Sprite> _rankSprite = new();

    // Try-skin offer.
    public GameObject _satrtTryButtonObj;
    public GameObject _gameOverTryButtonObj;
    public Transform _startSkinModelPos;
    public Transform _gameOverSkinModelPos;

    // Coins (the balance labels on the start panel and in the wardrobe).
    public List<Text> _coinTxtList = new();

    // Run-time state.
    public string[] _enemyNameList = Array.Empty<string>();
    public List<GameObject> _levelItemList = new();
    public List<GameObject> _levelItemBgList = new();
    public List<GameObject> _loadSkinModel = new();
    public GameObject? _randomStartSkinObj;
    public GameObject? _randomGameOverSkinObj;
    public SkinUIInfo? _randomSkinUIInfo;

    PlayerInfoManager _playerInfo;
    int _shownCoin = int.MinValue;

    /// <summary>True once <see cref="Init"/> has filled in the menus from the player's progress.</summary>
    internal bool Initialised => _playerInfo;

    static UIManager? _instance;

    public static UIManager Instance => _instance!;

    /// <summary>Raised after the game-over panel is shown (automation counts races here).</summary>
    public static event Action<bool>? gameOverShown;

    static UIManager()
    {
        Runtime.ResetHooks += () =>
        {
            _instance = null;
            gameOverShown = null;
        };
    }

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>First-frame set-up, called by the progress store.</summary>
    public void Init(PlayerInfoManager playerInfo)
    {
        _playerInfo = playerInfo;
        LoadSkinInfo(playerInfo);
        LoadWinActInfo(playerInfo);
        SetAndCreateSkinModel(playerInfo._curSkinInfo);
        StartPanelShow();
        _satrtTryButtonObj.SetActive(false);
        _gameOverTryButtonObj.SetActive(false);
        _curSelectItemInfoTxt.gameObject.SetActive(false);
        _enemyNameList = ParseNames(enemyNameTxt.text);
        if (!string.IsNullOrEmpty(playerInfo._curPlayerInfo._name)) _inputField.text = playerInfo._curPlayerInfo._name;
        RefreshCoins();
    }

    /// <summary>Line breaks and tabs are dropped, then the text splits at commas; empty pieces stay.</summary>
    internal static string[] ParseNames(string text) =>
        text.Replace("\n", "").Replace("\t", "").Replace("\r", "").Split(',');

    /// <summary>Names for <paramref name="count"/> runners: a random start and a random stride through the list.</summary>
    public List<string> GetRandomName(int count)
    {
        int l = _enemyNameList.Length;
        int p = Rng.Range(0, l);
        int s = Rng.Range(0, 50) + 1;
        var names = new List<string>(count);
        for (int i = 0; i < count; i++) names.Add(_enemyNameList[(int)((p + (long)i * s) % l)]);
        return names;
    }

    /// <summary>Any skin tile, owned or not, for dressing a computer runner.</summary>
    public SkinUIInfo GetRandomSkinUIInfo() => _skinUIInfos[Rng.Range(0, _skinUIInfos.Count)];

    /// <summary>Rebuilds the level strip for a main level of <paramref name="levelCount"/> sub-levels.</summary>
    public void SetLevelUI(PlayerInfo playerInfo, int levelCount)
    {
        int n = _levelItemList.Count;
        for (int i = n; i < levelCount; i++)
        {
            var tile = Instantiate(_levelItemTemplate, _levelLayoutGroup.transform);
            tile.SetActive(true);
            tile.transform.localScale = Vector3.one;
            _levelItemList.Add(tile);
            _levelItemBgList.Add(tile.transform.GetChild(1).gameObject);
        }
        for (int i = levelCount; i < n; i++)
        {
            var last = _levelItemList[^1];
            _levelItemList.RemoveAt(_levelItemList.Count - 1);
            _levelItemBgList.RemoveAt(_levelItemBgList.Count - 1);
            Destroy(last);
        }
        var root = _levelRoot.rect;
        _levelLayoutGroup.cellSize = new Vector2(root.width / levelCount, root.height);
        _levelLayoutGroup.constraintCount = levelCount;
        for (int i = 0; i < _levelItemBgList.Count; i++) _levelItemBgList[i].SetActive(i < playerInfo._subLevel);
        _curLvTxt.text = (playerInfo._mainLevel + 1).ToString(CultureInfo.InvariantCulture);
        _nextLvTxt.text = (playerInfo._mainLevel + 2).ToString(CultureInfo.InvariantCulture);
    }

    public void CommondPanelShow(Vector2 levelPos)
    {
        _levelUIPos.position = new Vector3(levelPos.X, levelPos.Y, 0f);
        _commondPanel.SetActive(true);
    }

    public void CommondPanelHide() => _commondPanel.SetActive(false);

    public void StartPanelShow()
    {
        ClickManager.Click(ClickManager.Try_Skin_Request);
        var p = _startLevelUIPos.position;
        CommondPanelShow(new Vector2(p.X, p.Y));
        _startPanel.SetActive(true);
        RefreshCoins();
    }

    public void StartPanelHide()
    {
        CommondPanelHide();
        _startPanel.SetActive(false);
    }

    /// <summary>Fills the loading screen with each runner's name and a copy of the model it wears.</summary>
    public void CreateLoadModel(List<PlayerManager> playerList)
    {
        foreach (var model in _loadSkinModel) Destroy(model);
        _loadSkinModel.Clear();
        for (int i = 0; i < playerList.Count; i++)
        {
            var runner = playerList[i];
            _loadSkinNameTxt[i].text = runner._playerName;
            if (runner._curSkinModelObj) _loadSkinModel.Add(PlaceCopy(runner._curSkinModelObj!, _loadSkinPos[i]));
        }
    }

    /// <summary>An active copy of <paramref name="model"/> standing at the origin of <paramref name="slot"/>.</summary>
    static GameObject PlaceCopy(GameObject model, Transform slot)
    {
        var copy = Instantiate(model, slot, false);
        copy.SetActive(true);
        copy.transform.localPosition = Vector3.Zero;
        copy.transform.localRotation = Quaternion.Identity;
        copy.transform.localScale = Vector3.One;
        return copy;
    }

    public void LoadPanelShow() => _loadPanel.SetActive(true);

    public void LoadPanelHide() => _loadPanel.SetActive(false);

    public void SetLoadValue(float value) => _loadSlider.value = value;

    public void SetReadySprite(int index) => _readyImage.sprite = _readySpriteList[index];

    public void HideReadyImage() => _readyImage.gameObject.SetActive(false);

    public void PlayingPanelShow()
    {
        _readyImage.gameObject.SetActive(true);
        _playingPanel.SetActive(true);
    }

    public void PlayingPanelHide() => _playingPanel.SetActive(false);

    public void SetGameOverRankTxt(List<PlayerManager> players)
    {
        var mine = MapManager.Instance._curPlayer;
        for (int i = 0; i < players.Count; i++)
        {
            _rankTxt[i].text = players[i]._playerName;
            _rankImageList[i].sprite = players[i] == mine ? _rankSprite[1] : _rankSprite[0];
            if (i < _rankPlaceTxt.Count) _rankPlaceTxt[i].color = UiArt.PlaceOn(players[i] == mine);
        }
    }

    public void GameOverPanelShow(bool isWin, List<PlayerManager> players)
    {
        ClickManager.Click(ClickManager.Try_Skin_Request);
        GetItemByCondition();
        SetGameOverRankTxt(players);
        _continueButtonObj.SetActive(isWin);
        _againButtonObj.SetActive(!isWin);
        PlayingPanelHide();
        var p = _gameOverLevelUIPos.position;
        CommondPanelShow(new Vector2(p.X, p.Y));
        _gameOverPanel.SetActive(true);
        RefreshCoins();
        gameOverShown?.Invoke(isWin);
    }

    public void GameOverPanelHide()
    {
        CommondPanelHide();
        _gameOverPanel.SetActive(false);
    }

    protected override void Update()
    {
        if (_startPanel.activeSelf && !_satrtTryButtonObj.activeSelf)
            RandomCreatTrySkin(_satrtTryButtonObj, ref _randomStartSkinObj, _startSkinModelPos);
        else if (_gameOverPanel.activeSelf && !_gameOverTryButtonObj.activeSelf)
            RandomCreatTrySkin(_gameOverTryButtonObj, ref _randomGameOverSkinObj, _gameOverSkinModelPos);
        UpdateBuyButton();
        // No coin label shows while racing; the results screen refreshes them as it opens.
        if (_playerInfo && _playerInfo.Coin != _shownCoin && !_playingPanel.activeSelf) RefreshCoins();
        HandleBackKey();
        RefreshRaceStatus();
        RefreshHomeRunner();
    }

    /// <summary>Offers a not-owned skin in one slot when a rewarded ad is ready.</summary>
    public void RandomCreatTrySkin(GameObject btnObj, ref GameObject? randomSkinObj, Transform setSkinPos)
    {
        if (!KorvaneMgr.IsRewardAdReady())
        {
            btnObj.SetActive(false);
            return;
        }
        int count = _skinUIInfos.Count;
        int start = Rng.Range(0, count);
        SkinUIInfo? chosen = null;
        for (int k = 0; k < count; k++)
        {
            var tile = _skinUIInfos[(start + k) % count];
            if (!tile._isGet) { chosen = tile; break; }
        }
        if (chosen is null)
        {
            btnObj.SetActive(false);
            return;
        }
        if (randomSkinObj) Destroy(randomSkinObj);
        _randomSkinUIInfo = chosen;
        randomSkinObj = PlaceCopy(chosen._skinModelObj, setSkinPos);
        btnObj.SetActive(true);
    }

    // Button handlers: each answers a single-finger tap only.
    static bool OneTouch => Input.touchCount == 1;

    public void OnStartButtonClick()
    {
        if (!OneTouch) return;
        if (!string.IsNullOrEmpty(_inputField.text)) PlayerInfoManager.Instance.SetPlayerName(_inputField.text);
        StartPanelHide();
        MapManager.Instance.ResetInit();
    }

    public void StartTryButtonClick()
    {
        if (!OneTouch) return;
        PlayTryAd(StartPanelHide);
    }

    public void OnAgainGameButtonClick()
    {
        if (!OneTouch) return;
        PlayTryAd(GameOverPanelHide);
    }

    /// <summary>
    /// A rewarded ad that, when watched to the end, starts a race in the offered skin once the ad has closed:
    /// the reward can come while the ad is still on screen, and the race must not run behind it.
    /// </summary>
    void PlayTryAd(Action hidePanel)
    {
        ClickManager.Click(ClickManager.Try_Skin_open);
        bool rewarded = false, closed = false, started = false;
        SkinUIInfo? tried = null;
        void StartWhenBoth()
        {
            if (!rewarded || !closed || started) return;
            started = true;
            hidePanel();
            MapManager.Instance.ResetInit(tried);
        }
        KorvaneMgr.PlayAd(result =>
        {
            if (!result)
            {
                closed = true;
                StartWhenBoth();
                return;
            }
            // No skin was ever offered (every skin owned): there is nothing to try, so the race is not started.
            if (rewarded || _randomSkinUIInfo is null) return;
            rewarded = true;
            tried = _randomSkinUIInfo;
            ClickManager.ClickInt(ClickManager.Try_Skin_RewardAd, tried._Id);
            // The race is coming: nothing of the panel under the ad may be pressed between the close and the start.
            hidePanel();
            SetLoadValue(0f);
            LoadPanelShow();
            StartWhenBoth();
        });
    }

    public void OnSettingButtonClick()
    {
        if (!OneTouch) return;
        _settingPanel.SetActive(!_settingPanel.activeSelf);
    }

    public void PrivButtonClick()
    {
        if (!OneTouch) return;
        Application.OpenURL(PrivacyPolicyUrl());
    }

    /// <summary>The privacy-policy page; the service's address is a setting.</summary>
    internal static string PrivacyPolicyUrl()
    {
        string host = AppSettings.Get(PrivacyAddressSetting, DefaultPrivacyAddress).TrimEnd('/');
        return host + "/policy/uri?packageName=" + Uri.EscapeDataString(Application.identifier)
            + "&countryCode=ALL&languageCode=en_US&versionCode=1&type=7";
    }

    public const string PrivacyAddressSetting = "PrivacyPolicy:Address";
    public const string DefaultPrivacyAddress = "https://privacy.parkourlaps.com";

    public void OnContinueButtonClcik()
    {
        if (!OneTouch) return;
        GameOverPanelHide();
        // The home screen shows the player's own runner, not the runners left on the course.
        MapManager.Instance.AbandonRace();
        StartPanelShow();
    }

    void RefreshCoins()
    {
        if (!_playerInfo) return;
        _shownCoin = _playerInfo.Coin;
        string text = _shownCoin.ToString("N0", CultureInfo.InvariantCulture);
        foreach (var label in _coinTxtList) label.text = text;
    }
}
