using Xunit;

namespace Frostbeam.Game.Tests.Levels;

/// <summary>
/// Stops of the shipped levels with what must be frozen moved further, higher, lower or later than the
/// designers put it, each still winnable by a player (Fixtures/Variations, in the canonical scene layout).
/// The bot has never seen these: it must win each from what the screen shows, and deal with the moved target.
/// </summary>
[Collection("engine")]
public class VariationTests
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Variations", "Scenes");

    /// <summary>Scene, the object the variation moved (or moved the stop away from), and what was changed.</summary>
    public static readonly TheoryData<string, string> Variations = new()
    {
        { "pipe-further", "Pipe" },                    // level6's second stop 2 units short of its pipe
        { "pipe-higher", "StandPipe" },                // level1's pipe raised 1.5
        { "pipe-lower", "StandPipe" },                 // and sunk 0.8
        { "pool-further", "Water" },                   // level6's pool seen from 2.5 units back
        { "pool-later", "Water" },                     // level11's pool after a longer walk, 1.5 back
        { "brawler-5", "Brawler" },                    // level2's brawler 5 units out instead of 4.5
        { "brawler-6", "Brawler" },                    // 6 units
        { "brawler-further", "Brawler" },              // 8 units
        { "brawler-higher", "Brawler" },               // on a ledge 2.5 up, one unit further
        { "brawler-later", "Brawler" },                // charging 2 s later
        { "leaper-further", "Leaper" },                // level2's leaper 2 units further
        { "leaper-higher", "Leaper" },                 // leaping from a ledge 2.5 up
        { "leaper-later", "Leaper" },                  // 2 s later
        { "shooter-further", "Gunner" },               // level2's shelf gunner met 1.5 earlier on the run
        { "shooter-later", "Gunner" },                 // patrolling 1 s later
        { "shooter-portal-further", "Gunner" },        // a pillbox gunner through its portal from 1.5 back
        { "patrol-later", "Patroller" },               // level30's pacing gunner setting off 1 s later: the turret must wait for him
        { "patrol-much-later", "Patroller" },          // 2.5 s later
        { "door-switch-further", "Switch1" },          // level8's door switch 1.5 further
        { "door-switch-higher", "Switch1" },           // 1.5 higher
        { "door-switch-lower", "Switch1" },            // 0.3 lower
        { "turret-switch-higher", "Switch1" },         // level13's turret switch 1 higher
        { "turret-guards-further", "Guard1" },         // level13's guards 1.5 and 1.1 further from the turret, short of where its stream meets the floor
        { "thorns-switch-further", "EaveSwitch" },     // level27's floor-mirror shot from 0.5 back
        { "hammer-further", "Hammer1" },               // level13's first hammer 2 further
        { "hammer-higher", "Hammer1" },                // 1.5 higher
        { "hammer-lower", "Hammer1" },                 // 0.4 lower
        { "hammer-run-later", "Hammer2" },             // level13's hammer on the run 3 units later
        { "mirror-further", "Switch" },                // level14's walled switch off its mirror from 1.5 back
        { "mirror-lower", "Switch" },                  // with the mirror hung 0.5 lower
        { "portal-vault-further", "Switch" },          // level11's vault switch through the portal from 1.5 back
        { "bomb-turret-further", "GunSwitch" },        // level15's turret on the bomb from 1.5 back
        { "bomb-prop-further", "Prop" },               // level23's bomb prop from 1.5 back
        { "bomb-prop-lower", "Prop" },                 // with the prop 0.5 lower
    };

    [Theory]
    [MemberData(nameof(Variations))]
    public void The_bot_wins_the_variation_and_deals_with_the_moved_target(string scene, string target) =>
        WinsAndDealsWith(scene, target, 540, 960);

    /// <summary>Stops that only go wrong in another window's view: scene, the object that must be dealt with, window size.</summary>
    public static readonly TheoryData<string, string, int, int> InWindows = new()
    {
        // level13's turret stop with the next stop's pipe in the landscape view: the beam swung onto the pipe
        // and stayed, the switch fired late, and the second guard charged under the burst.
        { "turret-next-pipe-in-view", "Guard2", 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(InWindows))]
    public void The_bot_wins_the_variation_in_its_window(string scene, string target, int width, int height) =>
        WinsAndDealsWith(scene, target, width, height);

    /// <summary>Stops where every target lies in a straight line from the hand: scene, point, window size.</summary>
    public static readonly TheoryData<string, string, int, int> StraightShots = new()
    {
        // A pipe screening a hammer after a lookout's mirror: the landscape view still shows the mirror
        // behind, and in the frame after the pipe froze (still in the way) the beam went off that mirror.
        { "pipe-screen-mirror-behind", "Works2", 1280, 720 },
        // The same arrangement met on arrival: the hammer was taken first, round the pipe off that mirror.
        { "hammer-behind-pipe-mirror-behind", "Works3", 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(StraightShots))]
    public void The_bot_aims_straight_where_a_straight_line_reaches(string scene, string point, int width, int height)
    {
        using var game = new GameHost(repoAssets: true, width: width, height: height);
        var repo = (AssetSceneSource)game.Host.Runtime.Scenes.Source!;
        game.Host.Runtime.Scenes.Source = new FixtureScenes(Folder, repo);
        BotAim.unsolvedPoints.Clear();
        game.Host.LoadScene(scene);
        var stop = game.Point(point);
        var man = game.Find<Man>();
        PlayerBot.Begin();

        int aimed = 0;
        string? bounced = null;
        game.RunUntil(() =>
        {
            if (man.currentAction == stop && man.hand is HandIce { intouch: true } hand)
            {
                aimed++;
                if (bounced is null && hand.lastPath.Count > 1)
                    bounced = $"frame {game.Host.Runtime.FrameCount}: the beam turned at ({hand.lastPath[0].point.X:0.0}, {hand.lastPath[0].point.Y:0.0})";
            }
            return LevelOutcome.Current != LevelOutcome.None;
        }, 3600);
        Assert.Equal(LevelOutcome.Win, LevelOutcome.Current);
        Assert.True(aimed > 0, $"the bot never aimed at {point}");
        Assert.True(bounced is null, bounced);
    }

    private static void WinsAndDealsWith(string scene, string target, int width, int height)
    {
        using var game = new GameHost(repoAssets: true, width: width, height: height);
        var repo = (AssetSceneSource)game.Host.Runtime.Scenes.Source!;
        game.Host.Runtime.Scenes.Source = new FixtureScenes(Folder, repo);
        BotAim.unsolvedPoints.Clear();
        game.Host.LoadScene(scene);
        var moved = game.Object(target).GetComponent<Icable>()!;
        var enemy = moved.GetComponent<Enemy>();
        PlayerBot.Begin();

        Assert.True(game.RunUntil(() => LevelOutcome.Current != LevelOutcome.None, 3600), $"no outcome; unsolved: {string.Join("; ", BotAim.unsolvedPoints)}");
        Assert.Equal(LevelOutcome.Win, LevelOutcome.Current);
        Assert.Empty(BotAim.unsolvedPoints);
        Assert.True(!BotSight.stillMatters(moved) || enemy is { dead: true }, $"{target} was left as it was");
        Assert.DoesNotContain(game.Log.Errors, l => l.StartsWith("zrv"));
    }

    /// <summary>Stops moved past what anyone can do, and the reason the bot must give for each.</summary>
    public static readonly TheoryData<string, string, string> Unwinnable = new()
    {
        // level1's pipe 30 units further on: never on screen while the hero waits.
        { "unwinnable/pipe-never-in-view", "unwinnable/pipe-never-in-view/Stop: target never in view", LevelOutcome.None },
        // level8's door switch sealed in a block of rock: in view, but no beam reaches it.
        { "unwinnable/switch-no-line-of-fire", "unwinnable/switch-no-line-of-fire/Gate: no line of fire to Switch1", LevelOutcome.None },
        // level13's hammer on the run hung right over its stop: it drops before any freeze can finish.
        { "unwinnable/hammer-no-time", "unwinnable/hammer-no-time/Rush: no time: killed by hammer before Hammer2 froze", LevelOutcome.Fail },
    };

    [Theory]
    [MemberData(nameof(Unwinnable))]
    public void A_stop_nobody_can_do_is_reported_once_with_the_reason(string scene, string report, string outcome)
    {
        using var game = new GameHost(repoAssets: true);
        var repo = (AssetSceneSource)game.Host.Runtime.Scenes.Source!;
        game.Host.Runtime.Scenes.Source = new FixtureScenes(Folder, repo);
        BotAim.unsolvedPoints.Clear();
        game.Host.LoadScene(scene);
        PlayerBot.Begin();

        game.RunUntil(() => LevelOutcome.Current != LevelOutcome.None, 60 * 20);
        Assert.Equal(outcome, LevelOutcome.Current);
        Assert.Equal(new[] { report }, BotAim.unsolvedPoints);
    }

    [Fact]
    public void Every_variation_fixture_is_in_the_table_and_differs_from_its_shipped_level()
    {
        var names = Directory.GetFiles(Folder, "*.scene.json").Select(f => Path.GetFileName(f)[..^".scene.json".Length]).Order().ToList();
        Assert.Equal(Variations.Concat(InWindows).Concat(StraightShots).Select(v => (string)v[0]).Order().ToList(), names);
        var unwinnable = Directory.GetFiles(Path.Combine(Folder, "unwinnable"), "*.scene.json").Select(f => "unwinnable/" + Path.GetFileName(f)[..^".scene.json".Length]);
        Assert.Equal(Unwinnable.Select(v => (string)v[0]).Order(), unwinnable.Order());
        names.AddRange(unwinnable);
        var shipped = Directory.GetFiles(Path.Combine(GameHost.RepoAssets, "Scenes"), "level*.scene.json").Select(File.ReadAllText).ToHashSet();
        Assert.All(names, n => Assert.DoesNotContain(File.ReadAllText(Path.Combine(Folder, n + ".scene.json")), shipped));
    }

    /// <summary>Scene files from a fixture folder, their templates and resources from the game's own assets.</summary>
    private sealed class FixtureScenes : ISceneSource
    {
        private readonly string _folder;
        private readonly AssetSceneSource _assets;
        public FixtureScenes(string folder, AssetSceneSource assets) => (_folder, _assets) = (folder, assets);
        private string FileOf(string name) => Path.Combine(_folder, name + ".scene.json");
        public bool Exists(string sceneName) => File.Exists(FileOf(sceneName)) || _assets.Exists(sceneName);
        public IReadOnlyList<GameObject> Build(string sceneName) =>
            File.Exists(FileOf(sceneName)) ? _assets.BuildFile(FileOf(sceneName)) : _assets.Build(sceneName);
    }
}
