using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.PhysicsLayer;

/// <summary>
/// Steady play allocates nothing in the physics layer: stepping with contacts, triggers and queries, bodies
/// disabled and enabled again (pooled bullets), and colliders whose scale changes every step (shrinking debris).
/// The world is stepped straight, so the bytes counted are the physics layer's and its callbacks'.
/// </summary>
[Collection("allocation")]
public class PhysicsAllocationTests
{
    /// <summary>Counts callbacks without allocating.</summary>
    private sealed class Counter : Behaviour
    {
        public int enters, stays, exits, triggerEnters, triggerStays, triggerExits;
        protected internal override void OnCollisionEnter(Collision c) => enters++;
        protected internal override void OnCollisionStay(Collision c) => stays++;
        protected internal override void OnCollisionExit(Collision c) => exits++;
        protected internal override void OnTriggerEnter(Collider other) => triggerEnters++;
        protected internal override void OnTriggerStay(Collider other) => triggerStays++;
        protected internal override void OnTriggerExit(Collider other) => triggerExits++;
    }

    private static long Allocated(Action run)
    {
        long start = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - start;
    }

    [Fact]
    public void A_steady_step_with_contacts_triggers_and_queries_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var w = host.Runtime.Physics;
        Phys.Floor();
        var zone = Phys.StaticBox("zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), trigger: true).gameObject.AddComponent<Counter>();
        var boxes = new Rigidbody[4];
        var logs = new Counter[boxes.Length];
        for (int i = 0; i < boxes.Length; i++)
        {
            boxes[i] = Phys.Box("b" + i, new Vector3(-4.5f + 3f * i, 0.5f, 0f), Vector3.One);
            logs[i] = boxes[i].gameObject.AddComponent<Counter>();
        }
        // a kinematic pusher moved by its transform against a box of its own (query contacts)
        var pusher = Phys.Box("pusher", new Vector3(0f, 0.5f, 4f), Vector3.One);
        pusher.isKinematic = true;
        var pushed = Phys.Box("pushed", new Vector3(1.2f, 0.5f, 4f), Vector3.One);
        var pusherLog = pusher.gameObject.AddComponent<Counter>();
        var hits = new Collider[8];
        int rays = 0;

        // one period of the motion: every box slides in and out of the zone and the pusher touches and leaves
        const int Period = 200;
        void Run(int from)
        {
            for (int s = from; s < from + Period; s++)
            {
                float phase = MathF.Sin(s * 2f * MathF.PI / Period);
                for (int i = 0; i < boxes.Length; i++) boxes[i].velocity = new Vector3(3f * MathF.Cos(s * 2f * MathF.PI / Period) * (i % 2 == 0 ? 1f : -1f), 0f, 0f);
                pusher.transform.position = new Vector3(phase, 0.5f, 4f);
                pushed.velocity = new Vector3(-0.5f, 0f, 0f);
                if (Physics.Raycast(new Vector3(-10f, 0.5f, 0f), Vector3.UnitX, out _)) rays++;
                Physics.OverlapSphereNonAlloc(Vector3.Zero, 2f, hits);
                w.Step(Phys.Dt);
            }
        }
        Run(0);
        int enters = logs.Sum(l => l.enters), triggers = zone.triggerEnters;
        long bytes = Allocated(() => Run(Period));

        Assert.Equal(0, bytes);
        // the measured period had the events it was meant to have
        Assert.True(logs.Sum(l => l.stays) > 0);
        Assert.True(zone.triggerEnters > triggers && zone.triggerExits > 0 && zone.triggerStays > 0, $"zone {zone.triggerEnters}/{zone.triggerStays}/{zone.triggerExits}");
        Assert.True(pusherLog.enters + pusherLog.stays > 0);
        Assert.Equal(2 * Period, rays);
    }

    [Fact]
    public void A_body_disabled_and_enabled_again_allocates_nothing_and_hits_again()
    {
        using var host = new HeadlessHost();
        var w = host.Runtime.Physics;
        var wall = Phys.StaticBox("wall", new Vector3(0f, 0f, 0f), new Vector3(0.5f, 4f, 4f));
        var wallLog = wall.gameObject.AddComponent<Counter>();
        var bullet = Phys.Sphere("bullet", new Vector3(3f, 0f, 0f), 0.1f, gravity: false);
        bullet.continuousCollision = true;
        var bulletLog = bullet.gameObject.AddComponent<Counter>();
        // a pooled impact: a static collider switched off and on with its object
        var impact = Phys.StaticBox("impact", new Vector3(0f, 5f, 0f), new Vector3(0.2f, 0.2f, 0.2f));

        void Shot()
        {
            bullet.gameObject.SetActive(true);
            impact.gameObject.SetActive(true);
            bullet.transform.position = new Vector3(3f, 0f, 0f);
            bullet.velocity = new Vector3(-30f, 0f, 0f);
            for (int s = 0; s < 12; s++) w.Step(Phys.Dt);
            bullet.gameObject.SetActive(false);
            impact.gameObject.SetActive(false);
            w.Step(Phys.Dt);
        }
        host.RunFrames(2); // the listeners have started: a behaviour enabled before its start waits in a list
        for (int i = 0; i < 3; i++) Shot();
        int heard = bulletLog.enters;
        long bytes = Allocated(() => { for (int i = 0; i < 10; i++) Shot(); });

        Assert.Equal(0, bytes);
        Assert.Equal(heard + 10, bulletLog.enters); // each shot hit the wall once
        Assert.Equal(bulletLog.enters, wallLog.enters);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("off-centre box")]
    public void A_collider_whose_scale_changes_every_step_allocates_nothing(string kind)
    {
        using var host = new HeadlessHost();
        var w = host.Runtime.Physics;
        Phys.Floor();
        var go = new GameObject("debris");
        go.transform.position = new Vector3(0f, 0.6f, 0f);
        switch (kind)
        {
            case "box": go.AddComponent<BoxCollider>(); break;
            case "sphere": go.AddComponent<SphereCollider>(); break;
            case "capsule": go.AddComponent<CapsuleCollider>().height = 3f; break;
            default: go.AddComponent<BoxCollider>().center = new Vector3(0.3f, 0f, 0f); break;
        }
        go.AddComponent<Rigidbody>();
        for (int s = 0; s < 30; s++) w.Step(Phys.Dt);

        void Shrink()
        {
            for (int s = 0; s < 25; s++)
            {
                go.transform.localScale = new Vector3(1f - 0.02f * s);
                w.Step(Phys.Dt);
            }
        }
        Shrink();
        long bytes = Allocated(Shrink);
        Assert.Equal(0, bytes);
    }

    /// <summary>A level's world: a floor, a wall, a trigger, a resting box and a kinematic mover; stepped until all has settled.</summary>
    private static (HeadlessHost host, Rigidbody mover) Level()
    {
        var host = new HeadlessHost();
        host.Runtime.Physics.ContactPairs = ContactPairsMode.All;
        Phys.Floor();
        Phys.StaticBox("wall", new Vector3(8f, 2f, 0f), new Vector3(1f, 4f, 4f));
        Phys.StaticBox("zone", new Vector3(-4f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true).gameObject.AddComponent<Counter>();
        Phys.Box("box", new Vector3(3f, 0.5f, 0f), Vector3.One).gameObject.AddComponent<Counter>();
        var mover = Phys.Box("mover", new Vector3(0f, 3f, 0f), Vector3.One);
        mover.isKinematic = true;
        for (int i = 0; i < 10; i++) host.Runtime.Physics.Step(Phys.Dt);
        return (host, mover);
    }

    private static void Queries(Rigidbody mover, Collider[] overlaps, RaycastHit[] hits)
    {
        mover.transform.position += new Vector3(0.05f, 0f, 0f);
        Physics.Raycast(new Vector3(-10f, 0.5f, 0f), Vector3.UnitX, out _);
        Physics.RaycastNonAlloc(new Vector3(-10f, 0.5f, 0f), Vector3.UnitX, hits);
        Physics.OverlapSphereNonAlloc(new Vector3(3f, 0.5f, 0f), 1f, overlaps);
        // a fast body's path swept against the triggers
        mover.GetComponent<BoxCollider>()!.transform.position += new Vector3(0f, 0f, 0.01f);
        EngineRuntime.Current.Physics.Step(Phys.Dt);
    }

    /// <summary>
    /// The first queries and steps of a new world (each level's) allocate nothing once one world of the process
    /// has made its one-time things: the world makes what its queries need when it is made, while the level loads.
    /// </summary>
    [Fact]
    public void The_first_queries_of_a_new_world_allocate_nothing()
    {
        var overlaps = new Collider[8];
        var hits = new RaycastHit[4];
        var (first, firstMover) = Level();
        using (first) Queries(firstMover, overlaps, hits);

        var (host, mover) = Level();
        using (host)
        {
            long bytes = Allocated(() => Queries(mover, overlaps, hits));
            Assert.Equal(0, bytes);
        }
    }
}
