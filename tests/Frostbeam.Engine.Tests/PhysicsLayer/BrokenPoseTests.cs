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
}
