/*
 * Checks that contact callbacks follow the enabled state of a listener, both between steps and in
 * the middle of one. Each test rests boxes on a floor, gives them sideways velocity and reads what
 * ContactLog components recorded. The first toggles a log from outside the step, the second from
 * inside another listener's callback.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.PhysicsLayer;

/// <summary>Who listens to contacts is remembered between steps; listeners that come or go are seen at once.</summary>
[Collection("engine")]
public class ContactListenerTests
{
    [Fact]
    public void A_listener_added_disabled_and_enabled_again_hears_exactly_while_it_is_enabled()
    {
        using var host = new HeadlessHost();
        Phys.Floor();
        var box = Phys.Box("box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        box.velocity = new Vector3(1f, 0f, 0f); // keep it awake: resting pairs say nothing
        host.Steps(5);

        var log = box.gameObject.AddComponent<ContactLog>();
        host.Steps(5);
        int heard = log.Count("CollisionStay", "floor");
        // One step of slack is allowed out of five. No enter is expected, since the contact began
        // before the log was added.
        Assert.InRange(heard, 4, 5);
        Assert.Equal(0, log.Count("CollisionEnter"));

        log.enabled = false;
        host.Steps(5);
        // Compares all entries with the earlier stay count, so a callback of any kind while
        // disabled would fail.
        Assert.Equal(heard, log.entries.Count);

        log.enabled = true;
        host.Steps(5);
        Assert.InRange(log.Count("CollisionStay", "floor") - heard, 4, 5);
    }

    [Fact]
    public void A_listener_enabled_by_a_callback_hears_the_rest_of_the_same_step()
    {
        using var host = new HeadlessHost();
        var floor = Phys.Floor();
        var floorLog = floor.gameObject.AddComponent<ContactLog>();
        floorLog.enabled = false;
        var first = Phys.Box("first", new Vector3(-2f, 0.5f, 0f), Vector3.One);
        var second = Phys.Box("second", new Vector3(2f, 0.5f, 0f), Vector3.One);
        // The test depends on the first box's pair being delivered earlier, and pairs in a step go
        // by collider id.
        Assert.True(first.GetComponent<BoxCollider>()!.GetInstanceID() < second.GetComponent<BoxCollider>()!.GetInstanceID());
        first.velocity = second.velocity = new Vector3(0f, 0f, 1f);
        second.gameObject.AddComponent<ContactLog>();
        var firstLog = first.gameObject.AddComponent<ContactLog>();
        firstLog.onCollisionEnter = (_, _) => floorLog.enabled = true;
        host.StepUntil(() => firstLog.Count("CollisionEnter") > 0, 20);

        // the floor's pair with the second box comes after the first's in the same step
        long step = firstLog.First("CollisionEnter").Step;
        Assert.Contains(floorLog.entries, e => e.Step == step && e.Other == "second");
        // The first pair was already being delivered when the floor's log came on, so it is not
        // replayed to it.
        Assert.DoesNotContain(floorLog.entries, e => e.Step == step && e.Other == "first");
    }
}
