/*
 * Checks which collision callbacks a stepped world delivers, how often, and with what data. A test
 * builds its scene inside its own HeadlessHost, puts ContactLog components on the objects that
 * should listen, steps the host, and then reads the logged entries by kind and, where needed, by
 * the other object's name. The logs are attached before the stepping because the counts must cover
 * the run from the first touch on.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.PhysicsLayer;

[Trait("Category", "unit")]
public class ContactTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    [InlineData(6f)]
    public void A_dropped_body_reports_its_impact_speed_once_with_normals_facing_each_side(float height)
    {
        using var host = new HeadlessHost();
        var floor = Phys.Floor();
        var floorLog = floor.gameObject.AddComponent<ContactLog>();
        // The centre starts at height + 0.5 and the radius is 0.5, so the ball's lowest point
        // falls exactly height to the floor's top at y = 0; for height 3 the centre starts at 3.5.
        var ball = Phys.Sphere("ball", new Vector3(0f, height + 0.5f, 0f), 0.5f);
        var ballLog = ball.gameObject.AddComponent<ContactLog>();

        host.Steps(250);

        // A fall from rest through height ends at v = sqrt(2 * G * height). The checks allow 5%
        // either way, since fixed steps only approximate the continuous fall.
        float expected = MathF.Sqrt(2f * Phys.G * height);
        var hit = ballLog.First("CollisionEnter");
        Assert.Equal("floor", hit.Other);
        // the other side (the floor) moves up relative to the falling ball
        Assert.InRange(hit.RelativeVelocity.Y, expected * 0.95f, expected * 1.05f);
        Assert.Equal(0f, hit.RelativeVelocity.X, 3);
        Assert.True(hit.Contacts > 0);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.99f, $"ball normal {hit.Normal}");
        Assert.InRange(hit.Point.Y, -0.05f, 0.05f);

        var floorHit = floorLog.First("CollisionEnter");
        Assert.Equal("ball", floorHit.Other);
        // Each side gets the velocity of the other relative to itself, so the floor sees the ball
        // coming down and the sign is flipped before the same range applies.
        Assert.InRange(-floorHit.RelativeVelocity.Y, expected * 0.95f, expected * 1.05f);
        Assert.True(Vector3.Dot(floorHit.Normal, -Vector3.UnitY) > 0.99f, $"floor normal {floorHit.Normal}");

        Assert.Equal(1, ballLog.Count("CollisionEnter"));
        Assert.Equal(0, ballLog.Count("CollisionExit"));
        Assert.Equal(1, floorLog.Count("CollisionEnter"));
        Assert.True(ballLog.Count("CollisionStay") > 10);
    }

    [Fact]
    public void A_resting_box_enters_once_and_exits_once_when_lifted_away()
    {
        using var host = new HeadlessHost();
        Phys.Floor();
        var box = Phys.Box("box", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        var log = box.gameObject.AddComponent<ContactLog>();
        // sliding makes Jitter end and restart the contact now and then; the pair must stay one contact
        box.velocity = new Vector3(6f, 0f, 0f);
        host.Steps(300);
        Assert.Equal(1, log.Count("CollisionEnter"));
        Assert.Equal(0, log.Count("CollisionExit"));

        // The teleport leaves the box's underside at 9.5, far above the floor, so the ten steps
        // deliver the exit without time for a second landing.
        box.transform.position = new Vector3(0f, 10f, 0f);
        host.Steps(10);
        Assert.Equal(1, log.Count("CollisionExit", "floor"));
        Assert.Equal(1, log.Count("CollisionEnter"));
        Assert.Equal(0, log.entries.Last(e => e.Kind == "CollisionExit").Contacts);
    }

    [Fact]
    public void Destroying_a_body_inside_its_own_contact_callback_ends_the_pair_once()
    {
        using var host = new HeadlessHost();
        using var errors = new ErrorLog();
        var floor = Phys.Floor();
        var floorLog = floor.gameObject.AddComponent<ContactLog>();
        var ball = Phys.Sphere("ball", new Vector3(0f, 2f, 0f));
        var ballLog = ball.gameObject.AddComponent<ContactLog>();
        // The body is destroyed while its contact is being reported; the collision must still name
        // the floor afterwards, and the floor must still get the matching exit.
        ballLog.onCollisionEnter = (self, c) =>
        {
            EngineObject.Destroy(self.gameObject);
            Assert.Equal("floor", c.collider.name);
        };
        var other = Phys.Sphere("other", new Vector3(3f, 2f, 0f));
        var otherLog = other.gameObject.AddComponent<ContactLog>();
        otherLog.onCollisionEnter = (self, _) =>
        {
            // removing a component and spawning a body from a callback
            EngineObject.Destroy(self.GetComponent<Rigidbody>());
            Phys.Sphere("spawned", new Vector3(-3f, 1f, 0f));
        };

        host.Steps(100);

        Assert.Empty(errors.errors);
        // The local variable still holds its reference, so this passes only because a destroyed
        // object compares equal to null.
        Assert.True(ball == null);
        Assert.Equal(1, floorLog.Count("CollisionEnter", "ball"));
        Assert.Equal(1, floorLog.Count("CollisionExit", "ball"));
        Assert.Equal(1, ballLog.Count("CollisionEnter"));
        Assert.Equal(1, floorLog.Count("CollisionEnter", "spawned"));
        // the sphere without its body is a static collider now, resting where the body stopped
        var y = other.transform.position.Y;
        host.Steps(20);
        // Exact equality is meant: with no Rigidbody left, gravity must not move the sphere by
        // even a rounding error.
        Assert.Equal(y, other.transform.position.Y);
        Assert.Equal(1, floorLog.Count("CollisionEnter", "other"));
    }

    [Fact]
    public void A_child_collider_reports_to_its_own_object_and_to_the_body_object()
    {
        using var host = new HeadlessHost();
        Phys.Floor();
        var root = new GameObject("root");
        root.transform.position = new Vector3(0f, 3f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        var rootLog = root.AddComponent<ContactLog>();
        var foot = new GameObject("foot");
        foot.transform.SetParent(root.transform, false);
        foot.transform.localPosition = new Vector3(0f, -1f, 0f);
        // The only collider sits on the child, one unit below the root, while the Rigidbody is on
        // the root. One touch therefore has two listeners, and each must hear it once.
        foot.AddComponent<SphereCollider>().radius = 0.25f;
        var footLog = foot.AddComponent<ContactLog>();

        host.Steps(150);

        Assert.Equal(1, rootLog.Count("CollisionEnter", "floor"));
        Assert.Equal(1, footLog.Count("CollisionEnter", "floor"));
        Assert.Same(rb, foot.GetComponent<SphereCollider>()!.attachedRigidbody);
        // the child sphere carries the body: the foot rests on the floor
        Assert.InRange(foot.transform.position.Y, 0.2f, 0.27f);
    }

    [Fact]
    public void Ignored_layers_pass_through_and_others_collide()
    {
        using var host = new HeadlessHost();
        Physics.IgnoreLayerCollision(8, 9);
        Phys.StaticBox("ghostFloor", new Vector3(-3f, -0.5f, 0f), new Vector3(2f, 1f, 2f), layer: 9);
        Phys.StaticBox("floor", new Vector3(3f, -0.5f, 0f), new Vector3(2f, 1f, 2f), layer: 9);
        var ghost = Phys.Sphere("ghost", new Vector3(-3f, 1f, 0f));
        // The layer is set before the first step, so the ghost never meets the floor under another
        // layer.
        ghost.gameObject.layer = 8;
        var solid = Phys.Sphere("solid", new Vector3(3f, 1f, 0f));

        host.Steps(100);

        // The ghost floor spans y = -1 to 0, so a centre below -2 has gone right through it.
        Assert.True(ghost.transform.position.Y < -2f);
        Assert.InRange(solid.transform.position.Y, 0.45f, 0.55f);
        // The layers are asked for in the opposite order to the call above, so the ignore rule
        // must hold both ways.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
    }
}
