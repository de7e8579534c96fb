/*
 * Checks how forces, gravity, drag, constraints and direct moves act on a body over fixed steps,
 * and how an interpolated body is shown between steps. Level.Steps runs whole physics steps, while
 * Runtime.Step runs a frame, which calls Update and runs a physics step only once enough time has
 * built up. In the interpolation tests rb.position is the simulated place and transform.position
 * the shown one. World state is global, so each test resets it before and after, and the shared
 * collection keeps these classes from running in parallel.
 */
namespace Engine.Tests.PhysicsLayer;

[Collection("Runtime")]
public class RigidbodyTests : IDisposable
{
    public RigidbodyTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    /// <summary>Adds a force from Update, as game code does, once.</summary>
    sealed class Pusher : MonoBehaviour
    {
        public Rigidbody rb;
        public Vector3 force;
        public ForceMode mode;
        public bool pushed;
        /// <summary>
        /// Read inside Update, before the physics step can run, so it tells an immediate change
        /// from a deferred one.
        /// </summary>
        public Vector3 velocityRightAfter;

        protected internal override void Update()
        {
            // Without this guard the second frame would push again and double the expected change.
            if (pushed) return;
            pushed = true;
            rb.AddForce(force, mode);
            velocityRightAfter = rb.velocity;
        }
    }

    /// <summary>
    /// With a step of 0.02 s and a mass of 2 the four results are 0.1, 0.2, 5 and 10. A mass other
    /// than 1 is needed to tell Force from Acceleration and Impulse from VelocityChange.
    /// </summary>
    public static TheoryData<ForceMode, float, float, bool> Modes => new()
    {
        // mode, mass, expected Δv for a vector of 10, applied at once?
        { ForceMode.Force, 2f, 10f / 2f * Level.Dt, false },
        { ForceMode.Acceleration, 2f, 10f * Level.Dt, false },
        { ForceMode.Impulse, 2f, 10f / 2f, true },
        { ForceMode.VelocityChange, 2f, 10f, true },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void ForcesActAtTheNextStepAndImpulsesAtOnce(ForceMode mode, float mass, float dv, bool atOnce)
    {
        var rb = Level.Body(Vector3.Zero);
        rb.useGravity = false;
        rb.mass = mass;
        var p = rb.gameObject.AddComponent<Pusher>();
        p.rb = rb; p.force = new Vector3(10, 0, 0); p.mode = mode;
        // A frame too short for a physics step: Update runs, the step does not.
        Runtime.Step(0.01f);
        Assert.True(p.pushed);
        Assert.Equal(atOnce ? dv : 0f, p.velocityRightAfter.X, 5);
        // Two frames of 0.01 s add up to one step of 0.02 s.
        Runtime.Step(0.01f); // the step runs now
        Assert.Equal(dv, rb.velocity.X, 5);
        Level.Steps(3); // continuous forces last one step only
        Assert.Equal(dv, rb.velocity.X, 5);
    }

    [Fact]
    public void GravityFollowsTheWorldSettingAndTheBodySwitch()
    {
        var rb = Level.Body(Vector3.Zero);
        Level.Steps(10);
        // Ten steps are 0.2 s, which gives -1.962; the next ten under a gravity of 20 add -4, for
        // -5.962.
        Assert.Equal(-9.81f * 0.2f, rb.velocity.Y, 4);
        Physics.gravity = new Vector3(0, -20, 0);
        Level.Steps(10);
        Assert.Equal(-9.81f * 0.2f - 20f * 0.2f, rb.velocity.Y, 4);
        rb.useGravity = false;
        float vy = rb.velocity.Y;
        Level.Steps(5);
        Assert.Equal(vy, rb.velocity.Y);
    }

    [Fact]
    public void AForceEqualToMinusGravityCarriesAUnitBodyLevel()
    {
        var rb = Level.Body(new Vector3(0, 5, 0));
        rb.velocity = new Vector3(6, 0, 0);
        // A continuous force lasts one step, so it is added again before each. It cancels gravity
        // only at mass 1, because Force is divided by the mass. Fifty steps are one second, hence
        // 6 units along X.
        for (int i = 0; i < 50; i++) { rb.AddForce(-Physics.gravity); Level.Steps(1); }
        Assert.Equal(5f, rb.position.Y, 4);
        Assert.Equal(6f, rb.position.X, 3);
    }

    [Fact]
    public void KinematicFreezesInPlaceIgnoringVelocityAndForcesThenResumes()
    {
        var rb = Level.Body(new Vector3(0, 10, 0));
        // Lets the body gain fall speed first, so the test can show that freezing discards it.
        Level.Steps(10);
        Vector3 frozenAt = rb.position;
        rb.isKinematic = true;
        rb.velocity = new Vector3(5, 5, 0);
        rb.AddForce(new Vector3(100, 0, 0));
        rb.AddForce(new Vector3(0, 10, 0), ForceMode.Impulse);
        Level.Steps(20);
        Assert.Equal(frozenAt, rb.position);
        Assert.Equal(Vector3.Zero, rb.velocity);
        rb.isKinematic = false;
        Level.Steps(1);
        // One step of gravity from rest gives -0.1962. Fall speed from before the freeze, or an
        // impulse held over from it, would show up here.
        Assert.Equal(-9.81f * Level.Dt, rb.velocity.Y, 5);
        // Compared exactly: the force of 100 added while frozen must not be stored for later.
        Assert.Equal(frozenAt.X, rb.position.X);
        Assert.True(rb.position.Y < frozenAt.Y);
    }

    [Fact]
    public void FrozenAxesNeitherMoveNorGainSpeed()
    {
        var rb = Level.Body(new Vector3(0, 0, 2));
        rb.useGravity = false;
        // Level.Body gives a body whose Z axis is frozen, so the 3 added here and the 4 set
        // through velocity are both dropped.
        rb.AddForce(new Vector3(1, 2, 3), ForceMode.VelocityChange);
        rb.velocity += new Vector3(0, 0, 4);
        Level.Steps(10);
        Assert.Equal(new Vector3(1, 2, 0), rb.velocity);
        Assert.Equal(2f, rb.position.Z);
        rb.constraints = RigidbodyConstraints.FreezeAll;
        // No step runs in between: setting the constraint clears the velocity at once.
        Assert.Equal(Vector3.Zero, rb.velocity);
    }

    [Fact]
    public void DragSlowsTheBody()
    {
        var rb = Level.Body(Vector3.Zero);
        rb.useGravity = false;
        rb.drag = 5f;
        rb.velocity = new Vector3(10, 0, 0);
        Level.Steps(1);
        // Drag is a linear factor per step: 10 * (1 - 5 * 0.02) = 9. An exponential decay would
        // give about 9.05 and fail.
        Assert.Equal(10f * (1f - 5f * Level.Dt), rb.velocity.X, 4);
    }

    [Fact]
    public void MovePositionPlacesTheBodyAtTheNextStep()
    {
        Level.Box(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var rb = Level.Body(new Vector3(50, 50, 0));
        // The floor's top is at y = 0, so this puts the body's centre one half height plus the
        // skin gap above it. At that height the floor holds it, and five steps of gravity leave it
        // exactly there.
        rb.MovePosition(new Vector3(0, 1f + PhysicsWorld.Skin, 0));
        // The move is only queued; the position keeps its old value until a step runs.
        Assert.Equal(50f, rb.position.X);
        Level.Steps(5);
        Assert.Equal(new Vector3(0, 1f + PhysicsWorld.Skin, 0), rb.position);
    }

    [Fact]
    public void InstantiatedBodyKeepsItsDesignerSettings()
    {
        var template = GameObject.CreateTemplate("runner");
        var rb = template.AddComponent<Rigidbody>();
        rb.mass = 3f; rb.useGravity = false; rb.drag = 0.5f;
        rb.constraints = RigidbodyConstraints.FreezePositionZ;
        var box = template.AddComponent<BoxCollider>();
        box.size = new Vector3(1, 2, 1);
        box.center = new Vector3(0, 1, 0);
        Level.Steps(2);
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), Vector3.down, 10f)); // templates never join

        var copy = EngineObject.Instantiate(template);
        var crb = copy.GetComponent<Rigidbody>()!;
        var cbox = copy.GetComponent<BoxCollider>()!;
        Assert.Equal((3f, false, 0.5f, RigidbodyConstraints.FreezePositionZ), (crb.mass, crb.useGravity, crb.drag, crb.constraints));
        Assert.Equal((new Vector3(1, 2, 1), new Vector3(0, 1, 0)), (cbox.size, cbox.center));
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), Vector3.down, out var hit, 10f));
        // The box is 2 high with its centre at y = 1, so its top is at 2 and a ray from y = 5
        // travels 3.
        Assert.Equal(3f, hit.distance, 4);
        Assert.Same(crb, hit.rigidbody);
    }

    [Fact]
    public void TheSameSceneStepsTheSameWayTwice()
    {
        Vector3 Run()
        {
            // The second run must start from an empty world, or it would meet the floor, wall and
            // body of the first.
            Runtime.Reset();
            Level.TiledFloor(-5, 40);
            Level.Box(new Vector3(12, 2, 0), new Vector3(1, 4, 4), Level.Wall);
            var rb = Level.Body(new Vector3(0, 3, 0));
            for (int i = 0; i < 200; i++)
            {
                // Pushes right for 40 steps and left for 10, with a jump every 37 steps so that
                // the two patterns drift against each other.
                rb.AddForce(new Vector3(i % 50 < 40 ? 25 : -25, 0, 0));
                if (i % 37 == 0) rb.AddForce(new Vector3(0, 6, 0), ForceMode.Impulse);
                Level.Steps(1);
            }
            return rb.position;
        }
        // Exact equality is intended: a result that depends on leftover state or on unstable
        // ordering should fail, however small the difference.
        Assert.Equal(Run(), Run());
    }
}

[Collection("Runtime")]
public class InterpolationTests : IDisposable
{
    public InterpolationTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    static Rigidbody Mover(RigidbodyInterpolation mode)
    {
        var rb = Level.Body(Vector3.Zero);
        rb.useGravity = false;
        rb.interpolation = mode;
        rb.velocity = new Vector3(10, 0, 0); // 0.2 per step
        return rb;
    }

    [Fact]
    public void AnInterpolatedBodyIsShownBetweenItsLastTwoStepsAndSimulatesAsIfNot()
    {
        var smooth = Mover(RigidbodyInterpolation.Interpolate);
        var plain = Mover(RigidbodyInterpolation.None);
        // Runners live under a root object; positions set through a parent come back rounded.
        var root = new GameObject("runners");
        root.transform.position = new Vector3(0.37f, 0.11f, 0f);
        root.transform.rotation = Rotation.Euler(0, 0, 0.5f);
        // Passing true keeps the world position, so both bodies still start from the same place.
        smooth.transform.SetParent(root.transform, true);
        float[] shown = new float[12];
        for (int i = 0; i < shown.Length; i++)
        {
            // A frame is about 0.0167 s and a step 0.02 s, so some frames run no step at all. The
            // spacing is checked from the fourth frame on, because the first three cover 0.05 s
            // and so hold two whole steps to blend between.
            Runtime.Step(1f / 60f);
            shown[i] = smooth.transform.position.X;
            // Physics itself is not affected by what is shown.
            Assert.Equal(plain.position.X, smooth.position.X, 5);
            Assert.Equal(plain.transform.position.X, smooth.position.X, 5);
        }
        // Shown positions advance by the same amount every 60 Hz frame (10 / 60), not in 50 Hz jumps.
        for (int i = 3; i < shown.Length; i++) Assert.Equal(10f / 60f, shown[i] - shown[i - 1], 3);
    }

    [Fact]
    public void MovingAnInterpolatedBodyByHandWins()
    {
        var rb = Mover(RigidbodyInterpolation.Interpolate);
        for (int i = 0; i < 5; i++) Runtime.Step(1f / 60f);
        // Being kinematic keeps the body where it is put, so any change over the next frames could
        // only come from interpolation writing over the transform.
        rb.isKinematic = true;
        rb.transform.position = new Vector3(-50, 3, 0);
        for (int i = 0; i < 5; i++) Runtime.Step(1f / 60f);
        Assert.Equal(new Vector3(-50, 3, 0), rb.transform.position);
        Assert.Equal(new Vector3(-50, 3, 0), rb.position);
        rb.isKinematic = false;
        rb.velocity = new Vector3(10, 0, 0);
        for (int i = 0; i < 6; i++) Runtime.Step(1f / 60f);
        // Six frames are 0.1 s, or 1 unit at speed 10, and the shown position may trail the
        // simulated one. Blending from the place before the move would land far outside this
        // range.
        Assert.InRange(rb.transform.position.X, -50f + 0.6f, -50f + 1.0f);
    }
}
