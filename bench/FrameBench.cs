/*
 * Times Runtime.Step at a fixed 1/60 s on two scenes and reports median microseconds and allocated
 * bytes per frame. RunScripted builds a grid of small scripted objects, while RunRace puts four
 * physics runners on the level from PhysicsBench. Both then go through Measure, which borrows
 * PhysicsBench's warm-up and timing, and both reset the shared Runtime before and after, so one
 * scene is not stepped along with the other.
 */
using System.Collections;
using System.Diagnostics;

/// <summary>
/// The engine's own cost per frame: 500 scene objects with scripts (every one updating, some with fixed
/// updates, late updates and running frame tasks) stepped by the frame loop in steady state.
/// </summary>
public sealed class FrameBench : IBenchSection
{
    public string Name => "frame";

    const int Objects = 500, Frames = 3000;

    sealed class Spinner : MonoBehaviour
    {
        public float speed = 30f;
        protected internal override void Update() => transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Time.deltaTime * Mathf.Deg2Rad);
    }

    sealed class Drifter : MonoBehaviour
    {
        float _t;
        protected internal override void FixedUpdate() => _t += Time.fixedDeltaTime;
        protected internal override void LateUpdate() => transform.localPosition = new Vector3(MathF.Sin(_t), 0, 0);
    }

    sealed class Ticker : MonoBehaviour
    {
        public int ticks;
        protected internal override void Start() => StartCoroutine(Tick());

        IEnumerator Tick()
        {
            // Never ends, so the coroutine is still running in every measured frame.
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    /// <summary>A runner driven from Update as the game does: ground rays, a wall sweep, forces and jumps.</summary>
    sealed class Racer : MonoBehaviour
    {
        public int mask;
        public int contacts;
        Rigidbody _rb = null!;

        protected internal override void Awake() => _rb = GetComponent<Rigidbody>()!;

        protected internal override void Update()
        {
            Vector3 p = transform.position;
            // From the centre of a box 2 high, 1.4 reaches 0.4 below the feet. The second ray, 0.2
            // further ahead, is cast only when the first misses.
            bool ground = Physics.Raycast(p, Vector3.down, out _, 1.4f, mask) || Physics.Raycast(p + new Vector3(0.2f, 0, 0), Vector3.down, out _, 1.4f, mask);
            bool wall = Physics.BoxCast(p, new Vector3(0, 1, 0), Vector3.right, out _, transform.rotation, 0.7f, mask);
            if (ground && wall && _rb.velocity.Y < 0.5f) _rb.AddForce(new Vector3(0, 7, 0), ForceMode.Impulse);
            if (_rb.velocity.X < 8f) _rb.AddForce(new Vector3(30, 0, 0));
            // The floor ends at X = 300, so a runner is sent back to the start before it can run
            // off, which keeps the load going for any number of frames.
            if (p.X > 295f) { _rb.position = new Vector3(2, 1.01f, p.Z); _rb.velocity = Vector3.Zero; }
        }

        protected internal override void OnTriggerStay(Collider other) => contacts++;
        /// <summary>
        /// Normals within 60 degrees of straight up pass: a ramp tilted by 12 degrees has Y of
        /// about 0.98, a vertical wall face 0.
        /// </summary>
        protected internal override void OnCollisionStay(Collision collision) { if (collision.normal.Y > 0.5f) contacts++; }
    }

    public void Run(Action<string, string> report)
    {
        RunScripted(report);
        RunRace(report);
    }

    static void RunRace(Action<string, string> report)
    {
        Runtime.Reset();
        PhysicsBench.PlaceLevel((go, p) => go.AddComponent<ShapeRenderer>().size = p.size);
        int mask = LayerMask.GetMask("Ground", "Wall");
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject("runner");
            // Gives X of 2, 4, 6, 8 and Z of -1.5, -0.5, 0.5, 1.5, the same starting places as in
            // PhysicsBench.
            go.transform.position = new Vector3(2 + 2 * i, 1.01f, i - 1.5f);
            go.AddComponent<BoxCollider>().size = new Vector3(1, 2, 1);
            var rb = go.AddComponent<Rigidbody>();
            rb.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
            rb.interpolation = RigidbodyInterpolation.Interpolate;
            go.AddComponent<Racer>().mask = mask;
        }
        var (frameUs, alloc) = Measure();
        report("frame_race_us", frameUs.ToString("F2"));
        report("frame_race_alloc_bytes", alloc.ToString("F2"));
        Runtime.Reset();
    }

    static (double us, double alloc) Measure() => PhysicsBench.Measure(static () => Runtime.Step(1f / 60f), Frames);

    static void RunScripted(Action<string, string> report)
    {
        Runtime.Reset();
        var root = new GameObject("scene");
        for (int i = 0; i < Objects; i++)
        {
            var go = GameObject.Create("object" + i, root.transform);
            // Rows of 25, so object 37 sits at (12, 1).
            go.transform.localPosition = new Vector3(i % 25, i / 25, 0);
            go.AddComponent<ShapeRenderer>();
            go.AddComponent<Spinner>();
            if (i % 10 == 0) go.AddComponent<Drifter>();
            // Multiples of 50 are also multiples of 10, so these 10 objects carry a Drifter as
            // well; 50 objects have one in total.
            if (i % 50 == 0) go.AddComponent<Ticker>();
        }
        var (frameUs, alloc) = Measure();
        report("frame_us", frameUs.ToString("F2"));
        report("frame_alloc_bytes", alloc.ToString("F2"));
        // Spreads the whole frame over the objects: 50 us across 500 objects is 100 ns each.
        report("frame_overhead_ns_per_object", (frameUs * 1000 / Objects).ToString("F1"));
        Runtime.Reset();
    }
}
