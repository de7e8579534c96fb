/*
 * Supplies the scene pieces, the clock and the recorder that the physics tests share. Level
 * creates static boxes and bodies with fixed defaults and advances the runtime in equal steps;
 * ContactLog, added to an object, counts the callbacks those steps deliver to it. Expected numbers
 * in the tests are worked out from the defaults here, so changing the step length, a layer or the
 * body's size shifts many of them.
 */
namespace Engine.Tests.PhysicsLayer;

/// <summary>Small level pieces for the physics tests.</summary>
internal static class Level
{
    /// <summary>
    /// These numbers must agree with the layers named "Ground" and "Wall", since tests build their
    /// query masks from the names but place boxes by number.
    /// </summary>
    public const int Ground = 8;
    public const int Wall = 9;
    /// <summary>
    /// Seconds per step. Distances per step follow from it: a speed of 5 moves a body 0.1.
    /// </summary>
    public const float Dt = 0.02f;

    /// <summary>A static box with its centre at <paramref name="center"/>, turned <paramref name="degreesZ"/> about z.</summary>
    public static BoxCollider Box(Vector3 center, Vector3 size, int layer = Ground, float degreesZ = 0f, bool trigger = false, Transform? parent = null)
    {
        // No Rigidbody is added, which is what makes the box static. Position and rotation are
        // local, so under a parent the centre is relative to that parent.
        var go = GameObject.Create("box", parent);
        go.layer = layer;
        go.transform.localPosition = center;
        go.transform.localRotation = Rotation.Euler(0, 0, degreesZ);
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>A row of <paramref name="count"/> floor tiles, top at y = 0, starting at x = <paramref name="x0"/>.</summary>
    public static void TiledFloor(float x0, int count, float tile = 1f)
    {
        for (int i = 0; i < count; i++)
            Box(new Vector3(x0 + tile * (i + 0.5f), -0.5f, 0), new Vector3(tile, 1, 4));
    }

    /// <summary>A runner-like body: a 1×2×1 box whose centre is its position, gravity on, z locked.</summary>
    public static Rigidbody Body(Vector3 position, Vector3? size = null, int layer = 0)
    {
        var go = new GameObject("body") { layer = layer };
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size ?? new Vector3(1, 2, 1);
        var rb = go.AddComponent<Rigidbody>();
        // With rotation frozen the box stays upright, so tests can compute its corners from the
        // position and half the size alone.
        rb.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        return rb;
    }

    public static void Steps(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step(Dt);
    }
}

/// <summary>Records the physics callbacks an object receives.</summary>
internal sealed class ContactLog : MonoBehaviour
{
    public int triggerEnter, triggerStay, triggerExit;
    public int collisionEnter, collisionStay, collisionExit;
    public readonly List<string> events = new();
    public readonly List<Vector3> enterNormals = new();
    public Vector3 lastStayNormal;
    public Collider? lastOther;
    public Collision? lastCollision;
    public string? lastCollisionObject;

    protected internal override void OnTriggerEnter(Collider other) { triggerEnter++; lastOther = other; events.Add("TE:" + other.name); }
    protected internal override void OnTriggerStay(Collider other) { triggerStay++; lastOther = other; }
    protected internal override void OnTriggerExit(Collider other) { triggerExit++; lastOther = other; events.Add("TX:" + other.name); }

    protected internal override void OnCollisionEnter(Collision c)
    {
        collisionEnter++;
        enterNormals.Add(c.GetContact(0).normal);
        // Stored on enter only, so later stays do not replace it and a test can inspect the first
        // moment of the latest collision.
        lastCollision = c;
        lastCollisionObject = c.gameObject.name;
        events.Add("CE:" + c.gameObject.name);
    }

    protected internal override void OnCollisionStay(Collision c) { collisionStay++; lastStayNormal = c.normal; }
    protected internal override void OnCollisionExit(Collision c) { collisionExit++; events.Add("CX:" + c.gameObject.name); }
}
