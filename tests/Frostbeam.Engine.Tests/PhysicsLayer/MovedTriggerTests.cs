using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.PhysicsLayer;

/// <summary>
/// A static trigger moved by code every frame (the camera's edges follow the hero): rays, overlap queries and
/// its overlaps follow it whether it creeps a little each frame or jumps, and whatever else the tree holds.
/// </summary>
[Trait("Category", "unit")]
public class MovedTriggerTests
{
    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.07f)]
    [InlineData(0.6f)]
    [InlineData(7f)]
    public void A_static_trigger_moved_every_frame_is_found_where_it_is(float stepLength)
    {
        using var host = new HeadlessHost();
        // enough colliders around for a real tree, and a sleeping box for the trigger to sweep over
        for (int i = 0; i < 8; i++) Phys.StaticBox("far" + i, new Vector3(-30f + 8f * i, -15f, 0f), Vector3.One);
        Phys.Floor();
        var box = Phys.Box("box", new Vector3(12f, 0.5f, 0f), Vector3.One);
        var trigger = Phys.StaticBox("edge", new Vector3(-10f, 0.5f, 0f), new Vector3(0.5f, 2f, 1f), trigger: true);
        var log = trigger.gameObject.AddComponent<ContactLog>();
        host.Steps(80);
        Assert.True(box.IsSleeping());

        int steps = (int)MathF.Ceiling(40f / stepLength);
        steps = Math.Min(steps, 4000);
        bool wasInside = false;
        int enters = 0, exits = 0;
        for (int i = 1; i <= steps; i++)
        {
            float x = -10f + i * stepLength;
            if (x > 30f) break;
            trigger.transform.position = new Vector3(x, 0.5f, 0f);
            // the ray sees it at once, before the step
            Assert.True(Physics.Raycast(new Vector3(x, 8f, 0f), -Vector3.UnitY, out var hit, 20f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
            Assert.Same(trigger, hit.collider);
            Assert.Equal(6.5f, hit.distance, 3);
            Assert.Contains(trigger, Physics.OverlapSphere(new Vector3(x, 0.5f, 0f), 0.1f));
            host.Steps(1);
            bool inside = MathF.Abs(x - 12f) < 0.75f;
            if (inside && !wasInside) enters++;
            if (!inside && wasInside) exits++;
            wasInside = inside;
        }
        Assert.Equal(enters, log.Count("TriggerEnter", "box"));
        Assert.Equal(exits, log.Count("TriggerExit", "box"));
        if (stepLength < 1.5f) Assert.Equal(1, enters);
        Assert.True(box.IsSleeping());
    }
}
