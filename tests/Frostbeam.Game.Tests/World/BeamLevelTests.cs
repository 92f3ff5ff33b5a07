using System.Numerics;
using Xunit;
using static Frostbeam.Game.Tests.Levels.LevelPlay;

namespace Frostbeam.Game.Tests.World;

/// <summary>The mirror and portal levels: hidden targets, threats met on the run, guides.</summary>
[Trait("Category", "level")]
public class BeamLevelTests
{
    /// <summary>
    /// Where a level hides its target, no straight beam from where the hero stands may reach it,
    /// and some beam that bounces (or goes through a portal) must.
    /// </summary>
    [Theory]
    [InlineData("level14", "Gate", "Switch")]
    [InlineData("level14", "Lookout", "Watchman")]
    [InlineData("level10", "Brink", "Hammer")]
    [InlineData("level11", "Vault", "Switch")]
    [InlineData("level11", "Press", "Hammer")]
    [InlineData("level21", "Relay", "Switch")]
    [InlineData("level21", "Trench", "Lurker")]
    [InlineData("level15", "Lock", "Switch")]
    [InlineData("level15", "Bunker", "Sniper")]
    [InlineData("level16", "Works", "Hammer")]
    [InlineData("level16", "Gate", "Switch")]
    public void A_hidden_target_is_reached_only_round_the_corner(string level, string point, string target)
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene(level);
        var man = ReachDoingEarlierTasks(game, point);
        game.RunFrames(60);
        var goal = game.Object(target).GetComponent<Icable>();
        Assert.NotNull(goal);

        var probe = new HandIce();
        var a = man.lastShootAnchorPos;
        int direct = 0, roundabout = 0;
        for (int i = 0; i < BotAim.searchSteps; i++)
        {
            float th = i * MathF.PI * 2f / BotAim.searchSteps;
            var end = a + new Vector3(MathF.Cos(th), MathF.Sin(th), 0f) * HandIce.laserMaxLength;
            if (!ReferenceEquals(probe.traceEnd(a, end), goal)) continue;
            if (probe.laserRaycast(a, end).Count == 1) direct++;
            else roundabout++;
        }
        Assert.Equal(0, direct);
        Assert.True(roundabout >= 4, $"only {roundabout} of {BotAim.searchSteps} directions reach {target}");
    }

    /// <summary>The threats met while running in slow motion kill the hero when nobody aims at them.</summary>
    [Theory]
    [InlineData("level11", "Ambush")]   // the two brawlers
    [InlineData("level16", "Dash")]    // a brawler and a leaper
    [InlineData("level16", "Catwalk")] // the gunner on the grating fires down through it
    public void A_threat_met_on_the_run_kills_the_hero_when_nobody_aims(string level, string point)
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene(level);
        var man = ReachDoingEarlierTasks(game, point);
        Assert.True(game.RunUntil(() => man.isDead || man.currentAction!.name != point, 1200));
        Assert.True(man.isDead, $"the hero ran on past {point} unharmed");
        Assert.Equal(LevelOutcome.Fail, LevelOutcome.Current);
    }

    /// <summary>The fort's guards are out of the beam's reach: only the turret's burst into the bomb beside them kills them.</summary>
    [Fact]
    public void The_fort_guards_fall_to_the_bomb_the_turret_sets_off()
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene("level15");
        var man = ReachDoingEarlierTasks(game, "Arsenal");
        game.RunFrames(30);
        var guards = game.Point("Fort").GetComponentsInChildren<Enemy>();
        Assert.Equal(2, guards.Length);

        var probe = new HandIce();
        var a = man.lastShootAnchorPos;
        for (int i = 0; i < BotAim.searchSteps; i++)
        {
            float th = i * MathF.PI * 2f / BotAim.searchSteps;
            var end = probe.traceEnd(a, a + new Vector3(MathF.Cos(th), MathF.Sin(th), 0f) * HandIce.laserMaxLength);
            Assert.DoesNotContain(guards, g => ReferenceEquals(g.GetComponent<Icable>(), end));
        }

        CompleteTask(game.Point("Arsenal"));
        Assert.True(game.RunUntil(() => guards.All(g => g.isDead()), 240), "the guards outlived the turret's burst");
        Assert.Null(GameObject.Find("Bomb"));
        Assert.False(man.isDead);
    }

    /// <summary>
    /// The level that first shows a mechanic carries its one guide on the object, with a hint arrow below the
    /// point; the guide lights up once it comes into view while the hero waits there.
    /// </summary>
    [Theory]
    [InlineData("level14", typeof(GuideReflect), "Reflect", "Gate")]
    [InlineData("level11", typeof(GuidePortal), "Portal", "Vault")]
    public void The_first_level_of_a_mechanic_shows_its_guide_and_an_arrow(string level, Type guideType, string tag, string point)
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene(level);
        var guide = Assert.Single(EngineObject.FindObjectsOfType<GuideShineItem>(), g => g.GetType() == guideType);
        Assert.True(guide.gameObject.CompareTag(tag));
        Assert.Same(game.Point(point), guide.GetComponentInParent<ManAction>());
        Assert.NotNull(game.Point(point).GetComponentInChildren<GuideArrow>());
        var render = guide.render;
        Assert.NotNull(render);
        Assert.Contains(render!.sharedMaterial!.shader, new[] { "Lit", "Transparent", "Water" }); // the shaders that draw the shine

        var gc = game.Find<GameController>();
        var man = game.Find<Man>();
        game.RunFrames(2);
        gc.startGame();
        Assert.True(game.RunUntil(() => man.currentAction && man.currentAction!.name == point, 400));
        game.RunFrames(30);
        Assert.True(guide.guideShowed);
        Assert.True(guide.isPulsing);
        Assert.Equal(new Color(1f, 1f, 0f, 1f), render.material.GetColor("_ShnColor"));
    }
}
