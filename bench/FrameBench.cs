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
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    public void Run(Action<string, string> report)
    {
        Runtime.Reset();
        var root = new GameObject("scene");
        for (int i = 0; i < Objects; i++)
        {
            var go = GameObject.Create("object" + i, root.transform);
            go.transform.localPosition = new Vector3(i % 25, i / 25, 0);
            go.AddComponent<ShapeRenderer>();
            go.AddComponent<Spinner>();
            if (i % 10 == 0) go.AddComponent<Drifter>();
            if (i % 50 == 0) go.AddComponent<Ticker>();
        }
        const float dt = 1f / 60f;
        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < 1.5) Runtime.Step(dt);

        var times = new long[Frames];
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Runtime.Step(dt);
            times[i] = Stopwatch.GetTimestamp() - t0;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++) Runtime.Step(dt);
        double alloc = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Frames;
        double frameUs = PhysicsBench.MedianUs(times);
        report("frame_us", frameUs.ToString("F2"));
        report("frame_alloc_bytes", alloc.ToString("F2"));
        report("frame_overhead_ns_per_object", (frameUs * 1000 / Objects).ToString("F1"));
        Runtime.Reset();
    }
}
