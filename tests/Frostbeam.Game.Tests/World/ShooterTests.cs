/*
 * Exercises the enemy that shoots: when its one shot is released, what hides the hero from it, and
 * which direction, trigger and bullet the shot gets. Each test takes an Arena and an enemy from
 * Shooter, adds boxes as obstacles or decoys where needed, and steps frames with RunFrames or
 * RunUntil. The outcome is read from the number of enemyShoot sounds, the live EnemyBullet objects
 * and e.lastTrigger. The test that receives the arena also disposes it.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.World;

[Trait("Category", "unit")]
public class ShooterTests
{
    /// <summary>
    /// Holds the hero at the origin unless a place is given. The arena comes back undisposed, so
    /// the caller has to put it in a using.
    /// </summary>
    private static (Arena a, Enemy e) Shooter(Vector3 at, Vector3? hero = null)
    {
        var a = new Arena();
        a.HoldHero(hero ?? Vector3.Zero);
        var e = a.Enemy(at, shooter: true);
        e.shootEffectPrefab = Resources.Load<GameObject>("World/Muzzle");
        return (a, e);
    }

    /// <summary>
    /// Counts sounds, not bullets, so a shot still counts after its bullet has gone.
    /// </summary>
    private static int Shots(Arena a) => a.Count(SoundManager.Sound.enemyShoot);

    [Fact]
    public void A_shooter_fires_only_once_it_is_on_screen_then_never_again()
    {
        var (a, e) = Shooter(new Vector3(12f, 0f, 0f)); // the view ends near x = 3.9
        using var _ = a;
        a.RunFrames(1);
        // Without the off-screen boxes nothing but the gate stands between the two.
        foreach (var box in Camera.main!.GetComponents<BoxCollider>()) EngineObject.Destroy(box);
        // The hero is now in plain line at the same height for two seconds, so zero shots can only
        // come from the enemy's position.
        a.RunFrames(120);
        Assert.Equal(0, Shots(a));

        e.transform.position = new Vector3(3f, 0f, 0f);
        // Slow motion is switched on first so that the return to 1 after the shot can be seen.
        Time.timeScale = 0.2f;
        Assert.True(a.RunUntil(() => Shots(a) == 1, 10));
        Assert.Equal(1f, Time.timeScale); // the shot ends slow motion
        Assert.Equal(Enemy.ANIMATOR_ATTACK, e.lastTrigger);

        var bullet = Assert.Single(Arena.All<EnemyBullet>());
        // The hero is on the left, so the sideways offset is negative: an enemy at x = 3 puts the
        // bullet at (1.5, 1.2, 0).
        Assert.Equal(e.transform.position + new Vector3(-1.5f, 1.2f, 0f), bullet.transform.position);
        Assert.Equal(new Vector3(-50f, 0f, 0f), bullet.GetComponent<Rigidbody>()!.velocity);
        Assert.Equal(-1f, bullet.transform.forward.X, 4);
        var muzzle = GameObject.Find("Muzzle(Clone)") ?? GameObject.Find("Muzzle");
        Assert.NotNull(muzzle);
        Assert.Equal(bullet.transform.position, muzzle!.transform.position);
        Assert.Equal(-1f, e.transform.forward.X, 4); // turned at once toward the hero

        Assert.True(a.RunUntil(() => a.man.isDead, 30), "the bullet kills the hero");
        // Two more seconds on screen show that the count stays at one and that the bullet is
        // removed after its hit.
        a.RunFrames(120);
        Assert.Equal(1, Shots(a));
        Assert.Empty(Arena.All<EnemyBullet>());
    }

    [Theory]
    [InlineData(0.4f, -1f)] // thrown down onto the floor
    [InlineData(0f, 3f)]    // jumping up
    public void A_shooter_waits_while_it_falls_or_rises(float height, float vy)
    {
        var (a, e) = Shooter(new Vector3(3f, height, 0f));
        using var _ = a;
        float vyAtShot = float.NaN;
        // Records the vertical speed at the very moment of the shot. NaN stands for no shot so
        // far, which a real speed could not be confused with.
        SoundManager.Instance.onPlayed = s => { if (s == SoundManager.Sound.enemyShoot) vyAtShot = e.rb!.velocity.Y; };
        e.rb!.velocity = new Vector3(0f, vy, 0f);
        // Four frames are about 0.07 s, too short for the fall from 0.4 or for the jump to end, so
        // the enemy is still moving vertically here.
        a.RunFrames(4);
        Assert.True(float.IsNaN(vyAtShot), "no shot while moving vertically");
        Assert.True(a.RunUntil(() => !float.IsNaN(vyAtShot), 120));
        Assert.True(MathF.Abs(vyAtShot) < 0.05f, $"fired at vertical speed {vyAtShot}");
    }

    [Theory]
    [InlineData("Default", false)]
    [InlineData("IceFracture", false)]
    [InlineData("Man", false)]
    [InlineData("ManBody", true)]
    [InlineData("ManAction", true)]
    [InlineData("Enemy", true)]
    [InlineData("EnemyBody", true)]
    [InlineData("IgnoreIce", true)]
    [InlineData("IgnorEnemyBullet", true)]
    public void A_wall_between_shooter_and_hero_hides_him_unless_its_layer_is_left_out_of_sight(string layer, bool fires)
    {
        var (a, e) = Shooter(new Vector3(3f, 0f, 0f));
        using var _ = a;
        // The wall covers x from 1.4 to 1.6 and y from 0 to 4, so it cuts every level line between
        // the enemy at 3 and the hero at 0 up to that height. Only its layer differs between the
        // cases.
        a.Box(new Vector3(1.5f, 2f, 0f), new Vector3(0.2f, 4f, 2f), layer);
        a.RunFrames(60);
        Assert.Equal(fires ? 1 : 0, Shots(a));
    }

    [Theory]
    [InlineData("Default", 0f, false, false)]      // feet right on the shelf's top
    [InlineData("Default", 0.005f, false, false)]  // feet a few millimetres into it
    [InlineData("Default", 0f, true, false)]       // standing on it under gravity
    [InlineData("IgnoreIce", 0f, true, true)]      // a grating the sight ignores
    [InlineData("IgnorEnemyBullet", 0.005f, false, true)]
    public void The_floor_a_shooter_stands_on_hides_the_hero_below_unless_its_layer_is_left_out_of_sight(
        string layer, float sunk, bool resting, bool fires)
    {
        // The shelf's top is at y = 4, so sunk = 0.005 places the feet at 3.995, inside the shelf.
        // The hero is almost straight below.
        var (a, e) = Shooter(new Vector3(0f, 4f - sunk, 0f), hero: new Vector3(0.1f, 0f, 0f));
        using var _ = a;
        a.Box(new Vector3(0f, 3.9f, 0f), new Vector3(3f, 0.2f, 2f), layer);
        // A kinematic body stays at the exact height under test; otherwise gravity and contact
        // could shift it before it looks.
        if (!resting) e.rb!.isKinematic = true;
        a.RunFrames(60);
        Assert.Equal(fires ? 1 : 0, Shots(a));
        // The downward trigger shows that he was seen through the shelf and not by a level ray.
        if (fires) Assert.Equal(Enemy.ANIMATOR_ATTACK_DOWN, e.lastTrigger);
    }

    [Theory]
    [InlineData(false, "ShootUp", 0f, 3f, 0f, 50f)]
    [InlineData(true, "Attack", 1.5f, 1.2f, 50f, 0f)] // something tagged as the hero in a horizontal ray wins
    public void The_hero_straight_above_is_found_by_the_vertical_rays_only_when_the_horizontal_ones_missed(
        bool decoyBeside, string trigger, float bx, float by, float vx, float vy)
    {
        var (a, e) = Shooter(Vector3.Zero, hero: new Vector3(0.1f, 3f, 0f));
        using var _ = a;
        // The decoy is on the left, yet the expected shot goes right (+1.5, +50). A hit on the tag
        // only selects the horizontal shot; its side follows the real hero, who is at x = 0.1.
        if (decoyBeside) a.Box(new Vector3(-2f, 1.2f, 0f), new Vector3(0.5f, 0.5f, 0.5f), tag: "Man");
        Assert.True(a.RunUntil(() => Shots(a) == 1, 10));
        Assert.Equal(trigger, e.lastTrigger);
        var bullet = Assert.Single(Arena.All<EnemyBullet>());
        Assert.Equal(e.transform.position + new Vector3(bx, by, 0f), bullet.transform.position);
        Assert.Equal(new Vector3(vx, vy, 0f), bullet.GetComponent<Rigidbody>()!.velocity);
    }

    [Theory]
    [InlineData(2f, "ShootUp", 3f)]    // level with the enemy's origin shoots up
    [InlineData(2.5f, "ShootUp", 3f)]
    [InlineData(1.5f, "ShootDown", -0.5f)]
    public void The_vertical_shot_goes_by_the_heros_height_not_by_the_ray_that_saw(float heroY, string trigger, float offset)
    {
        // Hovering enemy; walls hide the hero on both sides; the ray down sees something tagged as the hero.
        var (a, e) = Shooter(new Vector3(0f, 2f, 0f), hero: new Vector3(-3f, heroY, 0f));
        using var _ = a;
        // Without gravity he keeps heroY, the height that the expected direction depends on.
        a.man.rb!.useGravity = false;
        e.rb!.isKinematic = true;
        // Both walls reach from y = 2 to 5, which covers the level rays on either side, so only a
        // vertical ray can find a target.
        a.Box(new Vector3(-1f, 3.5f, 0f), new Vector3(0.2f, 3f, 2f));
        a.Box(new Vector3(1f, 3.5f, 0f), new Vector3(0.2f, 3f, 2f));
        a.Box(new Vector3(0f, 0.5f, 0f), new Vector3(1f, 0.2f, 1f), tag: "Man");
        Assert.True(a.RunUntil(() => Shots(a) == 1, 10));
        Assert.Equal(trigger, e.lastTrigger);
        var bullet = Assert.Single(Arena.All<EnemyBullet>());
        Assert.Equal(2f + offset, bullet.transform.position.Y, 4);
        Assert.Equal(MathF.Sign(offset) * 50f, bullet.GetComponent<Rigidbody>()!.velocity.Y, 4);
        Assert.Equal(0f, e.transform.forward.X, 4); // a vertical shot does not turn the enemy
    }

    [Fact]
    public void A_shooter_held_by_an_unfinished_freeze_still_fires_when_it_sees_the_hero()
    {
        var (a, e) = Shooter(new Vector3(3f, 0f, 0f));
        using var _ = a;
        // The wall keeps the enemy from firing before the freeze has begun, since it gets only one
        // shot.
        var wall = a.Box(new Vector3(1.5f, 2f, 0f), new Vector3(0.2f, 4f, 2f));
        var icable = e.GetComponent<Icable>()!;
        a.RunFrames(2);
        icable.startFrozen();
        a.RunFrames(10);
        Assert.True(e.isIcing);
        Assert.Equal(0, Shots(a));

        EngineObject.Destroy(wall);
        // The freeze has run for only a few frames when the view opens, so the shot happens while
        // isIcing is still set, as the last two checks confirm.
        a.RunFrames(3);
        Assert.Equal(1, Shots(a));
        Assert.True(e.isIcing);
        Assert.False(icable.isFrozenComplete);
    }

    [Theory]
    [InlineData(Enemy.EnemyAction.IDLE)]
    [InlineData(Enemy.EnemyAction.PATROL)]
    public void After_firing_the_action_routine_no_longer_changes_the_pose_or_the_velocity(Enemy.EnemyAction action)
    {
        var (a, e) = Shooter(new Vector3(3f, 0f, 0f));
        using var _ = a;
        var wall = a.Box(new Vector3(1.5f, 2f, 0f), new Vector3(0.2f, 4f, 2f));
        e.enemyAction = action;
        e.patrolStartX = wall; // patrols toward the wall side first
        e.patrolEndX = e.gameObject;
        a.RunFrames(2);
        e.doAction();
        a.RunFrames(5);
        // Makes sure that the attack trigger seen later comes from the shot and was not there
        // already.
        Assert.NotEqual(Enemy.ANIMATOR_ATTACK, e.lastTrigger);

        EngineObject.Destroy(wall);
        Assert.True(a.RunUntil(() => Shots(a) == 1, 10));
        // Clears whatever speed the patrol left behind. If the routine were still running, the
        // next 30 frames would bring back its speed or replace the attack trigger.
        e.rb!.velocity = new Vector3(0f, 0f, 0f);
        a.RunFrames(30);
        Assert.Equal(Enemy.ANIMATOR_ATTACK, e.lastTrigger);
        Assert.Equal(0f, e.rb.velocity.X, 3);
    }
}
