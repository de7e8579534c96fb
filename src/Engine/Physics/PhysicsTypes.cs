using System.Numerics;

namespace Engine;

// Placeholder shapes of the physics API; the physics layer fills these in.

/// <summary>A collision volume on a scene object.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>();
}

/// <summary>Contact information passed to collision callbacks.</summary>
public sealed class Collision
{
    public Collider collider = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Vector3 normal;
}

public sealed class Rigidbody : Component
{
    public Vector3 velocity;
}
