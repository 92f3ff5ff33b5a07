using System.Numerics;

namespace Frostbeam.Engine;

/// <summary>A collision shape on a scene object. Without a rigid body on it or a parent it is static.</summary>
public abstract class Collider : Behaviour
{
    [SerializeField] public bool isTrigger { get; set; }

    /// <summary>The body this collider moves with: the nearest rigid body on the object or a parent.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>(true);

    public virtual Bounds bounds => new(transform.position, Vector3.Zero);
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
}

public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public CapsuleDirection direction = CapsuleDirection.Y;
}

public sealed class MeshCollider : Collider
{
    public bool convex = true;
}

/// <summary>A simulated body; its colliders are those on its object and on children without a body of their own.</summary>
public sealed class Rigidbody : Behaviour
{
    [SerializeField] public float mass { get; set; } = 1f;
    /// <summary>Linear damping: each physics step velocity is multiplied by max(0, 1 − drag × fixed delta).</summary>
    [SerializeField] public float drag { get; set; }
    [SerializeField] public float angularDrag { get; set; } = 0.05f;
    [SerializeField] public bool useGravity { get; set; } = true;
    [SerializeField] public bool isKinematic { get; set; }
    [SerializeField] public RigidbodyInterpolation interpolation { get; set; }
    [SerializeField] public bool freezeRotation { get; set; }
    [SerializeField] public bool continuousCollision { get; set; }

    public Vector3 velocity { get; set; }
    public Vector3 angularVelocity { get; set; }
    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) { }
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) { }
    public void MovePosition(Vector3 p) => position = p;
    public void Sleep() { }
    public void WakeUp() { }
    public bool IsSleeping() => false;
}
