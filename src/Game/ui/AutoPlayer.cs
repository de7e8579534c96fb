/// <summary>
/// Plays the menus as a player would under <c>--autoplay</c>: types a name, starts races, continues or tries
/// again after each one, now and then visits the wardrobe (equips, buys, switches pages) and takes the
/// try-skin offer. It taps the screen where the buttons are, through the same input the player uses; the
/// race itself is driven by the race's own autoplay. With <c>--quit-after-races N</c> it quits after the
/// N-th game-over panel.
/// </summary>
public class AutoPlayer : MonoBehaviour
{
    public UIManager _ui;
    /// <summary>Pause before each tap, so every screen is seen for a moment.</summary>
    public float _thinkTime = 0.8f;
    public int _quitAfterRaces;
    /// <summary>Taps the menus; when false the races are only counted for the quit.</summary>
    public bool _drive = true;

    /// <summary>Raised when the autoplay reaches a screen worth a picture ("start", "race", "gameover", "wardrobe").</summary>
    public static event Action<string>? screenReached;

    int _gameOvers;
    float _racingSince = -1f;
    int _triedAgainAt = -1;
    int _startVisits;
    int _wardrobeVisits;
    bool _named;
    float _nextActionTime;
    readonly HashSet<string> _seen = new();
    IEnumerator? _wardrobeRoutine;

    // Injected finger: pressed for one frame, then released over the same point.
    Vector2 _tapPos;
    int _tapFrames;
    Action? _hostSampler;
    Action? _sampler;

    static AutoPlayer() => Runtime.ResetHooks += () => screenReached = null;

    protected override void Awake()
    {
        // The first look at the start panel lasts a moment, as a player's would.
        _nextActionTime = Time.unscaledTime + 1.5f;
        UIManager.gameOverShown += OnGameOver;
        if (_drive) HookInput();
    }

    protected override void OnDestroy()
    {
        UIManager.gameOverShown -= OnGameOver;
        if (_sampler is not null && Runtime.InputSampler == _sampler) Runtime.InputSampler = _hostSampler;
    }

    void HookInput()
    {
        _hostSampler = Runtime.InputSampler;
        _sampler = () =>
        {
            _hostSampler?.Invoke();
            if (_tapFrames <= 0) return;
            Input.SetSingleFinger(_tapFrames > 1, _tapPos);
            _tapFrames--;
        };
        Runtime.InputSampler = _sampler;
    }

    void OnGameOver(bool isWin)
    {
        _gameOvers++;
        _nextActionTime = Time.unscaledTime + _thinkTime * 2f;
        StartCoroutine(AnnounceWhenSaved(_gameOvers, isWin, StorageWriter.Mark));
        Reach("gameover");
        if (_quitAfterRaces > 0 && _gameOvers >= _quitAfterRaces) StartCoroutine(QuitSoon());
    }

    // The line promises the race is booked, so it waits until the storage writer has landed the booking.
    IEnumerator AnnounceWhenSaved(int race, bool isWin, long mark)
    {
        yield return new WaitUntil(() => StorageWriter.HasLanded(mark));
        Debug.Log($"autoplay: race {race} over ({(isWin ? "won" : "lost")})");
    }

    IEnumerator QuitSoon()
    {
        // One more moment on the panel, so its first frames are drawn and any picture is taken.
        yield return new WaitForSecondsRealtime(1.0f);
        Debug.Log($"autoplay: {_gameOvers} races played, quitting");
        Application.Quit(0);
    }

    /// <summary>Setting naming a folder where the autoplay leaves one picture of each screen it reaches.</summary>
    public const string ShotsDirSetting = "Autoplay:ShotsDir";

    void Reach(string screen)
    {
        if (!_seen.Add(screen)) return;
        screenReached?.Invoke(screen);
        string dir = AppSettings.Get(ShotsDirSetting, "");
        if (dir.Length > 0) ScreenCapture.CaptureScreenshot(Path.Combine(dir, screen + ".png"));
    }

    protected override void Update()
    {
        if (!_drive) return;
        if (Runtime.InputSampler != _sampler) HookInput();
        // The player's runner jumps where a computer runner would: the race's own jump planner presses for it.
        if (MapManager.Instance is { } map && map && map._curPlayer && !map._curPlayer._aiPlayer) map._curPlayer.SetAi();
        if (_tapFrames > 0 || Time.unscaledTime < _nextActionTime) return;
        if (AdNetwork.showing is not null)
        {
            // An ad is on screen: watch it, then close it once it can be closed.
            var view = FindObjectOfType<HouseAdView>();
            var session = AdNetwork.showing;
            bool watched = session.kind != AdSession.Kind.Rewarded || session.finished;
            if (watched && view && view!.closable && view.closeButton && view.closeButton.gameObject.activeInHierarchy) Tap(view.closeButton.transform);
            else Wait();
            return;
        }
        if (_wardrobeRoutine is not null)
        {
            if (!_wardrobeRoutine.MoveNext()) _wardrobeRoutine = null;
            return;
        }
        bool racing = _ui._playingPanel.activeInHierarchy && !_ui._readyImage.gameObject.activeInHierarchy;
        if (!racing) _racingSince = -1f;
        else if (_racingSince < 0f) _racingSince = Time.unscaledTime;
        else if (Time.unscaledTime - _racingSince > 3f) Reach("race");
        if (_ui._gameOverPanel.activeInHierarchy) OnGameOverScreen();
        else if (_ui._attirePanel.activeInHierarchy) _wardrobeRoutine = Wardrobe();
        else if (_ui._startPanel.activeInHierarchy) OnStartScreen();
    }

    void OnStartScreen()
    {
        if (!_named && _ui._inputField.text.Length == 0)
        {
            _ui._inputField.text = "Auto " + Rng.Range(1, 100);
            _named = true;
            Wait();
            return;
        }
        _named = true;
        Reach("start");
        _startVisits++;
        // Every third start the wardrobe is visited first; every fourth the free try is taken when offered.
        if (_startVisits % 3 == 2 && _wardrobeVisits < _startVisits / 3 + 1)
        {
            _wardrobeVisits++;
            Tap(Find(_ui._startPanel, "WardrobeButton"));
            return;
        }
        if (_startVisits % 4 == 0 && _ui._satrtTryButtonObj.activeInHierarchy)
        {
            Tap(Find(_ui._satrtTryButtonObj, "TryButton"));
            return;
        }
        Tap(Find(_ui._startPanel, "StartButton"));
    }

    void OnGameOverScreen()
    {
        if (_quitAfterRaces > 0 && _gameOvers >= _quitAfterRaces) return;
        if (_ui._continueButtonObj.activeInHierarchy)
        {
            Tap(Find(_ui._continueButtonObj, "ContinueButton"));
            return;
        }
        // After a loss: now and then try again in the offered skin (once per panel), otherwise go home.
        if (_gameOvers % 2 == 0 && _triedAgainAt != _gameOvers && _ui._gameOverTryButtonObj.activeInHierarchy)
        {
            _triedAgainAt = _gameOvers;
            Tap(Find(_ui._againButtonObj, "AgainButton"));
        }
        else Tap(Find(_ui._againButtonObj, "HomeButton"));
    }

    /// <summary>A short wardrobe visit: look at a few skins, equip or buy one, peek at the dances, go back.</summary>
    IEnumerator Wardrobe()
    {
        Wait();
        yield return null;
        var skins = _ui._skinUIInfos;
        var pick = skins[Rng.Range(0, skins.Count)];
        Tap(ActiveState(pick));
        yield return null;
        Reach("wardrobe");
        Wait();
        yield return null;
        if (_ui._buyButtonObj.activeInHierarchy)
        {
            Tap(_ui._buyButtonObj.transform);
            yield return null;
        }
        var owned = skins.FindAll(s => s._isGet && s != PlayerInfoManager.Instance._curSkinInfo);
        if (owned.Count > 0)
        {
            Tap(ActiveState(owned[Rng.Range(0, owned.Count)]));
            yield return null;
        }
        Tap(Find(_ui._attirePanel, "ActTabNear"));
        yield return null;
        var acts = _ui._winActionUIInfos.FindAll(a => a._isGet);
        if (acts.Count > 0)
        {
            Tap(ActiveState(acts[Rng.Range(0, acts.Count)]));
            yield return null;
        }
        Tap(Find(_ui._attirePanel, "SkinTabNear"));
        yield return null;
        Tap(Find(_ui._attirePanel, "BackButton"));
    }

    /// <summary>The tile's shown state child: the one that answers a tap on the tile.</summary>
    static Transform ActiveState(ItemUIInfo tile)
    {
        if (tile._usingObj.activeSelf) return tile._usingObj.transform;
        if (tile._getObj.activeSelf) return tile._getObj.transform;
        if (tile._lockObj.activeSelf) return tile._lockObj.transform;
        return tile._canBuyObj.transform;
    }

    static Transform Find(GameObject root, string name) =>
        root.transform.FindDeep(name) ?? throw new InvalidOperationException($"autoplay: no '{name}' under {root.name}");

    void Tap(Transform target)
    {
        var rect = ((RectTransform)target).GetWorldRect();
        Debug.Log($"autoplay: tap {target.name} at {rect.center}");
        _tapPos = rect.center;
        _tapFrames = 2;
        Wait();
    }

    void Wait() => _nextActionTime = Time.unscaledTime + _thinkTime * (0.75f + 0.5f * Rng.value);
}
