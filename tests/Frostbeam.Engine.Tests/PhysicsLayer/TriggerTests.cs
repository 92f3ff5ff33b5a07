/*
 * Tests that triggers report enter, stay and exit the right number of times without pushing
 * anything. Each test places trigger and solid colliders in a fresh HeadlessHost, attaches
 * ContactLog to one or both sides, steps the world and then compares the logged events with what
 * the geometry predicts. Mover supplies motion that goes through the transform instead of a body's
 * velocity. A log has to be attached before the steps whose events it is meant to count.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.PhysicsLayer;

[Trait("Category", "unit")]
public class TriggerTests
{
    [Fact]
    public void A_body_falling_through_a_trigger_enters_and_exits_once_and_is_never_pushed()
    {
        using var host = new HeadlessHost();
        var zone = Phys.StaticBox("zone", new Vector3(0f, 5f, 0f), new Vector3(2f, 1f, 2f), trigger: true);
        var zoneLog = zone.gameObject.AddComponent<ContactLog>();
        var ball = Phys.Sphere("ball", new Vector3(0f, 8f, 0f), 0.25f);
        var ballLog = ball.gameObject.AddComponent<ContactLog>();

        // free fall: with nothing pushing, each step adds g·dt to the speed whether inside the zone or not
        float previous = 0f;
        // Guards the speed check below: had the ball missed the zone, its steady acceleration
        // would prove nothing about triggers.
        bool sawInside = false;
        for (int i = 0; i < 120; i++)
        {
            host.Steps(1);
            float vy = ball.velocity.Y;
            // Compares the change in speed, not the position, so a push lasting a single step
            // would show up. The first two steps are not checked.
            if (i > 1) Assert.Equal(-Phys.G * Phys.Dt, vy - previous, 3);
            previous = vy;
            sawInside |= ballLog.Count("TriggerStay") > 0;
        }

        Assert.True(sawInside);
        Assert.Equal(1, zoneLog.Count("TriggerEnter", "ball"));
        Assert.Equal(1, zoneLog.Count("TriggerExit", "ball"));
        Assert.Equal(1, ballLog.Count("TriggerEnter", "zone"));
        Assert.Equal(1, ballLog.Count("TriggerExit", "zone"));
        Assert.Equal(0, zoneLog.Count("CollisionEnter") + ballLog.Count("CollisionEnter"));
        Assert.True(zoneLog.First("TriggerEnter").Step < zoneLog.First("TriggerExit").Step);
    }

    public enum Partner { SleepingDynamic, KinematicMovedByTransform, StaticColliderUnderMovingKinematicTrigger }

    [Theory]
    [InlineData(Partner.SleepingDynamic)]
    [InlineData(Partner.KinematicMovedByTransform)]
    [InlineData(Partner.StaticColliderUnderMovingKinematicTrigger)]
    public void Triggers_report_sleeping_kinematic_and_static_partners(Partner partner)
    {
        using var host = new HeadlessHost();
        ContactLog log;
        // Predicts the overlap from positions alone, independently of the log, and is asked after
        // every step.
        Func<bool> shouldBeInside;
        switch (partner)
        {
            case Partner.SleepingDynamic:
            {
                Phys.Floor();
                var zone = Phys.StaticBox("zone", new Vector3(0f, 0.5f, 0f), new Vector3(3f, 1f, 3f), trigger: true);
                log = zone.gameObject.AddComponent<ContactLog>();
                var box = Phys.Box("other", new Vector3(0f, 0.5f, 0f), Vector3.One);
                Assert.True(host.StepUntil(box.IsSleeping, 300), "the box never fell asleep");
                // These extra steps run with the box already asleep. A trigger that dropped
                // sleeping bodies would log an exit here, and the counts below cover the whole
                // log.
                host.Steps(50);
                Assert.True(box.IsSleeping());
                shouldBeInside = () => true;
                break;
            }
            case Partner.KinematicMovedByTransform:
            {
                var zone = Phys.StaticBox("zone", Vector3.Zero, Vector3.One, trigger: true);
                log = zone.gameObject.AddComponent<ContactLog>();
                var k = Phys.Box("other", new Vector3(-3f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f), gravity: false);
                k.isKinematic = true;
                var mover = k.gameObject.AddComponent<Mover>();
                mover.velocity = new Vector3(2f, 0f, 0f);
                // Half the zone plus half the box: 0.5 + 0.25 = 0.75.
                shouldBeInside = () => MathF.Abs(k.transform.position.X) < 0.75f;
                break;
            }
            // Here the roles are reversed: the trigger moves and its partner has no body. Both
            // boxes are one unit wide, so they overlap while the centres are less than 0.5 + 0.5 =
            // 1 apart.
            default:
            {
                Phys.StaticBox("other", Vector3.Zero, Vector3.One);
                var go = new GameObject("zone");
                go.transform.position = new Vector3(-3f, 0f, 0f);
                go.AddComponent<BoxCollider>().isTrigger = true;
                var rb = go.AddComponent<Rigidbody>();
                rb.isKinematic = true;
                go.AddComponent<Mover>().velocity = new Vector3(2f, 0f, 0f);
                log = go.AddComponent<ContactLog>();
                shouldBeInside = () => MathF.Abs(go.transform.position.X) < 1f;
                break;
            }
        }

        int insideSteps = 0;
        // Stays logged while the box was falling asleep are subtracted, so only the 200 steps of
        // the loop are compared.
        int staysBefore = log.Count("TriggerStay", "other");
        for (int i = 0; i < 200; i++)
        {
            host.Steps(1);
            if (shouldBeInside()) insideSteps++;
        }
        // If the mover never arrived, zero stays would fit the range below, so the test insists on
        // some overlap.
        Assert.True(insideSteps > 0);
        Assert.Equal(1, log.Count("TriggerEnter", "other"));
        // The sleeping box never leaves, while both moving cases must pass right through within
        // the loop.
        Assert.Equal(partner == Partner.SleepingDynamic ? 0 : 1, log.Count("TriggerExit", "other"));
        // Three steps of slack either way allow for the steps at the edges of the overlap; for the
        // sleeping box this means 197 to 203 stays.
        Assert.InRange(log.Count("TriggerStay", "other") - staysBefore, insideSteps - 3, insideSteps + 3);
    }

    /// <summary>
    /// The bullet touches the zone only from x = 19.45 to 20.55, a stretch of 1.1. At speed 240 any
    /// step longer than about 4.6 ms can jump over it, so the path between poses matters and not
    /// just the poses. The start offsets shift where along the path the steps fall.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, false, 0)]
    [InlineData(120f, 0.31f, false, 0)]
    [InlineData(240f, 0f, false, 0)]
    [InlineData(240f, 0.77f, false, 0)]
    [InlineData(240f, 1.93f, true, 0)]
    [InlineData(120f, 0.31f, false, 40)] // a world of many triggers casts the path through the tree
    [InlineData(240f, 0.77f, false, 40)]
    public void A_fast_bullet_enters_a_one_unit_trigger_it_crosses(float speed, float startOffset, bool ccd, int others)
    {
        using var host = new HeadlessHost();
        // These sit at y = 5, well off the bullet's path at y = 0; they only raise the number of
        // triggers.
        for (int i = 0; i < others; i++) Phys.StaticBox("other" + i, new Vector3(i, 5f, 0f), Vector3.One, trigger: true);
        var zone = Phys.StaticBox("zone", new Vector3(20f, 0f, 0f), Vector3.One, trigger: true);
        var log = zone.gameObject.AddComponent<ContactLog>();
        var bullet = Phys.Sphere("bullet", new Vector3(-startOffset, 0f, 0f), 0.05f, 0.01f, gravity: false);
        bullet.continuousCollision = ccd;
        bullet.velocity = new Vector3(speed, 0f, 0f);

        // The result is ignored because the next assert checks the same condition with a clearer
        // message. Running on to x = 60 leaves room for the exit to be logged.
        host.StepUntil(() => bullet.transform.position.X > 60f, 200);

        Assert.True(bullet.transform.position.X > 60f, "the bullet was stopped by a trigger");
        Assert.Equal(1, log.Count("TriggerEnter", "bullet"));
        Assert.Equal(1, log.Count("TriggerExit", "bullet"));
    }

    [Fact]
    public void Disabling_destroying_and_solidifying_a_trigger_each_end_its_overlaps_once()
    {
        using var host = new HeadlessHost();
        Phys.Floor();
        var a = Phys.StaticBox("a", new Vector3(-5f, 0.5f, 0f), new Vector3(2f, 1f, 2f), trigger: true);
        var b = Phys.StaticBox("b", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), trigger: true);
        var c = Phys.StaticBox("c", new Vector3(5f, 0.5f, 0f), new Vector3(2f, 1f, 2f), trigger: true);
        var bodies = new[] { -5f, 0f, 5f }.Select(x => Phys.Box("box" + x, new Vector3(x, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0.5f))).ToArray();
        // Pairs each zone with the box at its x and logs on the box, which remains when zone b is
        // destroyed. The order follows a, b, c, so probe[2] belongs to c.
        var probe = new[] { a, b, c }.Select(z => bodies.First(r => MathF.Abs(r.transform.position.X - z.transform.position.X) < 0.1f)
            .gameObject.AddComponent<ContactLog>()).ToArray();
        host.Steps(10);
        Assert.All(probe, p => Assert.Equal(1, p.Count("TriggerEnter")));

        a.enabled = false;
        EngineObject.Destroy(b.gameObject);
        c.isTrigger = false; // becomes solid ground: no more trigger reports
        host.Steps(20);

        Assert.All(probe, p => Assert.Equal(1, p.Count("TriggerExit")));
        // Still one enter each: ending an overlap must not start it again.
        Assert.All(probe, p => Assert.Equal(1, p.Count("TriggerEnter")));
        // With StepCount at 30, this looks at steps after 20: c may log its exit early on, but
        // must then stay silent as a trigger.
        Assert.Equal(0, probe[2].entries.Count(e => e.Kind.StartsWith("Trigger") && e.Step > host.Runtime.Physics.StepCount - 10));

        a.enabled = true;
        host.Steps(5);
        // The box never left the spot, so enabling the zone counts as a new enter on top of the
        // first.
        Assert.Equal(2, probe[0].Count("TriggerEnter", "a"));
    }

    /// <summary>Moves its object at a constant velocity through its transform each frame.</summary>
    internal sealed class Mover : Behaviour
    {
        /// <summary>
        /// In units per second, since Update scales it by the frame time. The body itself is given
        /// no velocity, so the overlap has to be found from where the transform puts it.
        /// </summary>
        public Vector3 velocity;
        protected internal override void Update() => transform.position += velocity * Time.deltaTime;
    }
}
