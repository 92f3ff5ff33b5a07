/*
 * Drives GameController inside a GameHost: the debug click count, the win and fail outcomes with
 * their analytics and delayed dialogs, replay, and the mapping between screen and world points.
 * The dialog tests start from Level(), which loads the "moves" scene and notes each opened dialog
 * as a line of text, so type and stacking order can be compared as strings. Delays are measured by
 * the number of frames passed to RunFrames.
 */
using System.Numerics;
using Frostbeam.Sdk.Analytics;
using Xunit;

namespace Frostbeam.Game.Tests.Core;

[Trait("Category", "unit")]
public class GameControllerTests
{
    /// <summary>
    /// Hooks the dialog callback after the first frame, so the list holds what opens from then on.
    /// An entry gives the type, the source in quotes and the canvas sorting order, as in: win ""
    /// order 0. The caller owns the returned game and must dispose it.
    /// </summary>
    private static (GameHost game, GameController gc, DialogController dialogs, List<string> shown) Level()
    {
        var game = new GameHost("moves");
        game.RunFrames(1);
        var dialogs = game.Find<DialogController>();
        var shown = new List<string>();
        dialogs.onDialogsOpened = () => shown.Add($"{dialogs.current!.dialogType} \"{dialogs.current.from}\" order {dialogs.current.GetComponent<Canvas>()!.sortingOrder}");
        return (game, game.Find<GameController>(), dialogs, shown);
    }

    [Fact]
    public void The_debug_dialog_opens_from_the_eleventh_click_on()
    {
        var (game, gc, dialogs, shown) = Level();
        using var _ = game;
        for (int i = 0; i < 10; i++) gc.openDebug();
        Assert.Empty(shown);
        gc.openDebug();
        gc.openDebug(); // the debug dialog is already on top
        dialogs.CloseCurrentDialog();
        gc.openDebug();
        // Clicks 11 and 13 each opened a dialog and click 12 added none. Opening does not restart
        // the count, or the single click after closing would have shown nothing.
        Assert.Equal(2, shown.Count);
        Assert.All(shown, s => Assert.StartsWith("debug \"\"", s));
    }

    [Theory]
    [InlineData("win", 60, "LEVEL_COMPLETE", ProgressionStatus.Complete)]
    [InlineData("fail", 120, "LEVEL_FAIL", ProgressionStatus.Fail)]
    public void The_outcome_is_reported_at_once_and_its_dialog_opens_after_real_time_even_in_slow_motion(
        string outcome, int frames, string eventName, ProgressionStatus status)
    {
        var (game, gc, _, shown) = Level();
        using var _ = game;
        // The saved index counts from 0, so 6 is reported as level "7" and as "level007".
        PrefManager.setCurrentLevel(6);
        // At a fifth of normal speed a delay on scaled time would last five times as many frames,
        // and the frame counts below would not hold.
        Time.timeScale = 0.2f;
        if (outcome == "win") gc.onWin(); else gc.onFail();

        Assert.Equal(outcome, LevelOutcome.Current);
        var sent = EventAnalytics.Sent.Single();
        Assert.Equal((eventName, "7"), (sent.name, sent.Get("Level")));
        var progression = ProgressionAnalytics.Sent.Single();
        Assert.Equal((status, "level007"), (progression.status, progression.name));

        // Brackets the delay: for the win nothing shows after 58 frames and the dialog is there
        // after 61; for the fail the marks are 118 and 121.
        game.RunFrames(frames - 2);
        Assert.Empty(shown);
        game.RunFrames(3);
        Assert.Equal(new[] { $"{outcome} \"\" order 0" }, shown);
    }

    [Fact]
    public void Dying_after_the_goal_runs_both_the_win_and_the_fail()
    {
        var (game, gc, _, shown) = Level();
        using var _ = game;
        var man = game.Find<Man>();
        var goal = game.Point("P");
        // Turns an ordinary point into the goal, so that the win is set off by the man's own
        // action rather than by calling onWin.
        goal.action = ActionType.LEVEL_COMPLETE;
        man.doAction(goal);
        game.RunFrames(10);
        man.die();
        game.RunFrames(200);
        // The death is reported first although the goal was reached ten frames earlier, so
        // reaching the goal does not report the win at once. The win dialog still opens first,
        // since its delay is 60 frames against 120 for the fail.
        Assert.Equal(new[] { "LEVEL_FAIL", "LEVEL_COMPLETE" }, EventAnalytics.Sent.Select(e => e.name));
        Assert.Equal(new[] { "win \"\" order 0", "fail \"\" order 10" }, shown); // the fail opens over the win
    }

    [Fact]
    public void Replay_reloads_the_active_scene()
    {
        var (game, gc, _, _) = Level();
        using var _ = game;
        var oldMan = game.Find<Man>();
        gc.replay();
        game.RunFrames(1);
        Assert.Equal("moves", SceneManager.GetActiveScene().name);
        // The variable still holds a reference; the engine's own == treats a destroyed object as
        // null. Assert.Null would look at the bare reference and fail.
        Assert.True(oldMan == null);
        Assert.NotNull(EngineObject.FindObjectOfType<Man>());
    }

    [Fact]
    public void Points_exactly_on_the_visible_edge_are_not_on_screen()
    {
        using var game = new GameHost("camera");
        var a = GameController.screenToWorld(Vector3.Zero);
        var b = GameController.screenToWorld(new Vector3(Screen.width, Screen.height, 0f));
        Assert.Equal(0f, a.Z, 4);
        // Half the visible height at z 0 is 5.7735, centred on y 3, and half the width is 9/16 of
        // that: 3.2476.
        Assert.Equal(-3.2476f, a.X, 3);
        Assert.Equal(3f + 5.7735f, b.Y, 3);
        var inside = new Vector3(a.X + 0.01f, a.Y + 0.01f, 7f); // z is not tested
        Assert.True(GameController.isPosInScrren(inside));
        // One coordinate at a time is put exactly on an edge while the other stays inside, so each
        // of the four comparisons is shown to be strict.
        Assert.False(GameController.isPosInScrren(inside with { X = a.X }));
        Assert.False(GameController.isPosInScrren(inside with { Y = a.Y }));
        Assert.False(GameController.isPosInScrren(new Vector3(b.X, 3f, 0f)));
        Assert.False(GameController.isPosInScrren(new Vector3(0f, b.Y, 0f)));
        Assert.True(GameController.isPosInScrren(new Vector3(b.X - 0.01f, b.Y - 0.01f, 0f)));
    }

    [Fact]
    public void Screen_points_map_onto_a_given_depth()
    {
        using var game = new GameHost("camera");
        var centre = new Vector3(Screen.width / 2f, Screen.height / 2f, 0f);
        // The second argument is the world z of the result: the middle of the screen at depth 5
        // lands on (0, 3, 5), within rounding.
        Assert.True(Vector3.Distance(new Vector3(0f, 3f, 5f), GameController.screenToWorld2(centre, 5f)) < 1e-4f);
        var corner = GameController.screenToWorld2(new Vector3(Screen.width, Screen.height, 0f), 10f);
        Assert.Equal(2f * 3.2476f, corner.X, 3); // twice as far from the camera, twice as wide
    }
}
