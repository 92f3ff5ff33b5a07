/*
 * Opens the game's dialogs and settings panel in a fresh world and judges them by colour counts in
 * the saved picture. World prepares the window size, a green background and the language; Frame
 * steps the engine and, when given a name, returns the picture. Centre and Box find a control by
 * its object name and give its place in pixels, which the tests then probe with Near. Frames must
 * run after a dialog opens or a pointer event is pushed, before the result can be read.
 */
using System.Numerics;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.Shell;

/// <summary>The game's dialogs and settings overlay as they appear on screen.</summary>
[Collection("engine")]
public sealed class ShellDrawingTests
{
    private readonly RenderWindowFixture _window;
    public ShellDrawingTests(RenderWindowFixture window) => _window = window;

    /// <summary>
    /// Without a name the frame is only stepped and the result is null, so callers may use the
    /// return value only when they pass a name.
    /// </summary>
    private Shot Frame(EngineRuntime rt, string? name = null)
    {
        string? path = name is null ? null : Path.Combine(_window.OutputDir, name + ".png");
        // An old picture is removed first, so a failed save cannot pass off an earlier run's image
        // as this one.
        if (path is not null && File.Exists(path)) File.Delete(path);
        _window.Host.Frame(rt, 1f / 60f, path);
        return path is null ? null! : Shot.Load(path);
    }

    private EngineRuntime World(string language)
    {
        _window.Host.SetSize(RenderWindowFixture.Width, RenderWindowFixture.Height);
        var (rt, _) = RenderWindowFixture.NewWorld(new Engine.Core.Color(0.2f, 0.5f, 0.3f, 1f));
        AssetSceneSource.Install(rt, RepoPaths.Assets);
        // Switch away and back so the tables of this world's resource store are the ones in use.
        var loc = LocalizationManager.Instance;
        // The first call picks whichever language is not wanted, so the second one is a real
        // change.
        loc.setLanguage(language == "English" ? "Chinese" : "English");
        loc.setLanguage(language);
        return rt;
    }

    /// <summary>
    /// Averages two opposite corners, 0 and 2. Inactive children are searched as well, the first
    /// match by name wins, and a missing name throws. The result is used directly as a pixel
    /// position, which holds for a canvas whose world units are screen pixels.
    /// </summary>
    private static Vector3 Centre(GameObject root, string name)
    {
        var corners = new Vector3[4];
        root.GetComponentsInChildren<RectTransform>(true).First(r => r.gameObject.name == name).GetWorldCorners(corners);
        return (corners[0] + corners[2]) / 2;
    }

    private static (int x0, int y0, int x1, int y1) Box(GameObject root, string name)
    {
        var corners = new Vector3[4];
        root.GetComponentsInChildren<RectTransform>(true).First(r => r.gameObject.name == name).GetWorldCorners(corners);
        return ((int)corners[0].X, (int)corners[0].Y, (int)corners[2].X, (int)corners[2].Y);
    }

    /// <summary>
    /// The tolerance covers the three channel differences added together: (240, 240, 245) against
    /// (247, 251, 255) gives 7 + 11 + 10 = 28 and passes at 30.
    /// </summary>
    private static bool Near(Rgb p, int r, int g, int b, int tolerance = 30) =>
        Math.Abs(p.R - r) + Math.Abs(p.G - g) + Math.Abs(p.B - b) <= tolerance;

    /// <summary>
    /// Both languages expect the same colours for a dialog type, so only the texts may differ
    /// between the rows of one type.
    /// </summary>
    [Theory]
    [InlineData(DialogType.win, "English", 246, 185, 59, "NextButton", 54, 179, 126)]
    [InlineData(DialogType.fail, "Chinese", 229, 80, 57, "ReplayButton", 240, 147, 43)]
    [InlineData(DialogType.win, "Chinese", 246, 185, 59, "NextButton", 54, 179, 126)]
    [InlineData(DialogType.fail, "English", 229, 80, 57, "ReplayButton", 240, 147, 43)]
    public void A_level_dialog_dims_the_level_and_shows_its_banner_text_and_button(DialogType type, string language,
        int bannerR, int bannerG, int bannerB, string button, int buttonR, int buttonG, int buttonB)
    {
        var rt = World(language);
        var shell = EngineObject.Instantiate(Resources.Load<GameObject>("Shell/DontDestroy")!);
        var dc = shell.GetComponent<DialogController>()!;
        dc.ShowDialog(type, DialogShow.OVER_CURRENT, "");
        var d = dc.current!.gameObject;
        for (int i = 0; i < 30; i++) Frame(rt); // past the open animation
        var shot = Frame(rt, $"shell_{type}_{language}");

        // The level behind is dimmed: the green background turns dark.
        var corner = shot.Mean(new Vector3(10, 10, 0), 2);
        // The undimmed background has a green of about 128, so a value under 100 shows the
        // dimming, while green above red shows the level still comes through.
        Assert.True(corner.G < 100 && corner.G > corner.R, $"dimmed corner {corner}");
        // The panel is light, the banner has its colour, the button its own.
        // (left of the middle: the fail dialog has its skip button there)
        var panelProbe = Centre(d, "Panel") + new Vector3(-160, -40, 0);
        Assert.True(Near(shot.Mean(panelProbe, 2), 247, 251, 255), $"panel {shot.Mean(panelProbe, 2)}");
        var banner = Box(d, "Banner");
        // The wide tolerance of 100 and the threshold of a third of the box leave room for shading
        // and for the text on the banner.
        int bannerPixels = shot.Count(banner.x0, banner.y0, banner.x1, banner.y1, p => Near(p, bannerR, bannerG, bannerB, 100));
        Assert.True(bannerPixels > (banner.x1 - banner.x0) * (banner.y1 - banner.y0) / 3, $"banner pixels {bannerPixels}");
        var b = Box(d, button);
        int fill = shot.Count(b.x0, b.y0, b.x1, b.y1, p => Near(p, buttonR, buttonG, buttonB));
        // Of a possible 765, only near-white passes 700; the button fills add up to 359 and 430,
        // so they are not counted as label.
        int ink = shot.Count(b.x0, b.y0, b.x1, b.y1, p => p.Sum > 700);
        Assert.True(fill > (b.x1 - b.x0) * (b.y1 - b.y0) / 2, $"button fill {fill}");
        Assert.True(ink > 150, $"white label pixels on the button: {ink}");
        var tip = Box(d, "Tip");
        Assert.True(shot.Count(tip.x0, tip.y0, tip.x1, tip.y1, p => Near(p, 27, 58, 107, 90)) > 300, "tip text");
    }

    [Theory]
    [InlineData(DialogType.debug, "LevelButton", 46, 134, 222, "LevelInput", 255, 255, 255)]
    [InlineData(DialogType.UpgradeClient, "UpdateButton", 54, 179, 126, "LaterButton", 131, 149, 167)]
    public void The_developer_and_upgrade_dialogs_draw_their_controls(DialogType type, string first, int r1, int g1, int b1,
        string second, int r2, int g2, int b2)
    {
        var rt = World("Chinese");
        var shell = EngineObject.Instantiate(Resources.Load<GameObject>("Shell/DontDestroy")!);
        var dc = shell.GetComponent<DialogController>()!;
        dc.ShowDialog(type, DialogShow.OVER_CURRENT, "");
        var d = dc.current!.gameObject;
        for (int i = 0; i < 30; i++) Frame(rt);
        var shot = Frame(rt, $"shell_{type}_Chinese");

        foreach (var (name, r, g, b) in new[] { (first, r1, g1, b1), (second, r2, g2, b2) })
        {
            var box = Box(d, name);
            int fill = shot.Count(box.x0, box.y0, box.x1, box.y1, p => Near(p, r, g, b));
            Assert.True(fill > (box.x1 - box.x0) * (box.y1 - box.y0) / 2, $"{name} fill {fill}");
            // The label is counted as whatever differs from the fill, not as white, because the
            // level input is itself white. Using 60 here against 30 for the fill keeps slightly
            // blended pixels out of both counts.
            int ink = shot.Count(box.x0, box.y0, box.x1, box.y1, p => !Near(p, r, g, b, 60));
            Assert.True(ink > 60, $"{name} label pixels {ink}");
        }
    }

    [Fact]
    public void The_settings_overlay_opens_and_its_switch_turns_grey_when_tapped()
    {
        var rt = World("English");
        var settings = EngineObject.Instantiate(Resources.Load<GameObject>("Dialogs/SettingsPanel")!);
        var closed = Frame(rt, "shell_settings_closed");
        var gear = Centre(settings, "SettingsButton");
        Assert.True(Near(closed.Mean(gear + new Vector3(0, 24, 0), 1), 46, 134, 222, 40), $"gear {closed.Mean(gear, 1)}");
        // The world's background (0.2, 0.5, 0.3) times 255 is about (51, 128, 77), so the middle
        // of the screen must still show it undimmed.
        Assert.True(Near(closed.Mean(new Vector3(270, 480, 0), 2), 51, 128, 77, 20), "nothing covers the level while closed");

        // Press and release are pushed before separate frames, so the engine handles them one
        // after the other as a tap; a third frame then draws the result.
        rt.Input.PushPointer(new PointerEvent(PointerPhase.Down, new Vector2(gear.X, gear.Y)));
        Frame(rt);
        rt.Input.PushPointer(new PointerEvent(PointerPhase.Up, new Vector2(gear.X, gear.Y)));
        Frame(rt);
        var open = Frame(rt, "shell_settings_open");
        // The search is narrowed to the music row first, since Centre takes the first object
        // called Switch under its root.
        var music = settings.GetComponentsInChildren<RectTransform>(true).First(r => r.gameObject.name == "MusicRow").gameObject;
        var sw = Centre(music, "Switch");
        Assert.True(Near(open.Mean(sw + new Vector3(-30, 0, 0), 2), 54, 179, 126, 50), $"switch on {open.Mean(sw, 2)}");

        rt.Input.PushPointer(new PointerEvent(PointerPhase.Down, new Vector2(sw.X, sw.Y)));
        Frame(rt);
        rt.Input.PushPointer(new PointerEvent(PointerPhase.Up, new Vector2(sw.X, sw.Y)));
        Frame(rt);
        var off = Frame(rt, "shell_settings_music_off");
        Assert.True(Near(off.Mean(sw + new Vector3(30, 0, 0), 2), 165, 177, 194, 50), $"switch off {off.Mean(sw, 2)}");
        // The stored setting is checked as well as the picture, so a switch that only changes
        // colour fails.
        Assert.False(PrefManager.isBgMusiceEnable());
    }
}
