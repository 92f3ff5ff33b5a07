/*
 * Checks how a Rigidbody responds to forces, drag, sleep, constraints, direct transform moves and
 * cloning. The tests start a HeadlessHost, create bodies through Phys, advance a fixed number of
 * steps and compare the result with values worked out from Phys.G and Phys.Dt. Tolerances follow
 * the kind of check: formulas are compared to a few decimals, contact results by range, and a
 * sleeping body's position exactly. Bodies without gravity isolate a single effect, while those
 * that must rest or slide get the shared floor.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.PhysicsLayer;

[Trait("Category", "unit")]
public class RigidbodyTests
{
    [Theory]
    [InlineData(5f)]
    [InlineData(20f)]
    [InlineData(60f)] // drag × dt ≥ 1: the body cannot move at all
    public void Drag_multiplies_velocity_by_one_minus_drag_dt_each_step(float drag)
    {
        using var host = new HeadlessHost();
        var body = Phys.Sphere("ball", new Vector3(0f, 1000f, 0f));
        body.drag = drag;
        var free = Phys.Sphere("free", new Vector3(10f, 1000f, 0f));

        // Long enough to settle: even with the weakest drag, k = 0.1, the remaining error shrinks
        // by 0.9 each step and is negligible after 200.
        host.Steps(200);

        // v' = (v + g·dt)(1 − k) settles where v = g·dt(1 − k)/k
        float k = MathF.Min(1f, drag * Phys.Dt);
        float terminal = Phys.G * Phys.Dt * (1f - k) / k;
        Assert.Equal(-terminal, body.velocity.Y, 2);
        // Without added drag the ball reaches about 200 × 0.1962 = 39 downwards, which shows that
        // the drag, and not the scene, held the first body back.
        Assert.True(free.velocity.Y < -30f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 1f)]
    [InlineData(ForceMode.Acceleration, 1f)]
    [InlineData(ForceMode.Impulse, 1f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    [InlineData(ForceMode.Force, 4f)]
    [InlineData(ForceMode.Impulse, 4f)]
    public void Force_modes_change_velocity_as_the_engine_defines(ForceMode mode, float mass)
    {
        using var host = new HeadlessHost();
        var body = Phys.Sphere("ball", Vector3.Zero, mass: mass, gravity: false);
        host.Steps(1);
        var f = new Vector3(10f, 0f, 0f);
        body.AddForce(f, mode);
        host.Steps(1);
        // Force and Acceleration act over one step, while Impulse and VelocityChange act at once;
        // only Force and Impulse divide by mass. With mass 4, Force gives 10 × 0.02 / 4 = 0.05 and
        // Impulse gives 2.5.
        float expected = mode switch
        {
            ForceMode.Force => 10f * Phys.Dt / mass,
            ForceMode.Acceleration => 10f * Phys.Dt,
            ForceMode.Impulse => 10f / mass,
            _ => 10f,
        };
        Assert.Equal(expected, body.velocity.X, 4);
        // A force that was not cleared after its step would keep raising the speed here.
        host.Steps(5); // one push only
        Assert.Equal(expected, body.velocity.X, 4);
    }

    /// <summary>
    /// The fraction is 1 − distance / 4, measured to the body's centre: at 2 it is 0.5, and past
    /// the radius it is 0, not negative. The last case shows that upwards changes only the
    /// direction and not the strength.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(2f, 0f, 0.5f)]
    [InlineData(3f, 0f, 0.25f)]
    [InlineData(6f, 0f, 0f)]
    [InlineData(2f, 1f, 0.5f)]
    public void Explosion_force_falls_off_linearly_to_the_radius(float distance, float upwards, float fraction)
    {
        using var host = new HeadlessHost();
        var body = Phys.Sphere("ball", new Vector3(distance, 0f, 0f), 0.25f, mass: 2f, gravity: false);
        host.Steps(1);
        body.AddExplosionForce(10f, Vector3.Zero, 4f, upwards, ForceMode.Impulse);
        // Read without a step in between, so the impulse must already show in the velocity.
        var v = body.velocity;
        Assert.Equal(10f * fraction / 2f, v.Length(), 4);
        // A zero velocity has no direction, and normalizing it would give NaN.
        if (fraction == 0f) return;
        // upwards lowers the point the push seems to come from, which tilts the push up. When the
        // body sits exactly at the centre there is no direction to take, and straight up is
        // expected.
        var from = new Vector3(0f, -upwards, 0f);
        var dir = distance == 0f && upwards == 0f ? Vector3.UnitY : Vector3.Normalize(new Vector3(distance, 0f, 0f) - from);
        Assert.True(Vector3.Dot(Vector3.Normalize(v), dir) > 0.9999f, $"direction {v}");
    }

    [Fact]
    public void An_explosion_wakes_bodies_in_range_and_leaves_the_others_asleep()
    {
        using var host = new HeadlessHost();
        Phys.Floor();
        var near = Phys.Box("near", new Vector3(1f, 0.5f, 0f), Vector3.One);
        var far = Phys.Box("far", new Vector3(8f, 0.5f, 0f), Vector3.One);
        // Both boxes must be asleep first, otherwise the later checks could not tell waking from
        // never having slept.
        Assert.True(host.StepUntil(() => near.IsSleeping() && far.IsSleeping(), 400));
        near.AddExplosionForce(300f, Vector3.Zero, 5f, 1f);
        // At x = 8 the box is outside the radius of 5, so the call must have no effect, not even
        // waking it.
        far.AddExplosionForce(300f, Vector3.Zero, 5f, 1f);
        Assert.False(near.IsSleeping());
        var y = far.transform.position;
        host.Steps(5);
        Assert.True(near.transform.position.Y > 0.55f);
        Assert.True(far.IsSleeping());
        // Compared exactly, since a sleeping body must not be moved at all.
        Assert.Equal(y, far.transform.position);
    }

    [Fact]
    public void A_kinematic_body_pushes_a_dynamic_one_and_keeps_its_own_path()
    {
        using var host = new HeadlessHost();
        Phys.Floor();
        var crate = Phys.Box("crate", new Vector3(2f, 0.5f, 0f), Vector3.One, mass: 50f);
        var pusher = Phys.Box("pusher", new Vector3(-1f, 0.5f, 0f), Vector3.One);
        pusher.isKinematic = true;
        // Lets both boxes settle before the push begins.
        host.Steps(20);
        for (int i = 0; i < 150; i++)
        {
            // 0.04 per step is a speed of 2. Over 150 steps the pusher travels 6, from x = −1 to
            // 5, and must not be slowed by the heavy crate.
            pusher.transform.position += new Vector3(2f * Phys.Dt, 0f, 0f);
            host.Steps(1);
            Assert.Equal(-1f + 2f * Phys.Dt * (i + 1), pusher.transform.position.X, 3);
            Assert.Equal(0.5f, pusher.transform.position.Y, 4);
        }
        // pusher ended at x = 5; the crate is in front of it, not inside
        Assert.True(crate.transform.position.X > 5.9f, $"crate at {crate.transform.position}");
        // With no further moves of the transform, the velocity derived from the motion must drop
        // back to zero.
        host.Steps(10);
        Assert.Equal(5f, pusher.transform.position.X, 3);
        Assert.Equal(0f, pusher.velocity.Length(), 3);
    }

    [Fact]
    public void A_resting_body_falls_asleep_and_wakes_when_asked_or_pushed()
    {
        using var host = new HeadlessHost();
        Phys.Floor();
        var box = Phys.Box("box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        Assert.True(host.StepUntil(box.IsSleeping, 200));
        var rest = box.transform.position;
        host.Steps(20);
        // Exact equality holds because a sleeping body is not integrated, so not even solver
        // jitter may appear.
        Assert.Equal(rest, box.transform.position);

        box.WakeUp();
        Assert.False(box.IsSleeping());
        // The box is still motionless, so WakeUp must also restart the wait before sleep, or this
        // single step would put it back to sleep.
        host.Steps(1);
        Assert.False(box.IsSleeping());
        Assert.True(host.StepUntil(box.IsSleeping, 200));

        box.AddForce(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);
        Assert.False(box.IsSleeping());
        // Ten steps at 5 upwards, less gravity, lift the box by about 0.78, from 0.5 to roughly
        // 1.28.
        host.Steps(10);
        Assert.True(box.transform.position.Y > 1f);

        // Called while the box is in the air. It must stay asleep there, without gravity waking
        // it.
        box.Sleep();
        Assert.True(box.IsSleeping());
        host.Steps(3);
        Assert.True(box.IsSleeping());
    }

    /// <summary>
    /// A velocity set on a body at rest moves it on the next step, however close the body was to falling
    /// asleep: the hero at a point jumps off with a velocity set after standing still for a while.
    /// </summary>
    [Fact]
    public void A_velocity_set_on_a_resting_body_moves_it_whenever_it_is_set()
    {
        // The range sweeps the number of resting steps across the time around falling asleep, so a
        // velocity lost in just one of those steps would be caught. Each pass has its own host,
        // disposed before the next begins.
        for (int rest = 40; rest <= 90; rest++)
        {
            using var host = new HeadlessHost();
            Phys.Floor();
            var box = Phys.Box("box", new Vector3(0f, 0.5f, 0f), Vector3.One);
            host.Steps(rest);
            float x = box.transform.position.X;
            box.velocity = new Vector3(5f, 4f, 0f);
            host.Steps(5);
            // Five steps at speed 5 cover up to 0.5, so 0.2 leaves room for losses to floor
            // contact.
            Assert.True(box.transform.position.X > x + 0.2f, $"after {rest} steps at rest the body kept its velocity and stood still");
        }
    }

    /// <summary>
    /// At 240 the bullet moves 4.8 per step, far more than the wall's thickness of 0.3, so checking
    /// only end positions would miss it. The offsets shift where the steps fall relative to the
    /// wall.
    /// </summary>
    [Theory]
    [InlineData(240f, 0f)]
    [InlineData(240f, 0.13f)]
    [InlineData(240f, 2.71f)]
    [InlineData(120f, 1.05f)]
    [InlineData(50f, 0.4f)]
    public void A_small_fast_bullet_with_continuous_collision_does_not_pass_a_thin_wall(float speed, float startOffset)
    {
        using var host = new HeadlessHost();
        Phys.StaticBox("wall", new Vector3(20f, 0f, 0f), new Vector3(0.3f, 4f, 4f));
        var bullet = Phys.Sphere("bullet", new Vector3(-startOffset, 0f, 0f), 0.05f, 0.02f, gravity: false);
        bullet.continuousCollision = true;
        bullet.velocity = new Vector3(speed, 0f, 0f);
        // Even the slowest bullet could travel 60 in this time, three times the distance to the
        // wall, so stopping short proves that it hit.
        host.Steps(60);
        Assert.True(bullet.transform.position.X < 20f, $"bullet at {bullet.transform.position}");
    }

    [Fact]
    public void Moving_a_dynamic_body_by_its_transform_teleports_it_and_keeps_its_velocity()
    {
        using var host = new HeadlessHost();
        var body = Phys.Sphere("ball", Vector3.Zero, gravity: false);
        body.velocity = new Vector3(1f, 0f, 0f);
        host.Steps(10);
        // The jump must not be turned into speed: afterwards the ball continues at 1, adding 10 ×
        // 0.02 = 0.2 to the new x.
        body.transform.position = new Vector3(100f, 5f, 0f);
        host.Steps(10);
        Assert.Equal(100f + 10f * Phys.Dt, body.transform.position.X, 3);
        Assert.Equal(5f, body.transform.position.Y, 4);
        Assert.Equal(1f, body.velocity.X, 4);
    }

    [Fact]
    public void Off_centre_colliders_move_the_centre_of_mass()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("lump");
        go.transform.position = new Vector3(0f, 10f, 0f);
        var small = go.AddComponent<BoxCollider>();
        small.center = new Vector3(-1f, 0f, 0f);
        var big = go.AddComponent<BoxCollider>();
        big.center = new Vector3(2f, 0f, 0f);
        big.size = new Vector3(2f, 2f, 2f);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;

        // volumes 1 and 8
        float comX = (1f * -1f + 8f * 2f) / 9f;
        Assert.Equal(comX, rb.centerOfMass.X, 4);
        Assert.Equal(comX, rb.worldCenterOfMass.X, 4);

        // a push through the centre of mass does not turn the body; through the origin it does
        rb.AddForceAtPosition(new Vector3(0f, 9f, 0f), rb.worldCenterOfMass, ForceMode.Impulse);
        host.Steps(1);
        Assert.Equal(0f, rb.angularVelocity.Length(), 4);
        // A straight lift without spin leaves the object's origin at x = 0; any turn about the
        // centre of mass would have swung it sideways.
        Assert.Equal(0f, go.transform.position.X, 4);
        // The origin is 1.667 left of the centre of mass, so an upward impulse of 9 has a moment
        // of about −15 about z.
        rb.AddForceAtPosition(new Vector3(0f, 9f, 0f), go.transform.position, ForceMode.Impulse);
        host.Steps(1);
        // lifted left of the centre of mass: turns clockwise about z
        Assert.True(rb.angularVelocity.Z < -0.1f, $"spin {rb.angularVelocity}");
    }

    [Fact]
    public void An_off_centre_sphere_rests_on_the_floor_with_the_object_above_its_offset()
    {
        using var host = new HeadlessHost();
        Phys.Floor();
        var go = new GameObject("body");
        go.transform.position = new Vector3(0f, 3f, 0f);
        go.transform.localScale = new Vector3(2f, 2f, 2f);
        var s = go.AddComponent<SphereCollider>();
        s.center = new Vector3(0f, -1f, 0f); // 2 below after scale, radius 1
        go.AddComponent<Rigidbody>();
        // The sphere's centre starts at y = 1, already touching the floor, so 150 steps test
        // whether it stays there without sinking or rolling.
        host.Steps(150);
        // sphere centre rests at y = 1 (less the solver's small sink), the object 2 above it
        Assert.InRange(go.transform.position.Y, 2.95f, 3.01f);
        Assert.Equal(0f, go.transform.position.X, 3);
    }

    [Fact]
    public void Frozen_rotation_and_the_plane_lock_hold_under_off_centre_hits()
    {
        using var host = new HeadlessHost();
        var frozen = Phys.Box("frozen", Vector3.Zero, Vector3.One, gravity: false);
        // The hit on this box is off centre and would turn it about x and y, so an exactly
        // unchanged rotation proves the freeze.
        frozen.freezeRotation = true;
        var planar = Phys.Box("planar", new Vector3(5f, 0f, 0f), Vector3.One, gravity: false);
        // LockToPlaneXY must remove travel along z and turning about x and y, while still allowing
        // travel in x and y and turning about z.
        planar.constraints = RigidbodyConstraints.LockToPlaneXY;
        host.Steps(1);
        frozen.AddForceAtPosition(new Vector3(0f, 0f, 3f), new Vector3(0.5f, 0.5f, 0f), ForceMode.Impulse);
        // Applied at offset (0.5, 0.5, 0.5) from the centre, this impulse has the moment (0.5, −1,
        // 0.5). It tries to turn the box about all three axes, and only the z part may survive.
        planar.AddForceAtPosition(new Vector3(1f, 2f, 3f), new Vector3(5.5f, 0.5f, 0.5f), ForceMode.Impulse);
        host.Steps(20);
        Assert.Equal(Quaternion.Identity, frozen.transform.rotation);
        Assert.True(frozen.transform.position.Z > 0.5f);
        Assert.Equal(0f, planar.transform.position.Z, 5);
        Assert.True(planar.transform.position.X > 5.1f);
        var e = planar.transform.rotation;
        Assert.Equal(0f, e.X, 4);
        Assert.Equal(0f, e.Y, 4);
        // The z part must not be zero, which shows that the lock leaves in-plane rotation free.
        Assert.True(MathF.Abs(e.Z) > 0.01f);
    }

    [Fact]
    public void Constant_force_pushes_every_step_in_world_and_local_axes()
    {
        using var host = new HeadlessHost();
        var body = Phys.Sphere("ball", Vector3.Zero, mass: 2f, gravity: false);
        body.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // local x → world −z
        // Without this any spin would turn the local axis, and relativeForce would no longer point
        // along world −z.
        body.freezeRotation = true;
        var cf = body.gameObject.AddComponent<ConstantForce>();
        cf.force = new Vector3(4f, 0f, 0f);
        cf.relativeForce = new Vector3(2f, 0f, 0f);
        host.Steps(50);
        // 4 / 2 gives an acceleration of 2, and 50 steps of 0.02 last one second, so the speed is
        // 2. The local force gives −1 along z in the same way.
        Assert.Equal(4f / 2f * 50 * Phys.Dt, body.velocity.X, 3);
        Assert.Equal(-2f / 2f * 50 * Phys.Dt, body.velocity.Z, 3);
    }

    [Fact]
    public void Interpolated_bodies_are_drawn_between_the_last_two_steps()
    {
        using var host = new HeadlessHost();
        var body = Phys.Sphere("ball", Vector3.Zero, gravity: false);
        body.interpolation = RigidbodyInterpolation.Interpolate;
        body.velocity = new Vector3(10f, 0f, 0f);
        // Counts frames, not steps, so that the clock may stand between two physics steps and the
        // blend has something to do.
        host.RunFrames(7);
        float x = body.transform.position.X;
        body.GetInterpolatedPose(out var drawn, out _);
        Assert.True(drawn.X <= x + 1e-5f && drawn.X >= x - 10f * Phys.Dt - 1e-5f, $"drawn {drawn.X}, body {x}");
        // Alpha is the share of a step elapsed since the last one. The drawn pose runs from the
        // previous step at 0 to the current one at 1: with alpha 0.25 it trails the body by 0.2 ×
        // 0.75 = 0.15.
        float alpha = (Time.time - Time.fixedTime) / Phys.Dt;
        Assert.Equal(x - 10f * Phys.Dt * (1f - alpha), drawn.X, 3);
        // Rendering must use the blended pose, while transform.position keeps the simulated one.
        var m = host.Runtime.Physics.GetRenderMatrix(body.transform);
        Assert.Equal(drawn.X, m.Translation.X, 4);
    }

    [Fact]
    public void An_instantiated_copy_of_a_body_is_a_body_of_its_own()
    {
        using var host = new HeadlessHost();
        Phys.Floor();
        var original = Phys.Box("crate", new Vector3(0f, 3f, 0f), Vector3.One, mass: 2f);
        original.drag = 1f;
        // Passing the Rigidbody clones its whole object and returns the body of the copy, with
        // mass and drag carried over.
        var copy = EngineObject.Instantiate(original, new Vector3(5f, 6f, 0f), Quaternion.Identity);
        copy.velocity = new Vector3(0f, 2f, 0f);
        // The velocity was set on the copy alone, so a value here would mean that the two share
        // one simulated body.
        Assert.Equal(0f, original.velocity.Y);
        Assert.Equal(2f, copy.mass);
        Assert.Equal(1f, copy.drag);
        host.Steps(200);
        // A unit box rests with its centre at 0.5; the range allows a small sink into the floor.
        Assert.InRange(original.transform.position.Y, 0.45f, 0.51f);
        Assert.InRange(copy.transform.position.Y, 0.45f, 0.51f);
        Assert.Equal(5f, copy.transform.position.X, 2);
        Assert.Equal(0f, original.transform.position.X, 2);
    }
}
