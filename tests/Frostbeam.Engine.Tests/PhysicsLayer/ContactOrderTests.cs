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

    /// <summary>
    /// The larger piles take the paths that share the work after the step with Jitter's workers
    /// (contact points and the snapshot of velocities); what the callbacks carry must not change.
    /// </summary>
    [Theory]
    [InlineData(16, 200)]
    [InlineData(300, 60)]
    [InlineData(1100, 50)]
    public void The_callbacks_arrive_in_the_same_order_with_the_same_data_on_one_thread_and_on_workers(int bodies, int steps)
    {
        var one = Record(bodies, steps, threads: false);
        var workers = Record(bodies, steps, threads: true);
        Assert.True(one.Count > bodies * 2, $"only {one.Count} callbacks");
        Assert.Equal(one.Count, workers.Count);
        for (int i = 0; i < one.Count; i++) Assert.True(one[i] == workers[i], $"callback {i}: {one[i]} / {workers[i]}");
    }

    /// <summary>Every callback of a pile falling through a trigger onto a floor, in delivery order.</summary>
    private static List<string> Record(int bodies, int steps, bool threads)
    {
        using var host = new HeadlessHost();
        host.Runtime.Physics.MultiThreaded = threads;
        host.Runtime.Physics.MultiThreadMinAwakeBodies = int.MaxValue;
        var seen = new List<string>();
        var floor = Phys.Floor();
        floor.gameObject.AddComponent<OrderLog>().sink = seen;
        var zone = Phys.StaticBox("zone", new Vector3(0f, 1f, 0f), new Vector3(6f, 0.5f, 6f), trigger: true);
        zone.gameObject.AddComponent<OrderLog>().sink = seen;
        int side = (int)MathF.Ceiling(MathF.Sqrt(bodies / 2f));
        for (int i = 0; i < bodies; i++)
        {
            int layer = i / (side * side), cell = i % (side * side);
            var p = new Vector3((cell % side) * 1.2f - side * 0.6f, 2f + layer * 0.9f, (cell / side) * 1.2f - side * 0.6f);
            var rb = i % 2 == 0 ? Phys.Box("b" + i, p, new Vector3(0.6f)) : Phys.Sphere("s" + i, p, 0.35f);
            rb.gameObject.AddComponent<OrderLog>().sink = seen;
        }
        host.Steps(steps);
        return seen;
    }

    private sealed class OrderLog : Behaviour
    {
        public List<string> sink = null!;
        private void Add(string kind, string other) => sink.Add($"{EngineRuntime.Current.Physics.StepCount} {name} {kind} {other}");
        private void Add(string kind, Collision c)
        {
            var text = $"{c.collider.name} v {c.relativeVelocity} j {c.impulse}";
            for (int i = 0; i < c.contactCount; i++)
            {
                var p = c.GetContact(i);
                text += $" [{p.point} {p.normal} {p.separation} {p.thisCollider.name}/{p.otherCollider.name}]";
            }
            Add(kind, text);
        }
        protected internal override void OnCollisionEnter(Collision c) => Add("enter", c);
        protected internal override void OnCollisionStay(Collision c) => Add("stay", c);
        protected internal override void OnCollisionExit(Collision c) => Add("exit", c);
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
