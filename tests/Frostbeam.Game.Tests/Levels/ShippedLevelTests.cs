using Xunit;

namespace Frostbeam.Game.Tests.Levels;

/// <summary>
/// Every shipped level, played headless: the bot wins it through the real laser, nobody aiming never wins it,
/// and its switches, patrols and portals are wired. Tests of one level's own trick live beside the mechanic.
/// </summary>
[Trait("Category", "level")]
public class ShippedLevelTests
{
    /// <summary>Each level, the first point that needs the player, and whether the hero dies there when nobody aims.</summary>
    public static readonly TheoryData<string, string, bool> FirstTasks = new()
    {
        { "level1", "Stop", false },      // the harmless pipe with the arrow over it: he waits
        { "level3", "Pair", false },      // the near pipe stands in his way and hides the far one
        { "level4", "Bank", false },      // the pool nobody froze: he waits on the bank
        { "level5", "Gate", false },      // the door stays shut
        { "level7", "Moat", true },       // the far brawler drowns, the near one strikes
        { "level9", "Spikes", true },     // the squad charges over the cold thorns
        { "level13", "Anvil", false },    // under the hammer's shadow
        { "level8", "Gate", false },      // at the door for good
        { "level10", "Shore", true },     // the leaper clears the pool and strikes
        { "level2", "Brawl", true },      // the brawler charges and strikes
        { "level14", "Gate", false },     // the door stays shut
        { "level11", "Vault", false },    // the door stays shut
        { "level15", "Lock", false },     // the door stays shut
        { "level21", "Relay", true },     // the turret stays cold and the raiders charge
        { "level24", "Nest", false },     // the sniper pins him below the perch
        { "level23", "Keg", false },      // the prop with the bomb bars the cliff edge
        { "level12", "Turret", true },    // the squad charges while the turret stays cold
        { "level20", "Dash", true },      // he runs on into the pool nobody froze and drowns
        { "level25", "Acid", true },      // the brawler drowns in the acid, the leaper clears it
        { "level17", "Moat", false },     // the rail hides the water: he waits on the bank
        { "level26", "Clear", false },    // the pipe he can only reach through the portal holds him
        { "level19", "Moat", false },     // the sea wall hides the water he has to cross
        { "level27", "Leap", true },      // he clears the acid and lands in the pool
        { "level22", "Fuse", false },     // the turret's switch waits, and so does he
        { "level16", "Works", false },    // the pipe bars the way
        { "level18", "Periscope", false },// the door stays shut until the switch above the roof fires
        { "level29", "Leap", true },      // the leaper from off screen lands on him
        { "level28", "Warmup", true },    // the leaper and the brawler get him at the first stop
        { "level30", "Crossfire", false },// the gunner paces above, out of sight, while the turret waits
    };

    public static TheoryData<string> Levels
    {
        get
        {
            var levels = new TheoryData<string> { "level6" };
            foreach (var row in FirstTasks) levels.Add((string)row[0]);
            return levels;
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_player_bot_wins_the_level_through_the_real_laser(string level)
    {
        using var game = new GameHost(repoAssets: true);
        BotAim.unsolvedPoints.Clear();
        game.Host.LoadScene(level);
        PlayerBot.Begin();
        var man = game.Find<Man>();
        Assert.True(game.RunUntil(() => LevelOutcome.Current != LevelOutcome.None, 3600),
            $"no outcome; hero at {man.transform.position} point={man.currentAction?.name}; unsolved: {string.Join("; ", BotAim.unsolvedPoints)}");
        Assert.Equal(LevelOutcome.Win, LevelOutcome.Current);
        Assert.Empty(BotAim.unsolvedPoints);
        Assert.Empty(game.Log.Errors);
    }

    /// <summary>Nobody aims: the hero stops for good, or dies, at the level's first task, and the level is never won.</summary>
    [Theory]
    [MemberData(nameof(FirstTasks))]
    public void Without_a_player_the_hero_never_gets_past_the_first_task(string level, string point, bool dies)
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene(level);
        var man = LevelPlay.StartAndReach(game, point);
        Assert.NotEqual(ActionUserPlay.NONE, man.currentAction!.userAction);
        game.RunFrames(900);
        Assert.Equal(point, man.currentAction!.name);
        Assert.Equal(dies, man.isDead);
        Assert.Equal(dies ? LevelOutcome.Fail : LevelOutcome.None, LevelOutcome.Current);
    }

    /// <summary>
    /// Every switch drives a mechanism and sits below the point that waits for it, every enemy belongs to a point,
    /// every patrol has two ends apart and every portal its exit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Switches_patrols_and_portals_are_wired(string level)
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene(level);
        Assert.All(EngineObject.FindObjectsOfType<Trigger>(), s =>
        {
            Assert.NotNull(s.mechanism);
            Assert.NotNull(s.GetComponentInParent<ManAction>());
        });
        Assert.All(EngineObject.FindObjectsOfType<Enemy>(), e =>
        {
            Assert.NotNull(e.GetComponentInParent<ManAction>());
            if (e.enemyAction != Enemy.EnemyAction.PATROL) return;
            Assert.NotNull(e.patrolStartX);
            Assert.NotNull(e.patrolEndX);
            // Ends that coincide leave the patroller standing.
            Assert.True(MathF.Abs(e.patrolStartX!.transform.position.X - e.patrolEndX!.transform.position.X) > 0.5f,
                $"{e.name} patrols between two ends at one x");
        });
        Assert.All(EngineObject.FindObjectsOfType<Portal>(), p =>
        {
            Assert.NotNull(p.outDirStart);
            Assert.NotNull(p.outDirEnd);
        });
    }
}
