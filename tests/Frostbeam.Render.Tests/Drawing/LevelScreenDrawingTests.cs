/*
 * Loads a level from saved progress, renders it, presses start through the controller and renders
 * it again, then compares colours at places found from the live scene objects. Interface elements
 * are located by their corners and the hero by projecting a point on his torso through the camera.
 * The saved level index has to be written before the scene loads, inside a data folder that
 * belongs to this test alone. Both pictures are kept, so the label can be checked in each with one
 * box.
 */
using System.Numerics;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.Drawing;

/// <summary>The first level as the player sees it, before and after the start button.</summary>
[Collection("engine")]
public sealed class LevelScreenDrawingTests : IDisposable
{
    private readonly RenderWindowFixture _window;
    /// <summary>
    /// xUnit builds a new instance for each test, and the GUID gives each one its own folder, so
    /// saved progress cannot carry over.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "frostbeam-render-level-" + Guid.NewGuid().ToString("N"));
    private readonly Vector3[] _corners = new Vector3[4];

    public LevelScreenDrawingTests(RenderWindowFixture window) => _window = window;

    public void Dispose()
    {
        // A missing folder also raises an IOException, so a test that stopped before creating it
        // can still be disposed.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private Vector3 Centre(GameObject element)
    {
        // Corners 0 and 2 are diagonally opposite, so their average is the middle of the
        // rectangle. The array is a field and is overwritten by each call.
        element.GetComponent<RectTransform>()!.GetWorldCorners(_corners);
        return (_corners[0] + _corners[2]) * 0.5f;
    }

    [Fact]
    public void The_level_screen_shows_the_hero_the_start_button_the_dots_and_the_level_number_before_start()
    {
        var rt = EngineRuntime.Reset();
        Directory.CreateDirectory(_data);
        Application.UseWorldDataDirectory(_data);
        PrefManager.setCurrentLevel(3);
        AssetSceneSource.Install(rt, RepoPaths.Assets);
        rt.Scenes.LoadNow("level4"); // the scene the saved index 3 names
        var before = _window.Render(rt, "level4-screen", frames: 20);

        var gc = EngineObject.FindObjectOfType<GameController>()!;
        var cam = Camera.main!;
        var start = before.Mean(Centre(gc.startBtn!) + new Vector3(-60f, 0f, 0f), 4);
        Assert.True(start.G > start.R + 60 && start.G > start.B + 30, $"start button should be green: {start}");
        var torso = EngineObject.FindObjectOfType<Man>()!.transform.Find("Hips/Torso")!;
        var jacket = before.Mean(cam.WorldToScreenPoint(torso.TransformPoint(new Vector3(0f, 0.26f, 0f))), 1);
        Assert.True(jacket.B > jacket.R + 60, $"the hero's jacket should be ice blue: {jacket}");
        // With the saved index at 3, children 0 to 2 are levels already passed and child 3 is the
        // one still open, so the two neighbours must differ in colour.
        var dots = gc.levelInfoObj!.transform;
        var passed = before.Mean(Centre(dots.GetChild(2).gameObject), 2);
        var open = before.Mean(Centre(dots.GetChild(3).gameObject), 2);
        Assert.True(passed.B > passed.R + 80, $"a passed dot should glow blue: {passed}");
        Assert.True(Math.Abs(open.R - open.B) < 40 && open.Sum > 450, $"an open dot should be pale: {open}");
        gc.startGame();
        var after = _window.Render(rt, "level4-started", frames: 40);
        // The label is laid out once it is shown.
        bool Navy(Rgb p) => p.B > p.R + 30 && p.Sum < 300;
        var label = Centre(gc.levelTxt!.gameObject);
        Assert.True(label.Y > RenderWindowFixture.Height * 0.85f, $"the label sits at the top: {label}");
        Assert.Equal("Level 4", gc.levelTxt.text);
        // The box, 240 by 60 pixels around the label, is computed from the layout after start but
        // is also applied to the earlier picture, which therefore requires the label to be in the
        // same place in both.
        int x0 = (int)label.X - 120, y0 = (int)label.Y - 30;
        Assert.True(before.Count(x0, y0, x0 + 240, y0 + 60, Navy) > 100, "the level number shows before start");
        Assert.True(after.Count(x0, y0, x0 + 240, y0 + 60, Navy) > 100, "and stays once the level starts");
        var field = after.Mean(Centre(gc.startBtn!) + new Vector3(-60f, 0f, 0f), 4);
        Assert.False(field.G > field.R + 60 && field.G > field.B + 30, $"the start button is gone: {field}");
    }
}
