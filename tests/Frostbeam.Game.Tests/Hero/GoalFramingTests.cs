/*
 * Lets PlayerBot play each level of the remote level order with the repository's assets and tests,
 * frame by frame, whether every renderer of the hero is on screen. The run ends at the win dialog,
 * on failure or at the frame limit, and the asserts afterwards tell these apart.
 */
using Frostbeam.Engine;
using Xunit;

namespace Frostbeam.Game.Tests.Hero;

/// <summary>The hero stays on screen from the start of the run until the win dialog covers him.</summary>
[Trait("Category", "level")]
public class GoalFramingTests
{
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (int n in new RemoteConfig().getLevelOrder()) data.Add("level" + n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_part_of_the_hero_is_in_view_on_every_frame_until_the_win_dialog(string level)
    {
        using var game = new GameHost(repoAssets: true);
        // The list is static, so it is emptied to keep points from an earlier level out of this
        // one's failure message.
        BotAim.unsolvedPoints.Clear();
        game.Host.LoadScene(level);
        var man = game.Find<Man>();
        var parts = man.GetComponentsInChildren<Renderer>();
        Assert.NotEmpty(parts);
        PlayerBot.Begin();

        int frame = 0;
        string? firstMiss = null;
        bool shown = game.RunUntil(() =>
        {
            frame++;
            // Tested before the framing, so the frame on which the dialog appears is no longer
            // judged.
            if (DialogController.instance is { } dc && dc.IsDialogShowing(DialogType.win)) return true;
            if (firstMiss is null && man.currentAction && !parts.All(r => GameController.isPosInScrren(r.transform.position)))
                firstMiss = $"frame {frame} at {man.currentAction!.name}: hero {man.transform.position}";
            // Failing also stops the run and returns true, which saves waiting out the limit; the
            // outcome assert below then reports it.
            return LevelOutcome.Current == LevelOutcome.Fail;
        }, 6000);

        Assert.True(shown, $"no dialog; outcome {LevelOutcome.Current}, hero at {man.transform.position} point={man.currentAction?.name}, " +
            $"time {Time.time:0.00} s, real {Time.realtimeSinceStartup:0.00} s; unsolved: {string.Join("; ", BotAim.unsolvedPoints)}");
        Assert.Equal(LevelOutcome.Win, LevelOutcome.Current);
        Assert.True(firstMiss is null, firstMiss);
        // He has pulled up past the flag rather than running on behind the dialog.
        Assert.True(MathF.Abs(man.rb!.velocity.X) < 0.5f, $"still running at {man.rb.velocity.X}");
    }
}
