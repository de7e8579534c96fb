using System.Numerics;

namespace Engine;

/// <summary>
/// A collision volume on a scene object. It takes part in physics while it is enabled on an active object;
/// it belongs to the nearest rigid body on its object or above it, or else is static level geometry.
/// </summary>
public abstract class Collider : Behaviour, IEnableAware
{
    [SerializeField] bool _isTrigger;

    // Physics world bookkeeping.
    internal bool live;
    internal int worldIndex = -1;
    internal int slot = -1;
    internal int id;
    internal int shapeVersion;

    /// <summary>A trigger reports overlaps (enter, stay, exit) and never blocks anything.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider moves with, or null for static geometry.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            var rb = gameObjectRaw.GetComponentInParent<Rigidbody>();
            return rb is not null && !rb.destroyed ? rb : null;
        }
    }

    /// <summary>The world-space box around the collider as its transform stands now.</summary>
    public Bounds bounds => WorldBox().ToBounds();

    /// <summary>The point of the collider nearest to <paramref name="position"/>: the position itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 position) => WorldBox().ClosestPoint(position);

    /// <summary>
    /// Casts a ray against this collider alone (triggers included). A ray starting inside does not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (direction.LengthSquared() < 1e-20f) return false;
        Vector3 dir = Vector3.Normalize(direction);
        var box = WorldBox();
        if (!BoxMath.Ray(box, origin, dir, maxDistance, out float dist, out Vector3 n)) return false;
        hitInfo = new RaycastHit { point = origin + dir * dist, normal = n, distance = dist, colliderRaw = this };
        return true;
    }

    internal abstract Obb WorldBox();

    protected void ShapeChanged()
    {
        shapeVersion++;
        if (live) PhysicsWorld.MarkPending(this);
    }

    void Refresh()
    {
        bool shouldLive = enabledFlag && !destroyed && !ReferenceEquals(gameObjectRaw, null) && gameObjectRaw.activeInHierarchy;
        if (shouldLive == live) return;
        if (shouldLive) PhysicsWorld.AddCollider(this);
        else PhysicsWorld.RemoveCollider(this);
    }

    void IEnableAware.OnAttached() => Refresh();
    void IEnableAware.OnEnabledChanged() => Refresh();

    void IEnableAware.OnDetached()
    {
        if (live) PhysicsWorld.RemoveCollider(this);
    }
}

/// <summary>A box collider: <see cref="size"/> and <see cref="center"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] Vector3 _center;
    [SerializeField] Vector3 _size = Vector3.One;

    /// <summary>Centre of the box relative to the object, in local units.</summary>
    public Vector3 center
    {
        get => _center;
        set { if (_center != value) { _center = value; ShapeChanged(); } }
    }

    /// <summary>Size of the box in local units (scaled by the object's scale).</summary>
    public Vector3 size
    {
        get => _size;
        set { if (_size != value) { _size = value; ShapeChanged(); } }
    }

    internal override Obb WorldBox() => Obb.FromMatrix(transform.localToWorldMatrix, _center, _size);
}
