using System.Numerics;

namespace Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (mass-scaled), acting over the next physics step.</summary>
    Force,
    /// <summary>A continuous acceleration (mass ignored), acting over the next physics step.</summary>
    Acceleration,
    /// <summary>An instant change of momentum (mass-scaled).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Axes along which a body may not move or turn.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// How a body is shown between physics steps: None (where the last step left it), Interpolate (between its
/// last two steps).
/// </summary>
public enum RigidbodyInterpolation { None, Interpolate }

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public Vector3 min { readonly get => center - extents; set => SetMinMax(value, max); }
    public Vector3 max { readonly get => center + extents; set => SetMinMax(min, value); }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        extents = (max - min) * 0.5f;
        center = min + extents;
    }

    public readonly bool Contains(Vector3 p)
    {
        Vector3 lo = min, hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        Vector3 a0 = min, a1 = max, b0 = other.min, b1 = other.max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);

    public readonly bool Equals(Bounds other) => center == other.center && extents == other.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>One point where two colliders touch.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points away from the other collider, into this one.</summary>
    public Vector3 normal;
    public float separation;
    internal Collider? thisColliderRaw, otherColliderRaw;

    public readonly Collider thisCollider => thisColliderRaw!;
    public readonly Collider otherCollider => otherColliderRaw!;
}

/// <summary>
/// A contact with another collider, as seen from one side. The physics layer reuses these objects from
/// step to step: read them inside the callback, do not keep them.
/// </summary>
public sealed class Collision
{
    internal Collider colliderRaw = null!;
    internal Rigidbody? rigidbodyRaw;
    internal ContactPoint contact;
    internal Vector3 relativeVelocityRaw;

    /// <summary>The other collider.</summary>
    public Collider collider => colliderRaw;
    public GameObject gameObject => colliderRaw.gameObject;
    public Transform transform => colliderRaw.transform;
    /// <summary>The other collider's body, or null for static geometry.</summary>
    public Rigidbody? rigidbody => rigidbodyRaw;
    public Vector3 relativeVelocity => relativeVelocityRaw;
    public int contactCount => 1;
    /// <summary>Normal of the first contact: away from the other collider (a floor gives up).</summary>
    public Vector3 normal => contact.normal;

    public ContactPoint GetContact(int index)
    {
        if (index != 0) throw new ArgumentOutOfRangeException(nameof(index));
        return contact;
    }

    public ContactPoint[] contacts => [contact];

    public int GetContacts(ContactPoint[] into)
    {
        if (into.Length == 0) return 0;
        into[0] = contact;
        return 1;
    }
}

/// <summary>What a ray or box cast hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    internal Collider? colliderRaw;

    public readonly Collider collider => colliderRaw!;
    public readonly Transform transform => colliderRaw!.transform;
    public readonly Rigidbody? rigidbody => colliderRaw?.attachedRigidbody;
}
