/*
 * Turns joint components into Jitter constraints and takes them down again. Registering a joint
 * only gives it a state and raises `_jointsDirty`; the constraints come later, when `BuildJoints`
 * finds valid Jitter bodies for it. `TearDown` is the single way back to the unbuilt state, used
 * when a joint is unregistered, loses a body or changes its connected body. In the last two cases
 * the joint stays in `_joints` and the raised flag gets it built again.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Frostbeam.Engine.PhysicsLayer;

/// <summary>What the world built for a joint component.</summary>
internal sealed class JointState
{
    public readonly Joint joint;
    public PhysicsBody? a, b;
    /// <summary>
    /// The component's `connectedBody` at build time; `BuildJoints` compares it by reference to
    /// notice a change.
    /// </summary>
    public Rigidbody? builtConnected;
    public readonly List<Constraint> constraints = new(3);
    public JHinge? hinge;
    public bool built;
    /// <summary>
    /// True only while this joint has entered its two bodies in each other's `jointed` lists, so
    /// `TearDown` removes no entry it did not add.
    /// </summary>
    public bool linked;

    public JointState(Joint joint) => this.joint = joint;
}

public sealed partial class PhysicsWorld
{
    private readonly List<Joint> _joints = new();
    /// <summary>
    /// Raised while some joint may need building; when it is down, `BuildJoints` stops after its
    /// check for changed connected bodies.
    /// </summary>
    private bool _jointsDirty;

    internal void RegisterJoint(Joint j)
    {
        if (_disposed || j.State is not null) return;
        j.State = new JointState(j);
        _joints.Add(j);
        _jointsDirty = true;
    }

    internal void UnregisterJoint(Joint j)
    {
        if (j.State is not { } st) return;
        TearDown(st);
        _joints.Remove(j);
        j.State = null;
    }

    private void TearDown(JointState st)
    {
        // A constraint may already be invalid by now, so only live ones are removed from the
        // world.
        foreach (var c in st.constraints)
            if (c.IsValid) W.Remove(c);
        st.constraints.Clear();
        st.hinge = null;
        // Must run before `a` and `b` are cleared. `Remove` takes out one entry, so a second joint
        // between the same two bodies keeps its own.
        if (st.linked)
        {
            st.a?.jointed?.Remove(st.b!);
            st.b?.jointed?.Remove(st.a!);
            st.linked = false;
        }
        st.a = st.b = null;
        st.built = false;
    }

    private void JointsOnBodyRemoved(PhysicsBody body)
    {
        foreach (var j in _joints)
        {
            var st = j.State!;
            if (!ReferenceEquals(st.a, body) && !ReferenceEquals(st.b, body)) continue;
            TearDown(st);
            _jointsDirty = true;
        }
    }

    /// <summary>Makes the constraints of joints whose bodies exist; notices a changed connected body.</summary>
    private void BuildJoints()
    {
        foreach (var j in _joints)
        {
            var st = j.State!;
            if (st.built && !ReferenceEquals(st.builtConnected, j.connectedBody)) { TearDown(st); _jointsDirty = true; }
        }
        if (!_jointsDirty) return;
        // Lowered before the loop, not after: a joint still waiting for a body raises it again,
        // which makes the next call retry.
        _jointsDirty = false;
        foreach (var j in _joints)
        {
            var st = j.State!;
            if (st.built) continue;
            var own = j.GetComponent<Rigidbody>()?.Body;
            var other = j.connectedBody is { } cb && cb ? cb.Body : null;
            if (own?.jb is not { IsValid: true } ja || (j.connectedBody is not null && other?.jb is not { IsValid: true }))
            {
                _jointsDirty = true; // wait for the bodies
                continue;
            }
            // Reached without an `other` only when `connectedBody` is null; the joint then holds
            // its body to the world through Jitter's null body.
            var jbOther = other?.jb ?? W.NullBody;
            Build(st, j, own, other, ja, jbOther);
        }
    }

    private void Build(JointState st, Joint j, PhysicsBody own, PhysicsBody? other, RigidBody ja, RigidBody jbOther)
    {
        var world = W;
        var t = j.transform;
        var anchor = t.TransformPoint(j.anchor).ToJ();
        var axisN = t.TransformDirection(j.axis);
        // Normalizing a zero axis would give NaN, so an axis shorter than about 1e-5 is replaced
        // by the local X axis.
        if (axisN.LengthSquared() < 1e-10f) axisN = t.TransformDirection(Vector3.UnitX);
        var axis = Vector3.Normalize(axisN).ToJ();
        switch (j)
        {
            case CharacterJoint cj:
            {
                var ball = world.CreateConstraint<BallSocket>(ja, jbOther);
                ball.Initialize(anchor);
                st.constraints.Add(ball);
                // The cone is round and takes one angle, so the wider swing limit wins: 20 and 40
                // give a cone of 40 degrees.
                float swing = Math.Clamp(MathF.Max(cj.swing1Limit, cj.swing2Limit), 0f, 179f);
                var cone = world.CreateConstraint<ConeLimit>(ja, jbOther);
                cone.Initialize(axis, AngularLimit.FromDegree(0f, swing));
                st.constraints.Add(cone);
                // Ordering the two limits lets them be given either way round: 70 and -20 become
                // the range -20 to 70.
                float lo = Math.Clamp(MathF.Min(cj.lowTwistLimit, cj.highTwistLimit), -179f, 179f);
                float hi = Math.Clamp(MathF.Max(cj.lowTwistLimit, cj.highTwistLimit), -179f, 179f);
                var twist = world.CreateConstraint<TwistAngle>(ja, jbOther);
                twist.Initialize(axis, axis, AngularLimit.FromDegree(lo, hi));
                st.constraints.Add(twist);
                break;
            }
            case HingeJoint hj:
            {
                var limit = hj.useLimits
                    ? AngularLimit.FromDegree(MathF.Min(hj.limits.min, hj.limits.max), MathF.Max(hj.limits.min, hj.limits.max))
                    : AngularLimit.Full;
                var hinge = new JHinge(world, ja, jbOther, anchor, axis, limit, JointDrive.None);
                st.hinge = hinge;
                // The Jitter hinge is a group of constraints; listing its members here lets
                // `TearDown` remove them like those of a character joint.
                foreach (var c in hinge.Constraints) st.constraints.Add(c);
                break;
            }
        }
        st.a = own;
        st.b = other;
        st.builtConnected = j.connectedBody;
        st.built = true;
        // Both bodies list each other, so the pair can be looked up from either side. A joint to
        // the world has no partner to list.
        if (!j.enableCollision && other is not null)
        {
            (own.jointed ??= new List<PhysicsBody>(2)).Add(other);
            (other.jointed ??= new List<PhysicsBody>(2)).Add(own);
            st.linked = true;
        }
    }

    internal float HingeAngleOf(HingeJoint j)
    {
        if (j.State is not { hinge: { } h }) return 0f;
        // The angle is converted from radians to degrees, so a quarter turn reads as about 90; a
        // joint without a built hinge reads 0.
        return (float)h.HingeAngle.Angle * Mathf.Rad2Deg;
    }
}
