/*
 * Tests a triggered turret and its bullets: the spin-up, the length and scatter of the burst, and
 * what a bullet does on meeting the hero, an enemy, a wall or another bullet. The turret tests
 * take their arena from Turret, run one frame, then trigger the gun or spin its barrel by hand and
 * count frames at 60 a second, with BulletLog sampling the bullets after each watched frame. The
 * bullet tests spawn bullets directly and set their velocity. Each test disposes its own arena.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.World;

[Trait("Category", "unit")]
public class GatlingTests
{
    /// <summary>Bullets seen at the end of each frame, with where they were when first seen (where they were made).</summary>
    private sealed class BulletLog
    {
        /// <summary>
        /// Keyed by the bullet object, so an entry outlives the bullet: Count is the number of
        /// different bullets met so far, not of those still in flight.
        /// </summary>
        public readonly Dictionary<TriggerGatlingBullet, (Vector3 at, Vector3 v, int frame)> seen = new();
        public int frame;

        public void Watch(Arena a, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Frames are run singly because a position counts as the starting point only if it
                // is read at the end of the frame that made the bullet.
                a.RunFrames(1);
                frame++;
                foreach (var b in Arena.All<TriggerGatlingBullet>())
                    if (!seen.ContainsKey(b)) seen[b] = (b.transform.position, b.GetComponent<Rigidbody>()!.velocity, frame);
            }
        }
    }

    private static (Arena a, TriggerGatling gun) Turret(Vector3 at)
    {
        var a = new Arena();
        // Held at x -20 the hero is behind the gun, which fires towards +x.
        a.HoldHero(new Vector3(-20f, 0f, 0f));
        var gun = a.Spawn<TriggerGatling>("World/Gatling", at);
        return (a, gun);
    }

    [Theory]
    [InlineData(1f, 29, 31)]   // 0.5 s of fire at 60 frames a second: one bullet a frame
    [InlineData(0.2f, 48, 52)] // slow motion: 2.5 s of real time, a bullet every third frame
    public void The_turret_spins_up_on_real_time_then_fires_a_burst_of_game_time(float timeScale, int least, int most)
    {
        var (a, gun) = Turret(new Vector3(-2f, 5f, 0f));
        using var _a = a;
        a.RunFrames(1);
        Time.timeScale = timeScale;
        gun.onTriggered();
        var log = new BulletLog();
        // Spin-up takes about 30 frames, half a second, at either time scale: nothing may be fired
        // after 29, and full speed is due by 31.
        log.Watch(a, 29);
        Assert.Empty(log.seen);
        Assert.False(gun.shootEffect!.activeSelf);
        log.Watch(a, 2);
        Assert.Equal(TriggerGatling.maxRotateSpeed, gun.rotateSpeed);
        Assert.True(gun.shootEffect.activeSelf);
        log.Watch(a, 4); // in slow motion the first 0.01 s of fire takes three frames
        Assert.NotEmpty(log.seen);

        // Slow motion needs the room: 0.5 s of fire at a scale of 0.2 lasts 150 frames, and one
        // bullet every third frame makes about 50.
        log.Watch(a, 200);
        Assert.InRange(log.seen.Count, least, most);
        Assert.False(gun.shootEffect.activeSelf);
        Assert.True(gun.shootTime <= 0f);
        log.Watch(a, 40); // spun down, spent for good
        Assert.Equal(0f, gun.rotateSpeed);
        Assert.InRange(log.seen.Count, least, most);
    }

    [Fact]
    public void Bullets_scatter_within_a_fifth_around_the_muzzle_and_fly_at_120_times_the_marker_distance()
    {
        var (a, gun) = Turret(new Vector3(-2f, 5f, 0f));
        using var _a = a;
        a.RunFrames(1);
        Assert.Equal(new Vector3(2f, 0f, 0f), gun.dir);
        gun.onTriggered();
        var log = new BulletLog();
        // 30 frames of spin-up and 30 of fire, with 10 to spare.
        log.Watch(a, 70);
        Assert.True(log.seen.Count > 20);
        var muzzle = gun.shootAnchor!.position;
        float widest = 0f;
        foreach (var (at, v, _) in log.seen.Values)
        {
            var off = at - muzzle;
            // At 240 units a second a bullet covers 4 units in a frame, so an offset of 0 along x
            // shows it was logged before it moved.
            Assert.Equal(0f, off.X, 5);
            float r = MathF.Sqrt(off.Y * off.Y + off.Z * off.Z);
            Assert.True(r <= 0.2f + 1e-5f, $"bullet {r} from the muzzle");
            widest = MathF.Max(widest, r);
            Assert.Equal(new Vector3(240f, 0f, 0f), v);
        }
        Assert.True(widest > 0.1f, "the bullets scatter");
    }

    [Fact]
    public void The_barrel_turns_about_its_own_z_on_real_time()
    {
        var (a, gun) = Turret(new Vector3(-2f, 5f, 0f));
        using var _a = a;
        a.RunFrames(1);
        var barrel = gun.qiangguan!.transform;
        var before = barrel.localEulerAngles;
        // The speed is set by hand, without a trigger. On game time, at a scale of 0.2, the turn
        // would be only -14.4 degrees.
        gun.rotateSpeed = -720f;
        Time.timeScale = 0.2f;
        a.RunFrames(6); // 0.1 s of real time: -72 degrees
        var after = barrel.localEulerAngles;
        Assert.Equal(before.Y, after.Y, 2);
        // Angles read back between 0 and 360, so -72 shows as 288.
        Assert.Equal(360f - 72f, after.Z, 1);
    }

    [Theory]
    [InlineData("hero")]
    [InlineData("enemy")]
    [InlineData("wall")]
    public void A_turret_bullet_kills_the_hero_or_an_enemy_and_bursts_on_whatever_it_strikes(string target)
    {
        using var a = new Arena();
        a.HoldHero(new Vector3(-20f, 0f, 0f));
        Enemy? enemy = null;
        switch (target)
        {
            case "hero": a.man.transform.position = new Vector3(2f, 0f, 0f); break;
            case "enemy": enemy = a.Enemy(new Vector3(2f, 0f, 0f)); break;
            default: a.Box(new Vector3(2f, 1f, 0f), new Vector3(0.3f, 2f, 2f)); break;
        }
        var bullet = a.Spawn<TriggerGatlingBullet>("World/GatlingBullet", new Vector3(-1f, 1f, 0f));
        bullet.GetComponent<Rigidbody>()!.velocity = new Vector3(60f, 0f, 0f);
        // The target is 3 units away, so at 60 units a second the bullet meets it after about
        // three frames.
        a.RunFrames(10);
        Assert.False(bullet);
        var hit = Assert.Single(Arena.All<Transform>(), t => t.name.StartsWith("Hit"));
        Assert.InRange(hit.position.X, 0.5f, 2f);
        Assert.Equal(target == "hero", a.man.isDead);
        if (enemy is not null)
        {
            Assert.True(enemy.dead);
            Assert.True(enemy.deadEffect!.activeSelf);
            Assert.Equal(1, a.Count(SoundManager.Sound.enemyDie));
        }
    }

    [Theory]
    [InlineData("Default")]          // they touch and fly on
    [InlineData("IgnorEnemyBullet")] // their own layer: they pass through each other
    public void Turret_bullets_that_meet_do_not_burst(string layer)
    {
        using var a = new Arena();
        a.HoldHero(new Vector3(-20f, 0f, 0f));
        var left = a.Spawn<TriggerGatlingBullet>("World/GatlingBullet", new Vector3(-1f, 3f, 0f));
        var right = a.Spawn<TriggerGatlingBullet>("World/GatlingBullet", new Vector3(1f, 3f, 0f));
        foreach (var b in new[] { left, right }) b.gameObject.layer = LayerMask.NameToLayer(layer);
        left.GetComponent<Rigidbody>()!.velocity = new Vector3(10f, 0f, 0f);
        right.GetComponent<Rigidbody>()!.velocity = new Vector3(-10f, 0f, 0f);
        // Nine frames would carry each bullet 1.5 units, past the meeting point at x 0, so a burst
        // on contact would have happened by now.
        a.RunFrames(9); // they meet after 0.1 s
        Assert.True(left && right);
        Assert.DoesNotContain(Arena.All<Transform>(), t => t.name.StartsWith("Hit"));
    }
}
