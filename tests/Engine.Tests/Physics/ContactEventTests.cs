/*
 * Checks which trigger and collision callbacks objects receive, how many, and with what data, as
 * bodies enter, stay in, leave or lose a collider. A test builds its scene with Level, hangs a
 * ContactLog on the objects it watches, advances time with Level.Steps, then compares the log's
 * counters, names and normals. The log has to be in place before the steps it should count. The
 * rhythm expected throughout is one enter in the step where contact begins, one stay for each
 * further step of contact, and one exit when it ends, whatever ended it.
 */
namespace Engine.Tests.PhysicsLayer;

[Collection("Runtime")]
public class ContactEventTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this reset and the one in
    /// Dispose bracket every case. The shared "Runtime" collection keeps these tests from running
    /// in parallel with others that touch the same static state.
    /// </summary>
    public ContactEventTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Builds a trigger on layer 0 rather than the default Ground layer and gives it a log, so that
    /// a test can check both sides of an overlap. The name matters: the body's log writes it into
    /// its events, as in "TE:zone".
    /// </summary>
    static (BoxCollider trigger, ContactLog log) Trigger(Vector3 center, Vector3 size)
    {
        var t = Level.Box(center, size, layer: 0, trigger: true);
        t.name = "zone";
        return (t, t.gameObject.AddComponent<ContactLog>());
    }

    [Fact]
    public void ABodyCrossingATriggerEntersOnceStaysEachStepAndExitsOnce()
    {
        var (_, zoneLog) = Trigger(Vector3.Zero, new Vector3(1, 4, 4));
        var rb = Level.Body(new Vector3(-3.05f, 0, 0), new Vector3(1, 1, 1));
        rb.name = "runner";
        var log = rb.gameObject.AddComponent<ContactLog>();
        rb.useGravity = false;
        // The trigger reaches from -0.5 to 0.5 and the body is 1 wide, so they overlap while the
        // centre is within 1 of the origin. The odd 0.05 in the start position keeps every step's
        // end clear of the exact touching point.
        rb.velocity = new Vector3(5, 0, 0); // 0.1 per step: overlapping from x = -0.95 to 0.95, 20 steps
        Level.Steps(70);
        // The first of the 20 overlapping steps is the enter and gives no stay, which leaves 19.
        // The exit comes once the centre reaches 1.05, and the remaining steps show that nothing
        // follows it.
        Assert.Equal((1, 19, 1), (log.triggerEnter, log.triggerStay, log.triggerExit));
        Assert.Equal((1, 19, 1), (zoneLog.triggerEnter, zoneLog.triggerStay, zoneLog.triggerExit));
        // ContactLog leaves stays out of its events, so the list shows just the order of enter and
        // exit.
        Assert.Equal(["TE:zone", "TX:zone"], log.events);
        Assert.Equal(["TE:runner", "TX:runner"], zoneLog.events);
        Assert.Equal(0, log.collisionEnter);
        Assert.Equal(5f, rb.velocity.X); // triggers never block
    }

    /// <summary>
    /// The pair must be found along the path of a step and not only from where the step ends. At
    /// 300 units per second the first step takes the centre from 0 to 6, which puts the body's left
    /// side at 5.75, already past the trigger's far face at 5.1. A test of end positions alone
    /// would report nothing.
    /// </summary>
    [Theory]
    [InlineData(60f)]
    [InlineData(300f)]
    public void AFastBodyNeverSkipsAThinTrigger(float speed)
    {
        var (_, zoneLog) = Trigger(new Vector3(5.05f, 0, 0), new Vector3(0.1f, 4, 4));
        var rb = Level.Body(Vector3.Zero, new Vector3(0.5f, 1, 1));
        rb.useGravity = false;
        rb.velocity = new Vector3(speed, 0, 0); // 1.2 or 6 units per step: never overlapping at a step's end
        Level.Steps(10);
        Assert.True(rb.position.X > 10f);
        Assert.Equal((1, 0, 1), (zoneLog.triggerEnter, zoneLog.triggerStay, zoneLog.triggerExit));
    }

    [Fact]
    public void ACollisionNamesBothCollidersOfItsOneContact()
    {
        var ground = Level.Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 4));
        ground.name = "ground";
        var rb = Level.Body(new Vector3(0, 2f, 0));
        var log = rb.gameObject.AddComponent<ContactLog>();
        Level.Steps(60);
        // The log keeps the Collision from the enter callback, so it is read here many steps after
        // it was delivered.
        var c = log.lastCollision!;
        Assert.Equal(1, c.contactCount);
        // The array is longer than needed on purpose: GetContacts fills what it has and returns
        // the number written, so only the first entry is meaningful. With the empty array below
        // there is no room and the result is 0.
        var into = new ContactPoint[3];
        Assert.Equal(1, c.GetContacts(into));
        // "This" is the collider on the side of the object that received the callback, "other" the
        // one it ran into.
        Assert.Same(rb.GetComponent<Collider>(), into[0].thisCollider);
        Assert.Same(ground, into[0].otherCollider);
        Assert.True(into[0].normal.Y > 0.99f, $"a floor pushes up: {into[0].normal}");
        Assert.Equal(0, c.GetContacts([]));
    }

    /// <summary>
    /// A body that is moved by MovePosition instead of by forces still takes part in trigger
    /// detection. The move is carried out by the next step, which ends inside the trigger and gives
    /// the enter; the other nine steps at rest there are stays.
    /// </summary>
    [Fact]
    public void AKinematicBodyKeepsGettingTriggerCallbacks()
    {
        Trigger(Vector3.Zero, new Vector3(2, 2, 2));
        var rb = Level.Body(new Vector3(-5, 0, 0), new Vector3(1, 1, 1));
        var log = rb.gameObject.AddComponent<ContactLog>();
        rb.isKinematic = true;
        rb.MovePosition(Vector3.Zero);
        Level.Steps(10);
        Assert.Equal(Vector3.Zero, rb.position);
        Assert.Equal((1, 9, 0), (log.triggerEnter, log.triggerStay, log.triggerExit));
        rb.MovePosition(new Vector3(5, 0, 0));
        Level.Steps(3);
        // The step that carries the body out to x = 5 adds an exit but no stay, so the stay count
        // remains 9.
        Assert.Equal((1, 9, 1), (log.triggerEnter, log.triggerStay, log.triggerExit));
    }

    /// <summary>
    /// The names also steer the test: those containing "trigger" remove the zone, the others remove
    /// the body or its collider. Keep to that wording when adding a case, and add a matching branch
    /// to the switch.
    /// </summary>
    public static TheoryData<string> Removals => new() { "disable trigger", "deactivate body", "destroy body", "destroy trigger", "disable body collider" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void RemovingEitherSideEndsTheOverlapOnce(string removal)
    {
        var (zone, zoneLog) = Trigger(Vector3.Zero, new Vector3(4, 4, 4));
        var rb = Level.Body(Vector3.Zero, new Vector3(1, 1, 1));
        rb.useGravity = false;
        var log = rb.gameObject.AddComponent<ContactLog>();
        Level.Steps(3);
        Assert.Equal(1, log.triggerEnter);
        switch (removal)
        {
            case "disable trigger": zone.enabled = false; break;
            case "deactivate body": rb.gameObject.SetActive(false); break;
            case "destroy body": EngineObject.Destroy(rb.gameObject); break;
            case "destroy trigger": EngineObject.Destroy(zone.gameObject); break;
            case "disable body collider": rb.GetComponent<BoxCollider>()!.enabled = false; break;
        }
        Level.Steps(5);
        // The side still alive hears the exit exactly once; the overlap does not come back.
        var alive = removal.Contains("trigger") ? log : zoneLog;
        Assert.Equal(1, alive.triggerExit);
        Assert.Equal(1, alive.triggerEnter);
        // The stay count is frozen here and compared after three more steps, which would expose a
        // pair that is still tracked after its exit.
        int stays = alive.triggerStay;
        Level.Steps(3);
        Assert.Equal(stays, alive.triggerStay);
    }

    [Fact]
    public void ReEnablingATriggerEntersAgain()
    {
        var (zone, _) = Trigger(Vector3.Zero, new Vector3(4, 4, 4));
        var rb = Level.Body(Vector3.Zero, new Vector3(1, 1, 1));
        rb.useGravity = false;
        var log = rb.gameObject.AddComponent<ContactLog>();
        Level.Steps(2);
        zone.enabled = false;
        Level.Steps(2);
        zone.enabled = true;
        Level.Steps(2);
        // Each enabled period lasts two steps and gives one enter and one stay. Disabling in
        // between ends the first overlap with the single exit, so enabling starts a new overlap
        // instead of continuing the old one.
        Assert.Equal((2, 1 + 1), (log.triggerEnter, log.triggerStay));
        Assert.Equal(1, log.triggerExit);
    }

    /// <summary>
    /// The collider sits on a child while the Rigidbody sits on its parent. One overlap has to be
    /// delivered to both objects, once each, and the child's collider has to find the body further
    /// up the hierarchy.
    /// </summary>
    [Fact]
    public void CallbacksReachTheColliderObjectAndTheBodyObject()
    {
        Trigger(Vector3.Zero, new Vector3(4, 4, 4));
        var body = new GameObject("runner");
        var rb = body.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var child = GameObject.Create("hitbox", body.transform);
        child.AddComponent<BoxCollider>();
        var onBody = body.AddComponent<ContactLog>();
        var onChild = child.AddComponent<ContactLog>();
        Level.Steps(1);
        Assert.Equal(1, onBody.triggerEnter);
        Assert.Equal(1, onChild.triggerEnter);
        Assert.Same(child.GetComponent<BoxCollider>()!.attachedRigidbody, rb);
    }

    /// <summary>
    /// The two bodies overlap by half a unit from the start, yet as solids they produce no callback
    /// at all. Only while one collider is a trigger does the pair count, and turning it solid again
    /// ends the overlap with an exit and not with a collision.
    /// </summary>
    [Fact]
    public void TwoBodiesMeetOnlyThroughTriggers()
    {
        var a = Level.Body(new Vector3(0, 0, 0));
        var b = Level.Body(new Vector3(0.5f, 0, 0));
        a.useGravity = b.useGravity = false;
        var logA = a.gameObject.AddComponent<ContactLog>();
        Level.Steps(2);
        Assert.Equal(0, logA.triggerEnter + logA.collisionEnter);
        b.GetComponent<BoxCollider>()!.isTrigger = true;
        Level.Steps(2);
        Assert.Equal((1, 1), (logA.triggerEnter, logA.triggerStay));
        b.GetComponent<BoxCollider>()!.isTrigger = false;
        Level.Steps(2);
        Assert.Equal((1, 1, 1), (logA.triggerEnter, logA.triggerStay, logA.triggerExit));
        Assert.Equal(0, logA.collisionEnter);
    }

    [Fact]
    public void AFloorTurnedIntoATriggerEndsTheCollisionAndIsEnteredAsATrigger()
    {
        var floor = Level.Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 4));
        // Placed at its resting height, the body touches the floor from the first step, so no
        // falling time has to be allowed for.
        var rb = Level.Body(new Vector3(0, 1f + PhysicsWorld.Skin, 0));
        var log = rb.gameObject.AddComponent<ContactLog>();
        Level.Steps(3);
        floor.isTrigger = true;
        Level.Steps(3);
        // One pair of colliders changes kind midway: the collision has to be closed with its own
        // exit before the same floor is reported as a trigger. Without that exit, a handler
        // counting its ground contacts would believe it still stands.
        Assert.Equal((1, 1), (log.collisionEnter, log.collisionExit));
        Assert.Equal(1, log.triggerEnter);
        Assert.True(rb.position.Y < 1f, "falls through a trigger");
    }

    /// <summary>
    /// The slope's normal is straight up turned by 30° about z: (-sin 30°, cos 30°) = (-0.5,
    /// 0.866).
    /// </summary>
    public static TheoryData<string, float, float, float> Surfaces => new()
    {
        // surface, expected normal x, y (normal is out of the surface into the body)
        { "floor", 0f, 1f, 0f },
        { "wall on the right", -1f, 0f, 0f },
        { "wall on the left", 1f, 0f, 0f },
        { "ceiling", 0f, -1f, 0f },
        { "slope 30", -0.5f, 0.8660254f, 0f },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void CollisionNormalsPointOutOfTheSurface(string surface, float nx, float ny, float nz)
    {
        BoxCollider box;
        Rigidbody rb;
        Vector3 push;
        switch (surface)
        {
            case "floor":
                box = Level.Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 4)); rb = Level.Body(new Vector3(0, 1.5f, 0)); push = Vector3.Zero; break;
            case "wall on the right":
                box = Level.Box(new Vector3(2, 0, 0), new Vector3(1, 10, 4), Level.Wall); rb = Level.Body(Vector3.Zero); push = new Vector3(20, 0, 0); break;
            case "wall on the left":
                box = Level.Box(new Vector3(-2, 0, 0), new Vector3(1, 10, 4), Level.Wall); rb = Level.Body(Vector3.Zero); push = new Vector3(-20, 0, 0); break;
            case "ceiling":
                box = Level.Box(new Vector3(0, 2, 0), new Vector3(10, 1, 4)); rb = Level.Body(Vector3.Zero); push = new Vector3(0, 30, 0); break;
            // "slope 30" lands here, as would any unknown name. The small body starts above the
            // tilted top face, which crosses x = 0 at -0.5 + 0.5 / cos 30° ≈ 0.08.
            default:
                box = Level.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 4), degreesZ: 30f); rb = Level.Body(new Vector3(0, 0.6f, 0), new Vector3(0.2f, 0.2f, 0.2f)); push = Vector3.Zero; break;
        }
        box.name = "surface";
        var log = rb.gameObject.AddComponent<ContactLog>();
        var surfaceLog = box.gameObject.AddComponent<ContactLog>();
        // Gravity would make the body fall past the walls and away from the ceiling, so it stays
        // on only where it is what brings the body to the surface.
        rb.useGravity = surface is "floor" or "slope 30";
        // The push is repeated before every step. It closes the gap and then keeps the body
        // pressed on, so that stays follow the enter within the 20 steps.
        for (int i = 0; i < 20; i++) { rb.AddForce(push); Level.Steps(1); }
        Vector3 expected = new(nx, ny, nz);
        Assert.Equal(1, log.collisionEnter);
        Assert.True(Vector3.Distance(expected, log.enterNormals[0]) < 1e-4f, $"normal {log.enterNormals[0]}");
        Assert.True(log.collisionStay > 0);
        Assert.Equal("surface", log.lastCollisionObject);
        // The surface has no Rigidbody, so the body's Collision reports null there, while the
        // surface's own Collision below names the body.
        Assert.Null(log.lastCollision!.rigidbody);
        // The surface hears about the body from its own side.
        Assert.Equal(1, surfaceLog.collisionEnter);
        Assert.True(Vector3.Distance(-expected, surfaceLog.enterNormals[0]) < 1e-4f);
        Assert.Same(rb, surfaceLog.lastCollision!.rigidbody);
    }

    [Fact]
    public void LeavingTheFloorEndsTheCollisionAndLandingStartsANewOne()
    {
        Level.Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 4));
        var rb = Level.Body(new Vector3(0, 1f + PhysicsWorld.Skin, 0));
        var log = rb.gameObject.AddComponent<ContactLog>();
        Level.Steps(20);
        // Contact begins in the first step, so a body resting for 20 steps gives one enter and 19
        // stays without a single break.
        Assert.Equal((1, 19, 0), (log.collisionEnter, log.collisionStay, log.collisionExit));
        rb.AddForce(new Vector3(0, 6, 0), ForceMode.Impulse);
        Level.Steps(3);
        Assert.Equal(1, log.collisionExit);
        Level.Steps(100);
        // 100 steps are two seconds, long enough to come down again. The exit count still at 1
        // shows that the landing does not bounce or flicker.
        Assert.Equal((2, 1), (log.collisionEnter, log.collisionExit));
    }

    [Fact]
    public void SwitchingARestingBodyToKinematicEndsItsCollision()
    {
        Level.Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 4));
        var rb = Level.Body(new Vector3(0, 1.2f, 0));
        var log = rb.gameObject.AddComponent<ContactLog>();
        Level.Steps(20);
        rb.isKinematic = true;
        Level.Steps(2);
        Assert.Equal((1, 1), (log.collisionEnter, log.collisionExit));
    }

    /// <summary>
    /// Counts the call before throwing, so a test can tell a handler that ran and failed from one
    /// that was not called.
    /// </summary>
    sealed class Thrower : MonoBehaviour
    {
        public int calls;
        protected internal override void OnTriggerEnter(Collider other) { calls++; throw new InvalidOperationException("boom"); }
    }

    /// <summary>
    /// An exception in one handler must reach Runtime.UnhandledException without stopping the step
    /// or the delivery to others. Both the log on the same object and the log on the zone still
    /// have to count the enter.
    /// </summary>
    [Fact]
    public void AThrowingHandlerIsReportedAndTheOthersStillRun()
    {
        Debug.consoleEnabled = false;
        var (_, zoneLog) = Trigger(Vector3.Zero, new Vector3(4, 4, 4));
        var rb = Level.Body(Vector3.Zero, new Vector3(1, 1, 1));
        rb.useGravity = false;
        var thrower = rb.gameObject.AddComponent<Thrower>();
        var log = rb.gameObject.AddComponent<ContactLog>();
        int reported = 0;
        void OnError(Exception _) => reported++;
        Runtime.UnhandledException += OnError;
        // The second step is a stay, which Thrower does not handle, so one call and one report are
        // expected. The finally block detaches the handler even if a step lets the exception
        // through.
        try { Level.Steps(2); }
        finally { Runtime.UnhandledException -= OnError; }
        Assert.Equal((1, 1, 1, 1), (thrower.calls, reported, log.triggerEnter, zoneLog.triggerEnter));
    }
}
