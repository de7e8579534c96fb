using System.Numerics;

namespace Engine;

/// <summary>
/// Moves its object by physics: velocity, gravity, forces and impulses, swept against static colliders
/// so it slides along floors, walls and slopes without sinking or passing through. Bodies never push one
/// another; they only meet static geometry and trigger volumes.
/// </summary>
public sealed class Rigidbody : Component, IEnableAware
{
    [SerializeField] float _mass = 1f;
    [SerializeField] float _drag;
    [SerializeField] bool _useGravity = true;
    [SerializeField] bool _isKinematic;
    [SerializeField] RigidbodyConstraints _constraints;
    [SerializeField] RigidbodyInterpolation _interpolation;

    Vector3 _velocity;

    // Continuous forces and accelerations gathered for the next physics step.
    internal Vector3 pendingForce, pendingAcceleration;
    internal bool hasMovePosition;
    internal Vector3 movePositionTarget;

    // Interpolation: the poses before and after the last step, and the pose shown in between.
    internal Vector3 stepFrom, stepTo, shownPosition;
    internal bool stepped, showingInterpolated;

    internal bool live;
    internal int worldIndex = -1;
    /// <summary>Collider slots of this body, refreshed by the world before each step.</summary>
    internal readonly List<int> slots = new(8);

    public float mass
    {
        get => _mass;
        set => _mass = MathF.Max(value, 1e-7f);
    }

    public float drag { get => _drag; set => _drag = MathF.Max(0f, value); }
    public bool useGravity { get => _useGravity; set => _useGravity = value; }

    /// <summary>A kinematic body is frozen where it stands: velocity, forces and gravity have no effect until it is switched back.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (value)
            {
                _velocity = Vector3.Zero;
                pendingForce = pendingAcceleration = Vector3.Zero;
            }
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { _constraints = value; _velocity = Constrain(_velocity); }
    }

    /// <summary>Interpolate: the object is shown between its last two physics poses, for smooth motion at any frame rate.</summary>
    public RigidbodyInterpolation interpolation { get => _interpolation; set => _interpolation = value; }

    /// <summary>Velocity in units per second. Ignored while the body is kinematic.</summary>
    public Vector3 velocity
    {
        get => _velocity;
        set { if (!_isKinematic) _velocity = Constrain(value); }
    }

    /// <summary>
    /// World position of the body as physics has it; setting it teleports the body. With interpolation on,
    /// the object's transform shows a pose between the last two steps, so it can lag this by up to one step.
    /// </summary>
    public Vector3 position
    {
        get => showingInterpolated ? stepTo : transform.position;
        set { showingInterpolated = false; stepped = false; transform.position = value; hasMovePosition = false; }
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>The body is placed at <paramref name="target"/> at the next physics step.</summary>
    public void MovePosition(Vector3 target)
    {
        movePositionTarget = target;
        hasMovePosition = true;
    }

    /// <summary>
    /// Force and Acceleration act over the next physics step (dv = F/m·dt, a·dt); Impulse and VelocityChange
    /// change the velocity at once (dv = J/m, Δv). Nothing happens while the body is kinematic.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !float.IsFinite(force.X + force.Y + force.Z)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: _velocity = Constrain(_velocity + force / _mass); break;
            case ForceMode.VelocityChange: _velocity = Constrain(_velocity + force); break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's own axes.</summary>

    internal Vector3 Constrain(Vector3 v)
    {
        if ((_constraints & RigidbodyConstraints.FreezePosition) == 0) return v;
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    internal void SetVelocityFromStep(Vector3 v) => _velocity = v;

    void Refresh()
    {
        bool shouldLive = !destroyed && gameObjectRaw.activeInHierarchy;
        if (shouldLive == live) return;
        if (shouldLive) PhysicsWorld.AddBody(this);
        else PhysicsWorld.RemoveBody(this);
    }

    void IEnableAware.OnAttached() => Refresh();
    void IEnableAware.OnEnabledChanged() => Refresh();

    void IEnableAware.OnDetached()
    {
        if (live) PhysicsWorld.RemoveBody(this);
    }
}
