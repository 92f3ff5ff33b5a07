using Xunit;

namespace Frostbeam.Game.Tests.World;

/// <summary>The last levels of the order, played headless with the player bot and without a player.</summary>
[Collection("engine")]
public class LateLevelTests
{
    public static readonly TheoryData<string> Levels = new() { "level30", "level26", "level17", "level19", "level22", "level29", "level28" };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_player_bot_wins_the_level_through_the_real_laser(string level)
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

    /// <summary>Nobody aims: the hero is stopped, or killed, at the first point that needs the player.</summary>
    [Theory]
    [InlineData("level30", "Gate", false)] // the switch is behind the wall: he waits there for good
    [InlineData("level26", "Pillbox", false)] // the gunner in the pillbox holds him below its wall
    [InlineData("level17", "Dash", true)] // he runs on into the pool nobody froze and drowns
    [InlineData("level19", "Fuse", false)] // the turret's switch waits, and so does he
    [InlineData("level22", "Door", true)] // he runs on into the laser door nobody opened
    [InlineData("level29", "Locks", false)] // two doors, two switches, neither fired
    [InlineData("level28", "Warmup", true)] // the leaper and the brawler get him at the first stop
    public void Without_a_player_the_hero_never_gets_past_the_first_task(string level, string point, bool dies)
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene(level);
        var gc = game.Find<GameController>();
        var man = game.Find<Man>();
        game.RunFrames(2);
        gc.startGame();
        Assert.True(game.RunUntil(() => man.currentAction && man.currentAction!.name == point, 600), $"the hero never reached {point}");
        Assert.NotEqual(ActionUserPlay.NONE, man.currentAction!.userAction);
        game.RunFrames(900);
        Assert.Equal(point, man.currentAction!.name);
        Assert.Equal(dies, man.isDead);
        Assert.Equal(dies ? LevelOutcome.Fail : LevelOutcome.None, LevelOutcome.Current);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_switch_drives_a_mechanism_and_every_portal_has_its_exit(string level)
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene(level);
        Assert.All(EngineObject.FindObjectsOfType<Trigger>(), s =>
        {
            Assert.NotNull(s.mechanism);
            Assert.NotNull(s.GetComponentInParent<ManAction>());
        });
        Assert.All(EngineObject.FindObjectsOfType<Portal>(), p =>
        {
            Assert.NotNull(p.outDirStart);
            Assert.NotNull(p.outDirEnd);
        });
    }
}
