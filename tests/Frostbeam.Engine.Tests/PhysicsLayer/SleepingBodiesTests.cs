using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.PhysicsLayer;

/// <summary>
/// The work around a physics step covers the bodies that are awake, touched by code or just fell asleep;
/// everything code does to a sleeping body must still reach the step that follows.
/// </summary>
[Trait("Category", "unit")]
public class SleepingBodiesTests
{
    /// <summary>A floor and a row of boxes, all asleep.</summary>
    private static List<Rigidbody> SleepingRow(HeadlessHost host, int count)
    {
        Phys.Floor();
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < count; i++) boxes.Add(Phys.Box("box" + i, new Vector3(i * 1.2f - count * 0.6f, 0.5f, 4f), Vector3.One));
        Assert.True(host.StepUntil(() => boxes.TrueForAll(b => b.IsSleeping()), 300), "the row never fell asleep");
        return boxes;
    }

    [Fact]
    public void A_step_looks_only_at_the_bodies_that_are_awake_or_were_touched()
    {
        using var host = new HeadlessHost();
        var boxes = SleepingRow(host, 40);
        var physics = host.Runtime.Physics;
        host.Steps(2);
        Assert.Equal(0, physics.BodiesLookedAt);

        Phys.Sphere("ball", new Vector3(0f, 10f, -10f));
        host.Steps(1);
        Assert.Equal(1, physics.BodiesLookedAt);

        boxes[7].velocity = new Vector3(0f, 2f, 0f);
        host.Steps(1);
        Assert.Equal(2, physics.BodiesLookedAt);
    }

    public static TheoryData<string> Pushes => new() { "velocity", "velocity change", "impulse" };

    /// <summary>
    /// The approach speed of a contact comes from the velocities before the step, so a sleeping body pushed by
    /// code must be snapshot with the velocity it was given, not the rest it had: here a wall appears against
    /// its face in the same frame, so the contact begins in the very step the push is first simulated.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_sleeping_body_pushed_by_code_into_a_wall_reports_the_speed_it_was_given(string how)
    {
        using var host = new HeadlessHost();
        var boxes = SleepingRow(host, 3);
        var box = boxes[1];
        var log = box.gameObject.AddComponent<ContactLog>();
        host.Steps(1);
        Assert.True(box.IsSleeping());

        var x = box.transform.position.X;
        Phys.StaticBox("wall", new Vector3(x + 0.5f + 0.05f - 0.005f, 0.5f, 4f), new Vector3(0.1f, 1f, 1f));
        switch (how)
        {
            case "velocity": box.velocity = new Vector3(3f, 0f, 0f); break;
            case "velocity change": box.AddForce(new Vector3(3f, 0f, 0f), ForceMode.VelocityChange); break;
            default: box.AddForce(new Vector3(3f, 0f, 0f), ForceMode.Impulse); break;
        }
        host.Steps(1);
        Assert.Equal(1, log.Count("CollisionEnter", "wall"));
        // the wall comes at the box: b relative to a
        Assert.InRange(-log.First("CollisionEnter").RelativeVelocity.X, 2.9f, 3.1f);
    }

    [Fact]
    public void A_sleeping_body_woken_by_a_landing_one_is_written_back_from_the_first_step_it_moves()
    {
        using var host = new HeadlessHost();
        var boxes = SleepingRow(host, 3);
        var box = boxes[1];
        var rest = box.transform.position;
        var ball = Phys.Sphere("ball", rest + new Vector3(0.3f, 3f, 0f), 0.5f, mass: 20f);
        ball.velocity = new Vector3(0f, -15f, 0f);
        bool moved = false;
        for (int i = 0; i < 60; i++)
        {
            host.Steps(1);
            // the transform is the body's pose after every step, the waking step included
            Assert.True(Vector3.Distance(box.transform.position, box.worldCenterOfMass) < 1e-4f,
                $"step {i}: transform {box.transform.position}, body {box.worldCenterOfMass}");
            moved |= Vector3.Distance(box.transform.position, rest) > 0.01f;
        }
        Assert.True(moved, "the landing ball never moved the box");
    }

    [Fact]
    public void An_interpolated_body_that_fell_asleep_is_drawn_where_it_rests()
    {
        using var host = new HeadlessHost();
        Phys.Floor();
        var box = Phys.Box("box", new Vector3(0f, 2f, 0f), Vector3.One);
        box.interpolation = RigidbodyInterpolation.Interpolate;
        Assert.True(host.StepUntil(box.IsSleeping, 300));
        host.Steps(2);
        for (int i = 0; i < 5; i++)
        {
            host.RunFrame();
            var drawn = host.Runtime.Physics.GetRenderMatrix(box.transform);
            Assert.True(Vector3.Distance(drawn.Translation, box.transform.position) < 1e-5f,
                $"frame {i}: drawn at {drawn.Translation}, rests at {box.transform.position}");
        }
    }

    public static TheoryData<string, float> Changes => new() { { "size", 0.4f }, { "center", 0.5f } };

    /// <summary>Shape parameters of colliders nobody moved are noticed when they are set.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_the_collider_under_a_sleeping_body_reaches_the_next_step(string change, float drop)
    {
        using var host = new HeadlessHost();
        Phys.Floor().gameObject.layer = 6;
        host.Runtime.Physics.Matrix.SetIgnore(0, 6, true);
        var block = Phys.StaticBox("block", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var ball = Phys.Sphere("ball", new Vector3(0f, 1.5f, 0f));
        Assert.True(host.StepUntil(ball.IsSleeping, 300));
        float rest = ball.transform.position.Y;

        if (change == "size") block.size = new Vector3(1f, 0.2f, 1f); // top from 1 to 0.6
        else block.center = new Vector3(0f, -0.5f, 0f); // top from 1 to 0.5
        ball.WakeUp();
        host.Steps(50);
        Assert.InRange(rest - ball.transform.position.Y, drop - 0.03f, drop + 0.03f);
    }

    [Fact]
    public void A_layer_set_on_a_collider_nobody_moved_filters_the_next_contact()
    {
        using var host = new HeadlessHost();
        host.Runtime.Physics.Matrix.SetIgnore(0, 5, true);
        var block = Phys.StaticBox("block", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var ball = Phys.Sphere("ball", new Vector3(0f, 3f, 0f));
        host.Steps(5);
        block.gameObject.layer = 5;
        host.Steps(40);
        Assert.True(ball.transform.position.Y < 0f, $"the ball stopped at {ball.transform.position.Y}");
    }
}
