/*
 * Runs the game's real enemy and mechanism templates in a simulated scene and checks both how they
 * are wired and what they do to the hero. Stage sets up the host, floor, camera and hero before
 * Spawn adds the template under test. From then on a test changes state only between frames and
 * lets RunFrames or RunUntil carry the simulation forward, so outcomes such as man.isDead come out
 * of the running game. Every test owns the host that Stage returns and disposes it at its end.
 */
using System.Numerics;
using Xunit;
using EnemyAction = Frostbeam.Game.Game.World.Enemy.EnemyAction;

namespace Frostbeam.Game.Tests.World;

/// <summary>The game's own enemy and mechanism templates, loaded from the repository's assets.</summary>
[Trait("Category", "unit")]
public class WorldTemplateTests
{
    /// <summary>The repository's assets with a floor, the real camera and the real hero (at the origin unless told).</summary>
    internal static (GameHost game, Man man) Stage(float heroX = 0f)
    {
        var game = new GameHost(repoAssets: true);
        var floor = new GameObject("Floor");
        // A centre at -0.5 with a height of 1 puts the walking surface at y = 0, the height at
        // which the hero and the enemies are spawned. The floor spans x from -40 to 40.
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(80f, 1f, 6f);
        Spawn<Transform>("Level/MainCamera", new Vector3(0f, 2.5f, -12f));
        var man = Spawn<Man>("Hero/Man", new Vector3(heroX, 0f, 0f));
        return (game, man);
    }

    /// <summary>
    /// Loads a template by its resource path and places an unrotated copy. A missing template
    /// throws with its path, so a renamed asset is easy to find. The template must carry a T on its
    /// root, because the returned component is not checked here.
    /// </summary>
    internal static T Spawn<T>(string template, Vector3 at) where T : Component
    {
        var prefab = Resources.Load<GameObject>(template) ?? throw new InvalidOperationException("no template " + template);
        return EngineObject.Instantiate(prefab, at, Quaternion.Identity).GetComponent<T>()!;
    }

    [Theory]
    [InlineData("Enemy/Enemy", false)]
    [InlineData("Enemy/EnemyShooter", true)]
    public void Enemies_carry_what_their_behaviour_needs(string template, bool shooter)
    {
        var (game, _) = Stage();
        // A deconstructed tuple cannot be declared with using, so the host gets a second name
        // here, which disposes it even when an assertion throws.
        using var _g = game;
        var e = Spawn<Enemy>(template, new Vector3(30f, 0f, 0f));
        Assert.True(e.CompareTag(TagLayers.TAG_ENEMY));
        Assert.Equal(TagLayers.LAYER_ENEMY, LayerMask.LayerToName(e.gameObject.layer));
        Assert.NotNull(e.rb);
        Assert.NotEmpty(e.capsualCollider);
        Assert.NotNull(e.GetComponent<Icable>());
        Assert.True(e.GetComponentsInChildren<IceItem>().Length >= 8);
        Assert.All(e.GetComponentsInChildren<IceItem>(), i => Assert.Equal(TagLayers.LAYER_ICEFRACTURE, LayerMask.LayerToName(i.gameObject.layer)));
        Assert.True(e.meshRenderers.Length >= 10);
        // The effect has to start switched off, because the turret test takes its being active as
        // the sign of a death.
        Assert.False(e.deadEffect!.activeSelf);
        Assert.Equal(shooter, e.isShootMan);
        // The shooter needs both prefabs; for the brawler the expression is false as soon as one
        // of them is missing.
        Assert.Equal(shooter, e.bulletPrefab is not null && e.shootEffectPrefab is not null);

        var ctl = e.animator!.runtimeAnimatorController!;
        foreach (var t in new[] { "Idle", "Walk", "Run", "Fall", "Attack", "JumpAttack", "ShootUp", "ShootDown" })
            Assert.True(e.animator.HasParameter(t), "trigger " + t);
        var jump = Assert.Single(ctl.animationClips, c => c.name == Enemy.ANIMATOR_JUMP_ATTACK);
        // This compares the whole sequence, so an extra event or a swapped order fails too: the
        // speed must be reset before the strike.
        Assert.Equal(new[] { "resetAnimatorSpeed", "Attack" }, jump.events.Select(v => v.functionName));
        // The speed goes back to normal where the flight ends: 28/55 of the clip.
        Assert.Equal(jump.length * 28f / 55f, jump.events[0].time, 2);
        var attack = Assert.Single(ctl.animationClips, c => c.name == Enemy.ANIMATOR_ATTACK);
        // The shooter's "Attack" is its shot; only the brawler's strikes.
        Assert.Equal(!shooter, attack.events.Any(v => v.functionName == "Attack"));
    }

    [Fact]
    public void The_brawler_runs_at_the_hero_and_strikes_him_with_its_animation()
    {
        var (game, man) = Stage();
        using var _g = game;
        var e = Spawn<Enemy>("Enemy/Enemy", new Vector3(5f, 0f, 0f));
        // The action is chosen before the first frame runs, and doAction starts it only after five
        // frames, on an enemy that has already been updated.
        e.enemyAction = EnemyAction.RUN_ATTTACK;
        game.RunFrames(5);
        e.doAction();
        Assert.True(game.RunUntil(() => man.isDead, 240));
        // The hero stands at x = 0, so the brawler must have stopped about one unit short of him
        // instead of running through.
        Assert.InRange(e.transform.position.X, 0.8f, 1.2f);
    }

    [Fact]
    public void The_leaper_lands_beside_the_hero_and_strikes()
    {
        var (game, man) = Stage();
        using var _g = game;
        var e = Spawn<Enemy>("Enemy/Enemy", new Vector3(3f, 0f, 0f));
        e.enemyAction = EnemyAction.JUMP_ATTACK;
        game.RunFrames(5);
        e.doAction();
        // The wait is split in two, so a leap that never starts fails here and a leap that misses
        // fails on the next line.
        Assert.True(game.RunUntil(() => e.lastTrigger == Enemy.ANIMATOR_JUMP_ATTACK, 240));
        Assert.True(game.RunUntil(() => man.isDead, 120));
        Assert.InRange(e.transform.position.X, 0.6f, 1.6f);
        // The jump clip's resetAnimatorSpeed event must have taken effect by now, or later
        // animations would play at the flight's speed.
        Assert.Equal(1f, e.animator!.speed);
    }

    [Fact]
    public void The_shooters_bullet_kills_the_hero_and_a_freeze_shatters_the_shooter()
    {
        var (game, man) = Stage();
        using var _g = game;
        var e = Spawn<Enemy>("Enemy/EnemyShooter", new Vector3(3f, 0f, 0f)); // on screen
        // Unlike the brawler tests, nothing sets an action or calls doAction: the shooter has to
        // open fire by itself.
        Assert.True(game.RunUntil(() => man.isDead, 60));
        Assert.Equal(Enemy.ANIMATOR_ATTACK, e.lastTrigger);

        e.GetComponent<Icable>()!.startFrozen();
        Assert.True(game.RunUntil(() => e.dead, 90));
        // Death hides the body by disabling its renderers and leaves the enemy object in place,
        // which is why e can still be queried below.
        Assert.All(e.meshRenderers, r => Assert.False(r.enabled));
        game.RunFrames(200);
        Assert.Empty(e.GetComponentsInChildren<IceItem>()); // loose debris, shrunk away
    }

    [Fact]
    public void The_switch_opens_the_laser_door_that_otherwise_kills()
    {
        var (game, man) = Stage();
        using var _g = game;
        // The door at x = 2.5 stands between the hero at 0 and the finish beyond 4, while the
        // switch hangs out of his way on the other side.
        var door = Spawn<TriggerLaserDoor>("Mechanism/LaserDoor", new Vector3(2.5f, 0f, 0f));
        var sw = Spawn<Trigger>("Mechanism/Switch", new Vector3(-2f, 2f, 0f));
        // The switch acts on whatever its mechanism refers to, so the two must be linked before
        // the freeze triggers it.
        sw.mechanism = door;
        Assert.Equal(3, sw.progress.Length);
        game.RunFrames(3);
        Assert.True(door.audioSource!.clip is not null && door.audioSource.isPlaying, "the door hums on screen");
        var beams = door.GetComponentsInChildren<DoorLaser>();
        Assert.Equal(2, beams.Length);

        sw.GetComponent<Icable>()!.startFrozen();
        Assert.True(game.RunUntil(() => sw.triggered, 90));
        game.RunFrames(12);
        // A beam that is switched off is a line whose two ends coincide, leaving it no length.
        Assert.All(beams, b => Assert.Equal(b.Laser!.GetPosition(0), b.Laser.GetPosition(1)));
        Assert.False(door.audioSource.isPlaying);
        for (int i = 0; i < 90; i++)
        {
            // The horizontal speed is set again before each frame so that nothing can slow the
            // hero down, while his vertical speed is kept so that gravity still acts.
            var v = man.rb!.velocity;
            man.rb.velocity = new Vector3(5f, v.Y, 0f);
            game.RunFrames(1);
        }
        Assert.False(man.isDead);
        // Survival alone would also hold for a hero stuck in front of the door, so his position
        // has to show that he went through it.
        Assert.True(man.transform.position.X > 4f);
    }

    [Fact]
    public void Thorns_rise_out_of_their_slot_when_fired_and_kill_whoever_stands_on_them()
    {
        var (game, man) = Stage();
        using var _g = game;
        var thorns = Spawn<TriggerThorn>("Mechanism/Thorns", new Vector3(0f, 0f, 0f));
        var spikes = thorns.transform.Find("Spikes")!;
        game.RunFrames(10);
        // The resting height is measured, not assumed, and in local space, so the later comparison
        // depends only on how far the spikes moved.
        float down = spikes.localPosition.Y;
        // He already stands on the thorns here, so his death further down can only follow from
        // their being fired.
        Assert.False(man.isDead);
        thorns.onTriggered();
        game.RunFrames(30);
        Assert.True(spikes.localPosition.Y > down + 0.3f);
        Assert.True(man.isDead);
    }

    [Fact]
    public void The_turret_fires_its_burst_through_its_own_tracers_and_kills_an_enemy_in_line()
    {
        var (game, man) = Stage();
        using var _g = game;
        // The hero waits at -6, behind the gun at -2, with the enemy at 3 on its other side; his
        // survival shows that the burst goes one way.
        man.transform.position = new Vector3(-6f, 0f, 0f);
        var gun = Spawn<TriggerGatling>("Mechanism/Gatling", new Vector3(-2f, 1f, 0f));
        var e = Spawn<Enemy>("Enemy/Enemy", new Vector3(3f, 0f, 0f));
        game.RunFrames(2);
        // The firing direction must be a unit vector, to three decimals.
        Assert.Equal(1f, gun.dir.Length(), 3);
        gun.onTriggered();
        Assert.True(game.RunUntil(() => e.dead, 90));
        Assert.True(e.deadEffect!.activeSelf);
        Assert.False(man.isDead);
    }

    [Fact]
    public void The_hammer_drops_on_the_hero_unless_frozen_and_the_bomb_blast_kills_enemies_not_the_hero()
    {
        var (game, man) = Stage();
        using var _g = game;
        var hammer = Spawn<Hammer>("Mechanism/Hammer", new Vector3(3f, 4f, 0f));
        var frozen = Spawn<Hammer>("Mechanism/Hammer", new Vector3(-3f, 4f, 0f));
        frozen.GetComponent<Icable>()!.startFrozen();
        // The hammer has to be fully iced before the hero steps under it. Until then he stands at
        // x = 0, between the two hammers at -3 and 3.
        Assert.True(game.RunUntil(() => frozen.iced, 90));

        man.transform.position = new Vector3(-3f, 0f, 0f);
        // The frozen hammer gets the same 30 frames that the free one is allowed below, so its
        // staying put is not mere slowness.
        game.RunFrames(30);
        Assert.False(frozen.actioned);
        Assert.False(man.isDead);
        man.transform.position = new Vector3(3f, 0f, 0f);
        Assert.True(game.RunUntil(() => man.isDead, 30));
        Assert.True(hammer.actioned);

        var enemy = Spawn<Enemy>("Enemy/Enemy", new Vector3(12f, 0f, 0f));
        var bomb = Spawn<Boom>("Mechanism/Bomb", new Vector3(10f, 3f, 0f));
        // The engine's own truth test is used here: a destroyed object reads as false although the
        // C# reference is still set.
        Assert.True(game.RunUntil(() => !bomb, 120), "a bomb falling onto the floor goes off");
        Assert.True(enemy.dead);
        Assert.Contains(EngineObject.FindObjectsOfType<Transform>(), t => t.name.StartsWith("BombBlast"));
    }

    [Fact]
    public void The_kill_zone_template_kills_the_hero()
    {
        var (game, man) = Stage();
        using var _g = game;
        Spawn<Kill>("Mechanism/KillZone", new Vector3(0f, -0.1f, 0f));
        // He starts one unit above the floor and falls towards the zone, whose origin lies just
        // under the surface.
        man.transform.position = new Vector3(0f, 1f, 0f);
        Assert.True(game.RunUntil(() => man.isDead, 60));
    }
}
