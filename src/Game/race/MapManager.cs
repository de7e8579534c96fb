/// <summary>
/// The race manager: builds the level, dresses and places the runners, runs loading and countdown,
/// re-ranks after every frame and turns laps into eliminations until one runner is left.
/// </summary>
public class MapManager : MonoBehaviour
{
    public const int TargetFrameRate = 60;
    // Backdrops of the rank rows.
    const int RacingBg = 0, EliminatedBg = 1, LocalBg = 2;

    static MapManager? _instance;
    public static MapManager Instance => _instance!;

    /// <summary>Eliminations that end the race; the field is one runner more.</summary>
    public int _winArrivedCount = 3;
    /// <summary>Spacing of the runners' start positions along z.</summary>
    public float _playerDisZ;
    public List<LevelInfo> allLevelInfo = new();
    public LevelInfo? _curlevelInfo;
    public GameObject _playerRoot;
    public List<PlayerManager> _player = new();
    /// <summary>The runners in rank order; those still racing hold positions 0 to <see cref="_curPlayerCount"/> - 1.</summary>
    public List<PlayerManager> _playerRank = new();
    public int _curPlayerCount;
    public int _curMaxArrivedCount;
    public Text? _readyDieOutNameTxt;
    /// <summary>The "out next lap" box: hidden through the countdown, when nobody can be out yet.</summary>
    public GameObject? _readyDieOutBox;
    public List<Text> rankTxtList = new();
    public List<Image> rankBgImageList = new();
    public List<Text> rankPlaceTxtList = new();
    public List<GameObject> dieSpriteList = new();
    /// <summary>[0] still racing, [1] eliminated, [2] the local player's runner.</summary>
    public List<Sprite> bgSprite = new();
    public CameraFollow _cameraFollow;
    public PlayerManager _curPlayer;
    public TextAsset? levelConfigureTxt;
    public LevelConfigureInfo.LevelConfigureInfoList _levelConfigureInfo = new();
    public bool isCanMove;
    public bool isCameraFollow;
    /// <summary>The pause screen is up: runners and their computer drivers stand still.</summary>
    public bool isPause;

    /// <summary>Skin models for runners when no wardrobe is loaded (a headless race).</summary>
    public List<GameObject> _defaultSkinModels = new();

    /// <summary>Raised when a runner is eliminated, with that runner.</summary>
    public event Action<PlayerManager>? runnerEliminated;
    /// <summary>Raised when the last elimination ends the race, with the runner whose lap caused it.</summary>
    public event Action<PlayerManager>? raceFinished;
    /// <summary>Raised when a race is set up (runners named and placed), before the loading bar.</summary>
    public event Action? raceSetUp;

    readonly Comparison<PlayerManager> _rankComparison;

    public MapManager() => _rankComparison = RankCondition;

    protected override void Awake()
    {
        Application.targetFrameRate = TargetFrameRate;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        _instance = this;
        if (levelConfigureTxt is not null)
            _levelConfigureInfo = JsonUtility.FromJson<LevelConfigureInfo.LevelConfigureInfoList>(levelConfigureTxt.text)
                ?? new LevelConfigureInfo.LevelConfigureInfoList();
        for (int i = 0; i < allLevelInfo.Count; i++) allLevelInfo[i]._levelId = i;
    }

    protected override void Start()
    {
        _player.Clear();
        if (_playerRoot is not null)
        {
            Transform root = _playerRoot.transform;
            for (int i = 0; i < root.childCount; i++)
            {
                var runner = root.GetChild(i).gameObject.GetComponent<PlayerManager>();
                if (runner is not null) _player.Add(runner);
            }
        }
        for (int i = 0; i < _player.Count; i++)
        {
            PlayerManager runner = _player[i];
            runner.SetIsUseGravity(false);
            if (i == 0)
            {
                runner._isCanController = true;
                _curPlayer = runner;
                // Under --autoplay a computer presses the player's jump button too; taps still work.
                if (LaunchOptions.autoplay) runner.SetAi();
            }
            else
            {
                runner._isCanController = false;
                runner.SetAi();
            }
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    static UIManager? Menus => UIManager.Instance is { } ui && ui ? ui : null;
    static PlayerInfoManager? Progress => PlayerInfoManager.Instance is { } p && p ? p : null;

    int MainLevel => Progress?._curPlayerInfo._mainLevel ?? 0;

    // ---- levels ----

    public void CreateCurLevel(int id)
    {
        int count = allLevelInfo.Count;
        if (count == 0)
        {
            // Every level file was refused (each already logged); there is nothing to race on.
            Debug.LogError("No level to race on");
            return;
        }
        if (id >= count)
        {
            // Past the last level: replay one of the last three, stored so a lost race replays the same one.
            id = Rng.Range(Math.Max(0, count - 3), count);
            Progress?.SetLevelIndex(id);
        }
        if (_curlevelInfo)
        {
            if (_curlevelInfo!._levelId == allLevelInfo[id]._levelId) return;
            Destroy(_curlevelInfo.gameObject);
            _curlevelInfo = null;
        }
        GameObject copy = Instantiate(allLevelInfo[id].Whole().gameObject);
        copy.SetActive(true);
        copy.transform.SetParent(transform, true);
        _curlevelInfo = copy.GetComponent<LevelInfo>();
    }

    public int GetSubLevelCount()
    {
        var entries = _levelConfigureInfo.levelInfos;
        if (entries.Count == 0) return 1;
        int m = MainLevel;
        if (m >= entries.Count) m = entries.Count - 1;
        return entries[m].subLevelCount;
    }

    // ---- race set-up ----

    public void ResetInit(SkinUIInfo? randomSkinUIInfo = null)
    {
        isCanMove = false;
        ClickManager.ClickInt(ClickManager.StartGame, MainLevel);
        PlayerInfoManager? progress = Progress;
        CreateCurLevel(progress is not null ? progress._curPlayerInfo._levelIndex : _curlevelInfo ? _curlevelInfo!._levelId : 0);
        if (!_curlevelInfo) return;
        LevelInfo level = _curlevelInfo!;

        _playerRank.Clear();
        UIManager? menus = Menus;
        List<string>? names = menus?.GetRandomName(_player.Count);
        int count = _player.Count;
        Vector3 s = level._startPos.transform.position;
        for (int i = 0; i < count; i++)
        {
            PlayerManager runner = _player[i];
            Dress(runner, i, randomSkinUIInfo);
            string name = i == 0 && progress is not null ? progress.GetPlayerName()
                : names is not null && i < names.Count ? names[i] : "Runner " + (i + 1);
            runner.Init(name);
            runner.SetStartPos(new Vector3(s.X, s.Y, s.Z + _playerDisZ * i));
            runner.SetStartDir(level);

            SetRowName(i, runner._playerName);
            if (i < count - 1)
            {
                SetRowMarker(i, i == 0);
                SetRowBg(i, runner == _curPlayer ? LocalBg : RacingBg);
            }
            else
            {
                // Nobody can be out before the race runs: the mark comes with the GO, like the out-next-lap box.
                SetRowMarker(i, false);
                SetRowBg(i, RacingBg);
            }
            _playerRank.Add(runner);
        }

        if (_readyDieOutNameTxt is not null) _readyDieOutNameTxt.text = "";
        _readyDieOutBox?.SetActive(false);
        _cameraFollow.Init(_curPlayer);
        _curMaxArrivedCount = 0;
        _curPlayerCount = count;
        menus?.CreateLoadModel(_player);
        menus?.PrepareRaceScreens(_player);
        raceSetUp?.Invoke();
        StopAllCoroutines();
        _loading = true;
        StartCoroutine(LoadGame());
    }

    void Dress(PlayerManager runner, int i, SkinUIInfo? tried)
    {
        SkinUIInfo? skin = i == 0
            ? tried ?? Progress?._curSkinInfo
            : OpponentSkin(tried ?? Progress?._curSkinInfo);
        if (skin is not null && skin && skin._skinModelObj is not null)
        {
            runner.CreateSkinModel(skin);
        }
        else if (_defaultSkinModels.Count > 0)
        {
            runner.CreateSkinModel(null, _defaultSkinModels[i == 0 ? 0 : Rng.Range(Math.Min(1, _defaultSkinModels.Count - 1), _defaultSkinModels.Count)]);
        }
    }

    // Draws beyond this give up on a wardrobe that holds nothing but the player's skin.
    const int OpponentSkinDraws = 32;

    /// <summary>A computer runner's skin: any wardrobe skin but the one the player wears, so the player stands out.</summary>
    static SkinUIInfo? OpponentSkin(SkinUIInfo? playerSkin)
    {
        UIManager? menus = Menus;
        if (menus is null) return null;
        SkinUIInfo skin = menus.GetRandomSkinUIInfo();
        for (int draw = 1; draw < OpponentSkinDraws && playerSkin is not null && skin == playerSkin; draw++)
            skin = menus.GetRandomSkinUIInfo();
        return skin;
    }

    /// <summary>The loading bar, then the 3-2-1 countdown, then the start.</summary>
    public IEnumerator LoadGame()
    {
        UIManager? menus = Menus;
        float v = 0f;
        menus?.SetLoadValue(0f);
        menus?.LoadPanelShow();
        _cameraFollow.transform.position = new Vector3(999f, 999f, 999f);
        while (v <= 1f)
        {
            v += Time.deltaTime * 0.5f;
            menus?.SetLoadValue(v);
            yield return null;
        }

        float t = 0f;
        menus?.LoadPanelHide();
        menus?.PlayingPanelShow();
        isCameraFollow = true;
        int shown = -1;
        while (t <= 3.2f)
        {
            t += Time.deltaTime;
            int picture = t <= 1f ? 0 : t <= 2f ? 1 : t <= 3f ? 2 : 3;
            menus?.SetReadySprite(picture);
            if (picture != shown && picture < 3) Audio.PlaySound("countdown");
            shown = picture;
            yield return null;
        }

        menus?.HideReadyImage();
        _loading = false;
        isCanMove = true;
        SortRank();
        _readyDieOutBox?.SetActive(true);
        SetRowMarker(_curPlayerCount - 1, true);
        for (int i = 0; i < _player.Count; i++)
        {
            _player[i]._playerAnim.StartGameAnim();
            _player[i].SetIsUseGravity(true);
        }
        // The runners' update came before this release in the frame: a press made on it still jumps,
        // from the ground the runner stands on.
        if (_curPlayer)
        {
            _curPlayer._playerAnim.CheckCollider();
            _curPlayer._controller.InputController();
        }
    }

    // ---- ranking ----

    protected override void LateUpdate()
    {
        if (isCanMove) SortRank();
    }

    public void SortRank()
    {
        _playerRank.Sort(_rankComparison);
        for (int i = 0; i < _playerRank.Count; i++)
        {
            PlayerManager runner = _playerRank[i];
            SetRowName(i, runner._playerName);
            if (runner == _curPlayer) SetRowBg(i, LocalBg);
            else if (i < _curPlayerCount) SetRowBg(i, RacingBg);
            if (i + 1 == _curPlayerCount && _readyDieOutNameTxt is not null && _readyDieOutNameTxt.text != runner._playerName)
                _readyDieOutNameTxt.text = runner._playerName;
        }
        // The place under the board follows this sort, not the last frame's.
        Menus?.RefreshRaceStatus();
    }

    /// <summary>More laps first, then the later target, then the nearer to it.</summary>
    public int RankCondition(PlayerManager player01, PlayerManager player02)
    {
        if (player01._arrivedCount > player02._arrivedCount) return -1;
        if (player01._arrivedCount < player02._arrivedCount) return 1;
        if (player01._curTargetId > player02._curTargetId) return -1;
        if (player01._curTargetId < player02._curTargetId) return 1;
        if (player01._curTargetDis > player02._curTargetDis) return 1;
        if (player01._curTargetDis < player02._curTargetDis) return -1;
        return 0;
    }

    // ---- laps and eliminations ----

    public void ArriveEndPoint(PlayerManager player)
    {
        int n = _curPlayerCount;
        if (n - 2 < 0) return;
        if (_playerRank[n - 2] == player)
        {
            _curMaxArrivedCount += 1;
            PlayerDieOut();
        }
        if (_curMaxArrivedCount < _winArrivedCount) return;
        if (player == _curPlayer)
        {
            Progress?.LevelUp(GetSubLevelCount());
            _curPlayer._isWin = true;
        }
        isCanMove = false;
        // No lap comes after the last: nobody is out next.
        _readyDieOutBox?.SetActive(false);
        SetRowMarker(_curPlayerCount - 1, _curPlayerCount == 1);
        raceFinished?.Invoke(player);
    }

    public void PlayerDieOut()
    {
        int n = _curPlayerCount;
        _curPlayerCount = n - 1;
        PlayerManager r = _playerRank[n - 1];
        r.SetIsUseGravity(false);
        r.HideSkin();
        SetRowMarker(n - 1, false);
        if (n - 2 >= 0) SetRowMarker(n - 2, true);
        SetRowBg(n - 1, EliminatedBg);
        runnerEliminated?.Invoke(r);
        if (r == _curPlayer) Fail();
    }

    public void Win()
    {
        Progress?.SetInverAD();
        Audio.PlaySound("win");
        Menus?.GameOverPanelShow(true, _playerRank);
    }

    /// <summary>
    /// The player leaves for the home screen: the race stops and the course is left empty. Leaving a race under
    /// way with the player's runner still in it counts as lost; leaving during the countdown does not.
    /// </summary>
    public void AbandonRace()
    {
        bool running = isCanMove;
        StopAllCoroutines();
        _loading = false;
        isCanMove = false;
        isCameraFollow = false;
        isPause = false;
        foreach (var runner in _player)
        {
            runner.SetIsUseGravity(false);
            runner.HideSkin();
        }
        Menus?.LoadPanelHide();
        Menus?.PlayingPanelHide();
        if (running && !_curPlayer._isWin && _playerRank.IndexOf(_curPlayer) < _curPlayerCount) Progress?.SubLevelRest();
    }

    /// <summary>Between <see cref="ResetInit"/> and the start: the loading bar and the countdown.</summary>
    public bool IsLoading => _loading;
    bool _loading;

    public void Fail()
    {
        isCameraFollow = false;
        Progress?.SubLevelRest();
        Audio.PlaySound("lose");
        Menus?.GameOverPanelShow(false, _playerRank);
    }

    // ---- rank board rows (absent in a headless race) ----

    void SetRowName(int row, string name)
    {
        if (row < rankTxtList.Count && rankTxtList[row].text != name) rankTxtList[row].text = name;
    }

    void SetRowMarker(int row, bool shown)
    {
        if (row < dieSpriteList.Count && dieSpriteList[row].activeSelf != shown) dieSpriteList[row].SetActive(shown);
    }

    void SetRowBg(int row, int sprite)
    {
        if (row < rankBgImageList.Count && sprite < bgSprite.Count && rankBgImageList[row].sprite != bgSprite[sprite])
            rankBgImageList[row].sprite = bgSprite[sprite];
        if (row < rankPlaceTxtList.Count) rankPlaceTxtList[row].color = UiArt.PlaceOn(sprite == LocalBg);
    }
}
