namespace Desktop.Scenes;

/// <summary>Runs the rig along straight stretches joined by jumps, dances at the end, then comes back.</summary>
public sealed class ShowcaseRunner : MonoBehaviour
{
    public Animator animator;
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
    int _dir = 1;

    /// <summary>Victory dance played at the far end.</summary>
    public string dance = "Victory_Hop";

    /// <summary>What the runner is doing now (for the on-screen label).</summary>
    public string Activity => _dancing ? "Dance" : _segment % 2 == 0 ? "Run" : "Jump";

    string? _playing;

    void Play(string state)
    {
        if (_playing == state) return;
        _playing = state;
        animator.Play(state, 0, 0f);
    }

    protected override void Start() => transform.position = waypoints[0];

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _t += dt;
        if (_dancing)
        {
            Play(dance);
            Face(new Vector3(0, 0, -1));
            if (_t >= danceTime)
            {
                Audio.PlaySound("win", 0.5f);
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
            Play("Run");
        }
        else
        {
            p.Y += MathF.Sin(k * MathF.PI) * jumpHeight;
            Play("Jump");
        }
        transform.position = p;
        Face(new Vector3(_dir, 0, 0));
        if (k >= 1f)
        {
            Audio.PlaySound(running ? "jump" : "land", running ? 0.6f : 0.8f);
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
