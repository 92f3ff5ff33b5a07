using System.Numerics;

namespace Frostbeam.Engine.PhysicsLayer;

// Public surface of the physics layer. Bodies and shapes live in Jitter2; see PhysicsWorld.

public enum ForceMode { Force = 0, Acceleration = 5, Impulse = 1, VelocityChange = 2 }

public enum RigidbodyInterpolation { None = 0, Interpolate = 1 }

public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

public enum QueryTriggerInteraction { UseGlobal = 0, Ignore = 1, Collide = 2 }

public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public Collider thisCollider;
    public Collider otherCollider;
    public float separation;
}

/// <summary>
/// A solid contact as a behaviour sees it: the other side and what happened at first touch.
/// The engine reuses one instance for every callback: read what you need inside the callback and do not keep it.
/// </summary>
public sealed class Collision
{
    public Collider collider { get; internal set; } = null!;
    public Rigidbody? rigidbody { get; internal set; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// <summary>Velocity of the other side relative to this one at the first contact point, taken before the step of first contact.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    public Vector3 impulse { get; internal set; }
    internal ContactPoint[] contactsBuffer = new ContactPoint[4];
    public int contactCount { get; internal set; }
    /// <summary>Contact point <paramref name="index"/>; its normal points toward this side, away from the other.</summary>
    public ContactPoint GetContact(int index) => index < contactCount ? contactsBuffer[index] : throw new ArgumentOutOfRangeException(nameof(index));
    /// <summary>A new array of the contact points (allocates; prefer <see cref="GetContact"/>).</summary>
    public ContactPoint[] contacts => contactsBuffer.AsSpan(0, contactCount).ToArray();
}

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    public Transform transform => collider.transform;
}

public struct Ray
{
    public Vector3 origin;
    public Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.Normalized();
    }

    public readonly Vector3 GetPoint(float distance) => origin + direction * distance;
}

public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public readonly Vector3 size => extents * 2f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;
    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
}

/// <summary>Static queries and settings of the current world's physics.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~(1 << 2); // everything but "Ignore Raycast"
    public const int AllLayers = ~0;

    private static PhysicsWorld W => EngineRuntime.Current.Physics;

    public static Vector3 gravity { get => W.Gravity; set => W.Gravity = value; }

    /// <summary>
    /// Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> hit trigger colliders. True by default:
    /// ray casts and overlaps report triggers unless told <see cref="QueryTriggerInteraction.Ignore"/>.
    /// </summary>
    public static bool queriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask, QueryTriggerInteraction.UseGlobal);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers) =>
        W.Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, triggers);

    /// <summary>True when something lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(start, end - start, out hit, (end - start).Length(), layerMask, triggers);

    /// <summary>Every hit along the ray, nearest first (a new array; see <see cref="RaycastNonAlloc"/>).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    /// <summary>Writes the nearest hits, nearest first, into <paramref name="results"/> and returns their number. Allocates nothing.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, triggers);

    /// <summary>Colliders touching the sphere (a new array; see <see cref="OverlapSphereNonAlloc"/>).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.OverlapSphere(position, radius, layerMask, triggers);

    /// <summary>Writes the colliders touching the sphere into <paramref name="results"/> and returns their number. Allocates nothing.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.OverlapSphereNonAlloc(position, radius, results, layerMask, triggers);

    /// <summary>Applies transforms moved by code to the physics world now; queries do it themselves.</summary>
    public static void SyncTransforms() => W.SyncTransforms();

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.Matrix.SetIgnore(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.Matrix.IsIgnored(layer1, layer2);
}

/// <summary>The 32 × 32 table of which layers collide.</summary>
public sealed class CollisionMatrix
{
    private readonly uint[] _rows = new uint[32];

    public CollisionMatrix()
    {
        for (int i = 0; i < 32; i++) _rows[i] = uint.MaxValue;
    }

    public bool Collides(int a, int b) => (_rows[a & 31] & (1u << (b & 31))) != 0;
    public bool IsIgnored(int a, int b) => !Collides(a, b);

    /// <summary>Counts changes to the table.</summary>
    internal int Version { get; private set; }

    public void SetIgnore(int a, int b, bool ignore)
    {
        Version++;
        a &= 31; b &= 31;
        if (ignore) { _rows[a] &= ~(1u << b); _rows[b] &= ~(1u << a); }
        else { _rows[a] |= 1u << b; _rows[b] |= 1u << a; }
    }
}
