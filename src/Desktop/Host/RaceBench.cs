namespace Desktop.Host;

/// <summary>
/// The windowed benchmark on the real game: the autoplayer starts a race on the chosen level, and frames count once
/// the countdown is over and the four runners race with the full HUD. Also times the start screen's first
/// interactive frame ("menu_ready_ms").
/// </summary>
sealed class RaceBench(int? level)
{
    /// <summary>Frames to wait for the race to start before giving up (a minute of fixed 1/60 s steps).</summary>
    public const int StartTimeoutFrames = 3600;

    bool _levelChosen;
    bool _raceSeen;
    int _levelCount;
    int _levelIndex = -1;

    /// <summary>When the first interactive frame of the start screen was on screen (a <see cref="WallClock.timestamp"/>), or 0.</summary>
    long _menuReadyAt;
    /// <summary>Frames measured after the race had ended (the game-over panel), when the race was shorter than the run.</summary>
    public int FramesAfterRace { get; private set; }

    /// <summary>Called after every frame's step; true when the frame belongs to the race and counts.</summary>
    public bool Counts()
    {
        var ui = UIManager.Instance is { } u && u ? u : null;
        if (ui is null) return false;
        ChooseLevel();
        bool racing = ui._playingPanel.activeInHierarchy && !ui._readyImage.gameObject.activeInHierarchy;
        if (racing) _raceSeen = true;
        else if (_raceSeen) FramesAfterRace++;
        return _raceSeen;
    }

    /// <summary>Called after every frame's step: whether the start screen, as that step left it, takes presses.</summary>
    public bool MenuInteractive() => _menuReadyAt == 0 && StartScreen.IsInteractive();

    /// <summary>
    /// Called once a frame is on screen, with the time it was (a <see cref="WallClock.timestamp"/>) and what
    /// <see cref="MenuInteractive"/> said after the step that frame draws.
    /// </summary>
    public void Shown(long at, bool menuInteractive)
    {
        if (menuInteractive && _menuReadyAt == 0) _menuReadyAt = at;
    }

    /// <summary>The level's number (from 1) the run raced on, once known.</summary>
    public int LevelNumber => _levelIndex + 1;

    /// <summary>
    /// Points the player's record at the level in memory only (the race set-up builds the level from it when the
    /// start button is pressed).
    /// </summary>
    void ChooseLevel()
    {
        if (_levelChosen || PlayerInfoManager.Instance is not { } progress || !progress) return;
        if (MapManager.Instance is not { } map || !map) return;
        _levelChosen = true;
        int count = map.allLevelInfo.Count;
        if (level is { } n)
        {
            if (n < 1 || n > count) throw new BenchSetupException($"--level {n}: the game has levels 1 to {count}");
            progress._curPlayerInfo._levelIndex = n - 1;
        }
        _levelIndex = progress._curPlayerInfo._levelIndex;
        _levelCount = count;
    }

    public void Print(TextWriter o, long launch)
    {
        o.WriteLine($"level={LevelNumber}");
        o.WriteLine($"levels={_levelCount}");
        o.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, "menu_ready_ms={0:F0}", _menuReadyAt == 0 ? -1 : StartupClock.Ms(_menuReadyAt, launch)));
        o.WriteLine($"frames_after_race={FramesAfterRace}");
    }
}

/// <summary>A benchmark that cannot run as asked (a level that does not exist, a race that never starts).</summary>
sealed class BenchSetupException(string message) : Exception(message);
