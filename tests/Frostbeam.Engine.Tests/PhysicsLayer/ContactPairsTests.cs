using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.PhysicsLayer;

/// <summary>
/// Which kinds of body report a contact: a dynamic body always; kinematic against kinematic or static only
/// as the world's contact-pairs mode says (then found by overlap queries); static against static never.
/// Triggers report every pair with at least one non-static side, whatever the mode.
/// </summary>
[Trait("Category", "unit")]
public class ContactPairsTests
{
    public enum Kind { Dynamic, Kinematic, Static, StaticTrigger }

    public static TheoryData<Kind, Kind, ContactPairsMode, bool> Pairs => new()
    {
        // mover (comes down from above)       the one below              mode                                   reported
        { Kind.Dynamic,   Kind.Static,        ContactPairsMode.Default,            true },
        { Kind.Dynamic,   Kind.Kinematic,     ContactPairsMode.Default,            true },
        { Kind.Kinematic, Kind.Static,        ContactPairsMode.Default,            false },
        { Kind.Kinematic, Kind.Kinematic,     ContactPairsMode.Default,            false },
        { Kind.Kinematic, Kind.Static,        ContactPairsMode.KinematicStatic,    true },
        { Kind.Kinematic, Kind.Kinematic,     ContactPairsMode.KinematicStatic,    false },
        { Kind.Kinematic, Kind.Kinematic,     ContactPairsMode.KinematicKinematic, true },
        { Kind.Kinematic, Kind.Static,        ContactPairsMode.KinematicKinematic, false },
        { Kind.Kinematic, Kind.Static,        ContactPairsMode.All,                true },
        { Kind.Kinematic, Kind.Kinematic,     ContactPairsMode.All,                true },
        { Kind.Static,    Kind.Kinematic,     ContactPairsMode.All,                true },  // a static collider placed by code
        { Kind.Static,    Kind.Static,        ContactPairsMode.All,                false },
        { Kind.Kinematic, Kind.StaticTrigger, ContactPairsMode.Default,            true },
        { Kind.Static,    Kind.StaticTrigger, ContactPairsMode.All,                false },
    };

    private static GameObject Make(string name, Kind kind, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = Vector3.One;
        box.isTrigger = kind == Kind.StaticTrigger;
        if (kind is Kind.Dynamic or Kind.Kinematic)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.isKinematic = kind == Kind.Kinematic;
        }
        return go;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_pair_reports_its_contact_by_the_kinds_of_its_bodies(Kind mover, Kind below, ContactPairsMode mode, bool reported)
    {
        using var host = new HeadlessHost();
        host.Runtime.Physics.ContactPairs = mode;
        var under = Make("under", below, Vector3.Zero);
        var top = Make("top", mover, new Vector3(0f, 3f, 0f));
        var underLog = under.AddComponent<ContactLog>();
        var topLog = top.AddComponent<ContactLog>();
        host.Steps(2);

        // Down into the other by 0.2, a tenth a step, then held there.
        for (int i = 0; i < 22; i++)
        {
            if (mover == Kind.Dynamic) top.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, -5f, 0f);
            else top.transform.position -= new Vector3(0f, 0.1f, 0f);
            host.Steps(1);
            if (mover == Kind.Dynamic && topLog.Count("CollisionEnter") > 0) break;
        }
        host.Steps(20);
        bool trigger = below == Kind.StaticTrigger;
        string enter = trigger ? "TriggerEnter" : "CollisionEnter", exit = trigger ? "TriggerExit" : "CollisionExit";
        Assert.Equal(reported ? 1 : 0, topLog.Count(enter, "under"));
        Assert.Equal(reported ? 1 : 0, underLog.Count(enter, "top"));
        Assert.Equal(0, topLog.Count(exit));

        if (reported && !trigger)
        {
            var hit = topLog.First(enter);
            Assert.True(hit.Contacts > 0);
            // The normal points toward the body that receives it: up for the one above.
            Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.9f, $"top's normal {hit.Normal}");
            Assert.True(Vector3.Dot(underLog.First(enter).Normal, -Vector3.UnitY) > 0.9f);
            Assert.InRange(hit.Point.Y, 0.2f, 0.8f);
            if (mover == Kind.Kinematic) Assert.InRange(hit.RelativeVelocity.Y, 4.9f, 5.1f); // the other rises toward it at 0.1 a step
        }

        top.transform.position = new Vector3(0f, 3f, 0f);
        host.Steps(5);
        Assert.Equal(reported ? 1 : 0, topLog.Count(exit, "under"));
        Assert.Equal(reported ? 1 : 0, underLog.Count(exit, "top"));
    }

    [Fact]
    public void A_kinematic_pair_at_rest_stays_one_contact_and_ends_when_one_is_destroyed()
    {
        using var host = new HeadlessHost();
        host.Runtime.Physics.ContactPairs = ContactPairsMode.All;
        var under = Make("under", Kind.Static, Vector3.Zero);
        var top = Make("top", Kind.Kinematic, new Vector3(0f, 0.9f, 0f));
        var topLog = top.AddComponent<ContactLog>();
        host.Steps(200); // long enough to fall asleep
        Assert.Equal(1, topLog.Count("CollisionEnter", "under"));
        Assert.Equal(0, topLog.Count("CollisionExit"));
        EngineObject.Destroy(under);
        host.Steps(3);
        Assert.Equal(1, topLog.Count("CollisionExit", "under"));
        Assert.Equal(0, host.Runtime.Physics.ActiveQueryPairs);
    }
}
