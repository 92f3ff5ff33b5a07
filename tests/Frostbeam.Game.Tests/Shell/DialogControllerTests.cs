/*
 * Checks how DialogController keeps its dialogs: what each DialogShow mode does to the one on top,
 * what closing, the back key and a scene load leave behind, and how often the opened and closed
 * events fire. World supplies a world and its controller, and Open shows a dialog and lets its
 * opening animation finish before the test acts. The stack and dc.current change inside the call,
 * while an animated dialog is destroyed only when its close animation ends. Tests therefore assert
 * right after the call and often again after AnimFrames. The caller owns the world and must
 * dispose it.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Shell;

[Trait("Category", "unit")]
public class DialogControllerTests
{
    /// <summary>Frames enough for the fixture's open (0.2 s) or close (0.25 s) animation to finish.</summary>
    private const int AnimFrames = 20;

    /// <summary>
    /// Hands the world over undisposed. An entry in perType gives that dialog type its own prefab
    /// path, as with Dialogs/Win below.
    /// </summary>
    private static (ShellWorld w, DialogController dc) World(Dictionary<DialogType, string>? perType = null)
    {
        var w = new ShellWorld();
        return (w, w.AddDialogController(perType: perType));
    }

    /// <summary>
    /// Takes the dialog from dc.current right after the call, so use it only where the mode makes
    /// the new dialog current. With DONT_SHOW_IF_OTHERS_SHOWING over another dialog it would return
    /// the one already there.
    /// </summary>
    private static Dialog Open(ShellWorld w, DialogController dc, DialogType type, DialogShow mode)
    {
        dc.ShowDialog(type, mode, "");
        var d = dc.current!;
        w.Host.RunFrames(AnimFrames);
        return d;
    }

    /// <summary>
    /// The stack enumerates from the top, so expected arrays name the newest dialog first.
    /// </summary>
    private static DialogType[] StackTypes(DialogController dc) => dc.dialogs.Select(d => d.dialogType).ToArray();

    [Theory]
    [InlineData(DialogShow.DONT_SHOW_IF_OTHERS_SHOWING, true)]
    [InlineData(DialogShow.REPLACE_CURRENT, true)]
    [InlineData(DialogShow.STACK, true)]
    [InlineData(DialogShow.SHOW_PREVIOUS, false)]
    [InlineData(DialogShow.OVER_CURRENT, true)]
    public void With_no_dialog_every_mode_shows_and_animates_the_new_one(DialogShow mode, bool pushed)
    {
        var (w, dc) = World();
        // This declares a variable named _, it is not a discard, so the world is disposed when the
        // test ends.
        using var _ = w;
        int opened = 0;
        dc.onDialogsOpened += () => opened++;
        Dialog? announced = null;

        dc.ShowDialog(DialogType.shop, mode, "menu");

        var d = dc.current!;
        Assert.NotNull(d);
        Assert.Equal(DialogType.shop, d.dialogType);
        Assert.Equal("menu", d.from);
        Assert.True(d.gameObject.activeSelf);
        Assert.True(d.showedAnim);
        // SHOW_PREVIOUS makes the dialog current without pushing it, so the stack stays empty
        // although dc.current is set.
        Assert.Equal(pushed ? 1 : 0, dc.dialogs.Count);
        Assert.Equal(1, opened);
        d.onDialogOpened += x => announced = x; // already fired inside ShowDialog: must not fire again
        // The first frame takes the animator into Show; the 20 after it last longer than the 0.2 s
        // clip and leave it in Idle.
        w.Host.RunFrame();
        Assert.Equal("Show", d.anim!.GetCurrentStateName(0));
        w.Host.RunFrames(AnimFrames);
        Assert.Equal("Idle", d.anim.GetCurrentStateName(0));
        Assert.Null(announced);
        Assert.Equal(1, opened);
    }

    [Theory]
    // mode, new dialog kept, lower dialog active, lower closing, stack (top first), new sorting order, opened, closed
    [InlineData(DialogShow.DONT_SHOW_IF_OTHERS_SHOWING, false, true, false, new[] { DialogType.shop }, -1, 0, 0)]
    [InlineData(DialogShow.REPLACE_CURRENT, true, true, true, new[] { DialogType.debug }, 5, 1, 1)]
    [InlineData(DialogShow.STACK, true, false, false, new[] { DialogType.debug, DialogType.shop }, 5, 1, 0)]
    [InlineData(DialogShow.SHOW_PREVIOUS, true, true, false, new[] { DialogType.shop }, 5, 1, 0)]
    [InlineData(DialogShow.OVER_CURRENT, true, true, false, new[] { DialogType.debug, DialogType.shop }, 15, 1, 0)]
    public void Over_a_current_dialog_each_mode_treats_it_as_specified(DialogShow mode, bool kept, bool lowerActive,
        bool lowerClosing, DialogType[] stack, int sorting, int opened, int closed)
    {
        var (w, dc) = World();
        using var _ = w;
        var lower = Open(w, dc, DialogType.shop, DialogShow.OVER_CURRENT);
        int openedCount = 0, closedCount = 0;
        // Subscribed after the lower dialog has opened, so the counts cover the second ShowDialog
        // alone.
        dc.onDialogsOpened += () => openedCount++;
        dc.onDialogsClosed += () => closedCount++;

        dc.ShowDialog(DialogType.debug, mode, "");
        // The frame gives a refused dialog time to be destroyed, so the search below must not find
        // it.
        w.Host.RunFrame();

        var fresh = EngineObject.FindObjectsOfType<Dialog>(true).Where(d => d.dialogType == DialogType.debug).ToList();
        Assert.Equal(kept ? 1 : 0, fresh.Count);
        Assert.Equal(kept ? DialogType.debug : DialogType.shop, dc.current!.dialogType);
        // The refused row has no new dialog to look at, so its -1 is never compared. OVER_CURRENT
        // expects 15, above the dialog that stays visible; the other rows expect 5.
        if (kept) Assert.Equal(sorting, fresh[0].GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(lowerActive, lower.gameObject.activeSelf);
        Assert.Equal(lowerClosing, lower.IsClosing);
        Assert.Equal(stack, StackTypes(dc));
        Assert.Equal(opened, openedCount);
        Assert.Equal(closed, closedCount);
    }

    [Fact]
    public void A_dialog_refused_because_another_shows_never_reaches_its_first_frame()
    {
        var (w, dc) = World(new() { [DialogType.win] = "Dialogs/Win" });
        using var _ = w;
        Open(w, dc, DialogType.fail, DialogShow.OVER_CURRENT);
        // A win dialog raises the saved level on its first frame, so a level still at 3 proves
        // that the refused one never got that far.
        PrefManager.setCurrentLevel(3);

        dc.ShowDialog(DialogType.win, DialogShow.DONT_SHOW_IF_OTHERS_SHOWING, "");
        w.Host.RunFrames(3);

        Assert.Equal(3, PrefManager.getCurrentLevel());
        Assert.Equal(0, ShellWorld.CountLive<DialogWin>());
    }

    [Theory]
    [InlineData(DialogShow.DONT_SHOW_IF_OTHERS_SHOWING)]
    [InlineData(DialogShow.REPLACE_CURRENT)]
    [InlineData(DialogShow.STACK)]
    [InlineData(DialogShow.SHOW_PREVIOUS)]
    [InlineData(DialogShow.OVER_CURRENT)]
    public void Opening_the_type_already_on_top_creates_nothing(DialogShow mode)
    {
        var (w, dc) = World();
        using var _ = w;
        var first = Open(w, dc, DialogType.win, DialogShow.OVER_CURRENT);
        int opened = 0;
        dc.onDialogsOpened += () => opened++;

        // The type on top is asked for again. Even REPLACE_CURRENT, which closes a dialog of
        // another type, must leave this one open and raise no event.
        dc.ShowDialog(DialogType.win, mode, "again");
        w.Host.RunFrame();

        Assert.Single(EngineObject.FindObjectsOfType<Dialog>(true));
        Assert.Same(first, dc.current);
        Assert.Single(dc.dialogs);
        Assert.Equal(0, opened);
        Assert.False(first.IsClosing);
    }

    [Fact]
    public void Replacing_the_top_of_two_brings_the_lower_back_and_pushes_the_new_one_on_it()
    {
        var (w, dc) = World();
        using var _ = w;
        var a = Open(w, dc, DialogType.shop, DialogShow.OVER_CURRENT);
        var b = Open(w, dc, DialogType.debug, DialogShow.OVER_CURRENT);
        Assert.Equal(15, b.GetComponent<Canvas>()!.sortingOrder);
        int opened = 0;
        dc.onDialogsOpened += () => opened++;

        dc.ShowDialog(DialogType.UpgradeClient, DialogShow.REPLACE_CURRENT, "");

        var c = dc.current!;
        Assert.Equal(DialogType.UpgradeClient, c.dialogType);
        // The new dialog takes over the order of 15 that b had, because it lies on the shop dialog
        // and b no longer counts once it is closing.
        Assert.Equal(15, c.GetComponent<Canvas>()!.sortingOrder);
        Assert.True(b.IsClosing);
        Assert.Equal(new[] { DialogType.UpgradeClient, DialogType.shop }, StackTypes(dc));
        Assert.True(a.gameObject.activeSelf);
        // One opening is the shop dialog coming back as b closes, the other is the new dialog.
        Assert.Equal(2, opened);
        w.Host.RunFrames(AnimFrames);
        Assert.False(b); // destroyed once its close animation ended
        Assert.Equal("Idle", a.anim!.GetCurrentStateName(0));
    }

    [Fact]
    public void Closing_a_dialog_stacked_over_another_shows_the_lower_again_without_its_open_animation()
    {
        var (w, dc) = World();
        using var _ = w;
        var a = Open(w, dc, DialogType.shop, DialogShow.OVER_CURRENT);
        // Subscribed once a has finished opening, so a count above zero could only come from its
        // return.
        int aOpened = 0;
        a.onDialogOpened += _ => aOpened++;
        var b = Open(w, dc, DialogType.debug, DialogShow.STACK);
        Assert.False(a.gameObject.activeSelf);

        b.Close();

        Assert.Same(a, dc.current);
        Assert.True(a.gameObject.activeSelf);
        Assert.Single(dc.dialogs);
        // Coming back must only activate the object. A set trigger would play the opening
        // animation again over a dialog the player has already seen.
        Assert.False(a.anim!.IsTriggerSet("show"));
        w.Host.RunFrames(AnimFrames);
        Assert.Equal("Idle", a.anim.GetCurrentStateName(0));
        Assert.Equal(0, aOpened);
        Assert.False(b);
    }

    [Fact]
    public void Closing_the_only_dialog_animates_it_away_and_reports_once()
    {
        var (w, dc) = World();
        using var _ = w;
        var d = Open(w, dc, DialogType.fail, DialogShow.OVER_CURRENT);
        int closed = 0, completed = 0, dialogClosed = 0;
        dc.onDialogsClosed += () => closed++;
        d.onDialogCompleteClosed += () => completed++;
        d.onDialogClosed += _ => dialogClosed++;
        Time.timeScale = 0.2f; // the close runs on real time

        dc.CloseCurrentDialog();

        // The stack empties and both closed events fire inside the call; only
        // onDialogCompleteClosed and the destruction wait for the animation.
        Assert.Equal(1, closed);
        Assert.Equal(1, dialogClosed);
        Assert.Null(dc.current);
        Assert.Empty(dc.dialogs);
        w.Host.RunFrames(12); // 0.2 s: still playing its 0.25 s close
        Assert.True(d);
        Assert.Equal("Hide", d.anim!.GetCurrentStateName(0));
        Assert.Equal(0, completed);
        // 18 frames in all make 0.3 s, past the 0.25 s close. On scaled time that would be only
        // 0.06 s and the dialog would still be there.
        w.Host.RunFrames(6);
        Assert.False(d);
        Assert.Equal(1, completed);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_dialog_without_animator_shows_without_announcing_and_closes_at_once()
    {
        var (w, dc) = World(new() { [DialogType.shop] = "Dialogs/Plain" });
        using var _ = w;
        dc.ShowDialog(DialogType.shop, DialogShow.OVER_CURRENT, "");
        var d = dc.current!;
        Assert.Null(d.anim);
        Assert.False(d.showedAnim);
        int completed = 0;
        w.Host.RunFrame();
        // Subscribed before Close because there is no animation to wait for: a single frame later
        // the dialog is already gone.
        d.onDialogCompleteClosed += () => completed++;

        d.Close();
        w.Host.RunFrame();

        Assert.False(d);
        Assert.Equal(1, completed);
        Assert.Null(dc.current);
    }

    [Fact]
    public void closeAll_closes_every_stacked_dialog_and_reports_once_even_when_empty()
    {
        var (w, dc) = World();
        using var _ = w;
        int closed = 0;
        dc.onDialogsClosed += () => closed++;

        // With nothing open the closed event still fires once, so a listener waiting for it is not
        // left hanging.
        dc.closeAll();
        Assert.Equal(1, closed);

        var a = Open(w, dc, DialogType.shop, DialogShow.OVER_CURRENT);
        var b = Open(w, dc, DialogType.debug, DialogShow.STACK);
        // The call on the empty stack already counted one, so the count starts again here.
        closed = 0;
        // STACK has hidden a, yet it must close and be destroyed along with b, with one event for
        // the pair and not one each.
        dc.closeAll();

        Assert.Equal(1, closed);
        Assert.Null(dc.current);
        Assert.Empty(dc.dialogs);
        Assert.True(a.IsClosing && b.IsClosing);
        w.Host.RunFrames(AnimFrames);
        Assert.False(a);
        Assert.False(b);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_lower_dialog_that_closed_itself_is_not_brought_back()
    {
        var (w, dc) = World();
        using var _ = w;
        var a = Open(w, dc, DialogType.shop, DialogShow.OVER_CURRENT);
        var b = Open(w, dc, DialogType.debug, DialogShow.OVER_CURRENT);
        int closed = 0;
        dc.onDialogsClosed += () => closed++;

        a.Close(); // its own button, while b is on top
        Assert.Same(b, dc.current);
        // The dialog below is already closing, so there is nothing to return to: the stack ends
        // empty, and the two closes together raise one event.
        b.Close();

        Assert.Null(dc.current);
        Assert.Empty(dc.dialogs);
        Assert.Equal(1, closed);
        w.Host.RunFrames(AnimFrames);
        Assert.False(a);
        Assert.False(b);
    }

    [Fact]
    public void An_unknown_dialog_type_is_an_index_error_and_changes_nothing()
    {
        var (w, dc) = World();
        using var _ = w;
        var a = Open(w, dc, DialogType.shop, DialogShow.OVER_CURRENT);

        // The type serves as an index into the controller's base dialogs, and 7 lies outside them.
        // The error must come before the current dialog is touched, or a failed call would leave
        // the stack half changed.
        Assert.Throws<IndexOutOfRangeException>(() => dc.ShowDialog((DialogType)7, DialogShow.OVER_CURRENT, ""));

        Assert.Same(a, dc.current);
        Assert.Single(dc.dialogs);
        Assert.Single(EngineObject.FindObjectsOfType<Dialog>(true));
    }

    [Fact]
    public void Back_key_closes_only_the_top_dialog()
    {
        var (w, dc) = World();
        using var _ = w;
        var a = Open(w, dc, DialogType.shop, DialogShow.OVER_CURRENT);
        var b = Open(w, dc, DialogType.debug, DialogShow.OVER_CURRENT);

        // The key is handled in the next frame. Closing b makes a current within that same frame,
        // so a must not answer the same press, or one key would close both.
        w.Host.KeyPress(KeyCode.Escape);
        w.Host.RunFrame();

        Assert.True(b.IsClosing);
        Assert.False(a.IsClosing);
        Assert.Same(a, dc.current);
    }

    [Fact]
    public void Back_key_is_ignored_by_a_dialog_that_does_not_close_on_back()
    {
        var (w, dc) = World();
        using var _ = w;
        var a = Open(w, dc, DialogType.UpgradeClient, DialogShow.OVER_CURRENT);
        // Set on the open dialog after its animation, so only this flag stands between the key and
        // a close.
        a.closeOnBack = false;

        w.Host.KeyPress(KeyCode.Escape);
        w.Host.RunFrame();

        Assert.False(a.IsClosing);
        Assert.Same(a, dc.current);
    }

    [Fact]
    public void Back_key_during_a_close_animation_does_not_close_again()
    {
        var (w, dc) = World();
        using var _ = w;
        var a = Open(w, dc, DialogType.fail, DialogShow.OVER_CURRENT);
        int closes = 0;
        a.onDialogClosed += _ => closes++;

        w.Host.KeyPress(KeyCode.Escape);
        w.Host.RunFrame();
        // The second press comes one frame into the 0.25 s close, while the object still exists
        // and could still react to keys.
        w.Host.KeyPress(KeyCode.Escape);
        w.Host.RunFrame();

        Assert.Equal(1, closes);
        Assert.Equal("Hide", a.anim!.GetCurrentStateName(0));
    }

    [Fact]
    public void Loading_a_scene_removes_every_dialog_and_restores_the_time_scale()
    {
        var (w, dc) = World();
        using var _ = w;
        var a = Open(w, dc, DialogType.shop, DialogShow.OVER_CURRENT);
        // STACK hides a, so the scene load has to remove an inactive dialog as well as the visible
        // one.
        var b = Open(w, dc, DialogType.debug, DialogShow.STACK);
        int closed = 0;
        dc.onDialogsClosed += () => closed++;
        Time.timeScale = 0.2f;

        SceneManager.LoadScene("level1");
        // One frame is enough here because the dialogs are removed without playing their close
        // animation.
        w.Host.RunFrame();

        Assert.Equal(new[] { "level1" }, w.Scenes.Loaded);
        Assert.Null(dc.current);
        Assert.Empty(dc.dialogs);
        Assert.Empty(EngineObject.FindObjectsOfType<Dialog>(true));
        Assert.False(a);
        Assert.False(b);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, closed); // cleared, not closed: nothing is announced
        Assert.True(dc); // the manager itself lives on
    }
}
