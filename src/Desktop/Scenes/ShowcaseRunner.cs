namespace Desktop.Scenes;

/// <summary>A jointed figure of primitive shapes posed by code (arms, legs, body and head swing from their joints).</summary>
public sealed class ShowcaseRig
{
    public Transform root, hips, chest, head, armL, armR, foreL, foreR, legL, legR, shinL, shinR;

    public static ShowcaseRig Build(Transform parent, Color shirt, Color trousers, Color skin, Color hair)
    {
        var r = new ShowcaseRig();
        r.root = Joint("Rig", parent, Vector3.zero);
        r.hips = Joint("Hips", r.root, new Vector3(0, 0.95f, 0));
        Part(r.hips, ShapeKind.Sphere, new Vector3(0, 0, 0), new Vector3(0.48f, 0.3f, 0.34f), trousers);
        r.chest = Joint("Chest", r.hips, new Vector3(0, 0.12f, 0));
        Part(r.chest, ShapeKind.Sphere, new Vector3(0, 0.3f, 0), new Vector3(0.56f, 0.62f, 0.4f), shirt);
        r.head = Joint("Head", r.chest, new Vector3(0, 0.66f, 0));
        Part(r.head, ShapeKind.Sphere, new Vector3(0, 0.2f, 0), new Vector3(0.4f, 0.42f, 0.4f), skin);
        Part(r.head, ShapeKind.Sphere, new Vector3(0, 0.33f, -0.02f), new Vector3(0.42f, 0.22f, 0.42f), hair);
        Part(r.head, ShapeKind.Sphere, new Vector3(-0.08f, 0.22f, 0.18f), new Vector3(0.06f, 0.08f, 0.04f), new Color(0.08f, 0.08f, 0.1f));
        Part(r.head, ShapeKind.Sphere, new Vector3(0.08f, 0.22f, 0.18f), new Vector3(0.06f, 0.08f, 0.04f), new Color(0.08f, 0.08f, 0.1f));
        r.armL = Limb("ArmL", r.chest, new Vector3(-0.33f, 0.5f, 0), 0.13f, 0.34f, shirt, out r.foreL, skin);
        r.armR = Limb("ArmR", r.chest, new Vector3(0.33f, 0.5f, 0), 0.13f, 0.34f, shirt, out r.foreR, skin);
        r.legL = Limb("LegL", r.hips, new Vector3(-0.14f, -0.05f, 0), 0.17f, 0.44f, trousers, out r.shinL, trousers);
        r.legR = Limb("LegR", r.hips, new Vector3(0.14f, -0.05f, 0), 0.17f, 0.44f, trousers, out r.shinR, trousers);
        Part(r.shinL, ShapeKind.Box, new Vector3(0, -0.46f, 0.06f), new Vector3(0.16f, 0.1f, 0.26f), Color.white);
        Part(r.shinR, ShapeKind.Box, new Vector3(0, -0.46f, 0.06f), new Vector3(0.16f, 0.1f, 0.26f), Color.white);
        return r;
    }

    static Transform Limb(string name, Transform parent, Vector3 at, float width, float length, Color upper, out Transform lower, Color lowerColor)
    {
        var joint = Joint(name, parent, at);
        Part(joint, ShapeKind.Capsule, new Vector3(0, -length / 2f, 0), new Vector3(width, length + width * 0.5f, width), upper);
        lower = Joint(name + "Lower", joint, new Vector3(0, -length, 0));
        Part(lower, ShapeKind.Capsule, new Vector3(0, -length / 2f, 0), new Vector3(width * 0.9f, length + width * 0.5f, width * 0.9f), lowerColor);
        return joint;
    }

    static Transform Joint(string name, Transform parent, Vector3 local)
    {
        var go = GameObject.Create(name, parent);
        go.transform.localPosition = local;
        return go.transform;
    }

    static void Part(Transform joint, ShapeKind kind, Vector3 local, Vector3 size, Color color)
    {
        var go = GameObject.Create(kind.ToString(), joint);
        go.transform.localPosition = local;
        go.transform.localScale = size;
        var s = go.AddComponent<ShapeRenderer>();
        s.shape = kind;
        s.color = color;
    }

    /// <summary>Running pose at cycle <paramref name="phase"/> (radians).</summary>
    public void Run(float phase)
    {
        float s = MathF.Sin(phase);
        Set(armL, -s * 55f, 0, -6f); Set(armR, s * 55f, 0, 6f);
        Set(foreL, -70f + MathF.Min(0, s) * 20f, 0, 0); Set(foreR, -70f - MathF.Max(0, s) * 20f, 0, 0);
        Set(legL, s * 45f, 0, 0); Set(legR, -s * 45f, 0, 0);
        Set(shinL, 20f + MathF.Max(0, -s) * 60f, 0, 0); Set(shinR, 20f + MathF.Max(0, s) * 60f, 0, 0);
        Set(chest, 12f, s * 8f, 0);
        Set(head, -8f, -s * 4f, 0);
        hips.localPosition = new Vector3(0, 0.95f + MathF.Abs(MathF.Cos(phase)) * 0.08f, 0);
    }

    /// <summary>Airborne tuck, <paramref name="t"/> from 0 (take-off) to 1 (landing).</summary>
    public void Jump(float t)
    {
        float tuck = MathF.Sin(t * MathF.PI);
        Set(armL, -150f * tuck - 20f, 0, -20f); Set(armR, -150f * tuck - 20f, 0, 20f);
        Set(foreL, -20f, 0, 0); Set(foreR, -20f, 0, 0);
        Set(legL, -70f * tuck, 0, 0); Set(legR, -20f * tuck, 0, 0);
        Set(shinL, 100f * tuck, 0, 0); Set(shinR, 60f * tuck, 0, 0);
        Set(chest, 10f * tuck, 0, 0);
        Set(head, -10f * tuck, 0, 0);
        hips.localPosition = new Vector3(0, 0.95f, 0);
    }

    /// <summary>A happy bounce with arms waving overhead.</summary>
    public void Dance(float time)
    {
        float b = MathF.Sin(time * 8f);
        Set(armL, -160f + b * 20f, 0, -25f + b * 15f); Set(armR, -160f - b * 20f, 0, 25f + b * 15f);
        Set(foreL, -30f, 0, 0); Set(foreR, -30f, 0, 0);
        Set(legL, 10f * b, 0, -8f); Set(legR, -10f * b, 0, 8f);
        Set(shinL, 15f, 0, 0); Set(shinR, 15f, 0, 0);
        Set(chest, 0, b * 18f, b * 6f);
        Set(head, 0, -b * 10f, -b * 8f);
        hips.localPosition = new Vector3(0, 0.92f + MathF.Abs(b) * 0.12f, 0);
    }

    static void Set(Transform t, float x, float y, float z) => t.localRotation = Rotation.Euler(x, y, z);
}

/// <summary>Runs the rig along straight stretches joined by jumps, dances at the end, then comes back.</summary>
public sealed class ShowcaseRunner : MonoBehaviour
{
    public ShowcaseRig rig;
    /// <summary>Pairs of (start, end) of each run; a jump joins the end of one pair to the start of the next.</summary>
    public Vector3[] waypoints = [];
    public float runSpeed = 6.5f;
    public float jumpTime = 0.62f;
    public float jumpHeight = 1.6f;
    public float danceTime = 3.2f;

    // Run-time state
    int _segment;        // index into waypoints of the current move's start
    float _t;            // seconds into the current move
    bool _dancing;
    float _phase;
    int _dir = 1;

    /// <summary>What the runner is doing now (for the on-screen label).</summary>
    public string Activity => _dancing ? "Dance" : _segment % 2 == 0 ? "Run" : "Jump";

    protected override void Start() => transform.position = waypoints[0];

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _t += dt;
        if (_dancing)
        {
            rig.Dance(_t);
            Face(new Vector3(0, 0, -1));
            if (_t >= danceTime)
            {
                _dancing = false;
                _t = 0;
                _segment = 0;
                Array.Reverse(waypoints);
                _dir = -_dir;
            }
            return;
        }
        var from = waypoints[_segment];
        var to = waypoints[_segment + 1];
        bool running = _segment % 2 == 0;
        float duration = running ? Vector3.Distance(from, to) / runSpeed : jumpTime;
        float k = Mathf.Clamp01(_t / duration);
        var p = Vector3.Lerp(from, to, k);
        if (running)
        {
            _phase += dt * runSpeed * 1.9f;
            rig.Run(_phase);
        }
        else
        {
            p.Y += MathF.Sin(k * MathF.PI) * jumpHeight;
            rig.Jump(k);
        }
        transform.position = p;
        Face(new Vector3(_dir, 0, 0));
        if (k >= 1f)
        {
            _t = 0;
            _segment++;
            if (_segment >= waypoints.Length - 1) { _dancing = true; _segment = waypoints.Length - 2; }
        }
    }

    void Face(Vector3 forward)
    {
        var goal = Rotation.LookRotation(forward);
        transform.rotation = Quaternion.Slerp(transform.rotation, goal, 1f - MathF.Exp(-12f * Time.deltaTime));
    }
}
