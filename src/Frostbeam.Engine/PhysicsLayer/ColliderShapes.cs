using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Frostbeam.Engine.PhysicsLayer;

/// <summary>
/// A Jitter shape made for a collider, which knows that collider while it stands in the world: queries, the
/// pair filter and the trigger search ask every shape they meet which collider it is, and a field answers that
/// in one step where a table or the body's collider list take several. Read through the sealed classes
/// (<see cref="PhysicsWorld.TryStateOf"/>), not the interface, whose calls are dispatched through a stub.
/// </summary>
internal interface IColliderShape
{
    ColliderState? Owner { get; set; }
}

internal sealed class ColliderBox : BoxShape, IColliderShape
{
    public ColliderBox(float x, float y, float z) : base(x, y, z) { }
    public ColliderState? owner;
    public ColliderState? Owner { get => owner; set => owner = value; }
}

internal sealed class ColliderSphere : SphereShape, IColliderShape
{
    public ColliderSphere(float radius) : base(radius) { }
    public ColliderState? owner;
    public ColliderState? Owner { get => owner; set => owner = value; }
}

internal sealed class ColliderCapsule : CapsuleShape, IColliderShape
{
    public ColliderCapsule(float radius, float length) : base(radius, length) { }
    public ColliderState? owner;
    public ColliderState? Owner { get => owner; set => owner = value; }
}

internal sealed class ColliderHull : PointCloudShape, IColliderShape
{
    public ColliderHull(JVector[] points) : base(points) { }
    public ColliderState? owner;
    public ColliderState? Owner { get => owner; set => owner = value; }
}
