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
    void RefreshRaceStatus()
    {
        if (!_playingPanel.activeSelf || _lapTxt is null || _placeTxt is null) return;
        var map = MapManager.Instance;
        if (map is null || !map || map._curPlayer is null) return;
        int laps = Math.Max(1, map._winArrivedCount);
        int lap = Math.Min(map._curMaxArrivedCount + 1, laps);
        SetText(_lapTxt, "LAP " + lap.ToString(CultureInfo.InvariantCulture) + " / " + laps.ToString(CultureInfo.InvariantCulture));
        int place = map._playerRank.IndexOf(map._curPlayer);
        string placeText = place < 0 ? "" : place >= map._curPlayerCount ? "OUT" : place < PlaceNames.Length ? PlaceNames[place] : (place + 1).ToString(CultureInfo.InvariantCulture);
        SetText(_placeTxt, placeText);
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
