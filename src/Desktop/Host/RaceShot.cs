namespace Desktop.Host;

/// <summary>
/// Picks the frame of a race screenshot: a time after the countdown's GO, or the first time after it that the
/// player's runner does something (uses an obstacle, lands, wins). The race plays as it would; only the moment of
/// the picture is chosen. Optionally points the player's record at a level first, in memory only.
/// </summary>
sealed class RaceShot
{
    /// <summary>What <c>--when</c> accepts, with the wait after the moment so its motion or effect is under way.</summary>
    public static readonly IReadOnlyDictionary<string, float> Moments = new Dictionary<string, float>
    {
        ["spring"] = 0.15f, ["zipLine"] = 0.3f, ["rope"] = 0.5f, ["steelPipe"] = 0.3f, ["mud"] = 0.5f, ["lever"] = 0.5f,
        ["blanket"] = 0.25f, ["slide"] = 0.35f, ["turn"] = 0.1f, ["climb"] = 0.3f, ["landing"] = 0.2f, ["win"] = 1.4f,
    };

    readonly int? _level;
    readonly int _notBefore;
    readonly string? _when;
    readonly Action<PlayerManager> _onFinish;

    bool _levelChosen;
    int _raceFrames = -1;
    int _sinceMoment = -1;
    PlayerState _lastState;
    float _lastVy, _lastFacing;
    bool _won;
    MapManager? _map;

    /// <param name="level">Level number from 1, or null for the player's own.</param>
    /// <param name="raceSeconds">Seconds after GO: the moment itself, or with <paramref name="when"/> the earliest one.</param>
    /// <param name="when">One of <see cref="Moments"/>, or null.</param>
    public RaceShot(int? level, float raceSeconds, string? when)
    {
        _level = level;
        _notBefore = Frames(raceSeconds);
        _when = when;
        _onFinish = winner => _won |= ReferenceEquals(winner, _map?._curPlayer);
    }

    /// <summary>The race has ended without the moment (the game-over panel is up).</summary>
    public bool Missed { get; private set; }

    /// <summary>Called after every frame's step; true on the frame to shoot.</summary>
    public bool Due()
    {
        if (MapManager.Instance is not { } map || !map) return false;
        ChooseLevel(map);
        if (!ReferenceEquals(_map, map))
        {
            if (_map is not null) _map.raceFinished -= _onFinish;
            _map = map;
            map.raceFinished += _onFinish;
        }
        if (_raceFrames < 0)
        {
            if (!map.isCanMove || map._curPlayer is null) return false;
            _raceFrames = 0;
            Debug.Log($"race shot: the race started at {Time.frameCount / 60f:0.00} s of game time");
        }
        else _raceFrames++;
        var player = map._curPlayer;
        if (_sinceMoment >= 0) return ++_sinceMoment >= Frames(Moments[_when!]);
        if (_raceFrames >= _notBefore)
        {
            if (_when is null) return true;
            if (Happened(player))
            {
                _sinceMoment = 0;
                Debug.Log($"race shot: the player's {_when} at {_raceFrames / 60f:0.00} s into the race");
            }
            else if (UIManager.Instance is { } ui && ui && ui._gameOverPanel.activeInHierarchy) Missed = true;
        }
        Remember(player);
        return _sinceMoment >= 0 && Frames(Moments[_when!]) == 0;
    }

    static int Frames(float seconds) => (int)MathF.Round(seconds * 60f);

    bool Happened(PlayerManager p)
    {
        var anim = p._playerAnim;
        var a = anim._playerActionState;
        var s = anim._playerState;
        return _when switch
        {
            "spring" => a == PlayerActionState.ItemJump && anim._curTriggerItem is { isSpring: true },
            "zipLine" => a == PlayerActionState.ZipLine,
            "rope" => a == PlayerActionState.Rope,
            "steelPipe" => a == PlayerActionState.SteelPipe,
            "mud" => a == PlayerActionState.Muddy,
            "lever" => a == PlayerActionState.Lever,
            "blanket" => a == PlayerActionState.Blanket,
            "slide" => a == PlayerActionState.Slider,
            "climb" => s == PlayerState.OnClimb,
            // A turn at a direction marker happens on the ground; wall jumps turn in the air.
            "turn" => s == PlayerState.OnGround && _lastState == PlayerState.OnGround && p._controller.Facing != _lastFacing,
            "landing" => s == PlayerState.OnGround && _lastState == PlayerState.OnAir && _lastVy < -6f,
            "win" => _won,
            _ => false,
        };
    }

    void Remember(PlayerManager p)
    {
        _lastState = p._playerAnim._playerState;
        _lastFacing = p._controller.Facing;
        _lastVy = p.GetComponent<Rigidbody>() is { } b ? b.velocity.Y : 0f;
    }

    void ChooseLevel(MapManager map)
    {
        if (_levelChosen || _level is not { } n || PlayerInfoManager.Instance is not { } progress || !progress) return;
        _levelChosen = true;
        int count = map.allLevelInfo.Count;
        if (n > count) throw new BenchSetupException($"--level {n}: the game has levels 1 to {count}");
        progress._curPlayerInfo._levelIndex = n - 1;
    }
}
