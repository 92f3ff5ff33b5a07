using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Frostbeam.Engine.PhysicsLayer;

/// <summary>
/// A collider's shape moved off its body's centre of mass and turned (an offset box, a child collider).
/// Rays are cast against the inner shape in its own frame: Jitter's own wrapper falls back to its iterative
/// cast, which costs many times the exact box or sphere cast, and the laser and the bot cast thousands.
/// The turn is always a rotation (made from a quaternion), so its inverse is its transpose.
/// </summary>
internal sealed class OffsetShape : TransformedShape, IColliderShape
{
    public ColliderState? owner;
    public ColliderState? Owner { get => owner; set => owner = value; }

    public OffsetShape(RigidBodyShape inner, in JVector translation, in JMatrix rotation)
        : base(inner, translation, rotation) { }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var m = Transformation;
        var rel = origin - Translation;
        JVector.TransposedTransform(in rel, in m, out var o);
        JVector.TransposedTransform(in direction, in m, out var d);
        bool hit = OriginalShape.LocalRayCast(in o, in d, out var n, out lambda);
        JVector.Transform(in n, in m, out normal);
        return hit;
    }
}
