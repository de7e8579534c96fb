/// <summary>
/// Moves the few moving parts of an obstacle's model when runners use it. Runner i races in lane i, so the part of
/// lane i answers runner i. Purely visual: reads the runners' states, never changes them.
/// </summary>
public abstract class ObstacleMotion : MonoBehaviour
{
    /// <summary>The obstacle whose use moves this model.</summary>
    public TriggerItem item;

    // Each runner's action state last frame, to see the moment an obstacle takes or throws it.
    readonly PlayerActionState[] _last = new PlayerActionState[8];

    protected static List<PlayerManager>? Runners => MapManager.Instance is { } m && m ? m._player : null;

    protected bool Uses(PlayerManager r, PlayerActionState state) =>
        ReferenceEquals(r._playerAnim._curTriggerItem, item) && r._playerAnim._playerActionState == state;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        var runners = Runners;
        int n = runners is null ? 0 : Math.Min(runners.Count, _last.Length);
        for (int i = 0; i < Lanes; i++)
        {
            PlayerManager? r = i < n ? runners![i] : null;
            bool entered = false;
            if (r is not null)
            {
                var now = r._playerAnim._playerActionState;
                entered = now != _last[i] && ReferenceEquals(r._playerAnim._curTriggerItem, item);
                _last[i] = now;
            }
            Animate(i, r, entered, dt);
        }
    }

    /// <summary>Number of lanes with a moving part.</summary>
    protected abstract int Lanes { get; }

    /// <summary>Moves lane <paramref name="lane"/>'s part; <paramref name="changed"/> is true in the frame its runner's action changed on this obstacle.</summary>
    protected abstract void Animate(int lane, PlayerManager? runner, bool changed, float dt);

    /// <summary>One step of a damped spring pulling <paramref name="x"/> to <paramref name="target"/>.</summary>
    protected static void Spring(ref float x, ref float v, float target, float stiffness, float damping, float dt)
    {
        // Small sub-steps keep a stiff spring stable at a long frame.
        int steps = Math.Clamp((int)MathF.Ceiling(dt / 0.008f), 1, 8);
        float h = dt / steps;
        for (int s = 0; s < steps; s++)
        {
            v += (-(x - target) * stiffness - v * damping) * h;
            x += v * h;
        }
    }
}

/// <summary>A spring's coil squashes and its pad drops as it launches a runner, then both bounce back.</summary>
public sealed class SpringMotion : ObstacleMotion
{
    public Transform[] coils = [];
    public Transform[] pads = [];
    /// <summary>Height of the coil at rest and where it stands.</summary>
    public float coilHeight, coilBase;
    /// <summary>How far a launch squashes the coil, as a share of its height.</summary>
    public float squash = 0.6f;

    float[] _x = [], _v = [];

    protected override int Lanes => coils.Length;

    protected override void Start()
    {
        _x = new float[coils.Length];
        _v = new float[coils.Length];
    }

    /// <summary>The squash of lane <paramref name="lane"/>'s coil: 0 at rest, negative squashed, positive stretched.</summary>
    public float Squash(int lane) => _x[lane];

    protected override void Animate(int lane, PlayerManager? runner, bool changed, float dt)
    {
        if (changed && runner is not null && Uses(runner, PlayerActionState.ItemJump)) { _x[lane] = -squash; _v[lane] = 0f; }
        Spring(ref _x[lane], ref _v[lane], 0f, 320f, 9f, dt);
        float k = Math.Clamp(1f + _x[lane], 0.3f, 1.6f);
        coils[lane].localScale = new Vector3(1f, k, 1f);
        var p = pads[lane].localPosition;
        pads[lane].localPosition = p with { Y = coilBase + coilHeight * k };
    }
}

/// <summary>
/// Zip-line handles and lever bars: one per lane, parked at the start of the ride; while its runner rides, it runs
/// along above the runner's hands, and it slides back once the runner lets go. A lever's bar swings on its pivot.
/// </summary>
public sealed class RideMotion : ObstacleMotion
{
    /// <summary>Per lane: the carriage on the cable (moves along x), the bar swinging from it, its stick (stretched to reach) and the grip at its end.</summary>
    public Transform[] carriages = [];
    public Transform[] swings = [];
    public Transform[] sticks = [];
    public Transform[] grips = [];
    public PlayerActionState ride = PlayerActionState.ZipLine;
    /// <summary>Model space: where handles park, the ends of the cable, and the cable's height.</summary>
    public float restX, minX, maxX, cableY;
    /// <summary>Length of a bar with nobody on it.</summary>
    public float restLength = 0.6f;
    /// <summary>How far a bar leans back while carrying a runner, degrees (levers lean more than handles).</summary>
    public float lean = 6f;
    /// <summary>Ride direction (+1 or -1).</summary>
    public float dir = 1f;

    float[] _angle = [], _spin = [], _length = [];

    protected override int Lanes => carriages.Length;

    protected override void Start()
    {
        _angle = new float[carriages.Length];
        _spin = new float[carriages.Length];
        _length = new float[carriages.Length];
        Array.Fill(_length, restLength);
    }

    /// <summary>Model-space x of lane <paramref name="lane"/>'s carriage.</summary>
    public float CarriageX(int lane) => carriages[lane].localPosition.X;

    protected override void Animate(int lane, PlayerManager? runner, bool changed, float dt)
    {
        var c = carriages[lane];
        float x = c.localPosition.X;
        float length = restLength, lean = 0f;
        bool riding = false;
        if (runner is not null && Uses(runner, ride))
        {
            Vector3 local = transform.InverseTransformPoint(runner.transform.position);
            // The ride state outlives the cable; only a runner under it holds the handle.
            if (local.X >= minX - 0.3f && local.X <= maxX + 0.3f && local.Y < cableY)
            {
                riding = true;
                float to = Math.Clamp(local.X, minX, maxX);
                if (changed) _spin[lane] += dir * 120f;
                x = to;
                length = Math.Clamp(cableY - (local.Y + 1.1f), 0.25f, 3f);
                lean = -dir * this.lean;
            }
        }
        if (!riding) x = Mathf.MoveTowards(x, restX, 5f * dt);
        c.localPosition = c.localPosition with { X = x };
        _length[lane] = riding ? length : Mathf.MoveTowards(_length[lane], restLength, 3f * dt);
        Spring(ref _angle[lane], ref _spin[lane], lean, 60f, 2.5f, dt);
        swings[lane].localRotation = Rotation.Euler(0f, 0f, _angle[lane]);
        sticks[lane].localScale = new Vector3(1f, _length[lane], 1f);
        grips[lane].localPosition = new Vector3(0f, -_length[lane], 0f);
    }
}

/// <summary>Ropes sway gently on their own, and swing wider while someone climbs them.</summary>
public sealed class RopeMotion : ObstacleMotion
{
    public Transform[] ropes = [];
    public float calm = 1.5f, climbed = 4.5f;

    float[] _amp = [];

    protected override int Lanes => ropes.Length;

    protected override void Start()
    {
        _amp = new float[ropes.Length];
        Array.Fill(_amp, calm);
    }

    public float Amplitude(int lane) => _amp[lane];

    protected override void Animate(int lane, PlayerManager? runner, bool changed, float dt)
    {
        bool climbing = runner is not null && Uses(runner, PlayerActionState.Rope);
        if (changed && climbing) _amp[lane] = climbed * 1.5f;
        _amp[lane] = Mathf.MoveTowards(_amp[lane], climbing ? climbed : calm, 2f * dt);
        float a = _amp[lane] * MathF.Sin(Time.time * 1.7f + lane * 1.3f);
        ropes[lane].localRotation = Rotation.Euler(0f, 0f, a);
    }
}

/// <summary>A blanket's cloth sags under a runner walking on it and throws up a bounce when the runner jumps off.</summary>
public sealed class BlanketMotion : ObstacleMotion
{
    /// <summary>Per lane: the middle of the cloth (drops) and the two ends (tilt down to it).</summary>
    public Transform[] middles = [];
    public Transform[] lefts = [];
    public Transform[] rights = [];
    public float clothY, sag = 0.16f, endLength;

    float[] _y = [], _v = [];

    protected override int Lanes => middles.Length;

    protected override void Start()
    {
        _y = new float[middles.Length];
        _v = new float[middles.Length];
    }

    public float Dip(int lane) => _y[lane];

    protected override void Animate(int lane, PlayerManager? runner, bool changed, float dt)
    {
        bool on = runner is not null && Uses(runner, PlayerActionState.Blanket);
        if (changed && runner is not null && Uses(runner, PlayerActionState.BlanketJump)) { _y[lane] = -sag * 1.8f; _v[lane] = 0f; }
        Spring(ref _y[lane], ref _v[lane], on ? -sag : 0f, 140f, 5f, dt);
        var m = middles[lane];
        m.localPosition = m.localPosition with { Y = clothY + _y[lane] };
        float tilt = MathF.Atan2(_y[lane], endLength) * Mathf.Rad2Deg;
        Place(lefts[lane], -1f, tilt);
        Place(rights[lane], 1f, tilt);
    }

    // Each end turns about its post, so its inner edge meets the sagging middle.
    static void Place(Transform end, float side, float tilt) => end.localRotation = Rotation.Euler(0f, 0f, -side * tilt);
}

/// <summary>Bubbles swell and pop across a mud pool, quicker while someone wades through it.</summary>
public sealed class MudMotion : ObstacleMotion
{
    public Transform[] bubbles = [];
    /// <summary>Model-space half extents of the pool's surface and its height.</summary>
    public float halfX, halfZ, surfaceY;

    float[] _age = [], _life = [];
    System.Random _rng = new(7);
    bool _busy;

    protected override int Lanes => bubbles.Length;

    protected override void Start()
    {
        // Seeded by where the pool lies, so a level always bubbles the same way.
        _rng = new System.Random((int)(transform.position.X * 100f) ^ (int)(transform.position.Y * 10f));
        _age = new float[bubbles.Length];
        _life = new float[bubbles.Length];
        for (int i = 0; i < bubbles.Length; i++) { Respawn(i); _age[i] = (float)_rng.NextDouble() * _life[i]; }
    }

    protected override void Update()
    {
        _busy = false;
        var runners = Runners;
        if (runners is not null)
            foreach (var r in runners)
                if (Uses(r, PlayerActionState.Muddy)) _busy = true;
        base.Update();
    }

    void Respawn(int i)
    {
        _age[i] = 0f;
        _life[i] = 0.8f + (float)_rng.NextDouble() * 1.2f;
        float x = ((float)_rng.NextDouble() * 2f - 1f) * halfX * 0.85f;
        float z = ((float)_rng.NextDouble() * 2f - 1f) * halfZ * 0.85f;
        bubbles[i].localPosition = new Vector3(x, surfaceY, z);
    }

    protected override void Animate(int lane, PlayerManager? runner, bool changed, float dt)
    {
        _age[lane] += dt * (_busy ? 2.2f : 1f);
        if (_age[lane] >= _life[lane]) Respawn(lane);
        float k = _age[lane] / _life[lane];
        // Swell slowly, then pop in the last tenth.
        float s = k < 0.9f ? 0.32f * k / 0.9f : 0.32f * (1f - (k - 0.9f) / 0.1f) * 1.3f;
        bubbles[lane].localScale = new Vector3(s, s * 0.8f, s);
    }
}
