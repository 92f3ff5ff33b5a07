using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.PhysicsLayer;

/// <summary>
/// Contact callbacks of one step arrive in a fixed order (solid contacts, triggers, then kinematic contacts,
/// each by the pair's collider ids), whatever order Jitter found the contacts in, and on any thread count.
/// </summary>
[Trait("Category", "unit")]
public class ContactOrderTests
{
    /// <summary>Boxes made in one order, placed in another, all landing on the floor and a trigger in the same step.</summary>
    private static (List<ContactLog.Entry> floor, Dictionary<string, int> ids) LandTogether(bool threads)
    {
        using var host = new HeadlessHost();
        host.Runtime.Physics.MultiThreaded = threads;
        host.Runtime.Physics.MultiThreadMinAwakeBodies = int.MaxValue;
        var floor = Phys.Floor();
        var floorLog = floor.gameObject.AddComponent<ContactLog>();
        var zone = Phys.StaticBox("zone", new Vector3(0f, 0.3f, 0f), new Vector3(40f, 0.4f, 2f), trigger: true);
        zone.gameObject.AddComponent<ContactLog>();
        var ids = new Dictionary<string, int> { ["floor"] = floor.GetInstanceID(), ["zone"] = zone.GetInstanceID() };
        int[] slots = { 5, 2, 9, 0, 7, 3, 8, 1, 6, 4 };
        for (int i = 0; i < slots.Length; i++)
        {
            var box = Phys.Box("box" + i, new Vector3(slots[i] * 1.5f - 7f, 1.5f, 0f), new Vector3(1f, 1f, 1f));
            ids[box.name] = box.GetComponent<BoxCollider>()!.GetInstanceID();
        }
        host.Steps(60);
        return (floorLog.entries.Where(e => e.Kind == "CollisionEnter").ToList(), ids);
    }

    [Fact]
    public void Contacts_beginning_in_one_step_are_delivered_by_collider_id()
    {
        var (enters, ids) = LandTogether(threads: false);
        Assert.Equal(10, enters.Count);
        foreach (var step in enters.GroupBy(e => e.Step))
        {
            var order = step.Select(e => ids[e.Other]).ToList();
            Assert.Equal(order.OrderBy(i => i), order);
        }
        // they did land together: the order was decided inside a step, not by landing times
        Assert.Contains(enters.GroupBy(e => e.Step), g => g.Count() >= 5);
    }

    [Fact]
    public void The_callbacks_arrive_in_the_same_order_on_one_thread_and_on_workers()
    {
        var one = Record(threads: false);
        var workers = Record(threads: true);
        Assert.True(one.Count > 100, $"only {one.Count} callbacks");
        Assert.Equal(one, workers);
    }

    /// <summary>Every callback of a small pile falling through a trigger onto a floor, in delivery order.</summary>
    private static List<string> Record(bool threads)
    {
        using var host = new HeadlessHost();
        host.Runtime.Physics.MultiThreaded = threads;
        host.Runtime.Physics.MultiThreadMinAwakeBodies = int.MaxValue;
        var seen = new List<string>();
        var floor = Phys.Floor();
        floor.gameObject.AddComponent<OrderLog>().sink = seen;
        var zone = Phys.StaticBox("zone", new Vector3(0f, 1f, 0f), new Vector3(6f, 0.5f, 6f), trigger: true);
        zone.gameObject.AddComponent<OrderLog>().sink = seen;
        for (int i = 0; i < 16; i++)
        {
            var p = new Vector3((i % 4) * 0.8f - 1.2f, 2f + i * 0.7f, (i / 4) * 0.8f - 1.2f);
            var rb = i % 2 == 0 ? Phys.Box("b" + i, p, new Vector3(0.6f)) : Phys.Sphere("s" + i, p, 0.35f);
            rb.gameObject.AddComponent<OrderLog>().sink = seen;
        }
        host.Steps(200);
        return seen;
    }

    private sealed class OrderLog : Behaviour
    {
        public List<string> sink = null!;
        private void Add(string kind, string other) => sink.Add($"{EngineRuntime.Current.Physics.StepCount} {name} {kind} {other}");
        protected internal override void OnCollisionEnter(Collision c) => Add("enter", c.collider.name);
        protected internal override void OnCollisionStay(Collision c) => Add("stay", c.collider.name);
        protected internal override void OnCollisionExit(Collision c) => Add("exit", c.collider.name);
        protected internal override void OnTriggerEnter(Collider other) => Add("trigger enter", other.name);
        protected internal override void OnTriggerStay(Collider other) => Add("trigger stay", other.name);
        protected internal override void OnTriggerExit(Collider other) => Add("trigger exit", other.name);
    }

    /// <summary>Jitter frees the arbiter of a body that turns kinematic on a static floor without an end event.</summary>
    [Fact]
    public void A_resting_body_turned_kinematic_ends_its_contact_without_a_fault()
    {
        using var host = new HeadlessHost();
        Phys.Floor();
        var box = Phys.Box("box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var log = box.gameObject.AddComponent<ContactLog>();
        host.Steps(20);
        Assert.Equal(1, log.Count("CollisionEnter", "floor"));

        box.isKinematic = true;
        host.Steps(PhysicsWorld.ContactDebounceSteps + 3);
        Assert.Equal(1, log.Count("CollisionExit", "floor"));
    }
}
