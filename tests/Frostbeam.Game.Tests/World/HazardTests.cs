/*
 * Checks what kills or spares the hero and the enemies: enemy bullets, kill zones, falling hammers
 * and bombs. Most tests build an Arena, place a hazard and its target by coordinates, run a set
 * number of frames at 60 a second or wait for a condition, then read death flags, positions, sound
 * counts and which objects are left. The limb tests hold an arm or hand away from the hero's
 * capsule, so that only the limb can be struck. The last class does this with the hero of a loaded
 * level, in a GameHost in place of an Arena.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.World;

[Trait("Category", "unit")]
public class EnemyBulletTests
{
    [Theory]
    [InlineData("hero", true, true)]
    [InlineData("wall", false, false)]
    [InlineData("trigger", false, false)]
    [InlineData("action point", false, true)] // the chain's volumes let bullets through
    [InlineData("ice debris", false, true)]
    public void A_bullet_kills_the_hero_it_touches_and_ends_on_anything_else_it_may_meet(string what, bool heroDies, bool flies)
    {
        using var a = new Arena();
        a.HoldHero(new Vector3(-3f, 0f, 0f));
        switch (what)
        {
            case "wall": a.Box(new Vector3(0f, 1f, 0f), new Vector3(0.2f, 3f, 2f)); break;
            case "trigger": a.Box(new Vector3(0f, 1f, 0f), new Vector3(0.2f, 3f, 2f), trigger: true); break;
            case "action point": a.Box(new Vector3(0f, 1f, 0f), new Vector3(0.5f, 3f, 2f), "ManAction", trigger: true); break;
            case "ice debris": a.Box(new Vector3(0f, 1f, 0f), new Vector3(0.5f, 3f, 2f), "IceFracture"); break;
        }
        var bullet = a.Spawn<EnemyBullet>("World/EnemyBullet", new Vector3(1.5f, 1.2f, 0f));
        // At 50 units a second three frames carry it 2.5 units, from x 1.5 to -1: beyond the
        // obstacle at 0 and short of the hero at -3.
        bullet.GetComponent<Rigidbody>()!.velocity = new Vector3(-50f, 0f, 0f);
        a.RunFrames(3); // far enough to pass the obstacle, not yet at the hero
        Assert.Equal(flies, (bool)bullet);
        a.RunFrames(20);
        Assert.False(bullet);
        // A bullet that passes the obstacle goes on to the hero, so the last two rows end in his
        // death although heroDies is false for them.
        Assert.Equal(heroDies || flies, a.man.isDead);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    public void A_bullet_that_leaves_the_screen_is_removed_by_the_cameras_boxes(float dx, float dy)
    {
        using var a = new Arena();
        a.HoldHero(new Vector3(30f, 0f, 0f));
        a.RunFrames(1);
        var start = new Vector3(0f, 3f, 0f);
        var bullet = a.Spawn<EnemyBullet>("World/EnemyBullet", start);
        var dir = new Vector3(dx, dy, 0f);
        bullet.GetComponent<Rigidbody>()!.velocity = dir * 20f;
        var view = Camera.main!;
        var low = GameController.screenToWorld(Vector3.Zero);
        var high = GameController.screenToWorld(new Vector3(Screen.width, Screen.height, 0f));
        // dir is a unit vector along one axis, so each dot product picks one coordinate with its
        // sign. For (-1, 0) the result is -low.X, since start.X is 0; for (0, 1) it is high.Y - 3.
        float edge = Vector3.Dot(dir, dx + dy > 0 ? high : low) - Vector3.Dot(dir, start); // distance to the view's edge
        float last = 0f;
        Assert.True(a.RunUntil(() =>
        {
            // Updated only while the bullet exists, so last ends as the distance at the final
            // check that found it alive.
            if (bullet) last = Vector3.Dot(dir, bullet.transform.position - start);
            return !bullet;
        }, 120));
        Assert.NotNull(view);
        // The bullet must not go before it has crossed the edge. It flies 0.33 units a frame, so
        // 1.6 leaves room for nearly five frames beyond it.
        Assert.InRange(last, edge, edge + 1.6f);
    }
}

[Trait("Category", "unit")]
public class KillZoneTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Whoever_is_pushed_into_a_kill_zone_dies(bool hero)
    {
        using var a = new Arena();
        var zone = a.Box(new Vector3(-3.5f, 1f, 0f), new Vector3(1f, 2f, 2f));
        zone.AddComponent<Kill>();
        var e = a.Enemy(new Vector3(3f, 0f, 0f));
        a.RunFrames(2);
        if (hero) a.man.rb!.velocity = new Vector3(-4f, 0f, 0f);
        else
        {
            // The hero is moved out of the way so that the enemy alone meets the zone, whose near
            // face is 1.5 units from where the enemy is put.
            a.HoldHero(new Vector3(10f, 0f, 0f));
            e.transform.position = new Vector3(-1.5f, 0f, 0f);
            e.rb!.velocity = new Vector3(-4f, 0f, 0f);
        }
        a.RunFrames(60);
        Assert.Equal(hero, a.man.isDead);
        Assert.Equal(!hero, e.dead);
        Assert.Equal(!hero, e.deadEffect!.activeSelf);
        Assert.Equal(hero ? 0 : 1, a.Count(SoundManager.Sound.enemyDie));
    }
}

[Trait("Category", "unit")]
public class HammerTests
{
    /// <summary>
    /// The offsets lie just inside and just outside the band on both sides: 0.72 from the middle
    /// sets the hammer off, 0.73 does not.
    /// </summary>
    [Theory]
    [InlineData(0f, -2f, true)]
    [InlineData(0.72f, -2f, true)]
    [InlineData(-0.72f, -2f, true)]
    [InlineData(0.73f, -2f, false)]
    [InlineData(-0.73f, -2f, false)]
    [InlineData(0f, 0.5f, false)] // above the hammer's origin
    public void A_hammer_drops_when_the_hero_is_below_the_middle_of_its_head(float dx, float dy, bool drops)
    {
        using var a = new Arena();
        var hammer = a.Spawn<Hammer>("World/Hammer", new Vector3(10f, 4f, 0f));
        a.HoldHero(new Vector3(20f, 0f, 0f));
        // The hero starts ten units to the side, so the drop can come only from his move under the
        // hammer.
        a.RunFrames(2);
        Assert.False(hammer.actioned);
        a.HoldHero(new Vector3(10f + dx, 4f + dy, 0f));
        a.RunFrames(1);
        Assert.Equal(drops, hammer.actioned);
    }

    [Theory]
    [InlineData(6f, 12)] // 6 units in 0.2 s
    [InlineData(3f, 6)]  // 3 units in 0.1 s
    public void A_hammer_falls_to_the_first_thing_below_it_at_thirty_units_a_second(float height, int frames)
    {
        using var a = new Arena();
        a.HoldHero(new Vector3(-20f, 0f, 0f));
        var hammer = a.Spawn<Hammer>("World/Hammer", new Vector3(10f, height, 0f));
        a.RunFrames(2);
        hammer.doAction();
        a.RunFrames(frames - 1);
        // At 0.5 units a frame the 6-unit drop has 0.5 left after 11 frames. Checking this frame
        // and the next pins the speed, not just the landing.
        Assert.True(hammer.transform.position.Y > 0.01f, "still falling one frame before the end");
        a.RunFrames(1);
        Assert.Equal(0f, hammer.transform.position.Y, 3);
        a.RunFrames(30);
        Assert.Equal(0f, hammer.transform.position.Y, 3);
    }

    [Fact]
    public void A_hammer_dropping_on_the_hero_kills_him()
    {
        using var a = new Arena();
        var hammer = a.Spawn<Hammer>("World/Hammer", new Vector3(10f, 5f, 0f));
        a.RunFrames(2);
        // 0.1 off the middle is inside the band and under the ray, so the hammer drops and finds
        // him before the floor.
        a.man.transform.position = new Vector3(10.1f, 0f, 0f); // standing, as in play
        Assert.True(a.RunUntil(() => a.man.isDead, 60));
        Assert.InRange(hammer.transform.position.Y, 1.5f, 2f); // stopped on top of him
    }

    [Fact]
    public void A_frozen_hammer_stays_up_while_the_hero_passes_under_it()
    {
        using var a = new Arena();
        var hammer = a.Spawn<Hammer>("World/Hammer", new Vector3(10f, 5f, 0f));
        a.HoldHero(new Vector3(20f, 0f, 0f));
        a.RunFrames(2);
        hammer.GetComponent<Icable>()!.startFrozen();
        // Freezing takes some frames. The hero is moved only once iced is set, because a hammer
        // that is still free would drop on him.
        Assert.True(a.RunUntil(() => hammer.iced, 30));
        a.HoldHero(new Vector3(10f, 0f, 0f));
        a.RunFrames(30);
        Assert.False(hammer.actioned);
        Assert.Equal(5f, hammer.transform.position.Y, 4);
        Assert.False(a.man.isDead);
    }

    [Fact]
    public void A_hammer_that_finds_nothing_below_stays_up_and_never_tries_again()
    {
        using var a = new Arena();
        var hammer = a.Spawn<Hammer>("World/Hammer", new Vector3(60f, 5f, 0f)); // past the floor's end
        a.HoldHero(new Vector3(80f, 0f, 0f));
        a.RunFrames(2);
        a.HoldHero(new Vector3(60.6f, 0f, 0f)); // in the band, but not under the ray
        a.RunFrames(2);
        // The attempt alone sets actioned, though nothing was found and nothing moved. That is why
        // the hammer stays up when the hero next stands right under it.
        Assert.True(hammer.actioned);
        a.HoldHero(new Vector3(60f, 0f, 0f));
        a.RunFrames(30);
        Assert.Equal(5f, hammer.transform.position.Y, 4);
        Assert.False(a.man.isDead);
    }
}

[Trait("Category", "unit")]
public class BombTests
{
    /// <summary>
    /// The trigger speed itself counts: 5 sets the bomb off, 4.9 leaves it whole.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]
    [InlineData(4.9f, false)]
    public void A_bomb_goes_off_when_struck_at_its_trigger_speed_or_harder(float speed, bool explodes)
    {
        using var a = new Arena();
        a.HoldHero(new Vector3(-20f, 0f, 0f));
        var bomb = a.Spawn<Boom>("World/Bomb", new Vector3(10f, 0.5f, 0f));
        var ball = a.Spawn<Rigidbody>("World/Ball", new Vector3(10f, 1.8f, 0f));
        ball.velocity = new Vector3(0f, -speed, 0f);
        a.RunFrames(30);
        Assert.Equal(!explodes, (bool)bomb);
        Assert.Equal(explodes ? 1 : 0, a.Count(SoundManager.Sound.boom));
        Assert.Equal(explodes ? 1 : 0, Arena.All<Transform>().Count(t => t.name.StartsWith("Blast")));
    }

    [Fact]
    public void Two_hard_hits_in_the_same_step_set_the_bomb_off_once()
    {
        using var a = new Arena();
        a.HoldHero(new Vector3(-20f, 0f, 0f));
        var bomb = a.Spawn<Boom>("World/Bomb", new Vector3(10f, 0.5f, 0f));
        // Starting 1.5 units to either side at equal speeds, both balls arrive in the same physics
        // step, each faster than the trigger speed of 5. If the second hit were acted on too,
        // there would be two sounds and two blasts.
        a.Spawn<Rigidbody>("World/Ball", new Vector3(8.5f, 0.5f, 0f)).velocity = new Vector3(8f, 0f, 0f);
        a.Spawn<Rigidbody>("World/Ball", new Vector3(11.5f, 0.5f, 0f)).velocity = new Vector3(-8f, 0f, 0f);
        a.RunFrames(30);
        Assert.False(bomb);
        Assert.Equal(1, a.Count(SoundManager.Sound.boom));
        Assert.Single(Arena.All<Transform>(), t => t.name.StartsWith("Blast"));
    }

    [Fact]
    public void The_blast_pushes_the_hero_without_killing_him_and_kills_an_enemy_with_several_colliders_once()
    {
        using var a = new Arena();
        var bomb = a.Spawn<Boom>("World/Bomb", new Vector3(2f, 0.5f, 0f));
        var enemy = a.Spawn<Enemy>("World/EnemyTwoColliders", new Vector3(4f, 0f, 0f));
        // One enemy stands 2 units from the bomb and the other 10, so the blast must reach the
        // first and not the second.
        var far = a.Spawn<Enemy>("World/EnemyTwoColliders", new Vector3(12f, 0f, 0f));
        a.RunFrames(20);
        var ball = a.Spawn<Rigidbody>("World/Ball", new Vector3(2f, 1.8f, 0f));
        ball.velocity = new Vector3(0f, -8f, 0f);
        Assert.True(a.RunUntil(() => !bomb, 30));
        a.RunFrames(2);

        Assert.False(a.man.isDead);
        Assert.True(a.man.rb!.velocity.X < -0.3f, "the hero is thrown away from the bomb");
        Assert.True(enemy.dead);
        Assert.True(enemy.deadEffect!.activeSelf);
        Assert.False(far.dead);
        // The blast can find this enemy through either of its colliders; a single sound shows that
        // it died once.
        Assert.Equal(1, a.Count(SoundManager.Sound.enemyDie));
        Assert.Equal(1, a.Vibrations);
        Assert.Equal(1, a.Count(SoundManager.Sound.boom));
    }
}

/// <summary>
/// The hero's rig: limbs on their own untagged bodies below his. Whatever kills him kills him by a limb too,
/// a living (kinematic) limb as well as a falling (dynamic) one: the project reports kinematic contacts.
/// </summary>
[Trait("Category", "unit")]
public class LimbHitTests
{
    [Theory]
    [InlineData("enemy bullet", true)]
    [InlineData("turret bullet", true)]
    [InlineData("laser door", true)]
    [InlineData("enemy bullet", false)]
    [InlineData("turret bullet", false)]
    [InlineData("laser door", false)]
    [InlineData("hammer", true)]
    [InlineData("kill zone", true)]
    [InlineData("hammer", false)]
    [InlineData("kill zone", false)]
    public void A_hazard_that_strikes_only_an_arm_kills_the_hero(string hazard, bool kinematicArm)
    {
        using var a = new Arena();
        a.HoldHero(Vector3.Zero);
        // An arm held out well clear of his own capsule.
        var arm = new GameObject("ArmR") { layer = LayerMask.NameToLayer("ManBody") };
        arm.transform.SetParent(a.man.transform);
        arm.transform.localPosition = new Vector3(1.5f, 1.2f, 0f);
        var armBody = arm.AddComponent<Rigidbody>();
        armBody.isKinematic = kinematicArm;
        armBody.useGravity = false;
        // The arm spans x 1.2 to 1.8 and y 1.1 to 1.3, so what comes down at x 1.5 meets it and
        // not the hero's body at x 0.
        arm.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.2f, 0.2f);
        a.RunFrames(2);
        var above = new Vector3(1.5f, 4f, 0f);
        switch (hazard)
        {
            case "enemy bullet":
                a.Spawn<EnemyBullet>("World/EnemyBullet", above).GetComponent<Rigidbody>()!.velocity = new Vector3(0f, -30f, 0f);
                break;
            case "turret bullet":
                a.Spawn<TriggerGatlingBullet>("World/GatlingBullet", above).GetComponent<Rigidbody>()!.velocity = new Vector3(0f, -30f, 0f);
                break;
            case "hammer":
                // Set off by hand: the hero is 1.5 to the side, outside the band that would make
                // it drop by itself.
                a.Spawn<Hammer>("World/Hammer", above).doAction();
                break;
            case "kill zone":
                // The zone's top is at 0.7 and the arm's underside at 1.1. Lowering the arm by 0.6
                // puts it inside; moving at 5 units a second it closes the 0.4 gap in about five
                // frames.
                a.Box(new Vector3(1.5f, 0.5f, 0f), new Vector3(0.6f, 0.4f, 1f)).AddComponent<Kill>();
                // swung down into it: the living arm by its pose, as the animation moves it
                if (kinematicArm) arm.transform.localPosition -= new Vector3(0f, 0.6f, 0f);
                else armBody.velocity = new Vector3(0f, -5f, 0f);
                break;
            case "laser door":
                a.Spawn<TriggerLaserDoor>("World/LaserDoor", new Vector3(3f, 0f, 0f));
                // The arm's far end, 1.8 from him, comes to x 3.0, where the door stands.
                a.HoldHero(new Vector3(1.2f, 0f, 0f)); // the arm reaches into the beams, he does not
                break;
        }
        Assert.True(a.RunUntil(() => a.man.isDead, 60), $"the {hazard} struck his arm and he lived");
    }
}

/// <summary>
/// The game's own hero in the first level, his arm raised by the real aim: his limbs are kinematic, and a
/// hammer or a kill zone that meets only a limb still kills him.
/// </summary>
[Trait("Category", "unit")]
public class RigLimbHazardTests
{
    private static (GameHost game, Man man, Transform hand) HeroAiming(Vector3 toward)
    {
        var game = new GameHost(repoAssets: true);
        game.Host.LoadScene("level1");
        game.RunFrames(2);
        var man = game.Find<Man>();
        // The hand and a task that asks for freezing are in place before the press, and the 30
        // frames after it give the arm half a second to reach its pose. The caller must dispose
        // the returned game.
        man.hand = new RecordingHand { man = man, Aim = man.transform.position + toward };
        man.currentAction = new GameObject("Task").AddComponent<ManAction>();
        man.currentAction.userAction = ActionUserPlay.FROZEN_OBJ;
        man.onPointerDown();
        game.RunFrames(30);
        return (game, man, man.transform.Find("Hips/Torso/ArmR/ForearmR/HandR")!);
    }

    private static T Spawn<T>(string template, Vector3 at) where T : Component =>
        EngineObject.Instantiate(Resources.Load<GameObject>(template)!, at, Quaternion.Identity).GetComponent<T>()!;

    [Fact]
    public void A_hammer_that_falls_onto_his_raised_arm_kills_him()
    {
        var (game, man, hand) = HeroAiming(new Vector3(0f, 6f, 0f));
        using var _ = game;
        float capsuleTop = man.transform.position.Y + 1.8f;
        // Checks the set-up: with the hand any lower the hammer might kill him through his
        // capsule, and the test would prove nothing about limbs.
        Assert.True(hand.position.Y > capsuleTop + 0.2f, $"the hand is at {hand.position.Y}, his capsule's top at {capsuleTop}");
        // Right over the hand, so the drop's ray stops on it; the hero's under its middle, so it drops at once.
        var hammer = Spawn<Hammer>("Mechanism/Hammer", hand.position + new Vector3(0f, 5f, 0f));
        Assert.True(game.RunUntil(() => man.isDead, 60), $"the hammer stopped at {hammer.transform.position.Y} over his hand and he lived");
        Assert.True(hammer.actioned);
        Assert.Equal(DeathCause.hammer, man.deathCause);
        // It met the hand, not his capsule: its face (0.25 under its origin) stayed above the capsule.
        Assert.True(hammer.transform.position.Y - 0.25f > capsuleTop, $"the hammer came down to {hammer.transform.position.Y}");
    }

    [Fact]
    public void A_kill_zone_that_only_his_hand_reaches_into_kills_him()
    {
        var (game, man, hand) = HeroAiming(new Vector3(6f, 0f, 0f)); // the arm held out level
        using var _ = game;
        float reach = hand.position.X - man.transform.position.X;
        Assert.True(reach > 0.6f, $"the hand is {reach} out");
        game.RunFrames(5);
        Assert.False(man.isDead);
        // A small acid blob in the hand's path, well clear of his capsule (radius 0.3).
        var zone = new GameObject("Acid");
        // 0.3 up with a height of 0.3 leaves the zone's underside 0.15 above the hand's origin,
        // apart from it until the arm is raised.
        zone.transform.position = hand.position + new Vector3(0f, 0.3f, 0f);
        zone.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.3f, 0.4f);
        zone.AddComponent<Kill>().cause = DeathCause.acid;
        game.RunFrames(3);
        Assert.False(man.isDead); // still apart
        ((RecordingHand)man.hand!).Aim = man.transform.position + new Vector3(6f, 4f, 0f); // raised into it
        man.onDrag();
        Assert.True(game.RunUntil(() => man.isDead, 60), $"his hand rose into the acid at {zone.transform.position} to {hand.position} and he lived");
        // The zone's own cause is handed on to the hero, which tells this death from one by
        // another hazard.
        Assert.Equal(DeathCause.acid, man.deathCause);
    }
}
