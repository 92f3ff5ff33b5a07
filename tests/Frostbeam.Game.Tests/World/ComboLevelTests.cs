using System.Numerics;
using Xunit;
using static Frostbeam.Game.Tests.Levels.LevelPlay;

namespace Frostbeam.Game.Tests.World;

/// <summary>
/// The levels that combine mirrors, portals, water, enemies and mechanisms: the trick shots really need their
/// mirror or portal, and bombs, turrets and shooters on gratings do what the level leans on.
/// </summary>
[Trait("Category", "level")]
public class ComboLevelTests
{
    /// <summary>
    /// From the hand at the point, some beam directions end on the target while the piece is there,
    /// and none once it is gone: the shot has to go by way of the mirror or the portal.
    /// </summary>
    [Theory]
    [InlineData("level26", "Clear", "Pipe", "PortalIn")]
    [InlineData("level26", "Aim", "Gunner", "PortalIn")]
    [InlineData("level24", "Nest", "Sniper", "PortalIn")]
    [InlineData("level27", "Gate", "EaveSwitch", "FloorMirror")]
    [InlineData("level19", "Moat", "Sea", "SeaPortal")]
    [InlineData("level19", "Gunline", "BoxSwitch", "CanopyPortal")]
    [InlineData("level19", "Gunline", "BoxSwitch", "TopMirror")]
    [InlineData("level17", "Strike", "ShelfSwitch", "SwingMirror")]
    [InlineData("level29", "Vault", "Switch1", "PortalIn")]    // the first portal feeds the second one
    [InlineData("level29", "Vault", "Switch1", "RoofPortal")]  // which alone leads into the vault
    public void The_target_is_reached_only_by_way_of_the_piece(string level, string point, string target, string piece)
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene(level);
        var man = PlayTo(game, point);
        var icable = game.Object(target).GetComponent<Icable>()!;
        Assert.NotNull(icable);

        var hands = HandPositions(man);
        Assert.Contains(hands, a => DirectionsEndingOn(a, icable) > 0);
        game.Object(piece).SetActive(false);
        Assert.All(hands, a => Assert.Equal(0, DirectionsEndingOn(a, icable)));
    }

    /// <summary>Targets hidden from the hand at the point: no beam direction ends on them.</summary>
    [Theory]
    [InlineData("level23", "Keg", "Guard1")]
    [InlineData("level23", "Keg", "Guard2")]
    [InlineData("level23", "Keg", "Guard3")]
    [InlineData("level30", "Crossfire", "Patroller")]
    public void The_target_is_out_of_the_beams_reach_from_the_point(string level, string point, string target)
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene(level);
        var man = PlayTo(game, point);
        var icable = game.Object(target).GetComponent<Icable>()!;
        Assert.NotNull(icable);
        Assert.All(HandPositions(man), a => Assert.Equal(0, DirectionsEndingOn(a, icable)));
    }

    [Fact]
    public void The_bomb_knocked_off_the_prop_kills_the_squad_before_the_hero_lands()
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene("level23");
        var man = game.Find<Man>();
        var guards = new[] { "Guard1", "Guard2", "Guard3" }.Select(n => game.Object(n).GetComponent<Enemy>()!).ToArray();
        PlayerBot.Begin();
        Assert.True(game.RunUntil(() => man.currentAction && man.currentAction!.name == "Squad", 1800), "never reached the squad");
        Assert.All(guards, g => Assert.True(g.isDead(), g.name + " survived"));
        Assert.Null(GameObject.Find("Bomb"));
        Assert.False(man.isDead);
    }

    /// <summary>
    /// The mirror over the switch swings: at either end of its swing no shot off it reaches the switch. Freezing
    /// its hinge settles it back to its hanging angle for good, and from there the switch can be hit off it.
    /// </summary>
    [Fact]
    public void Freezing_the_hinge_steadies_the_swinging_mirror_onto_the_switch_in_level17()
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene("level17");
        var man = ReachDoingEarlierTasks(game, "Steady");
        game.RunFrames(40);
        var swing = game.Object("Pivot").GetComponent<Swing>()!;
        var hinge = game.Object("Hinge").GetComponent<Icable>()!;
        var target = game.Object("ShelfSwitch").GetComponent<Icable>()!;
        var hands = HandPositions(man);
        Assert.Same(hinge, swing.hinge);
        Assert.Equal(new[] { hinge }, game.Point("Steady").GetComponentsInChildren<Icable>());

        foreach (float end in new[] { 1f, -1f })
        {
            Assert.True(game.RunUntil(() => swing.angle * end > swing.amplitude - 1.5f, 300), $"the mirror never swung to {end * swing.amplitude}");
            Assert.All(hands, a => Assert.Equal(0, DirectionsEndingOn(a, target)));
        }
        Assert.Equal("Steady", man.currentAction!.name);

        hinge.startFrozen();
        Assert.True(game.RunUntil(() => hinge.isFrozenComplete, 200));
        game.RunFrames(60);
        Assert.True(swing.steadied);
        Assert.Equal(0f, swing.angle, 2);
        game.RunFrames(180);
        Assert.Equal(0f, swing.angle, 2);
        Assert.Contains(hands, a => DirectionsEndingOn(a, target) > 0);
    }

    /// <summary>
    /// A shooter on a grating over the course: the hero running below is seen through it and shot from above.
    /// The stops before are run through and their threats left out, so only the shooter is left.
    /// </summary>
    [Theory]
    [InlineData("level30", "Gauntlet", "Lookout", "Catwalk", "Crossfire", "Patroller,Hammer")]
    [InlineData("level2", "Ambush", "Gunner", "Shelf", "Brawl,Pounce", "Brawler,Leaper")]
    [InlineData("level29", "Watch", "Sniper", "Tower", "Leap,Vault", "Leaper,Brawler,Door1,Hammer1")]
    [InlineData("level26", "Aim", "Gunner", "Catwalk", "Clear,Aim", "HintArrow")]
    public void The_shooter_on_the_grating_shoots_down_at_a_hero_passing_below(
        string level, string point, string shooter, string grating, string runThrough, string leaveOut)
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene(level);
        foreach (var name in runThrough.Split(','))
        {
            var stop = game.Point(name);
            stop.action = ActionType.RUN;
            stop.userAction = ActionUserPlay.NONE;
        }
        foreach (var name in leaveOut.Split(',')) game.Object(name).SetActive(false);
        var enemy = game.Object(shooter).GetComponent<Enemy>()!;
        var floor = game.Object(grating).transform;
        var man = StartAndReach(game, point);
        Assert.True(game.RunUntil(() => man.isDead, 900), $"the hero walked under the {shooter} unharmed");
        Assert.Equal("ShootDown", enemy.lastTrigger);
        float half = floor.localScale.X / 2f;
        Assert.InRange(man.transform.position.X, floor.position.X - half, floor.position.X + half);
    }

    /// <summary>
    /// The turret fires straight down onto one spot of the walkway, half a second after its switch: pressed as the
    /// gunner walks up to that spot the burst meets him; pressed while he paces at the far end it misses, and he
    /// shoots the hero passing below.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_turret_cuts_down_the_patroller_only_when_fired_as_he_walks_into_its_line(bool late)
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene("level30");
        var man = StartAndReach(game, "Crossfire");
        var patroller = game.Object("Patroller").GetComponent<Enemy>()!;
        var end = game.Object("WalkwayEndB").transform.position.X;
        var line = game.Object("Turret").transform.position.X;
        if (late)
        {
            Assert.True(game.RunUntil(() => patroller.transform.position.X < end - 2.5f, 600), "the gunner never walked off");
            Assert.True(game.RunUntil(() => patroller.transform.position.X > end - 0.3f, 600), "the gunner never came back to the far end");
        }
        else Assert.True(game.RunUntil(() => patroller.transform.position.X < line + 1.1f, 600), "the gunner never came near the line");
        game.Object("PlainSwitch").GetComponent<Trigger>()!.onTrigger();
        Assert.True(game.RunUntil(() => man.isDead || man.currentAction!.name == "Gauntlet", 1200), "the hero neither died nor ran on");
        Assert.True(late == man.isDead, $"hero dead {man.isDead} at {man.transform.position}; gunner dead {patroller.isDead()} at {patroller.transform.position}");
        Assert.Equal(!late, patroller.isDead());
        if (late) Assert.Equal(DeathCause.bullet, man.deathCause);
    }
}
