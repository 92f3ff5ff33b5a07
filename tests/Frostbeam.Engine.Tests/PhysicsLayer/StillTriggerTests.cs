using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.PhysicsLayer;

/// <summary>
/// A trigger and a body that both stand still keep their overlap from step to step without being looked at
/// again, and every change that can end it still does so at the next step: a layer, the layer table, a move by
/// code of either side, a disable; also when so much moves elsewhere that every trigger searches the tree.
/// </summary>
[Trait("Category", "unit")]
public class StillTriggerTests
{
    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var change in new[] { "layer", "layer table", "body moved", "trigger moved", "disabled" })
            foreach (var crowd in new[] { false, true })
                data.Add(change, crowd);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_sleeping_body_stays_in_a_still_trigger_until_something_changes(string change, bool crowd)
    {
        using var host = new HeadlessHost();
        Phys.Floor();
        var zone = Phys.StaticBox("zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), trigger: true);
        var log = zone.gameObject.AddComponent<ContactLog>();
        var box = Phys.Box("box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        if (change == "layer table") box.gameObject.layer = 9;
        // something always moving elsewhere; with the crowd, more than the still triggers look through
        int balls = crowd ? 80 : 1;
        var moving = new Rigidbody[balls];
        for (int i = 0; i < balls; i++) moving[i] = Phys.Sphere("ball" + i, new Vector3(20f + (i % 10) * 1.5f, 3f, (i / 10) * 1.5f), 0.3f, gravity: false);
        host.Steps(80);
        Assert.True(box.IsSleeping());
        Assert.Equal(1, log.Count("TriggerEnter", "box"));

        int stays = log.Count("TriggerStay", "box");
        for (int i = 0; i < 20; i++)
        {
            foreach (var b in moving) b.velocity = new Vector3(0f, (i & 1) == 0 ? 1f : -1f, 0f);
            host.Steps(1);
        }
        Assert.Equal(stays + 20, log.Count("TriggerStay", "box"));
        Assert.Equal(0, log.Count("TriggerExit"));
        Assert.True(box.IsSleeping());

        switch (change)
        {
            case "layer":
                Physics.IgnoreLayerCollision(0, 9);
                host.Steps(1);
                Assert.Equal(0, log.Count("TriggerExit"));
                box.gameObject.layer = 9;
                break;
            case "layer table": Physics.IgnoreLayerCollision(0, 9); break;
            case "body moved": box.transform.position = new Vector3(0f, 0.5f, 8f); break;
            case "trigger moved": zone.transform.position = new Vector3(0f, 1f, -8f); break;
            case "disabled": box.GetComponent<BoxCollider>()!.enabled = false; break;
        }
        foreach (var b in moving) b.velocity = new Vector3(0f, 1f, 0f);
        host.Steps(2);
        Assert.Equal(1, log.Count("TriggerExit", "box"));
    }
}
