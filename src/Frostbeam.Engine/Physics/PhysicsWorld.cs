/*
 * Holds one world's gravity, trigger-query flag and collision matrix; stepping and disposing leave
 * them untouched, and queries answer at once with no hit or an empty array, never null.
 */
using System.Numerics;

namespace Frostbeam.Engine;

/// <summary>The physics of one world, stepped by the frame loop at the fixed step.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly EngineRuntime _rt;

    internal PhysicsWorld(EngineRuntime rt) => _rt = rt;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
    public bool QueriesHitTriggers { get; set; } = true;
    /// <summary>
    /// Created with the world and never replaced, so a reference to it stays valid.
    /// </summary>
    public CollisionMatrix Matrix { get; } = new();

    internal void Step(float dt) { }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        return false;
    }

    /// <summary>
    /// Array.Empty returns a shared instance, so a call allocates nothing.
    /// </summary>
    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask) => Array.Empty<RaycastHit>();

    internal Collider[] OverlapSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction triggers) => Array.Empty<Collider>();

    public void Dispose() { }
}
