/*
 * Compares one physics step of the engine's own layer with one of Jitter2 on the same level.
 * BuildLevel makes the list of pieces; RunOurs turns it into scene objects through PlaceLevel,
 * RunJitter into rigid bodies, and each passes a local Step that drives four runners to Measure.
 * Both Step functions probe, push and jump by the same thresholds, so a rule changed in one needs
 * changing in the other to keep the comparison meaningful. PlaceLevel and Measure also serve
 * FrameBench, whose figures move with them.
 */
using System.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

/// <summary>
/// The race's physics load: 4 runners, 500 static boxes (tiles, platforms, low walls, ramps), 50 trigger
/// volumes, and per runner each step 2 ground rays and 1 wall sweep. Run on our layer and, side by side,
/// on Jitter2 (triggers emulated with a narrow-phase filter, as an adapter would).
/// </summary>
public sealed class PhysicsBench : IBenchSection
{
    public string Name => "physics";

    const float Dt = 0.02f;
    const int Warmup = 500, Measured = 4000;
    const float RunnerForce = 30f, RunnerTopSpeed = 8f, JumpImpulse = 7f;
    static readonly float[] s_lanes = [-1.5f, -0.5f, 0.5f, 1.5f];

    /// <summary>One static box of the bench level.</summary>
    internal readonly record struct Piece(Vector3 center, Vector3 size, float degreesZ, bool trigger, int layer);

    internal static List<Piece> BuildLevel()
    {
        // The fixed seed gives every call the same platforms, so both engines get an identical
        // level. An extra draw from rng would shift the platforms that follow it.
        var rng = new Random(1234);
        var list = new List<Piece>(550);
        // Tiles one unit long, centred on the half units, form a floor from X = 0 to 300 with its
        // top at Y = 0.
        for (int i = 0; i < 300; i++) list.Add(new Piece(new Vector3(i + 0.5f, -0.5f, 0), new Vector3(1, 1, 8), 0, false, 8));
        for (int i = 0; i < 100; i++)
            list.Add(new Piece(new Vector3(rng.NextSingle() * 290 + 5, 5 + rng.NextSingle() * 3, 0), new Vector3(2 + rng.NextSingle() * 2, 0.5f, 8), 0, false, 8));
        // Low walls standing on the floor, 1.2 high, from X = 10 to 289.3; runners have to jump
        // them.
        for (int i = 0; i < 50; i++)
            list.Add(new Piece(new Vector3(10 + i * 5.7f, 0.6f, 0), new Vector3(0.5f, 1.2f, 8), 0, false, 9));
        // Tilted slabs, each centred 2.5 past a wall, so a runner meets a slope between one wall
        // and the next.
        for (int i = 0; i < 50; i++)
            list.Add(new Piece(new Vector3(12.5f + i * 5.7f, 0.05f, 0), new Vector3(2.5f, 0.3f, 8), 12f, false, 8));
        // Trigger volumes, each centred 3 before a wall, on layer 0 instead of the 8 and 9 of the
        // solid pieces.
        for (int i = 0; i < 50; i++)
            list.Add(new Piece(new Vector3(7 + i * 5.7f, 1.5f, 0), new Vector3(1, 3, 8), 0, true, 0));
        return list;
    }

    public void Run(Action<string, string> report)
    {
        var (ours, oursAlloc, oursX) = RunOurs();
        var (jitter, jitterAlloc, jitterX) = RunJitter();
        report("physics_step_us", ours.ToString("F2"));
        report("physics_alloc_bytes_per_step", oursAlloc.ToString("F2"));
        report("jitter2_step_us", jitter.ToString("F2"));
        report("jitter2_alloc_bytes_per_step", jitterAlloc.ToString("F2"));
        // Above 1 means our layer is faster: 40 us against 10 us gives 4.0.
        report("physics_vs_jitter2_speedup", (jitter / ours).ToString("F1"));
        // Distances sum all four runners and include the warm-up, whose step count depends on
        // speed, so a faster engine can show a larger total.
        report("physics_runner_distance", oursX.ToString("F0"));
        report("jitter2_runner_distance", jitterX.ToString("F0"));
    }

    // ---------------------------------------------------------------- ours

    sealed class Counter : MonoBehaviour
    {
        public int events;
        /// <summary>
        /// The handlers only count, so the timed step includes delivering trigger events but hardly
        /// any work in them.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => events++;
        protected internal override void OnTriggerStay(Collider other) => events++;
        protected internal override void OnTriggerExit(Collider other) => events++;
    }

    static (double us, double alloc, double distance) RunOurs()
    {
        Runtime.Reset();
        PlaceLevel();
        var runners = new Rigidbody[4];
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject("runner");
            go.transform.position = new Vector3(2 + 2 * i, 1.01f, s_lanes[i]);
            go.AddComponent<BoxCollider>().size = new Vector3(1, 2, 1);
            go.AddComponent<Counter>();
            var rb = go.AddComponent<Rigidbody>();
            rb.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
            runners[i] = rb;
        }
        int mask = LayerMask.GetMask("Ground", "Wall");
        double distance = 0;

        void Step()
        {
            for (int i = 0; i < runners.Length; i++)
            {
                var rb = runners[i];
                Vector3 p = rb.position;
                bool ground = Physics.Raycast(p, Vector3.down, 1.4f, mask) || Physics.Raycast(p + new Vector3(0.2f, 0, 0), Vector3.down, 1.4f, mask);
                // The swept box has height but no width or depth. Cast 0.7 from the centre, it
                // looks 0.2 beyond the runner's front face, which is 0.5 out.
                bool wall = Physics.BoxCast(p, new Vector3(0, 1, 0), Vector3.right, out _, Quaternion.Identity, 0.7f, mask);
                // The ground ray still hits just after take-off, so without the velocity test the
                // impulse would be repeated while the runner is rising.
                if (ground && wall && rb.velocity.Y < 0.5f) rb.AddForce(new Vector3(0, JumpImpulse, 0), ForceMode.Impulse);
                if (rb.velocity.X < RunnerTopSpeed) rb.AddForce(new Vector3(RunnerForce, 0, 0));
                if (p.X > 295f)
                {
                    // Banks the lap before the position is reset; a runner that wraps at 295.1 and
                    // finishes at 100 adds 395.1 in all.
                    distance += p.X;
                    rb.position = new Vector3(2, 1.01f, p.Z);
                    rb.velocity = Vector3.Zero;
                }
            }
            // Comes after the loop so that forces and jumps requested for all runners take effect
            // in this same step.
            PhysicsWorld.Step(Dt);
        }

        var (us, alloc) = Measure(Step, Measured);
        foreach (var rb in runners) distance += rb.position.X;
        Runtime.Reset();
        return (us, alloc, distance);
    }

    // ---------------------------------------------------------------- Jitter2

    sealed class TriggerFilter : INarrowPhaseFilter
    {
        public int events;

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            // Returning true keeps the contact. A pair involving a trigger is counted and its
            // contact dropped, so runners pass through the volume.
            if (a.RigidBody.Tag is not "trigger" && b.RigidBody.Tag is not "trigger") return true;
            events++;
            return false;
        }
    }

    static (double us, double alloc, double distance) RunJitter()
    {
        using var world = new World();
        world.Gravity = new JVector(0, -9.81f, 0);
        var filter = new TriggerFilter();
        world.NarrowPhaseFilter = filter;
        foreach (var p in BuildLevel())
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(p.size.X, p.size.Y, p.size.Z));
            b.Position = new JVector(p.center.X, p.center.Y, p.center.Z);
            // Jitter2 takes radians, so the ramps' 12 degrees become about 0.209.
            b.Orientation = JQuaternion.CreateRotationZ(p.degreesZ * MathF.PI / 180f);
            b.MotionType = MotionType.Static;
            b.Friction = 0f;
            b.Restitution = 0f;
            // Tags do the work of layers here. The trigger test must come first, or those pieces,
            // on layer 0, would be tagged as ground.
            b.Tag = p.trigger ? "trigger" : p.layer == 9 ? "wall" : "ground";
        }
        var runners = new RigidBody[4];
        for (int i = 0; i < 4; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1, 2, 1));
            b.Position = new JVector(2 + 2 * i, 1.01f, s_lanes[i]);
            b.Friction = 0f;
            b.Restitution = 0f;
            b.Tag = "runner";
            runners[i] = b;
        }
        // Ground and wall pieces only (the mask), never the runner itself or a trigger.
        DynamicTree.RayCastFilterPre rayPre = static proxy => proxy is RigidBodyShape s && s.RigidBody.Tag is "ground" or "wall";
        // Static lambdas capture nothing, so the filters add nothing to the bytes measured per
        // step.
        DynamicTree.SweepCastFilterPre sweepPre = static proxy => proxy is RigidBodyShape s && s.RigidBody.Tag is "ground" or "wall";
        double distance = 0;

        void Step()
        {
            for (int i = 0; i < runners.Length; i++)
            {
                var rb = runners[i];
                JVector p = rb.Position;
                JVector down = new(0, -1, 0);
                bool ground = world.DynamicTree.RayCast(p, down, 1.4f, rayPre, null, out _, out _, out _)
                    || world.DynamicTree.RayCast(p + new JVector(0.2f, 0, 0), down, 1.4f, rayPre, null, out _, out _, out _);
                JVector half = new(1e-3f, 1, 1e-3f), right = new(1, 0, 0); // Jitter2 needs a little thickness
                JQuaternion q = JQuaternion.Identity;
                bool wall = world.DynamicTree.SweepCastBox(half, q, p, right, 0.7f, sweepPre, null, out _, out _, out _, out _, out _);
                // Changes the velocity directly, so the height of the jump does not depend on the
                // body's mass.
                if (ground && wall && rb.Velocity.Y < 0.5f) rb.Velocity += new JVector(0, JumpImpulse, 0);
                if (rb.Velocity.X < RunnerTopSpeed) rb.AddForce(new JVector(RunnerForce, 0, 0));
                // Runners never turn and stay in their lane.
                rb.AngularVelocity = JVector.Zero;
                rb.Orientation = JQuaternion.Identity;
                // Together with the two resets above, this does by hand what the frozen
                // constraints do in RunOurs. It has to be repeated each step, because contacts can
                // turn or push a runner again.
                rb.Velocity = new JVector(rb.Velocity.X, rb.Velocity.Y, 0);
                if (p.X > 295f)
                {
                    distance += p.X;
                    rb.Position = new JVector(2, 1.01f, p.Z);
                    rb.Velocity = JVector.Zero;
                }
            }
            // False keeps the step on the calling thread, the only one whose allocations Measure
            // counts.
            world.Step(Dt, false);
        }

        var (us, alloc) = Measure(Step, Measured);
        foreach (var rb in runners) distance += rb.Position.X;
        return (us, alloc, distance);
    }

    /// <summary>Runs long enough for the JIT to settle on its optimised code.</summary>
    internal static void WarmUp(Action step)
    {
        long start = Stopwatch.GetTimestamp();
        // Both limits must be met: steps of 1 ms run about 1500 times to fill 1.5 s, while steps
        // of 10 ms stop at 500, after 5 s.
        for (int i = 0; i < Warmup || Stopwatch.GetElapsedTime(start).TotalSeconds < 1.5; i++) step();
    }

    /// <summary>After a warm-up: the median microseconds of one step over <paramref name="count"/> steps, then the bytes a step allocates.</summary>
    internal static (double us, double alloc) Measure(Action step, int count)
    {
        WarmUp(step);
        // Needs a count of at least 1, as the median of no samples would index past the end of an
        // empty array.
        var times = new long[count];
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            times[i] = Stopwatch.GetTimestamp() - t0;
        }
        // Bytes are counted in a second pass of count steps, which carries on from the state the
        // timed pass left. The result is a mean, so one 4000-byte allocation in 4000 steps shows
        // as 1.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++) step();
        double alloc = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / count;
        return (MedianUs(times), alloc);
    }

    /// <summary>The level's pieces as box colliders; <paramref name="dress"/> may add to each piece's object.</summary>
    internal static void PlaceLevel(Action<GameObject, Piece>? dress = null)
    {
        foreach (var p in BuildLevel())
        {
            var go = new GameObject("piece") { layer = p.layer };
            go.transform.position = p.center;
            go.transform.rotation = Rotation.Euler(0, 0, p.degreesZ);
            var box = go.AddComponent<BoxCollider>();
            box.size = p.size;
            box.isTrigger = p.trigger;
            // Called last, when the object already has its place, rotation and collider.
            dress?.Invoke(go, p);
        }
    }

    internal static double MedianUs(long[] ticks)
    {
        // Sorts a copy, so the caller's samples keep their order.
        var sorted = (long[])ticks.Clone();
        Array.Sort(sorted);
        // With an even count this takes the upper of the two middle samples: index 2 of 4. At
        // 10,000,000 ticks per second, 1000 ticks become 100 us.
        return sorted[sorted.Length / 2] * 1e6 / Stopwatch.Frequency;
    }
}
