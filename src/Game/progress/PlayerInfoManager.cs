using CUtil;

/// <summary>
/// Holds the progress record, writes each field the moment it changes, books won and lost races, keeps the
/// skin and victory action in use and paces the interstitial ads.
/// A race result is booked as one stored-settings transaction (all of its keys or none). Against the wardrobe
/// save files the order is: a file is queued before the settings that pay for it (a purchase's coins), and
/// the storage writer lands everything in the order queued, so after a kill or a full disk an item can be
/// owned and not yet paid for, never paid for and not owned; level unlocks follow the stored main level and
/// are worked out again at every game over, so a kill between the two only delays them.
/// </summary>
public class PlayerInfoManager : MonoBehaviour
{
    public const string PlayerNameKey = "PlayerNameKey";
    public const string PlayerMainLevelKey = "PlayerMainLevelKey";
    public const string PlayerSubLevelKey = "PlayerSubLevelKey";
    public const string PlayerLevelIndexKey = "PlayerLevelIndexKey";
    public const string PlayerCoinKey = "PlayerCoinKey";
    public const string PlayerWinCountKey = "PlayerWinCountKey";
    public const string PlayerGameCountKey = "PlayerGameCountKey";
    public const string PlayerSkinIdKey = "PlayerSkinIdKey";
    public const string PlayerWinActIdKey = "PlayerWinActIdKey";

    // Designer values.
    /// <summary>Races a new player finishes before the first interstitial (it follows race N + 1).</summary>
    public int _newPlayInverCondition = 2;
    /// <summary>Races between later interstitials; at least 1.</summary>
    public int _winPlayInverCondition = 3;
    /// <summary>Coins for a won race.</summary>
    public int _winCoinReward = 60;
    /// <summary>Coins for a race finished without winning.</summary>
    public int _finishCoinReward = 15;

    // Run-time state.
    public PlayerInfo _curPlayerInfo;
    public SkinUIInfo _curSkinInfo;
    public WinActionUIInfo _curWinActionUIInfo;

    static PlayerInfoManager? _instance;

    public static PlayerInfoManager Instance => _instance!;

    static PlayerInfoManager() => Runtime.ResetHooks += () => _instance = null;

    protected override void Awake()
    {
        // Consent is recorded as granted at every start: no consent screen belongs to the game.
        KorvaneSDK.Init();
        KorvaneSDK.LogGdprAgree();
        KorvaneSDK.SetPersonalizedAdAgree(true);
        ClickManager.Click(ClickManager.MainShow);
        AD.Instance.Check();
        _instance = this;
        _curPlayerInfo = ReadRecord();
    }

    protected override void Start()
    {
        UIManager.Instance.Init(this);
        UpdateLevelUIInfo();
        MapManager.Instance.CreateCurLevel(_curPlayerInfo._levelIndex);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Reads the nine keys in their fixed order; absent keys give their defaults.</summary>
    static PlayerInfo ReadRecord()
    {
        var p = ReadKeys();
        // Levels count from 0: a negative stored level (a damaged or hand-edited store) would index no
        // level at all, so it starts over at 0 rather than stopping the game.
        p._mainLevel = NotNegative(PlayerMainLevelKey, p._mainLevel);
        p._subLevel = NotNegative(PlayerSubLevelKey, p._subLevel);
        p._levelIndex = NotNegative(PlayerLevelIndexKey, p._levelIndex);
        return p;
    }

    static int NotNegative(string key, int value)
    {
        if (value >= 0) return value;
        Debug.LogWarning($"{key} holds {value}; read as 0");
        return 0;
    }

    static PlayerInfo ReadKeys() => new()
    {
        _name = PlayerPrefs.GetString(PlayerNameKey, ""),
        _mainLevel = PlayerPrefs.GetInt(PlayerMainLevelKey, 0),
        _subLevel = PlayerPrefs.GetInt(PlayerSubLevelKey, 0),
        _levelIndex = PlayerPrefs.GetInt(PlayerLevelIndexKey, 0),
        _coin = PlayerPrefs.GetInt(PlayerCoinKey, 0),
        _winCount = PlayerPrefs.GetInt(PlayerWinCountKey, 0),
        _gameCount = PlayerPrefs.GetInt(PlayerGameCountKey, 0),
        _skinId = PlayerPrefs.GetInt(PlayerSkinIdKey, 0),
        _winActId = PlayerPrefs.GetInt(PlayerWinActIdKey, 0),
    };

    public int Coin
    {
        get => _curPlayerInfo._coin;
        set
        {
            _curPlayerInfo._coin = value;
            PlayerPrefs.SetInt(PlayerCoinKey, value);
        }
    }

    /// <summary>The typed name, or "Player N" drawn anew at every call (never stored).</summary>
    public string GetPlayerName() =>
        string.IsNullOrEmpty(_curPlayerInfo._name) ? "Player " + Rng.Range(0, 15) : _curPlayerInfo._name;

    public void SetPlayerName(string name)
    {
        _curPlayerInfo._name = name;
        PlayerPrefs.SetString(PlayerNameKey, name);
    }

    public int GetPlayerSkinId() => _curPlayerInfo._skinId;

    public void SetLevelIndex(int index)
    {
        _curPlayerInfo._levelIndex = index;
        PlayerPrefs.SetInt(PlayerLevelIndexKey, index);
    }

    /// <summary>Books a won race; <paramref name="subLevelMax"/> is the current main level's sub-level count.</summary>
    public void LevelUp(int subLevelMax)
    {
        var p = _curPlayerInfo;
        ClickManager.ClickInt(ClickManager.GameComplete, p._mainLevel);
        p._gameCount += 1;
        p._winCount += 1;
        p._subLevel += 1;
        if (p._subLevel >= subLevelMax)
        {
            p._subLevel = 0;
            p._mainLevel += 1;
        }
        using (PlayerPrefs.Batch())
        {
            SetLevelIndex(p._mainLevel);
            PlayerPrefs.SetInt(PlayerWinCountKey, p._winCount);
            PlayerPrefs.SetInt(PlayerLevelIndexKey, p._levelIndex);
            PlayerPrefs.SetInt(PlayerMainLevelKey, p._mainLevel);
            PlayerPrefs.SetInt(PlayerSubLevelKey, p._subLevel);
            PlayerPrefs.SetInt(PlayerGameCountKey, p._gameCount);
            Coin = p._coin + _winCoinReward;
        }
        UpdateLevelUIInfo();
        SetInverAD();
    }

    /// <summary>Books a lost race: the sub-levels won inside the main level are thrown away.</summary>
    public void SubLevelRest()
    {
        var p = _curPlayerInfo;
        ClickManager.ClickInt(ClickManager.GameFailed, p._mainLevel);
        p._gameCount += 1;
        p._subLevel = 0;
        using (PlayerPrefs.Batch())
        {
            PlayerPrefs.SetInt(PlayerSubLevelKey, p._subLevel);
            PlayerPrefs.SetInt(PlayerGameCountKey, p._gameCount);
            Coin = p._coin + _finishCoinReward;
        }
        UpdateLevelUIInfo();
        SetInverAD();
    }

    public void UpdateLevelUIInfo() =>
        UIManager.Instance.SetLevelUI(_curPlayerInfo, MapManager.Instance.GetSubLevelCount());

    public void SetSkin(SkinUIInfo skinInfo)
    {
        if (_curSkinInfo) _curSkinInfo.SetGet();
        _curSkinInfo = skinInfo;
        skinInfo.SetUsing();
        _curPlayerInfo._skinId = skinInfo._Id;
        PlayerPrefs.SetInt(PlayerSkinIdKey, skinInfo._Id);
    }

    public void SetWinAct(WinActionUIInfo winActionUIInfo)
    {
        if (_curWinActionUIInfo) _curWinActionUIInfo.SetGet();
        _curWinActionUIInfo = winActionUIInfo;
        winActionUIInfo.SetUsing();
        _curPlayerInfo._winActId = winActionUIInfo._Id;
        PlayerPrefs.SetInt(PlayerWinActIdKey, winActionUIInfo._Id);
    }

    /// <summary>Asks for an interstitial when the game count hits the cadence.</summary>
    public void SetInverAD()
    {
        if (!IsInterstitialDue(_curPlayerInfo._gameCount, _newPlayInverCondition, _winPlayInverCondition)) return;
        ClickManager.Click(ClickManager.IAD_request);
        KorvaneMgr.PlayIntersitialAd(_ => ClickManager.Click(ClickManager.IAD_show));
    }

    /// <summary>Due after race N + 1 and every W races after that; keeps no memory of earlier asks.</summary>
    internal static bool IsInterstitialDue(int gameCount, int newPlayerRaces, int interval)
    {
        int first = newPlayerRaces + 1;
        if (gameCount == first) return true;
        return gameCount > first && (gameCount - first) % interval == 0;
    }
}
