using System.Diagnostics.CodeAnalysis;

/// <summary>Who plays runner 0 in a headless race.</summary>
public enum PlayerModel
{
    /// <summary>The computer runners' own jump planner, as under --autoplay.</summary>
    Ai,
    /// <summary>A new player: slow to react, sometimes late, now and then a tap for nothing.</summary>
    Novice,
    /// <summary>A player who knows the course: taps as soon as a tap clears the obstacle.</summary>
    Expert,
}

/// <summary>How a person at the controls reacts; the two shipped profiles are <see cref="Novice"/> and <see cref="Expert"/>.</summary>
public sealed record TapProfile(
    float reactionMin, float reactionMax,
    float lateChance, float lateMin, float lateMax,
    float secondTapMin, float secondTapMax,
    float wastedTapsPerMinute, bool waitsForEdge)
{
    /// <summary>Reacts 0.2–0.35 s after an obstacle comes within reach; one tap in five comes a good deal later.</summary>
    public static readonly TapProfile Novice = new(0.2f, 0.35f, 0.2f, 0.15f, 0.45f, 0.25f, 0.45f, 4f, false);

    /// <summary>Knows every obstacle: taps at the last safe moment before it, never late, never wasted.</summary>
    public static readonly TapProfile Expert = new(0.02f, 0.06f, 0f, 0f, 0f, 0.25f, 0.3f, 0f, true);

    public static TapProfile? For(PlayerModel model) => model switch
    {
        PlayerModel.Novice => Novice,
        PlayerModel.Expert => Expert,
        _ => null,
    };

    public static bool TryParse(string text, out PlayerModel model)
    {
        switch (text)
        {
            case "ai": model = PlayerModel.Ai; return true;
            case "novice": model = PlayerModel.Novice; return true;
            case "expert": model = PlayerModel.Expert; return true;
            default: model = PlayerModel.Ai; return false;
        }
    }
}

/// <summary>
/// A person tapping for the local runner in a headless race. It sees what a player sees: an obstacle
/// coming within reach (the course's jump zone in front of it) and the runner stopped at a wall, and taps
/// the screen after a reaction time, through the same touch input as a real finger. It knows the course
/// as the designer meant it: a single tap where most computer runners jump once, two taps where most jump twice.
/// </summary>
public class TapPlayer : MonoBehaviour
{
    public TapProfile _profile = TapProfile.Novice;

    PlayerManager _runner;
    System.Random _random = new(1);
    // Game times of the taps still to come, soonest first.
    readonly List<float> _due = new();
    bool _wasStopped;
    float _nextWastedTap = float.MaxValue;
    bool _pressNextFrame, _released = true;
    Action? _hostSampler, _sampler;

    /// <summary>Taps sent so far (for tests and the simulator's report).</summary>
    public int tapCount { get; private set; }

    /// <summary>Its own random numbers, so the model never shifts the computer runners' draws.</summary>
    public void Seed(int seed) => _random = new System.Random(seed);

    protected override void Awake()
    {
        _runner = GetComponent<PlayerManager>()!;
        _hostSampler = Runtime.InputSampler;
        _sampler = () =>
        {
            _hostSampler?.Invoke();
            if (_pressNextFrame)
            {
                Input.SetSingleFinger(true, Vector2.Zero);
                _pressNextFrame = false;
                _released = false;
                tapCount++;
            }
            else if (!_released)
            {
                Input.SetSingleFinger(false, Vector2.Zero);
                _released = true;
            }
        };
        Runtime.InputSampler = _sampler;
    }

    protected override void OnDestroy()
    {
        if (Runtime.InputSampler == _sampler) Runtime.InputSampler = _hostSampler;
    }

    float Between(float a, float b) => a + (float)_random.NextDouble() * (b - a);

    float Reaction()
    {
        float t = Between(_profile.reactionMin, _profile.reactionMax);
        if (_random.NextDouble() < _profile.lateChance) t += Between(_profile.lateMin, _profile.lateMax);
        return t;
    }

    void Plan(float at)
    {
        int i = 0;
        while (i < _due.Count && _due[i] <= at) i++;
        _due.Insert(i, at);
    }

    /// <summary>The press the course asks for in a jump zone: what most computer runners do there.</summary>
    public static int TapsFor(JumpInfo zone) =>
        zone._jumpP == 0 && zone._doubleJumpP == 0 ? 0 : zone._doubleJumpP > zone._jumpP ? 2 : 1;

    // An obstacle comes within reach this far ahead: a hop started there just carries over a knee-high wall.
    const float ReachDistance = 4.5f;
    // Where a player who knows the course jumps: a block this far before it, a drop right at its edge.
    const float BlockJumpDistance = 2.2f, DropJumpDistance = 0.9f;

    readonly List<(JumpInfo zone, Bounds box)> _zones = new();
    readonly HashSet<JumpInfo> _seen = new();

    /// <summary>Watches the jump zones ahead; each one that comes within reach gets its taps planned once.</summary>
    void WatchZones(float now)
    {
        if (_zones.Count == 0)
            foreach (var z in FindObjectsOfType<JumpInfo>())
                if (z.isActiveAndEnabled && z.GetComponent<Collider>() is { } c) _zones.Add((z, c.bounds));
        Vector3 p = _runner.transform.position;
        float f = _runner._controller.Facing;
        float speed = MathF.Max(1f, MathF.Abs(_runner._controller._rigbody.velocity.X));
        foreach (var (zone, box) in _zones)
        {
            float toEdge = f > 0f ? box.max.X - p.X : p.X - box.min.X;
            bool level = p.Y > box.min.Y && p.Y < box.max.Y + 1f;
            if (!level || toEdge <= 0f || toEdge > ReachDistance + 2f)
            {
                _seen.Remove(zone);
                continue;
            }
            if (toEdge > ReachDistance || !_seen.Add(zone)) continue;
            int taps = TapsFor(zone);
            Ahead ahead = taps == 0 ? Ahead.Nothing : LookAhead(box);
            if (ahead == Ahead.Nothing) continue;
            float wait = 0f;
            if (_profile.waitsForEdge)
                wait = MathF.Max(0f, toEdge - (ahead == Ahead.Drop ? DropJumpDistance : BlockJumpDistance)) / speed;
            float first = now + wait + Reaction();
            Plan(first);
            if (taps == 2) Plan(first + Between(_profile.secondTapMin, _profile.secondTapMax));
        }
    }

    bool Racing([NotNullWhen(true)] out MapManager? map)
    {
        map = MapManager.Instance;
        return map is not null && map && map.isCanMove && !_runner._isWin;
    }

    protected override void Update()
    {
        if (!Racing(out _))
        {
            _due.Clear();
            _zones.Clear();
            _seen.Clear();
            _wasStopped = false;
            _wallJumps = 0;
            _nextWastedTap = float.MaxValue;
            return;
        }
        float now = Time.time;
        if (_nextWastedTap == float.MaxValue) ScheduleWastedTap(now);
        WatchZones(now);

        // Stopped at a wall: a tap climbs it; the player sees that a moment later. Clinging in mid-air, a tap
        // jumps back the way it came, which only a shaft (a wall behind too) asks for: otherwise wait to land.
        PlayerState s = _runner.GetPlayerState;
        CountWallJumps();
        bool tapWanted = s == PlayerState.OnWall ? !RisingFromWallJump()
            : s == PlayerState.OnClimb ? InShaft() || _wallJumps >= GiveUpAfterWallJumps
            : s == PlayerState.OnGround && StandingStill();
        if (tapWanted && !_wasStopped)
        {
            _due.Clear();
            Plan(now + Reaction());
        }
        else if (tapWanted && _due.Count == 0) Plan(now + Reaction());
        _wasStopped = tapWanted;

        if (now >= _nextWastedTap)
        {
            Plan(now);
            ScheduleWastedTap(now);
        }
        if (_due.Count > 0 && now >= _due[0] && _released && !_pressNextFrame)
        {
            _due.RemoveAt(0);
            _pressNextFrame = true;
        }
    }

    // How far ahead of a jump zone's far edge the player looks for what the zone is for.
    const float LookBeyond = 3f;

    /// <summary>
    /// A zone serves runners coming from either side; the player taps only when there is something to
    /// clear ahead: a block at foot height, a drop in the floor, or an obstacle's volume within reach.
    /// </summary>
    enum Ahead { Nothing, Block, Drop, Item }

    Ahead LookAhead(Bounds zone)
    {
        Vector3 p = _runner.transform.position;
        float f = _runner._controller.Facing;
        float reach = (f > 0f ? zone.max.X - p.X : p.X - zone.min.X) + LookBeyond;
        if (reach <= 0f) return Ahead.Nothing;
        int solid = LayerMask.GetMask("Ground", "Wall");
        // A zone stands on the floor it serves; measure from there, so a runner already in the air sees the same.
        float floor = zone.min.Y;
        if (Physics.Raycast(new Vector3(p.X, floor + 0.3f, p.Z), new Vector3(f, 0f, 0f), reach, solid)) return Ahead.Block;
        for (float d = 1.5f; d <= reach; d += 1.5f)
            if (!Physics.Raycast(new Vector3(p.X + f * d, floor + 0.5f, p.Z), -Vector3.UnitY, 2f, solid)) return Ahead.Drop;
        foreach (var item in FindObjectsOfType<TriggerItem>())
        {
            if (!item.isActiveAndEnabled || item.GetComponent<Collider>() is not { } c) continue;
            Bounds b = c.bounds;
            float ahead = f > 0f ? b.min.X - p.X : p.X - b.max.X;
            if (ahead > -0.5f && ahead < reach && b.min.Y < floor + 6f && b.max.Y > floor - 0.5f) return Ahead.Item;
        }
        return Ahead.Nothing;
    }

    // How far behind a clinging runner a wall makes a shaft worth climbing by jumps.
    const float ShaftWidth = 4.5f;

    bool InShaft()
    {
        Vector3 back = -_runner.transform.forward;
        return Physics.Raycast(_runner.transform.position, back, ShaftWidth, LayerMask.GetMask("Wall"));
    }

    // A runner that has stopped on open ground (turned round with its jump not yet settled) gets a tap too.
    bool StandingStill() => MathF.Abs(_runner._controller._rigbody.velocity.X) < 0.5f && _runner.GetPlayerActionState == PlayerActionState.Run;

    // Wall jumps up the same wall that never top it: after this many the player tries the jump back off it.
    const int GiveUpAfterWallJumps = 2;
    float _wallX = float.NaN;
    int _wallJumps, _wallTarget = -1;
    bool _wasWallJumping;

    /// <summary>Counts the wall jumps made at one wall; reaching the next target or another wall starts again.</summary>
    void CountWallJumps()
    {
        if (_runner._curTargetId != _wallTarget)
        {
            _wallJumps = 0;
            _wallTarget = _runner._curTargetId;
        }
        float x = _runner.transform.position.X;
        bool jumping = _runner.GetPlayerActionState == PlayerActionState.WallJump;
        if (jumping && !_wasWallJumping)
        {
            _wallJumps = MathF.Abs(x - _wallX) < 1f ? _wallJumps + 1 : 1;
            _wallX = x;
        }
        _wasWallJumping = jumping;
        if (_runner.GetPlayerActionState == PlayerActionState.ClimbeJump) _wallJumps = 0;
    }

    bool RisingFromWallJump() =>
        _runner.GetPlayerActionState == PlayerActionState.WallJump && _runner._controller._rigbody.velocity.Y > 0f;

    void ScheduleWastedTap(float now)
    {
        float perSecond = _profile.wastedTapsPerMinute / 60f;
        _nextWastedTap = perSecond <= 0f ? float.PositiveInfinity : now + (float)(-Math.Log(1.0 - _random.NextDouble()) / perSecond);
    }
}
