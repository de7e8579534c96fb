/// <summary>
/// A fixed set of small shapes reused as particles: puffs of dust, sparks, confetti. Nothing is created after the
/// pool is made; a burst when every particle is busy takes over the oldest ones.
/// </summary>
public sealed class ParticlePool
{
    struct Particle
    {
        public Vector3 position, velocity, spinAxis;
        public float age, life, size, gravity, drag, spin, angle, grow;
        public bool alive, soft;
        public Color color, fadeTo;
    }

    readonly Particle[] _p;
    readonly Transform[] _t;
    readonly ShapeRenderer[] _r;
    int _next;

    public int Capacity => _p.Length;
    public int Alive { get; private set; }

    public ParticlePool(Transform parent, string name, int capacity, ShapeKind kind)
    {
        _p = new Particle[capacity];
        _t = new Transform[capacity];
        _r = new ShapeRenderer[capacity];
        for (int i = 0; i < capacity; i++)
        {
            var go = GameObject.Create(name, parent);
            var r = go.AddComponent<ShapeRenderer>();
            r.shape = kind;
            r.enabled = false;
            _t[i] = go.transform;
            _r[i] = r;
        }
    }

    /// <summary>
    /// Starts one particle at <paramref name="position"/>. It lives <paramref name="life"/> seconds, falls with
    /// <paramref name="gravity"/>, slows by <paramref name="drag"/> per second, and shrinks from <paramref name="size"/>
    /// (or grows, with a positive <paramref name="grow"/>, before it fades); <paramref name="spin"/> turns it in degrees per second.
    /// </summary>
    public void Emit(Vector3 position, Vector3 velocity, float size, float life, Color color, float gravity = 0f, float drag = 0f,
        float spin = 0f, float grow = 0f)
    {
        int i = Claim();
        ref var p = ref _p[i];
        p = new Particle
        {
            position = position, velocity = velocity, size = size, life = MathF.Max(life, 0.01f), gravity = gravity, drag = drag,
            spin = spin, grow = grow, alive = true,
            spinAxis = Vector3.Normalize(new Vector3(0.3f + (i % 3), 1f + (i % 5) * 0.4f, 0.2f + (i % 2))),
        };
        var r = _r[i];
        r.color = color;
        r.enabled = true;
        Place(i, ref p);
    }

    /// <summary>The next slot round the ring; a live particle there is replaced by the new one.</summary>
    int Claim()
    {
        int i = _next;
        _next = (_next + 1) % _p.Length;
        if (!_p[i].alive) Alive++;
        return i;
    }

    public void Tick(float dt)
    {
        for (int i = 0; i < _p.Length; i++)
        {
            ref var p = ref _p[i];
            if (!p.alive) continue;
            p.age += dt;
            if (p.age >= p.life)
            {
                p.alive = false;
                Alive--;
                _r[i].enabled = false;
                continue;
            }
            p.velocity.Y -= p.gravity * dt;
            p.velocity *= MathF.Max(0f, 1f - p.drag * dt);
            p.position += p.velocity * dt;
            p.angle += p.spin * dt;
            Place(i, ref p);
        }
    }

    /// <summary>
    /// Starts one soft puff: a flattened blob that swells and spreads, then thins down into <paramref name="fadeTo"/>
    /// (the surface under it) instead of shrinking away as a ball would. The renderer has no cheap see-through
    /// particles, so a puff fades by thinning and by taking on the colour it settles on.
    /// </summary>
    public void EmitSoft(Vector3 position, Vector3 velocity, float size, float life, Color color, Color fadeTo, float drag = 0f)
    {
        int i = Claim();
        ref var p = ref _p[i];
        p = new Particle
        {
            position = position, velocity = velocity, size = size, life = MathF.Max(life, 0.01f), drag = drag, alive = true,
            soft = true, color = color, fadeTo = fadeTo,
        };
        _t[i].localRotation = Quaternion.Identity;
        _r[i].enabled = true;
        Place(i, ref p);
    }

    /// <summary>Height over width of a soft puff when it starts.</summary>
    public const float SoftFlatness = 0.55f;

    /// <summary>Hides every particle at once (a new race).</summary>
    public void Clear()
    {
        for (int i = 0; i < _p.Length; i++)
        {
            _p[i].alive = false;
            _r[i].enabled = false;
        }
        Alive = 0;
    }

    void Place(int i, ref Particle p)
    {
        float k = p.age / p.life;
        if (p.soft)
        {
            PlaceSoft(i, ref p, k);
            return;
        }
        // Grow to full size in the first part of the life, then shrink away.
        float s = p.grow > 0f ? p.size * MathF.Min(1f, 0.35f + k * p.grow) * (k > 0.7f ? (1f - k) / 0.3f : 1f) : p.size * (1f - k * k);
        var t = _t[i];
        t.position = p.position;
        t.localScale = new Vector3(s, p.spin != 0f ? s * 0.15f : s, s);
        if (p.spin != 0f) t.localRotation = Quaternion.CreateFromAxisAngle(p.spinAxis, p.angle * (MathF.PI / 180f));
    }

    void PlaceSoft(int i, ref Particle p, float k)
    {
        // Swells quickly to full width and keeps spreading, while its height drains away and its colour
        // becomes the ground's: by the end it is a thin film of the floor's colour, gone without a pop.
        float width = p.size * (0.55f + 0.45f * MathF.Min(1f, k * 4f) + 0.25f * k);
        float height = width * SoftFlatness * (1f - k) * (1f - k);
        var t = _t[i];
        t.position = p.position;
        t.localScale = new Vector3(width, MathF.Max(height, 1e-3f), width * 0.8f);
        // Dust-coloured while it is a puff, the floor's by the time it is a film: it never lingers as a pale disc.
        float fade = k * k * (3f - 2f * k);
        _r[i].color = Color.Lerp(p.color, p.fadeTo, fade);
    }
}
