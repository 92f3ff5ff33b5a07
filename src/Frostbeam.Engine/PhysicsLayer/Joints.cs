using System.Numerics;

namespace Frostbeam.Engine.PhysicsLayer;

/// <summary>Angle limits of a hinge, in degrees.</summary>
public struct JointLimits
{
    public float min;
    public float max;
    public JointLimits(float min, float max) { this.min = min; this.max = max; }
}

/// <summary>
/// Ties the rigid body on this object to <see cref="connectedBody"/> (or to the world when that is null) at
/// <see cref="anchor"/>. The bodies' poses when the joint is made are its rest pose. Unless
/// <see cref="enableCollision"/> is set the two bodies do not collide with each other, so ragdoll parts may overlap at their joints.
/// </summary>
public abstract class Joint : Behaviour
{
    public Rigidbody? connectedBody;
    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 anchor;
    /// <summary>Main axis in this object's local space (the twist axis of a character joint, the hinge axis).</summary>
    public Vector3 axis = Vector3.UnitX;
    public bool enableCollision;

    private JointState? _state;

    internal JointState? State
    {
        get => _state is { } s && ReferenceEquals(s.joint, this) ? s : null;
        set => _state = value;
    }

    protected internal override void OnEnable() => OwnWorld.Physics.RegisterJoint(this);
    protected internal override void OnDisable() => OwnWorld.Physics.UnregisterJoint(this);

    internal override void OnRemoved()
    {
        if (State is not null) OwnWorld.Physics.UnregisterJoint(this);
    }
}

/// <summary>
/// A ball-and-socket joint for ragdolls: the twist about <see cref="Joint.axis"/> stays between
/// <see cref="lowTwistLimit"/> and <see cref="highTwistLimit"/>, and the axis may swing within a cone of the larger of
/// <see cref="swing1Limit"/> and <see cref="swing2Limit"/> (degrees).
/// </summary>
public sealed class CharacterJoint : Joint
{
    /// <summary>Kept for scene files: the swing cone is circular, so only the limits matter.</summary>
    public Vector3 swingAxis = Vector3.UnitY;
    public float lowTwistLimit = -20f;
    public float highTwistLimit = 70f;
    public float swing1Limit = 40f;
    public float swing2Limit = 40f;
}

/// <summary>Turns about <see cref="Joint.axis"/> only; with <see cref="useLimits"/> between <see cref="limits"/> (degrees).</summary>
public sealed class HingeJoint : Joint
{
    public bool useLimits;
    public JointLimits limits = new(-90f, 90f);

    /// <summary>Current hinge angle in degrees (0 at the rest pose).</summary>
    public float angle => OwnWorld.Physics.HingeAngleOf(this);
}
