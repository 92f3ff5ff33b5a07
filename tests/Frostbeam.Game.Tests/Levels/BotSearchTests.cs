/*
 * Plays shipped levels with the player bot and, inside the condition given to RunUntil, checks the
 * bot's results against a plainer reckoning made at the same moment. One test traces every search
 * direction and compares the hits with the planner's choice; the other projects each Icable
 * through the camera and compares that with BotSight. The condition ends the run only on an
 * outcome, so a level must be won within the limit, and closing counters make sure enough was
 * compared.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Levels;

/// <summary>
/// The bot's aim search traces only the directions whose first run can meet its target, a mirror or a
/// portal. Checked against every direction traced, in shipped levels where beams turn, from where the hand
/// really is while the bot plays them.
/// </summary>
[Trait("Category", "level")]
public class BotSearchTests
{
    public static readonly TheoryData<string> TurningLevels = new() { "level11", "level14", "level15", "level19", "level28" };

    [Theory, MemberData(nameof(TurningLevels))]
    public void No_direction_that_ends_on_a_target_is_left_out_of_its_search(string level)
    {
        using var game = new GameHost(level, repoAssets: true);
        var man = game.Find<Man>();
        game.RunFrames(2);
        game.Find<GameController>().startGame();
        PlayerBot.Begin();
        var sight = new BotSight();
        var seen = new List<Icable>();
        // The planner gets a callback that does nothing, and the probe is a hand of its own, so
        // neither takes part in the bot's play.
        var planner = new BotAim((_, _) => { });
        var probe = new HandIce();
        int frame = 0, reached = 0, turned = 0;
        game.RunUntil(() =>
        {
            if (LevelOutcome.Current != LevelOutcome.None) return true;
            // Checks one frame in ten, and only while the hero's current point asks for an action;
            // the counter goes up on skipped frames as well.
            if (frame++ % 10 != 0 || man.currentAction is not { userAction: not ActionUserPlay.NONE }) return false;
            sight.gather();
            sight.visible(seen);
            var a = man.lastShootAnchorPos;
            foreach (var target in seen)
            {
                // Indexed like directionOf: entry i tells whether the search would trace direction
                // i.
                var searched = planner.anglesSearchedFor(target, a);
                for (int i = 0; i < BotAim.searchSteps; i++)
                {
                    var end = probe.traceEnd(a, a + BotAim.directionOf(i) * HandIce.laserMaxLength);
                    // The check goes one way only: a direction that is searched and misses is
                    // allowed, one that hits and isn't searched is not.
                    if (!ReferenceEquals(end, target)) continue;
                    reached++;
                    // More than one point in the path means a mirror or a portal turned the beam.
                    if (probe.lastPath.Count > 1) turned++;
                    Assert.True(searched[i], $"{level} frame {frame}: {target.name} is reached along angle {i} from {a}, which its search leaves out");
                }
            }
            return false;
        }, 4000);
        Assert.Equal(LevelOutcome.Win, LevelOutcome.Current);
        Assert.True(turned > 0, $"no direction reached a target off a mirror or through a portal ({reached} straight): nothing turning was checked");
    }

    /// <summary>
    /// What the bot sees is what the camera's own projection shows, frame by frame while the view scrolls
    /// through the level and things come into it.
    /// </summary>
    [Theory]
    [InlineData("level28", 540, 960)]
    [InlineData("level19", 1280, 720)]
    public void The_bot_sees_what_the_camera_shows(string level, int width, int height)
    {
        using var game = new GameHost(level, repoAssets: true, width, height);
        game.RunFrames(2);
        game.Find<GameController>().startGame();
        PlayerBot.Begin();
        var sight = new BotSight();
        sight.gather();
        // Gathered once before play, so the loop below has to skip what has since been destroyed
        // or switched off.
        var all = EngineObject.FindObjectsOfType<Icable>();
        var seen = new List<Icable>();
        var expected = new List<Icable>();
        int changes = 0;
        var before = new HashSet<Icable>();
        game.RunUntil(() =>
        {
            if (LevelOutcome.Current != LevelOutcome.None) return true;
            var cam = Camera.main!;
            sight.visible(seen);
            expected.Clear();
            foreach (var i in all)
            {
                if (!i || !i.gameObject.activeInHierarchy || !BotSight.stillMatters(i)) continue;
                var c = i.GetComponent<Collider>() ?? i.GetComponentInChildren<Collider>();
                // Either the object's position or its collider's centre in view is enough.
                if (shows(cam, i.transform.position) || (c is not null && c && shows(cam, c.bounds.center))) expected.Add(i);
            }
            // Compares sequences, so the order must match too, not just the members.
            Assert.Equal(expected.Select(i => i.name), seen.Select(i => i.name));
            if (!before.SetEquals(seen)) changes++;
            // Copied, because the seen list is filled again on the next frame.
            before = seen.ToHashSet();
            return false;
        }, 4000);
        Assert.Equal(LevelOutcome.Win, LevelOutcome.Current);
        Assert.True(changes >= 5, $"the view changed what it shows only {changes} times");

        static bool shows(Camera cam, Vector3 p)
        {
            var s = cam.WorldToScreenPoint(p);
            // A point behind the camera can still project inside the screen, hence the test on Z.
            // Points exactly on the edge don't count.
            return s.Z > 0f && s.X > 0f && s.Y > 0f && s.X < Screen.width && s.Y < Screen.height;
        }
    }
}
