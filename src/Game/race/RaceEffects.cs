/// <summary>
/// The race's juice, read off the runners' states and the race manager's events: dust on jumps and landings, a
/// trail on the double jump, squash and stretch, sparks on poles and slides, splashes in mud, a camera kick on a
/// spring launch, a puff and a banner when a runner is out, confetti on a win. Visual only; particles are pooled.
/// </summary>
public class RaceEffects : MonoBehaviour
{
    const int MaxRunners = 8;
    // Feet sit this far under a runner's centre.
    const float FeetDrop = 1.05f;
    public const float KickSeconds = 0.35f;
    public const float ConfettiSeconds = 4f;

    // References, set by the scene.
    public MapManager map;
    public CameraFollow cameraFollow;
    /// <summary>The banner that says who is out; may be missing (a race without menus).</summary>
    public RectTransform? outBanner;
    public Text? outBannerText;

    // Run-time state.
    ParticlePool _puffs = null!, _bits = null!;
    readonly PlayerState[] _lastState = new PlayerState[MaxRunners];
    readonly PlayerActionState[] _lastAction = new PlayerActionState[MaxRunners];
    readonly float[] _lastVy = new float[MaxRunners];
    readonly float[] _squash = new float[MaxRunners], _squashV = new float[MaxRunners];
    readonly float[] _trail = new float[MaxRunners];
    readonly float[] _sparkTimer = new float[MaxRunners];
    readonly Rigidbody?[] _bodies = new Rigidbody?[MaxRunners];
    float _kick = -1f, _confetti = -1f, _banner = -1f;
    PlayerManager? _winner;
    System.Random _rng = new(11);
    readonly Action<PlayerManager> _onOut, _onWin;
    readonly Action _onSetUp;
    // The banner's line for each runner, made when the race is set up rather than when someone goes out.
    readonly string?[] _bannerLines = new string?[MaxRunners];

    static readonly Color Dust = new(0.93f, 0.90f, 0.84f);
    static readonly Color DustDark = Color.Hex("#C9B79C");
    static readonly Color TrailBlue = Color.Hex("#8FD3FF");
    static readonly Color Smoke = Color.Hex("#6B6B7A");
    static readonly Color MudSplash = Color.Hex("#6B4423");
    static readonly Color Spark = Color.Hex("#FFD23F");
    static readonly Color[] Confetti =
    [
        Color.Hex("#FF4F7B"), Color.Hex("#FFD23F"), Color.Hex("#3DDC97"), Color.Hex("#4F9DFF"), Color.Hex("#B47CFF"), Color.Hex("#FF8C1A"), Color.white,
    ];

    // Its colours are set up with the first instance (the scene's), not with the first puff mid-race.
    static RaceEffects() { }

    public RaceEffects()
    {
        _onOut = OnRunnerOut;
        _onWin = OnRaceFinished;
        _onSetUp = OnRaceSetUp;
    }

    /// <summary>Particles alive now, dust and bits together.</summary>
    public int ParticlesAlive => _puffs.Alive + _bits.Alive;
    /// <summary>Whether the camera is being kicked this frame.</summary>
    public bool Kicking => _kick >= 0f;
    public bool ShowingConfetti => _confetti >= 0f;
    public bool ShowingBanner => _banner >= 0f;

    protected override void Awake()
    {
        var root = GameObject.Create("Particles", transform).transform;
        _puffs = new ParticlePool(root, "Puff", 96, ShapeKind.Sphere);
        _bits = new ParticlePool(root, "Bit", 128, ShapeKind.Box);
        _rng = new System.Random(5);
    }

    protected override void OnEnable()
    {
        if (map is null) return;
        map.runnerEliminated += _onOut;
        map.raceFinished += _onWin;
        map.raceSetUp += _onSetUp;
    }

    protected override void OnDisable()
    {
        if (map is null) return;
        map.runnerEliminated -= _onOut;
        map.raceFinished -= _onWin;
        map.raceSetUp -= _onSetUp;
    }

    float R(float a, float b) => a + (float)_rng.NextDouble() * (b - a);

    protected override void Update()
    {
        float dt = Time.deltaTime;
        var runners = map is not null && map ? map._player : null;
        if (runners is not null && map!.isCanMove)
            for (int i = 0; i < runners.Count && i < MaxRunners; i++) Watch(i, runners[i], dt);
        else if (runners is not null)
            for (int i = 0; i < runners.Count && i < MaxRunners; i++) Settle(i, runners[i]);
        if (_confetti >= 0f) RainConfetti(dt);
        _puffs.Tick(dt);
        _bits.Tick(dt);
        if (_banner >= 0f) MoveBanner(dt);
    }

    void Watch(int i, PlayerManager r, float dt)
    {
        var anim = r._playerAnim;
        var state = anim._playerState;
        var action = anim._playerActionState;
        var body = _bodies[i] ??= r.GetComponent<Rigidbody>();
        float vy = body is not null ? body.velocity.Y : 0f;
        Vector3 p = r.transform.position;
        Vector3 feet = p - new Vector3(0f, FeetDrop, 0f);
        // An eliminated runner's model is hidden; a headless race has none at all.
        bool shown = r._curSkinModelObj is not { } skin || skin.activeSelf;

        if (shown && action != _lastAction[i])
        {
            switch (action)
            {
                case PlayerActionState.NormalJump or PlayerActionState.WallJump or PlayerActionState.BlanketJump:
                    Puff(feet, 6, 1.6f);
                    _squash[i] = 0.12f;
                    break;
                case PlayerActionState.MuddyJump:
                    Splash(feet, 10);
                    _squash[i] = 0.12f;
                    break;
                case PlayerActionState.ClimbeJump:
                    Puff(p + new Vector3(-r._controller.Facing * 0.5f, 0.2f, 0f), 5, 1.2f);
                    break;
                case PlayerActionState.DoubleJump:
                    AirRing(p - new Vector3(0f, 0.4f, 0f), 8, Color.white, 2.4f);
                    _trail[i] = 0.45f;
                    break;
                case PlayerActionState.ItemJump when anim._curTriggerItem is { isSpring: true }:
                    Sparkle(feet, 14);
                    _squash[i] = 0.2f;
                    if (ReferenceEquals(r, map._curPlayer)) _kick = 0f;
                    break;
            }
        }
        // A landing: back on the ground after falling.
        if (shown && state == PlayerState.OnGround && _lastState[i] == PlayerState.OnAir && _lastVy[i] < -2.5f)
        {
            float hard = Math.Clamp(-_lastVy[i] / 14f, 0.3f, 1f);
            Ring(feet + new Vector3(0f, 0.05f, 0f), 8, 2.6f * hard + 0.6f);
            _squash[i] = -0.28f * hard;
            _squashV[i] = 0f;
        }
        if (shown && _trail[i] > 0f)
        {
            _trail[i] -= dt;
            _puffs.Emit(p + new Vector3(R(-0.15f, 0.15f), R(-0.3f, 0.3f), R(-0.15f, 0.15f)), Vector3.Zero, 0.38f, 0.4f,
                Color.Lerp(Color.white, TrailBlue, R(0f, 1f)));
        }
        if (shown)
        {
            _sparkTimer[i] -= dt;
            if (_sparkTimer[i] <= 0f)
            {
                _sparkTimer[i] = 0.05f;
                switch (action)
                {
                    case PlayerActionState.SteelPipe:
                        _bits.Emit(p + new Vector3(0f, 1.0f, 0.3f), new Vector3(R(-1.5f, 1.5f), R(0f, 2f), R(-0.5f, 0.2f)), 0.09f, 0.35f, Spark, gravity: 9f);
                        break;
                    case PlayerActionState.Slider:
                        // Kicked up off the slide into the air, so it thins into the haze rather than the floor.
                        if (_rng.NextDouble() < 0.5)
                            _puffs.EmitSoft(feet + new Vector3(0f, 0.2f, 0f), new Vector3(-r._controller.Facing * R(0.5f, 1.2f), R(0.8f, 1.4f), R(-0.3f, 0.3f)),
                                0.34f, 0.4f, DustShade(), RenderSettings.fogColor, drag: 2f);
                        break;
                    case PlayerActionState.Muddy when state == PlayerState.OnGround && _rng.NextDouble() < 0.3:
                        Splash(feet, 2);
                        break;
                    case PlayerActionState.Run when state == PlayerState.OnGround && _rng.NextDouble() < 0.12:
                        _puffs.EmitSoft(feet + new Vector3(0f, 0.03f, 0f), new Vector3(-r._controller.Facing * 0.6f, 0.25f, 0f), 0.26f, 0.35f, DustShade(), Ground(), drag: 2f);
                        break;
                }
            }
        }
        // Squash and stretch: springs back from a landing's squash; stretches a little while rising fast.
        float stretch = state == PlayerState.OnAir ? Math.Clamp(vy * 0.012f, -0.04f, 0.1f) : 0f;
        MoveSquash(i, stretch, dt);
        ApplySquash(r, _squash[i]);

        _lastState[i] = state;
        _lastAction[i] = action;
        _lastVy[i] = vy;
    }

    void MoveSquash(int i, float target, float dt)
    {
        int steps = Math.Clamp((int)MathF.Ceiling(dt / 0.008f), 1, 8);
        float h = dt / steps;
        for (int s = 0; s < steps; s++)
        {
            _squashV[i] += (-(_squash[i] - target) * 260f - _squashV[i] * 14f) * h;
            _squash[i] += _squashV[i] * h;
        }
    }

    /// <summary>Between races the runners stand at their normal size.</summary>
    void Settle(int i, PlayerManager r)
    {
        if (_squash[i] == 0f) return;
        _squash[i] = _squashV[i] = 0f;
        ApplySquash(r, 0f);
    }

    /// <summary>Scales the runner's model about its feet: negative squashes it flat and wide, positive stretches it.</summary>
    static void ApplySquash(PlayerManager r, float x)
    {
        if (r._curSkinModelObj is not { } skin) return;
        float sy = 1f + x, sxz = 1f - x * 0.5f;
        skin.transform.localScale = new Vector3(sxz, sy, sxz);
        skin.transform.localPosition = new Vector3(0f, -FeetDrop * (1f - sy), 0f);
    }

    protected override void LateUpdate()
    {
        // A short dip and push back of the camera after the race camera has placed itself.
        if (_kick < 0f || cameraFollow is null) return;
        _kick += Time.deltaTime;
        if (_kick >= KickSeconds) { _kick = -1f; return; }
        if (!map.isCameraFollow) return;
        float k = _kick / KickSeconds;
        float amount = MathF.Sin(k * MathF.PI) * (1f - k);
        cameraFollow.transform.position += new Vector3(0f, -0.45f, -0.6f) * amount;
    }

    // Dust in a few shades, so a puff reads as a cloud rather than a cluster of balls.
    Color DustShade() => Color.Lerp(Dust, DustDark, R(0f, 0.6f));

    /// <summary>The colour dust settles into: the course's running surface, a little lighter.</summary>
    Color Ground()
    {
        var level = map is not null && map ? map._curlevelInfo : null;
        var look = level is not null && level ? level.GetComponent<CourseLook>() : null;
        return Color.Lerp(look is not null ? look.deckTop : DustDark, Dust, 0.25f);
    }

    void Puff(Vector3 at, int count, float speed)
    {
        var ground = Ground();
        for (int n = 0; n < count; n++)
        {
            float a = R(0f, MathF.Tau);
            _puffs.EmitSoft(at + new Vector3(0f, 0.05f, 0f), new Vector3(MathF.Cos(a) * speed, R(0.2f, 0.7f), MathF.Sin(a) * speed * 0.6f),
                R(0.26f, 0.38f), R(0.35f, 0.55f), DustShade(), ground, drag: 4f);
        }
    }

    /// <summary>Dust kicked out sideways along the floor.</summary>
    void Ring(Vector3 at, int count, float speed)
    {
        var ground = Ground();
        for (int n = 0; n < count; n++)
        {
            float a = MathF.Tau * n / count + R(0f, 0.3f);
            _puffs.EmitSoft(at, new Vector3(MathF.Cos(a) * speed, R(0.1f, 0.4f), MathF.Sin(a) * speed * 0.7f), R(0.3f, 0.44f), R(0.4f, 0.55f),
                DustShade(), ground, drag: 3.5f);
        }
    }

    /// <summary>A ring of bright puffs in the air (the double jump's kick).</summary>
    void AirRing(Vector3 at, int count, Color color, float speed)
    {
        for (int n = 0; n < count; n++)
        {
            float a = MathF.Tau * n / count + R(0f, 0.3f);
            _puffs.Emit(at, new Vector3(MathF.Cos(a) * speed, R(0.2f, 0.6f), MathF.Sin(a) * speed * 0.7f), R(0.24f, 0.4f), R(0.3f, 0.45f),
                color, drag: 5f, grow: 3f);
        }
    }

    void Splash(Vector3 at, int count)
    {
        for (int n = 0; n < count; n++)
            _puffs.Emit(at + new Vector3(0f, 0.15f, 0f), new Vector3(R(-2f, 2f), R(2f, 4f), R(-1f, 1f)), R(0.14f, 0.24f), R(0.45f, 0.7f), MudSplash, gravity: 14f);
    }

    void Sparkle(Vector3 at, int count)
    {
        for (int n = 0; n < count; n++)
            _bits.Emit(at + new Vector3(0f, 0.2f, 0f), new Vector3(R(-3f, 3f), R(2f, 6f), R(-1.5f, 1.5f)), R(0.12f, 0.2f), R(0.4f, 0.7f),
                n % 2 == 0 ? Spark : LevelBuilder.SpringColor, gravity: 10f, spin: R(-400f, 400f));
    }

    void OnRunnerOut(PlayerManager r)
    {
        // The runner vanishes in a puff of smoke with a few stars, and the banner says who it was.
        Vector3 p = r.transform.position;
        for (int n = 0; n < 16; n++)
        {
            float a = R(0f, MathF.Tau);
            _puffs.Emit(p + new Vector3(R(-0.3f, 0.3f), R(-0.8f, 0.8f), R(-0.3f, 0.3f)), new Vector3(MathF.Cos(a) * 1.6f, R(0.5f, 2f), MathF.Sin(a)),
                R(0.5f, 0.8f), R(0.6f, 0.9f), Color.Lerp(Smoke, Color.white, R(0f, 0.5f)), drag: 3f, grow: 2f);
        }
        for (int n = 0; n < 8; n++)
            _bits.Emit(p + new Vector3(0f, 0.6f, 0f), new Vector3(R(-3f, 3f), R(3f, 6f), R(-1f, 1f)), 0.22f, 0.8f, Spark, gravity: 9f, spin: R(-300f, 300f));
        if (outBanner is not null && outBannerText is not null)
        {
            int index = -1;
            for (int i = 0; i < map._player.Count; i++) if (ReferenceEquals(map._player[i], r)) index = i;
            outBannerText.text = index >= 0 && index < MaxRunners && _bannerLines[index] is { } line ? line : BannerLine(r);
            outBanner.gameObject.SetActive(true);
            _banner = 0f;
            MoveBanner(0f);
        }
    }

    static string BannerLine(PlayerManager r) => (r._playerName.Length > 0 ? r._playerName.ToUpperInvariant() : "A RUNNER") + " IS OUT!";

    void OnRaceSetUp()
    {
        var runners = map._player;
        Array.Clear(_bannerLines);
        if (outBanner is null || outBannerText is null) return;
        var chars = new System.Text.StringBuilder();
        int longest = 0;
        for (int i = 0; i < runners.Count && i < MaxRunners; i++)
        {
            string line = BannerLine(runners[i]);
            _bannerLines[i] = line;
            chars.Append(line);
            longest = Math.Max(longest, line.Length);
        }
        outBannerText.expectedCharacters = chars.ToString();
        outBannerText.expectedLength = longest;
        UIRenderList.Prepare(outBanner);
    }

    void MoveBanner(float dt)
    {
        const float inTime = 0.25f, hold = 1.6f, outTime = 0.3f;
        _banner += dt;
        float y;
        if (_banner < inTime) y = 1f - Tweens.Apply(Ease.OutCubic, _banner / inTime);
        else if (_banner < inTime + hold) y = 0f;
        else if (_banner < inTime + hold + outTime) y = Tweens.Apply(Ease.InOutQuad, (_banner - inTime - hold) / outTime);
        else { _banner = -1f; outBanner!.gameObject.SetActive(false); return; }
        // Drops in from above the screen, waits, and goes back up.
        outBanner!.anchoredPosition = new Vector2(0f, -150f + y * 260f);
    }

    void OnRaceFinished(PlayerManager winner)
    {
        if (!ReferenceEquals(winner, map._curPlayer)) return;
        _winner = winner;
        _confetti = 0f;
        for (int n = 0; n < 40; n++) EmitConfetti(winner.transform.position + new Vector3(0f, 1f, 0f), burst: true);
    }

    void RainConfetti(float dt)
    {
        _confetti += dt;
        if (_confetti >= ConfettiSeconds || _winner is null) { _confetti = -1f; return; }
        int count = _rng.NextDouble() < 0.5 ? 1 : 2;
        for (int n = 0; n < count; n++) EmitConfetti(_winner.transform.position, burst: false);
    }

    void EmitConfetti(Vector3 around, bool burst)
    {
        Color c = Confetti[_rng.Next(Confetti.Length)];
        if (burst)
            _bits.Emit(around, new Vector3(R(-4f, 4f), R(4f, 9f), R(-2.5f, 1f)), R(0.16f, 0.24f), R(1.6f, 2.4f), c, gravity: 6f, drag: 1.2f, spin: R(-500f, 500f));
        else
            _bits.Emit(around + new Vector3(R(-3.5f, 3.5f), R(3.5f, 5f), R(-2.5f, 1.5f)), new Vector3(R(-0.6f, 0.6f), R(-1.5f, -0.5f), 0f), R(0.16f, 0.24f),
                R(2f, 3f), c, gravity: 1.2f, drag: 0.6f, spin: R(-400f, 400f));
    }
}
