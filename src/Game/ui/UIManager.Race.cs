using System.Globalization;

/// <summary>
/// The race half of the menus beyond the HUD's rank board: how the race stands (lap and place), the pause
/// screen, and the home screen's own runner and Quit button.
/// </summary>
public partial class UIManager
{
    // Race status beside the rank board.
    public Text? _lapTxt;
    public Text? _placeTxt;
    int _shownLap = -1, _shownLaps = -1;

    // Pause screen.
    public GameObject? _pausePanel;
    public GameObject? _pauseSettingPanel;
    public GameObject? _pauseButtonObj;

    // Home screen.
    public Transform? _homeSkinModelPos;
    public GameObject? _quitButtonObj;
    GameObject? _homeSkinModel;
    SkinUIInfo? _homeSkinShown;

    static readonly string[] PlaceNames = ["1ST", "2ND", "3RD", "4TH", "5TH", "6TH", "7TH", "8TH"];

    public bool IsPaused => _pausePanel && _pausePanel!.activeSelf;

    /// <summary>Pause is for a race under way: loading, countdown or running, and never over the results.</summary>
    bool CanPause
    {
        get
        {
            var map = MapManager.Instance;
            if (map is null || !map || _gameOverPanel.activeSelf || !_pausePanel) return false;
            return _loadPanel.activeSelf || (_playingPanel.activeSelf && (map.isCanMove || map.IsLoading));
        }
    }

    public void PausePanelShow()
    {
        if (IsPaused || !CanPause) return;
        _pausePanel!.SetActive(true);
        _pauseSettingPanel?.SetActive(false);
        Time.timeScale = 0f;
        MapManager.Instance.isPause = true;
    }

    public void PausePanelHide()
    {
        if (!IsPaused) return;
        _pausePanel!.SetActive(false);
        Time.timeScale = 1f;
        if (MapManager.Instance is { } map && map) map.isPause = false;
    }

    public void OnPauseButtonClick()
    {
        if (!OneTouch) return;
        PausePanelShow();
    }

    public void OnResumeButtonClick()
    {
        if (!OneTouch) return;
        PausePanelHide();
    }

    /// <summary>Leaves the race for the home screen; a race left before its end counts as lost.</summary>
    public void OnPauseHomeButtonClick()
    {
        if (!OneTouch) return;
        PausePanelHide();
        MapManager.Instance.AbandonRace();
        GameOverPanelHide();
        StartPanelShow();
    }

    public void OnPauseSettingButtonClick()
    {
        if (!OneTouch || !_pauseSettingPanel) return;
        _pauseSettingPanel!.SetActive(!_pauseSettingPanel.activeSelf);
    }

    public void OnQuitButtonClick()
    {
        if (!OneTouch) return;
        Application.Quit();
    }

    /// <summary>The back key (Esc): opens the pause screen during a race and closes it again.</summary>
    void HandleBackKey()
    {
        if (!Input.backPressed) return;
        if (IsPaused) PausePanelHide();
        else PausePanelShow();
    }

    /// <summary>Lap of the race (one runner goes out per lap) and the player's place, or OUT.</summary>
    public void RefreshRaceStatus()
    {
        if (!_playingPanel.activeSelf || _lapTxt is null || _placeTxt is null) return;
        var map = MapManager.Instance;
        if (map is null || !map || map._curPlayer is null) return;
        int laps = Math.Max(1, map._winArrivedCount);
        int lap = Math.Min(map._curMaxArrivedCount + 1, laps);
        // Built only when it changes: this runs every frame, twice.
        if (lap != _shownLap || laps != _shownLaps)
        {
            _shownLap = lap;
            _shownLaps = laps;
            SetText(_lapTxt, LapLine(lap, laps));
        }
        int place = RankOf(map._playerRank, map._curPlayer);
        string placeText = place < 0 ? "" : place >= map._curPlayerCount ? "OUT" : place < PlaceNames.Length ? PlaceNames[place] : (place + 1).ToString(CultureInfo.InvariantCulture);
        SetText(_placeTxt, placeText);
    }

    /// <summary>
    /// Builds the race's screens (HUD, results) before they show, with every name, place and count they
    /// can show in this race placed in the font atlas: nothing is placed or grown while the race runs.
    /// </summary>
    public void PrepareRaceScreens(List<PlayerManager> runners)
    {
        var chars = new System.Text.StringBuilder(" ");
        int longest = 1;
        foreach (var r in runners)
        {
            chars.Append(r._playerName);
            longest = Math.Max(longest, r._playerName.Length);
        }
        string names = chars.ToString();
        var map = MapManager.Instance;
        if (map is not null && map)
        {
            Expect(map.rankTxtList, names, longest);
            Expect(map.rankPlaceTxtList, Digits, 2);
            if (map._readyDieOutNameTxt is { } danger) Expect(danger, names, longest);
        }
        Expect(_rankTxt, names, longest);
        if (_playingPanel.GetComponent<PlayerNameTag>() is { } tag && tag._name is not null) Expect(tag._name, names, longest);
        if (_lapTxt is not null) Expect(_lapTxt, "LAP / " + Digits, "LAP 10 / 10".Length);
        if (_placeTxt is not null) Expect(_placeTxt, string.Concat(PlaceNames) + "OUT" + Digits, 4);
        Expect(_coinTxtList, Digits + ",", 11);

        if (map is not null && map) LapLine(1, Math.Max(1, map._winArrivedCount));

        foreach (var picture in _readySpriteList) if (picture?.texture is { } t) UIRenderList.PrepareTexture(t);
        UIRenderList.Prepare(_playingPanel.transform);
        UIRenderList.Prepare(_gameOverPanel.transform);
        UIRenderList.Prepare(_commondPanel.transform);
        // Not the pause screen: the race stands still while it shows, and its large title would double the atlas.
    }

    const string Digits = "0123456789";

    static void Expect(List<Text> labels, string characters, int length)
    {
        foreach (var label in labels) Expect(label, characters, length);
    }

    static void Expect(Text label, string characters, int length)
    {
        label.expectedCharacters = characters;
        label.expectedLength = Math.Max(label.expectedLength, length);
    }

    // By reference: a list's IndexOf makes the type's equality comparer on first use, in the race's first frames.
    static int RankOf(List<PlayerManager> rank, PlayerManager runner)
    {
        for (int i = 0; i < rank.Count; i++) if (ReferenceEquals(rank[i], runner)) return i;
        return -1;
    }

    // The lap lines of the race's lap count, made before the race rather than on each new lap.
    string[] _lapLines = [];
    int _lapLinesFor = -1;

    string LapLine(int lap, int laps)
    {
        if (laps != _lapLinesFor)
        {
            _lapLinesFor = laps;
            _lapLines = new string[laps + 1];
            for (int i = 0; i <= laps; i++)
                _lapLines[i] = "LAP " + i.ToString(CultureInfo.InvariantCulture) + " / " + laps.ToString(CultureInfo.InvariantCulture);
        }
        return lap >= 0 && lap <= laps ? _lapLines[lap] : "LAP " + lap.ToString(CultureInfo.InvariantCulture) + " / " + laps.ToString(CultureInfo.InvariantCulture);
    }

    static void SetText(Text label, string text)
    {
        if (label.text != text) label.text = text;
    }

    /// <summary>The home screen shows the runner the player wears, in place of the course's last race.</summary>
    void RefreshHomeRunner()
    {
        if (_homeSkinModelPos is null || !_startPanel.activeSelf || !_playerInfo) return;
        var skin = _playerInfo._curSkinInfo;
        if (!skin || skin == _homeSkinShown) return;
        if (_homeSkinModel) Destroy(_homeSkinModel!);
        _homeSkinModel = PlaceCopy(skin._skinModelObj, _homeSkinModelPos);
        _homeSkinShown = skin;
        _homeSkinModel.transform.GetChild(0).GetComponent<Animator>()?.Play("Idle", 0, 0f);
    }
}
