using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.PhysicsLayer;

/// <summary>A body whose pose stops being a number (a solver blow-up when pushed deep into another) never ends the game.</summary>
[Trait("Category", "unit")]
public class BrokenPoseTests
{
    [Fact]
    public void A_body_whose_pose_is_not_a_number_goes_back_at_rest_and_the_world_steps_on()
    {
        using var host = new HeadlessHost();
        using var log = new ErrorLog();
        Phys.Floor();
        var go = new GameObject("Guard");
        go.transform.position = new Vector3(0f, 1f, 0f);
        go.AddComponent<CapsuleCollider>();
        var rb = go.AddComponent<Rigidbody>();
        var ball = Phys.Sphere("ball", new Vector3(3f, 0.5f, 0f));
        host.Steps(20);
        var rest = go.transform.position;

        rb.velocity = new Vector3(float.NaN, 0f, 0f); // what a blown-up solve leaves behind
        host.Steps(30);

        Assert.Contains(log.errors, l => l.Contains("Guard") && l.Contains("not a number"));
        var p = go.transform.position;
        Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"pose {p}");
        Assert.True(Vector3.Distance(rest, p) < 0.5f, $"from {rest} to {p}");
        Assert.True(float.IsFinite(rb.velocity.X));
        Assert.True(float.IsFinite(ball.transform.position.Y)); // the rest of the world went on stepping
    }

    [Fact]
    public void A_plane_locked_capsule_started_deep_inside_a_box_never_breaks_the_world()
    {
        // Jitter's friction along a tangent almost on the locked z axis overflows here (step 8) and the pose
        // turns to NaN; the world must step on and the capsule stay a number
        using var host = new HeadlessHost();
        using var log = new ErrorLog();
        Phys.Floor();
        var wall = new GameObject("Parapet");
        wall.transform.position = new Vector3(0f, 3.25f, 0f);
        wall.transform.localScale = new Vector3(0.3f, 2.1f, 1.8f);
        wall.AddComponent<BoxCollider>();
        var go = new GameObject("Guard");
        go.transform.position = new Vector3(0.1f, 4.25f, 0f);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 0.92f, 0f);
        capsule.radius = 0.45f;
        capsule.height = 1.84f;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 50f;
        rb.freezeRotation = true;
        rb.constraints = RigidbodyConstraints.FreezePositionZ;
        for (int s = 0; s < 60; s++)
        {
            host.Steps(1);
            var p = go.transform.position;
            Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"pose {p} at step {s}");
        }
        Assert.Equal(0f, go.transform.position.Z);
        Assert.InRange(go.transform.position.Y, 3.5f, 4.5f); // on or in the box, not flung away
    }
}
