/*
 * Checks the win, fail, debug and upgrade dialogs against the saved level, the level order and the
 * scenes that get loaded. The saved level is a zero-based index: taken modulo the length of Order
 * it picks an entry, and the scene is "level" plus that entry. Tests open a dialog, run a frame so
 * that its first-frame work is done, call what its buttons call, then run more frames before
 * reading w.Scenes.Loaded. DialogDebug keeps its camera depth in static fields, so the tests that
 * set a depth reset them in a finally block.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Shell;

[Trait("Category", "unit")]
public class GameDialogTests
{
    /// <summary>
    /// Out of sequence on purpose of the checks: index 3 must load level5, so a scene name built
    /// from the index itself would show.
    /// </summary>
    private static readonly int[] Order = { 1, 3, 2, 5, 7, 4 };

    private static (ShellWorld w, DialogController dc) World()
    {
        var w = new ShellWorld();
        // The game gets a clone, so nothing it does to its array can change the expected names,
        // which are read from Order.
        RemoteConfig.Instance = new RemoteConfig { levelOrder = (int[])Order.Clone() };
        var dc = w.AddDialogController(perType: new()
        {
            [DialogType.win] = "Dialogs/Win",
            [DialogType.fail] = "Dialogs/Fail",
            [DialogType.debug] = "Dialogs/Debug",
        });
        return (w, dc);
    }

    /// <summary>
    /// Runs no frame, so a test can look at the state before the dialog's first frame. The cast
    /// fails if the prefab carries another dialog class.
    /// </summary>
    private static T Open<T>(ShellWorld w, DialogController dc, DialogType type) where T : Dialog
    {
        dc.ShowDialog(type, DialogShow.OVER_CURRENT, "");
        return (T)dc.current!;
    }

    [Fact]
    public void The_win_dialog_advances_the_saved_level_once_on_its_first_frame()
    {
        var (w, dc) = World();
        using var _ = w;
        // 6 is already past the last index of Order; the saved level counts on to 7 and 8 without
        // wrapping.
        PrefManager.setCurrentLevel(6);

        var win = Open<DialogWin>(w, dc, DialogType.win);
        Assert.Equal(6, PrefManager.getCurrentLevel()); // not while it is being created
        w.Host.RunFrame();
        Assert.Equal(7, PrefManager.getCurrentLevel());
        // Two more seconds would reveal a dialog that advances the level on every frame.
        w.Host.RunFrames(120);
        Assert.Equal(7, PrefManager.getCurrentLevel());

        win.Close();
        w.Host.RunFrame();
        Open<DialogWin>(w, dc, DialogType.win);
        w.Host.RunFrames(2);
        Assert.Equal(8, PrefManager.getCurrentLevel()); // once per win dialog
        Assert.Empty(w.Scenes.Loaded);
    }

    [Fact]
    public void Next_loads_the_advanced_level_from_the_level_order()
    {
        var (w, dc) = World();
        using var _ = w;
        PrefManager.setCurrentLevel(2);
        var win = Open<DialogWin>(w, dc, DialogType.win);
        w.Host.RunFrame();

        // The first frame has moved the level from 2 to 3, and onNext must load that entry,
        // Order[3] = 5, without advancing again.
        win.onNext();
        w.Host.RunFrames(2);

        Assert.Equal(new[] { "level" + Order[3] }, w.Scenes.Loaded);
        Assert.Empty(dc.dialogs);
    }

    [Fact]
    public void The_fail_dialog_never_changes_the_level_and_replays_the_same_scene()
    {
        var (w, dc) = World();
        using var _ = w;
        // This load is recorded too, which is why level5 is expected twice below.
        w.Host.LoadScene("level5");
        PrefManager.setCurrentLevel(3);

        var fail = Open<DialogFail>(w, dc, DialogType.fail);
        w.Host.RunFrames(60);
        Assert.Equal(3, PrefManager.getCurrentLevel());

        fail.onReplay();
        w.Host.RunFrames(2);
        Assert.Equal(new[] { "level5", "level5" }, w.Scenes.Loaded);
        Assert.Equal(3, PrefManager.getCurrentLevel());
    }

    // The back key never leaves the player on a dead screen: on the fail dialog it replays, on the win
    // dialog it goes on (as their buttons do); the debug dialog simply closes over a level still in play.
    [Theory]
    [InlineData(DialogType.fail, "level5")]
    [InlineData(DialogType.win, "level7")]
    [InlineData(DialogType.debug, null)]
    public void The_back_key_on_a_game_dialog_acts_as_its_button_or_closes_a_dialog_over_play(DialogType type, string? loads)
    {
        var (w, dc) = World();
        using var _ = w;
        w.Host.LoadScene("level5");
        // The fail dialog leaves the index at 3, so Order[3] gives level5. The win dialog raises
        // it to 4 on its first frame, so Order[4] gives level7.
        PrefManager.setCurrentLevel(3);
        dc.ShowDialog(type, DialogShow.OVER_CURRENT, "");
        w.Host.RunFrames(30);

        w.Host.KeyPress(KeyCode.Escape);
        w.Host.RunFrames(90);

        var expected = loads is null ? new[] { "level5" } : new[] { "level5", loads };
        Assert.Equal(expected, w.Scenes.Loaded);
        if (loads is null) Assert.Null(dc.current);
    }

    [Theory]
    [InlineData("5", 4)]
    [InlineData("1", 0)]
    [InlineData(" 12 ", 11)]
    public void The_debug_level_field_jumps_to_that_level(string typed, int index)
    {
        var (w, dc) = World();
        using var _ = w;
        var debug = Open<DialogDebug>(w, dc, DialogType.debug);
        w.Host.RunFrame();

        // The typed number counts from one and may have spaces around it. " 12 " is stored as
        // index 11, and 11 % 6 = 5 picks Order[5], which loads level4.
        debug.levelInput!.text = typed;
        debug.setLevel();
        w.Host.RunFrame();

        Assert.Equal(index, PrefManager.getCurrentLevel());
        Assert.Equal(new[] { "level" + Order[index % Order.Length] }, w.Scenes.Loaded);
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("2.5")]
    [InlineData("99999999999")]
    public void Debug_level_input_that_is_no_level_changes_nothing(string typed)
    {
        var (w, dc) = World();
        using var _ = w;
        // A level other than 0 makes an unwanted write visible, such as a failed parse stored as
        // zero. The inputs cover empty, text, zero, negative, fractional and too large for an int.
        PrefManager.setCurrentLevel(2);
        var debug = Open<DialogDebug>(w, dc, DialogType.debug);
        w.Host.RunFrame();

        debug.levelInput!.text = typed;
        debug.setLevel();
        w.Host.RunFrames(2);

        Assert.Equal(2, PrefManager.getCurrentLevel());
        Assert.Empty(w.Scenes.Loaded);
        Assert.Same(debug, dc.current);
    }

    /// <summary>
    /// "NaN" and "1e40", which is beyond the range of a float, can both get through float parsing
    /// as values that are not finite, so a successful parse is not enough to accept a depth.
    /// </summary>
    [Theory]
    [InlineData("x")]
    [InlineData("")]
    [InlineData("1e40")]
    [InlineData("NaN")]
    public void Debug_camera_input_that_is_no_depth_changes_nothing(string typed)
    {
        var (w, dc) = World();
        using var _ = w;
        try
        {
            // The field is static, so it is cleared first; false at the end then comes from the
            // refused input.
            DialogDebug.cameraSetted = false;
            var debug = Open<DialogDebug>(w, dc, DialogType.debug);
            debug.cameraInput!.text = typed;
            debug.setCamera();
            w.Host.RunFrames(2);

            Assert.False(DialogDebug.cameraSetted);
            Assert.Empty(w.Scenes.Loaded);
        }
        finally { DialogDebug.cameraSetted = false; DialogDebug.cameraZ = 0f; }
    }

    [Fact]
    public void A_debug_camera_depth_stays_in_force_across_level_loads()
    {
        try
        {
            var (w, dc) = World();
            // A block, so that this world is disposed before the later one is created.
            using (w)
            {
                var debug = Open<DialogDebug>(w, dc, DialogType.debug);
                debug.cameraInput!.text = "-12.5";
                debug.setCamera();
                w.Host.RunFrame();
                // Setting the depth also loads the current level, which in a fresh world is index
                // 0, so level1.
                Assert.Equal(new[] { "level" + Order[0] }, w.Scenes.Loaded);
                SceneManager.LoadScene("level3");
                w.Host.RunFrame();
                Assert.True(DialogDebug.cameraSetted);
                Assert.Equal(-12.5f, DialogDebug.cameraZ);
            }
            using var later = new ShellWorld(); // a later world starts without it
            Assert.False(DialogDebug.cameraSetted);
            Assert.Equal(0f, DialogDebug.cameraZ);
        }
        finally { DialogDebug.cameraSetted = false; DialogDebug.cameraZ = 0f; }
    }

    [Fact]
    public void Clearing_data_erases_every_preference()
    {
        var (w, dc) = World();
        using var _ = w;
        PrefManager.setCurrentLevel(9);
        PrefManager.setLocalization("Chinese");
        var debug = Open<DialogDebug>(w, dc, DialogType.debug);

        // Both keys were written above, so finding them gone proves the erasure; a missing level
        // then reads as 0.
        debug.clearData();

        Assert.False(Prefs.HasKey("current_level"));
        Assert.False(Prefs.HasKey("Localization_lan"));
        Assert.Equal(0, PrefManager.getCurrentLevel());
    }

    /// <summary>
    /// Sets the flag on the base dialog before showing, because the shown dialog is made from it.
    /// It is written on every call, so true from an earlier call does not carry over.
    /// </summary>
    private static DialogUpgradeClient OpenUpgrade(DialogController dc, bool force = false)
    {
        dc.baseDialogs[(int)DialogType.UpgradeClient]!.GetComponent<DialogUpgradeClient>()!.forceUpgrade = force;
        dc.ShowDialog(DialogType.UpgradeClient, DialogShow.OVER_CURRENT, "");
        return (DialogUpgradeClient)dc.current!;
    }

    /// <summary>
    /// Gives the upgrade type its own prefab and sets no level order, as these tests load no level.
    /// The caller disposes the world.
    /// </summary>
    private static (ShellWorld w, DialogController dc) UpgradeWorld()
    {
        var w = new ShellWorld();
        return (w, w.AddDialogController(perType: new() { [DialogType.UpgradeClient] = "Dialogs/Upgrade" }));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_forced_upgrade_hides_the_top_close_control(bool force, bool closeShown)
    {
        var (w, dc) = UpgradeWorld();
        using var _ = w;
        var up = OpenUpgrade(dc, force);
        w.Host.RunFrame();

        Assert.Equal(closeShown, up.topClose!.activeSelf);
    }

    [Fact]
    public void Declining_the_upgrade_closes_and_reports_but_the_back_key_only_closes()
    {
        var (w, dc) = UpgradeWorld();
        using var _ = w;
        int finished = 0;

        var up = OpenUpgrade(dc, force: true);
        up.onFinish = () => finished++;
        w.Host.RunFrame();
        up.noUpgrade();
        Assert.Equal(1, finished);
        Assert.Null(dc.current);

        var again = OpenUpgrade(dc, force: true);
        // The second dialog is a new object and needs its own callback; without it a count that
        // stays at 1 would prove nothing about the back key.
        again.onFinish = () => finished++;
        w.Host.RunFrame();
        w.Host.KeyPress(KeyCode.Escape);
        w.Host.RunFrame();
        Assert.Null(dc.current);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void The_upgrade_button_opens_the_page_and_keeps_the_dialog()
    {
        var (w, dc) = UpgradeWorld();
        using var _ = w;
        var opened = new List<Uri>();
        // Takes the place of the platform's opener, so the address is recorded and no browser
        // starts.
        w.Host.Runtime.Platform.UrlOpener = u => opened.Add(u);
        var up = OpenUpgrade(dc);
        up.url = "https://example.com/app";

        up.onClick();

        Assert.Equal(new[] { new Uri("https://example.com/app") }, opened);
        Assert.Same(up, dc.current);
    }
}
