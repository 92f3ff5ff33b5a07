/*
 * Runs levels with the repository's assets and checks what the player sees and what is reported:
 * themes and progress dots, the start button, the top bar's layout, touch routing, the persistent
 * services and a whole level played by the bot. Most tests begin with LevelAt, which saves the
 * index before loading so that the screen comes up with it, then runs one frame. The test owns the
 * returned GameHost and disposes it. Outcomes are read from GameController, the recorded
 * analytics, LevelOutcome and the log.
 */
using Frostbeam.Sdk.Analytics;
using Xunit;

namespace Frostbeam.Game.Tests.Core;

[Trait("Category", "level")]
public class LevelScreenTests
{
    /// <summary>The level the saved index names (or <paramref name="scene"/>), one frame in.</summary>
    private static GameHost LevelAt(int savedIndex, string? scene = null)
    {
        var game = new GameHost(repoAssets: true);
        PrefManager.setCurrentLevel(savedIndex);
        // Without a scene name the saved index is looked up in the level order, so scene and index
        // agree; passing a name lets a test make them differ.
        game.Host.LoadScene(scene ?? LevelManager.sceneNameFor(savedIndex, RemoteConfig.Instance.getLevelOrder()));
        game.RunFrames(1);
        return game;
    }

    /// <summary>
    /// Themes alternate by block of 15 and the dots start again with each block: index 31 is in the
    /// third block, so theme1 returns with 31 - 30 = 1 dot passed. Index -1 gives the label "Level
    /// 0" and no dots passed.
    /// </summary>
    [Theory]
    [InlineData(0, "Level 1", "theme1", 0)]
    [InlineData(14, "Level 15", "theme1", 14)]
    [InlineData(15, "Level 16", "theme2", 0)]
    [InlineData(29, "Level 30", "theme2", 14)]
    [InlineData(31, "Level 32", "theme1", 1)]
    [InlineData(-1, "Level 0", "theme1", 0)]
    public void The_screen_shows_the_level_its_theme_and_the_levels_passed_in_this_block_of_15(
        int savedIndex, string label, string leftTheme, int passed)
    {
        using var game = LevelAt(savedIndex);
        var gc = game.Find<GameController>();
        Assert.Equal(label, gc.levelTxt!.text);
        Assert.True(gc.levelTxt.gameObject.activeSelf, "the level number shows before start");
        Assert.False(gc.replayBtn!.activeSelf);
        Assert.True(gc.startBtn!.activeSelf);
        Assert.Equal(leftTheme, gc.leftThemeImg!.sprite!.name.Split('/').Last());
        // The right picture shows whichever theme the left one does not.
        Assert.Same(leftTheme == "theme1" ? gc.theme2 : gc.theme1, gc.rightThemeImg!.sprite);
        var dots = gc.levelInfoObj!.GetComponentsInChildren<Image>();
        Assert.Equal(15, dots.Length);
        Assert.Equal(passed, dots.Count(d => d.sprite == gc.levelPassed));
        // The count alone would accept passed dots anywhere in the row; these two checks require
        // them to be the leading ones.
        Assert.All(dots.Take(passed), d => Assert.Same(gc.levelPassed, d.sprite));
        Assert.All(dots.Skip(passed), d => Assert.Same(gc.levelUnpassed, d.sprite));
    }

    [Fact]
    public void Pressing_start_on_screen_starts_the_walk_the_camera_and_the_analytics()
    {
        using var game = LevelAt(4);
        var gc = game.Find<GameController>();
        var man = game.Find<Man>();
        var bot = PlayerBot.Begin();
        bot.waitFrames = 2;
        // The button must vanish within 30 frames, and the tap count that follows shows that the
        // first tap was enough.
        Assert.True(game.RunUntil(() => !gc.startBtn!.activeSelf, 30));
        Assert.Equal(1, bot.startTaps);
        Assert.True(gc.levelTxt!.gameObject.activeSelf);
        Assert.True(gc.replayBtn!.activeSelf);
        Assert.True(game.Find<CameraFallow>().fallowEnabled);
        // Starting the game also gives the hero his first point to walk to.
        Assert.Equal("firstActin", man.currentAction!.name);
        var start = EventAnalytics.Sent.Single();
        // Index 4 is reported as level 5, in the event and in the progression name alike.
        Assert.Equal(("LEVEL_START", "5"), (start.name, start.Get("Level")));
        Assert.Equal(("level005", ProgressionStatus.Start), (ProgressionAnalytics.Sent.Single().name, ProgressionAnalytics.Sent.Single().status!.Value));
    }

    // A level opened by name shows and reports its own place in the level order, whatever index is saved;
    // the saved index wins when it names this very scene (31 wraps to the order's second entry).
    [Theory]
    [InlineData(0, "level7", "Level 6", "6")]
    [InlineData(0, "level28", "Level 30", "30")]
    [InlineData(12, "level1", "Level 1", "1")]
    [InlineData(31, "level3", "Level 32", "32")]
    public void A_level_opened_by_name_shows_and_reports_its_own_place_in_the_order(
        int savedIndex, string scene, string label, string reported)
    {
        using var game = LevelAt(savedIndex, scene);
        var gc = game.Find<GameController>();
        // level7 stands sixth in the order and level28 thirtieth, hence "Level 6" and "Level 30"
        // although index 0 is saved.
        Assert.Equal(label, gc.levelTxt!.text);
        gc.startGame();
        Assert.Equal(reported, EventAnalytics.Sent.Single(e => e.name == "LEVEL_START").Get("Level"));
        // Showing and reporting another level's place must not overwrite the player's saved
        // progress.
        Assert.Equal(savedIndex, PrefManager.getCurrentLevel());
    }

    // The top bar (theme pictures, level label, progress dots) stays whole and on screen in every window
    // shape: nothing runs off a side and nothing in it covers anything else.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(768, 1024)]
    [InlineData(1280, 720)]
    [InlineData(400, 1200)]
    public void The_top_bar_fits_every_window_shape(int width, int height)
    {
        using var game = new GameHost(repoAssets: true, width: width, height: height);
        game.Host.LoadScene("level1");
        game.RunFrames(2);
        var gc = game.Find<GameController>();
        // Gives rectangles in window pixels, so they can be compared directly with the width and
        // height of the window.
        Rect Of(Component c) => RectTransformUtility.ScreenRect(c.transform);
        var left = Of(gc.leftThemeImg!);
        var right = Of(gc.rightThemeImg!);
        var label = Of(gc.levelTxt!);
        var dots = gc.levelInfoObj!.GetComponentsInChildren<Image>().Select(Of).ToList();
        var all = new List<Rect> { left, right, label };
        all.AddRange(dots);
        foreach (var r in all)
        {
            Assert.True(r.xMin >= 0f && r.xMax <= width && r.yMin >= 0f && r.yMax <= height, $"{r} leaves the {width}x{height} window");
            Assert.True(r.width > 8f, $"{r} is too small to see");
        }
        // j starts after i, so each pair is tested once and no rectangle against itself; with 15
        // dots that is 18 rectangles and 153 pairs.
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                Assert.False(all[i].Overlaps(all[j]), $"{all[i]} covers {all[j]} at {width}x{height}");
        // Not overlapping would also hold with everything bunched in the middle, so the outer
        // edges must lie within a tenth of the window's width from its sides.
        Assert.True(left.xMin < width * 0.1f && right.xMax > width * 0.9f, "the theme pictures keep to the corners");
    }

    [Fact]
    public void Touches_on_the_play_area_reach_the_hero_and_not_the_buttons()
    {
        using var game = LevelAt(0);
        game.RunFrames(1);
        var man = game.Find<Man>();
        var hand = new RecordingHand { man = man };
        // Replaces the hero's hand with one that records its calls, so the test sees what reaches
        // him without a weapon acting on the scene.
        man.hand = hand;
        man.currentAction = new GameObject("Task").AddComponent<ManAction>();
        // Gives the hero something that needs the player's hand, so the touches arrive during an
        // open task.
        man.currentAction.userAction = ActionUserPlay.KILL_ENEMY;
        var at = new System.Numerics.Vector2(Screen.width / 2f, Screen.height / 2f);
        game.Host.PointerDown(at);
        // A frame runs after each pointer call, so down, drag and up are handled one by one and in
        // order.
        game.RunFrames(1);
        game.Host.PointerDrag(at + new System.Numerics.Vector2(20f, 10f));
        game.RunFrames(1);
        game.Host.PointerUp(at);
        game.RunFrames(1);
        Assert.Equal(new[] { "down", "drag", "up" }, hand.Calls);
        // The start button is still there, so the touch in the middle of the screen did not press
        // it.
        Assert.True(game.Find<GameController>().startBtn!.activeSelf);
    }

    [Fact]
    public void The_persistent_services_are_made_once_and_survive_a_replay()
    {
        using var game = LevelAt(0);
        var services = BaseController.dontDestroyInstance;
        Assert.NotNull(services);
        Assert.NotNull(services!.GetComponent<DialogController>());
        game.Find<GameController>().replay();
        game.RunFrames(2);
        Assert.Same(services, BaseController.dontDestroyInstance);
        // Assert.Same compares references and would pass for a destroyed object too; this asks the
        // engine whether the object is still alive.
        Assert.True(services);
        // The reloaded scene must find the existing services and not add a second set.
        Assert.Single(EngineObject.FindObjectsOfType<DialogController>());
    }

    [Fact]
    public void The_first_level_plays_through_to_a_win_with_the_bot()
    {
        using var game = LevelAt(0);
        PlayerBot.Begin();
        var man = game.Find<Man>();
        // Stops at the first outcome, win or fail, or after 1100 frames; on a timeout the message
        // tells where the hero stood and which point he was at.
        Assert.True(game.RunUntil(() => LevelOutcome.Current != LevelOutcome.None, 1100), $"hero stopped at x={man.transform.position.X} point={man.currentAction?.name}");
        Assert.Equal(LevelOutcome.Win, LevelOutcome.Current);
        Assert.False(man.isDead);
        // The whole list is compared, so a repeated start or a stray fail event would also break
        // the test.
        Assert.Equal(new[] { "LEVEL_START", "LEVEL_COMPLETE" }, EventAnalytics.Sent.Select(e => e.name));
        Assert.All(EventAnalytics.Sent, e => Assert.Equal("1", e.Get("Level")));
        Assert.True(man.transform.position.X > 26f, "he reached the goal");
        Assert.Empty(game.Log.Errors);
        // The test world never initialises the ad network, so its retried video loads report that; nothing else may warn.
        Assert.DoesNotContain(game.Log.Warnings, w => !w.StartsWith("zrv rewarded video load failed: the SDK is not initialised", StringComparison.Ordinal));
    }
}
