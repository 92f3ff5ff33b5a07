using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.World;

/// <summary>The mirror and portal levels, played headless.</summary>
[Collection("engine")]
public class BeamLevelTests
{
    [Theory]
    [InlineData("level7")]
    [InlineData("level5")]
    [InlineData("level8")]
    [InlineData("level13")]
    [InlineData("level9")]
    [InlineData("level14")]
    public void The_player_bot_wins_the_level(string level)
    {
        using var game = new GameHost(repoAssets: true);
        BotAim.unsolvedPoints.Clear();
        game.Host.LoadScene(level);
        PlayerBot.Begin();
        Assert.True(game.RunUntil(() => LevelOutcome.Current != LevelOutcome.None, 3600), $"no outcome; unsolved: {string.Join("; ", BotAim.unsolvedPoints)}");
        Assert.Equal(LevelOutcome.Win, LevelOutcome.Current);
        Assert.Empty(BotAim.unsolvedPoints);
        Assert.DoesNotContain(game.Log.Errors, l => l.StartsWith("zrv"));
    }

    /// <summary>What happens at each level's first task when nobody aims.</summary>
    [Theory]
    [InlineData("level7", "Gate", false)] // the hero waits at the door for good
    [InlineData("level5", "Shore", true)] // the leaper clears the pool and strikes
    [InlineData("level8", "Vault", false)] // the door stays shut
    [InlineData("level13", "Relay", true)] // the turret stays cold and the raiders charge
    [InlineData("level9", "Lock", false)] // the door stays shut
    [InlineData("level14", "Works", false)] // the pipe bars the way
    public void Without_a_player_the_hero_never_gets_past_the_first_task(string level, string point, bool dies)
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene(level);
        var gc = game.Find<GameController>();
        var man = game.Find<Man>();
        game.RunFrames(2);
        gc.startGame();
        Assert.True(game.RunUntil(() => man.currentAction && man.currentAction!.name == point, 400));
        game.RunFrames(900);
        Assert.Equal(dies, man.isDead);
        Assert.Equal(point, man.currentAction!.name);
        Assert.Equal(dies ? LevelOutcome.Fail : LevelOutcome.None, LevelOutcome.Current);
    }

    /// <summary>
    /// Where a level hides its target, no straight beam from where the hero stands may reach it,
    /// and some beam that bounces (or goes through a portal) must.
    /// </summary>
    [Theory]
    [InlineData("level7", "Gate", "Switch")]
    [InlineData("level7", "Lookout", "Watchman")]
    [InlineData("level5", "Brink", "Hammer")]
    [InlineData("level8", "Vault", "Switch")]
    [InlineData("level8", "Press", "Hammer")]
    [InlineData("level13", "Relay", "Switch")]
    [InlineData("level13", "Trench", "Lurker")]
    [InlineData("level9", "Lock", "Switch")]
    [InlineData("level9", "Bunker", "Sniper")]
    [InlineData("level14", "Works", "Hammer")]
    [InlineData("level14", "Gate", "Switch")]
    public void A_hidden_target_is_reached_only_round_the_corner(string level, string point, string target)
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene(level);
        var gc = game.Find<GameController>();
        var man = game.Find<Man>();
        game.RunFrames(2);
        // The tasks before this one are done by freezing their targets directly.
        gc.startGame();
        Assert.True(game.RunUntil(() =>
        {
            var at = man.currentAction;
            if (at && at!.name != point && at.userAction != ActionUserPlay.NONE) CompleteTask(at);
            return at && at!.name == point;
        }, 2400), $"the hero never reached {point}");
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
    [InlineData("level8", "Ambush")]   // the two brawlers
    [InlineData("level14", "Dash")]    // a brawler and a leaper
    [InlineData("level14", "Catwalk")] // the gunner on the grating fires down through it
    public void A_threat_met_on_the_run_kills_the_hero_when_nobody_aims(string level, string point)
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene(level);
        var gc = game.Find<GameController>();
        var man = game.Find<Man>();
        game.RunFrames(2);
        gc.startGame();
        Assert.True(game.RunUntil(() =>
        {
            var at = man.currentAction;
            if (at && at!.name != point && at.userAction != ActionUserPlay.NONE) CompleteTask(at);
            return at && at!.name == point;
        }, 2400), $"the hero never reached {point}");
        Assert.True(game.RunUntil(() => man.isDead || man.currentAction!.name != point, 1200));
        Assert.True(man.isDead, $"the hero ran on past {point} unharmed");
        Assert.Equal(LevelOutcome.Fail, LevelOutcome.Current);
    }

    /// <summary>The fort's guards are out of the beam's reach: only the turret's burst into the bomb beside them kills them.</summary>
    [Fact]
    public void The_fort_guards_fall_to_the_bomb_the_turret_sets_off()
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene("level9");
        var gc = game.Find<GameController>();
        var man = game.Find<Man>();
        game.RunFrames(2);
        gc.startGame();
        Assert.True(game.RunUntil(() =>
        {
            var at = man.currentAction;
            if (at && at!.name == "Lock") CompleteTask(at);
            return at && at!.name == "Arsenal";
        }, 1200));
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
    [InlineData("level7", typeof(GuideReflect), "Reflect", "Gate")]
    [InlineData("level8", typeof(GuidePortal), "Portal", "Vault")]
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

    /// <summary>Freezes everything the point waits for, as a perfect aim would.</summary>
    private static void CompleteTask(ManAction at)
    {
        foreach (var i in at.GetComponentsInChildren<Icable>())
            if (!i.isFrozened() && !i.inFrozen) i.startFrozen();
    }
}
