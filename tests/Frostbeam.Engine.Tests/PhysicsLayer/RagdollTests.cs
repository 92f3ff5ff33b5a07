/*
 * Tests jointed figures and nested bodies, from animated kinematic parts to a free fall.
 * BuildRagdoll creates a tree of parts through Part and links them through Tie, which stores every
 * joint with its anchor expressed in the connected part's space. Parts start kinematic, so one
 * test moves them by their transforms while another switches them to dynamic and lets them fall.
 * Afterwards the stored anchors show whether the joints held. The remaining tests use hand-built
 * pairs of bodies to check collision between joined bodies and the order in which nested poses are
 * written.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.PhysicsLayer;

[Trait("Category", "unit")]
public class RagdollTests
{
    private sealed class Ragdoll
    {
        public readonly List<Rigidbody> parts = new();
        /// <summary>
        /// localOnConnected is the joint's anchor in the connected body's space, taken in the
        /// starting pose. Comparing it later with the joint's own anchor measures how far the two
        /// parts have drifted apart.
        /// </summary>
        public readonly List<(Joint joint, Rigidbody connected, Vector3 localOnConnected)> joints = new();
        public Rigidbody torso = null!;
    }

    /// <summary>
    /// The parent is set first and the world position after it, so worldPos holds whatever the
    /// parent's pose is. Parts are listed in order of creation, which puts the torso at index 0;
    /// the animation test relies on that.
    /// </summary>
    private static Rigidbody Part(Ragdoll r, string name, Transform? parent, Vector3 worldPos, Func<GameObject, Collider> shape, float mass)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = worldPos;
        shape(go);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = true;
        r.parts.Add(rb);
        return rb;
    }

    private static Collider Capsule(GameObject go, CapsuleDirection dir, float height, float radius)
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.direction = dir;
        c.height = height;
        c.radius = radius;
        return c;
    }

    /// <summary>
    /// Call this only when both parts are in their starting pose, since the anchor on the connected
    /// side is measured from where they stand now.
    /// </summary>
    private static void Tie<T>(Ragdoll r, Rigidbody part, Rigidbody to, Vector3 localAnchor, Vector3 axis, Action<T>? setup = null) where T : Joint
    {
        var j = part.gameObject.AddComponent<T>();
        j.connectedBody = to;
        j.anchor = localAnchor;
        j.axis = axis;
        setup?.Invoke(j);
        r.joints.Add((j, to, to.transform.InverseTransformPoint(part.transform.TransformPoint(localAnchor))));
    }

    /// <summary>Ten parts in a T-pose: torso, head, upper and lower arms, thighs and shins; all kinematic (animated).</summary>
    private static Ragdoll BuildRagdoll(Vector3 at)
    {
        var r = new Ragdoll();
        var torso = r.torso = Part(r, "torso", null, at + new Vector3(0f, 1.2f, 0f), go => { var b = go.AddComponent<BoxCollider>(); b.size = new Vector3(0.4f, 0.6f, 0.25f); return b; }, 3f);
        var head = Part(r, "head", torso.transform, at + new Vector3(0f, 1.65f, 0f), go => { var s = go.AddComponent<SphereCollider>(); s.radius = 0.12f; return s; }, 1f);
        // The anchor lies at 1.65 − 0.15 = 1.5, the top of the torso (1.2 + 0.3).
        Tie<CharacterJoint>(r, head, torso, new Vector3(0f, -0.15f, 0f), Vector3.UnitY, j => { j.lowTwistLimit = -30f; j.highTwistLimit = 30f; j.swing1Limit = 30f; });
        // The sign mirrors positions and anchors: −1 builds the left limbs at negative x, and +1
        // the right ones.
        foreach (float side in new[] { -1f, 1f })
        {
            var upper = Part(r, side < 0 ? "upperArmL" : "upperArmR", torso.transform, at + new Vector3(side * 0.35f, 1.45f, 0f), go => Capsule(go, CapsuleDirection.X, 0.3f, 0.05f), 0.5f);
            // The shoulder is at 0.35 − 0.15 = 0.2 from the middle, on the side face of the torso,
            // which is 0.4 wide.
            Tie<CharacterJoint>(r, upper, torso, new Vector3(-side * 0.15f, 0f, 0f), Vector3.UnitX, j => { j.swing1Limit = 70f; });
            var lower = Part(r, side < 0 ? "foreArmL" : "foreArmR", upper.transform, at + new Vector3(side * 0.65f, 1.45f, 0f), go => Capsule(go, CapsuleDirection.X, 0.3f, 0.045f), 0.4f);
            // The elbow is at 0.65 − 0.15 = 0.5, where the upper arm ends (0.35 + 0.15).
            Tie<HingeJoint>(r, lower, upper, new Vector3(-side * 0.15f, 0f, 0f), Vector3.UnitY, j => { j.useLimits = true; j.limits = new JointLimits(-120f, 0f); });
            var thigh = Part(r, side < 0 ? "thighL" : "thighR", torso.transform, at + new Vector3(side * 0.1f, 0.7f, 0f), go => Capsule(go, CapsuleDirection.Y, 0.4f, 0.07f), 1f);
            // The hip is at 0.7 + 0.2 = 0.9, the bottom of the torso (1.2 − 0.3).
            Tie<CharacterJoint>(r, thigh, torso, new Vector3(0f, 0.2f, 0f), Vector3.UnitY, j => { j.swing1Limit = 60f; });
            var shin = Part(r, side < 0 ? "shinL" : "shinR", thigh.transform, at + new Vector3(side * 0.1f, 0.3f, 0f), go => Capsule(go, CapsuleDirection.Y, 0.4f, 0.06f), 0.8f);
            // The knee is at 0.3 + 0.2 = 0.5, the lower end of the thigh. Its limits run from 0 to
            // 120, so it bends one way only.
            Tie<HingeJoint>(r, shin, thigh, new Vector3(0f, 0.2f, 0f), Vector3.UnitX, j => { j.useLimits = true; j.limits = new JointLimits(0f, 120f); });
        }
        return r;
    }

    [Fact]
    public void Animated_kinematic_parts_follow_their_transforms_exactly()
    {
        using var host = new HeadlessHost();
        Phys.Floor();
        var r = BuildRagdoll(Vector3.Zero);
        Assert.Equal(10, r.parts.Count);
        // Recorded before any step. Comparing these exactly later proves that the physics step
        // wrote no rounded pose back into the animated children.
        var locals = r.parts.Select(p => p.transform.localPosition).ToArray();
        var forearm = r.parts.Single(p => p.name == "foreArmL");
        for (int i = 0; i < 60; i++)
        {
            // the "animation": the whole figure walks and the left forearm swings
            r.torso.transform.position += new Vector3(0.02f, 0f, 0f);
            // Only the rotation changes, so the forearm's local position must stay equal to the
            // recorded one.
            forearm.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.02f * i);
            host.Steps(1);
        }
        for (int i = 1; i < r.parts.Count; i++) // all but the moved root keep their place in the figure
            Assert.Equal(locals[i], r.parts[i].transform.localPosition);
        // 60 frames of 0.02 each move the torso by 1.2.
        Assert.Equal(1.2f, r.torso.transform.position.X, 3);
        // the physics shapes are where the animation put them
        var hand = forearm.transform.TransformPoint(new Vector3(-0.12f, 0f, 0f));
        // The point is 0.12 from the forearm's centre, inside its half length of 0.15. A ray
        // straight down from 1 above it hits the arm only if the collider has followed both the
        // walk and the swing.
        Assert.True(Physics.Raycast(hand + new Vector3(0f, 1f, 0f), -Vector3.UnitY, out var hit, 2f));
        Assert.Equal("foreArmL", hit.collider.name);
    }

    [Fact]
    public void A_ten_part_ragdoll_released_from_animation_settles_on_the_ground_in_one_piece()
    {
        using var host = new HeadlessHost();
        Phys.Floor();
        // Raised by 0.3, so the shins end 0.4 above the floor and the figure has a short drop
        // after release.
        var r = BuildRagdoll(new Vector3(0f, 0.3f, 0f));
        host.Steps(5);
        // The whole figure is released between two steps, so no dynamic part is pulled by a part
        // that is still kinematic.
        foreach (var p in r.parts) p.isKinematic = false;
        r.torso.velocity = new Vector3(1f, 0f, 0.5f);

        float maxSpeed = 0f;
        for (int i = 0; i < 500; i++)
        {
            host.Steps(1);
            // Speed is sampled only in the last 99 steps; the 401 before them, about 8 seconds,
            // are left for falling and settling.
            if (i > 400) maxSpeed = MathF.Max(maxSpeed, r.parts.Max(p => p.velocity.Length()));
        }

        foreach (var p in r.parts)
        {
            var pos = p.transform.position;
            // One sum is enough, because a NaN in any coordinate makes the whole sum NaN.
            Assert.False(float.IsNaN(pos.X + pos.Y + pos.Z), $"{p.name} is NaN");
            Assert.InRange(pos.Y, 0f, 0.6f);
            Assert.InRange(new Vector2(pos.X, pos.Z).Length(), 0f, 3f);
        }
        Assert.True(maxSpeed < 0.3f, $"still moving at {maxSpeed} m/s");
        foreach (var (joint, connected, localOnConnected) in r.joints)
        {
            // Both points coincided when the joint was made, so their distance now is the joint's
            // error, allowed up to 0.05.
            var a = joint.transform.TransformPoint(joint.anchor);
            var b = connected.transform.TransformPoint(localOnConnected);
            Assert.True(Vector3.Distance(a, b) < 0.05f, $"{joint.name} came apart by {Vector3.Distance(a, b)}");
        }
        var knee = (HingeJoint)r.joints.Single(j => j.joint.name == "shinL").joint;
        // The knee's limits are 0 and 120; one unit of slack on either side allows for the
        // solver's error.
        Assert.InRange(knee.angle, -1f, 121f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Directly_jointed_bodies_do_not_collide_unless_asked(bool enableCollision)
    {
        using var host = new HeadlessHost();
        var a = Phys.Box("a", Vector3.Zero, Vector3.One, gravity: false);
        var b = Phys.Box("b", new Vector3(0.8f, 0f, 0f), Vector3.One, gravity: false); // overlapping by 0.2
        var hinge = b.gameObject.AddComponent<HingeJoint>();
        hinge.connectedBody = a;
        // The anchor lies at x = 0.8 − 0.4 = 0.4, in the middle of the overlap, which runs from
        // 0.3 to 0.5.
        hinge.anchor = new Vector3(-0.4f, 0f, 0f);
        hinge.axis = Vector3.UnitZ;
        hinge.enableCollision = enableCollision;
        var log = a.gameObject.AddComponent<ContactLog>();
        host.Steps(30);
        // The boxes overlap from the start and stay joined, so exactly one enter is expected over
        // the 30 steps, or none if the pair is filtered.
        Assert.Equal(enableCollision ? 1 : 0, log.Count("CollisionEnter", "b"));
        // Neither body has gravity or a starting velocity, so any spin or relative motion comes
        // from a contact pushing the boxes apart.
        float spin = a.angularVelocity.Length() + b.angularVelocity.Length() + (a.velocity - b.velocity).Length();
        if (enableCollision) Assert.True(spin > 0.05f, $"no push: {spin}");
        else Assert.True(spin < 1e-3f, $"pushed: {spin}");
    }

    [Fact]
    public void Nested_dynamic_bodies_show_their_simulated_poses_whatever_order_they_were_made_in()
    {
        using var host = new HeadlessHost();
        Phys.Floor();
        // the child's body exists before the parent's; it is put under the parent afterwards
        var child = new GameObject("child");
        child.transform.position = new Vector3(0.6f, 3f, 0f);
        child.AddComponent<SphereCollider>().radius = 0.2f;
        var childBody = child.AddComponent<Rigidbody>();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(0f, 3f, 0f);
        parent.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        var parentBody = parent.AddComponent<Rigidbody>();
        // Keeps the world pose, so the child's centre stays at x = 0.6 and the hinge anchor falls
        // at 0.25, on the side face of the parent box.
        child.transform.SetParent(parent.transform, true);
        parentBody.angularVelocity = new Vector3(0f, 0f, 3f);
        var hinge = child.AddComponent<HingeJoint>();
        hinge.connectedBody = parentBody;
        hinge.anchor = new Vector3(-0.35f, 0f, 0f);
        hinge.axis = Vector3.UnitZ;

        for (int i = 0; i < 120; i++)
        {
            // Writing the parent's pose also carries the child's transform along. If the child's
            // pose were written first, the parent's write would displace it, so both are compared
            // after each step.
            host.Steps(1);
            // both centred shapes: the transform is the body's centre of mass
            Assert.True(Vector3.Distance(parent.transform.position, parentBody.worldCenterOfMass) < 1e-4f, $"parent off at step {i}");
            Assert.True(Vector3.Distance(child.transform.position, childBody.worldCenterOfMass) < 1e-4f, $"child off at step {i}");
        }
        // The child started at y = 3, so this shows that the pair really fell and the checks above
        // did not run on a motionless scene.
        Assert.True(child.transform.position.Y < 0.5f);
    }
}
