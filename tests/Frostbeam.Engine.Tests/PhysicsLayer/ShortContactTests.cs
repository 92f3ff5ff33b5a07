using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.PhysicsLayer;

/// <summary>
/// A touch shorter than a physics step (a bullet glancing off an enemy's capsule) is one contact like any other:
/// an enter with the points where the two met, then an exit. A contact Jitter only predicted (its speculative
/// contacts come steps ahead of a fast body) says nothing until the two really meet.
/// </summary>
[Trait("Category", "unit")]
public class ShortContactTests
{
    public static TheoryData<bool, bool, float, float> Glances => new()
    {
        // kinematic enemy, continuous bullet, speed, how far off the capsule's axis the bullet flies
        { true, true, 30f, 0.55f },
        { true, true, 120f, 0.58f },
        { true, false, 10f, 0.52f },
        { false, true, 60f, 0.56f },
        { false, false, 30f, 0.54f },
    };

    [Theory]
    [MemberData(nameof(Glances))]
    public void A_glance_off_a_capsule_enters_with_the_point_where_they_met_and_exits(bool kinematic, bool ccd, float speed, float offAxis)
    {
        using var host = new HeadlessHost();
        var enemy = new GameObject("enemy");
        enemy.transform.position = new Vector3(0f, 1f, 0f);
        enemy.AddComponent<CapsuleCollider>(); // radius 0.5
        var body = enemy.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.isKinematic = kinematic;
        body.mass = 50f;
        var enemyLog = enemy.AddComponent<ContactLog>();
        var bullet = Phys.Sphere("bullet", new Vector3(-6f, 1f, offAxis), 0.1f, gravity: false);
        bullet.continuousCollision = ccd;
        var log = bullet.gameObject.AddComponent<ContactLog>();
        host.Steps(1);
        bullet.velocity = new Vector3(speed, 0f, 0f);
        host.Steps(20 * 60 / (int)speed + 10);

        Assert.Equal(1, log.Count("CollisionEnter", "enemy"));
        Assert.Equal(1, log.Count("CollisionExit", "enemy"));
        var hit = log.First("CollisionEnter");
        Assert.True(hit.Contacts > 0, "an enter without the point of contact");
        // between the capsule's surface and the bullet (a continuous body is stopped short of the surface), facing the bullet
        float fromAxis = new Vector2(hit.Point.X, hit.Point.Z).Length();
        Assert.InRange(fromAxis, 0.45f, 1.2f);
        Assert.Equal(1f, hit.Point.Y, 2);
        Assert.True(hit.Normal.Z > 0.5f, $"normal {hit.Normal}");
        Assert.True(hit.RelativeVelocity.X < -0.9f * speed, $"approach {hit.RelativeVelocity}");
        Assert.Equal(1, enemyLog.Count("CollisionEnter", "bullet"));
        Assert.True(enemyLog.First("CollisionEnter").Contacts > 0);
    }

    [Theory]
    [InlineData(0.62f)]
    [InlineData(0.7f)]
    public void A_bullet_passing_just_clear_of_a_capsule_says_nothing(float offAxis)
    {
        using var host = new HeadlessHost();
        var enemy = new GameObject("enemy");
        enemy.transform.position = new Vector3(0f, 1f, 0f);
        enemy.AddComponent<CapsuleCollider>();
        enemy.AddComponent<Rigidbody>().isKinematic = true;
        var bullet = Phys.Sphere("bullet", new Vector3(-6f, 1f, offAxis), 0.1f, gravity: false);
        bullet.continuousCollision = true;
        var log = bullet.gameObject.AddComponent<ContactLog>();
        host.Steps(1);
        bullet.velocity = new Vector3(120f, 0f, 0f);
        host.Steps(20);
        Assert.Empty(log.entries);
    }

    [Theory]
    [InlineData(0.55f)]
    [InlineData(0.58f)]
    [InlineData(0.61f)]
    public void A_bullet_skimming_over_a_box_edge_without_touching_it_says_nothing(float height)
    {
        // Jitter keeps a contact for the pair for a few steps and never pushes: the bullet passes
        using var host = new HeadlessHost();
        var box = Phys.StaticBox("box", Vector3.Zero, Vector3.One);
        var boxLog = box.gameObject.AddComponent<ContactLog>();
        var bullet = Phys.Sphere("bullet", new Vector3(-8f, height - 0.8f, -8f), 0.1f, gravity: false);
        var log = bullet.gameObject.AddComponent<ContactLog>();
        host.Steps(1);
        var velocity = Vector3.Normalize(new Vector3(1f, 0.1f, 1f)) * 30f;
        bullet.velocity = velocity;
        host.Steps(40);

        Assert.Equal(velocity, bullet.velocity); // it went by untouched
        Assert.Empty(log.entries);
        Assert.Empty(boxLog.entries);
    }

    [Fact]
    public void A_fast_bullet_enters_the_wall_it_reaches_when_it_reaches_it()
    {
        using var host = new HeadlessHost();
        var wall = Phys.StaticBox("wall", new Vector3(0f, 1f, 0f), new Vector3(0.5f, 4f, 4f));
        var bullet = Phys.Sphere("bullet", new Vector3(-12f, 1f, 0f), 0.1f, gravity: false);
        bullet.continuousCollision = true;
        var log = bullet.gameObject.AddComponent<ContactLog>();
        host.Steps(1);
        bullet.velocity = new Vector3(240f, 0f, 0f);
        Assert.True(host.StepUntil(() => log.Count("CollisionEnter") > 0, 10));

        var hit = log.First("CollisionEnter");
        Assert.Equal("wall", hit.Other);
        Assert.True(hit.Contacts > 0);
        Assert.InRange(hit.Point.X, -0.6f, -0.2f); // at the wall's face (the bullet is stopped just short of it)
        Assert.True(bullet.transform.position.X > -0.6f, $"entered with the bullet still at {bullet.transform.position.X}");
    }
}
