/*
 * Runs the shipped dialog and settings templates from opening to closing, with taps, typed text
 * and keys sent through the host's input. World builds the common setup: the repository assets, a
 * stored language, a fixed level order and the Shell/DontDestroy template that carries the
 * DialogController. Tests then show a dialog, let frames run until its opening animation is over,
 * tap elements by name and check preferences, texts and loaded scenes.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Shell;

/// <summary>The game's own dialog and settings templates, driven the way a player drives them.</summary>
[Trait("Category", "unit")]
public class ShellTemplateTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it, which each test does with a using
    /// declaration right after the call.
    /// </summary>
    private static (ShellWorld w, DialogController dc) World(string lan = "English")
    {
        var w = new ShellWorld(ShellWorld.RepoAssets);
        PrefManager.setLocalization(lan);
        // A fixed order that differs from the plain level numbers, so a test can tell a position
        // in the list from the level found there.
        RemoteConfig.Instance = new RemoteConfig { levelOrder = new[] { 1, 3, 2, 5, 7 } };
        var shell = EngineObject.Instantiate(Resources.Load<GameObject>("Shell/DontDestroy")!);
        return (w, shell.GetComponent<DialogController>()!);
    }

    /// <summary>
    /// Takes the first match, inactive objects included. Names such as "Label" can occur more than
    /// once, so callers first find the enclosing element and search from there.
    /// </summary>
    private static T Find<T>(GameObject root, string name) where T : class =>
        root.GetComponentsInChildren<Transform>(true).First(t => t.gameObject.name == name).GetComponent<T>()
        ?? throw new InvalidOperationException($"no {typeof(T).Name} on {name}");

    /// <summary>Presses and releases the pointer on the middle of an element, through the real input path.</summary>
    private static void Tap(ShellWorld w, GameObject root, string name)
    {
        var corners = new Vector3[4];
        Find<RectTransform>(root, name).GetWorldCorners(corners);
        // Corners 0 and 2 lie opposite each other, so their average is the centre: (100, 100) and
        // (300, 200) give (200, 150). Press and release fall in separate frames, so each is
        // processed on its own.
        var mid = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        w.Host.PointerDown(mid);
        w.Host.RunFrame();
        w.Host.PointerUp(mid);
        w.Host.RunFrame();
    }

    [Theory]
    [InlineData(DialogType.win)]
    [InlineData(DialogType.fail)]
    [InlineData(DialogType.debug)]
    [InlineData(DialogType.UpgradeClient)]
    public void Each_game_dialog_opens_animated_and_closes_after_its_close_clip(DialogType type)
    {
        var (w, dc) = World();
        using var _ = w;
        dc.ShowDialog(type, DialogShow.OVER_CURRENT, "");
        var d = dc.current!;
        Assert.Equal(type, d.dialogType);
        Assert.True(d.showedAnim);
        Assert.Equal(100, d.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(0.2f, d.hidingAnimation!.length, 0.001f);
        w.Host.RunFrames(3);
        // Three frames in, the panel is still growing; after thirty more it must rest at exactly
        // full size.
        Assert.True(Find<Transform>(d.gameObject, "Panel").localScale.X < 1f); // popping in
        w.Host.RunFrames(30);
        Assert.Equal(Vector3.One, Find<Transform>(d.gameObject, "Panel").localScale);

        d.Close();
        // Six frames fall within the 0.2 second closing clip, so the dialog still exists. After
        // eight more the clip is over and the dialog is destroyed.
        w.Host.RunFrames(6);
        Assert.True(d);
        w.Host.RunFrames(8);
        // The reference itself is not null here; a destroyed engine object converts to false.
        Assert.False(d);
    }

    [Fact]
    public void The_win_dialog_shows_its_texts_and_its_next_button_loads_the_next_level()
    {
        var (w, dc) = World("Chinese");
        using var _ = w;
        PrefManager.setCurrentLevel(1);
        dc.ShowDialog(DialogType.win, DialogShow.OVER_CURRENT, "");
        var d = dc.current!.gameObject;
        w.Host.RunFrames(30);
        // Showing the win dialog already moves the level from 1 to 2, before any button is tapped.
        // Position 2 of the order, counted from zero, holds level 2, hence the scene "level2"
        // below.
        Assert.Equal(2, PrefManager.getCurrentLevel());
        // The line takes turns through the win lines.
        var winLines = new[] { "win tip", "win tip 2", "win tip 3", "win tip 4" }.Select(LocalizationManager.Instance.getLocalizeString);
        Assert.Contains(Find<Text>(d, "Tip").text, winLines);
        Assert.Contains("\n", Find<Text>(d, "Tip").text);
        Assert.Equal("下一关", Find<Text>(Find<Transform>(d, "NextButton").gameObject, "Label").text);
        Assert.Equal(new Vector2(800, 200), Find<RectTransform>(d, "Banner").sizeDelta);

        Tap(w, d, "NextButton");
        // The next level comes through the scene cover, which closes first.
        w.Host.RunUntil(() => w.Scenes.Loaded.Count > 0, 60);

        Assert.Equal(new[] { "level2" }, w.Scenes.Loaded);
    }

    [Fact]
    public void Typing_a_level_into_the_debug_dialog_and_tapping_go_jumps_there()
    {
        var (w, dc) = World();
        using var _ = w;
        dc.ShowDialog(DialogType.debug, DialogShow.OVER_CURRENT, "");
        var d = dc.current!.gameObject;
        w.Host.RunFrames(30);

        // The tap gives the field the focus, without which the pushed text would not reach it.
        Tap(w, d, "LevelInput");
        w.Host.Runtime.Input.PushText("5");
        w.Host.RunFrame();
        Assert.Equal("5", Find<InputField>(d, "LevelInput").text);
        Tap(w, d, "LevelButton");
        w.Host.RunUntil(() => w.Scenes.Loaded.Count > 0, 60);

        // The typed 5 counts from one and is stored as position 4, where the order holds level 7.
        Assert.Equal(4, PrefManager.getCurrentLevel());
        Assert.Equal(new[] { "level7" }, w.Scenes.Loaded);
    }

    [Fact]
    public void The_settings_panel_opens_from_its_button_and_its_controls_change_the_settings()
    {
        var (w, _) = World();
        using var __ = w;
        var audio = new RecordingAudio();
        using var ___ = audio;
        // Starts the music first, so that the switch has a playing source to stop.
        SoundManager.Instance.playBg();
        var settings = EngineObject.Instantiate(Resources.Load<GameObject>("Dialogs/SettingsPanel")!);
        var panel = settings.GetComponent<SettingsPanel>()!;
        w.Host.RunFrame();
        Assert.False(panel.isOpen);

        Tap(w, settings, "SettingsButton");
        Assert.True(panel.isOpen);
        Assert.Equal("Music", Find<Text>(Find<Transform>(settings, "MusicRow").gameObject, "Label").text);
        Assert.Equal("English", Find<Text>(settings, "Name").text);

        // Keeps the row so that "Switch" and "Label" are looked up inside it and not in another
        // row of the panel.
        var music = Find<Transform>(settings, "MusicRow").gameObject;
        Tap(w, music, "Switch");
        Assert.False(PrefManager.isBgMusiceEnable());
        Assert.False(SoundManager.Instance.bgAudioSource!.isPlaying);
        Assert.Equal("switch_off", Find<Image>(music, "Switch").sprite!.name);

        Tap(w, settings, "LanguageButton");
        Assert.Equal("中文", Find<Text>(settings, "Name").text);
        // The label was found while the panel was in English, so this shows that an open panel
        // follows the switch at once.
        Assert.Equal("音乐", Find<Text>(music, "Label").text);

        w.Host.KeyPress(KeyCode.Escape);
        w.Host.RunFrame();
        Assert.False(panel.isOpen);
        // The taps above must have played the button clip through the recording audio.
        Assert.Contains(audio.Voices, v => v.clip == "button");
    }
}
