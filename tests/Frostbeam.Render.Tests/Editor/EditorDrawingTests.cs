/*
 * Opens a level in the editor with scripted input, renders a few frames and checks the overlays
 * and panels drawn around it. Opening sets the window size, resets the engine, stacks the editing
 * scene source on the asset source, and creates the editor before the session loads the level.
 * World-space overlays are found by projecting points at the overlay's own depth, while panels are
 * found at fixed fractions of the window. Each test deletes its data folder when it ends, whether
 * it passed or not.
 */
using System.Numerics;
using Frostbeam.Authoring.Editor;
using Frostbeam.Authoring.LiveReload;
using Frostbeam.Render.Tests.Support;
using Frostbeam.Sdk.Analytics;
using Xunit;

namespace Frostbeam.Render.Tests.Editor;

/// <summary>The level editor as it appears: panels around the level, the action chain, the 9:16 framing at each point, the selection outline.</summary>
[Collection("engine")]
public sealed class EditorDrawingTests
{
    private const int W = 1500, H = 900;
    private readonly RenderWindowFixture _window;
    public EditorDrawingTests(RenderWindowFixture window) => _window = window;

    /// <summary>
    /// Returns the data folder along with the engine and editor, because the caller has to delete
    /// it. The session's own files go into a subfolder there, so the project's assets are not where
    /// it keeps them.
    /// </summary>
    private (EngineRuntime rt, LevelEditor editor, string data) Open(string level)
    {
        _window.Host.SetSize(W, H);
        var rt = EngineRuntime.Reset();
        string data = Path.Combine(Path.GetTempPath(), "frostbeam-editor-render-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Application.UseWorldDataDirectory(data);
        var source = AuthoringSceneSource.Install(rt, AssetSceneSource.Install(rt, RepoPaths.Assets));
        var session = new EditorSession(rt, source, level, Path.Combine(data, "editor"));
        var editor = LevelEditor.Create(session, new ScriptedEditorInput());
        // A failed load stops here with the session's own error text, before any drawing is
        // judged.
        Assert.True(session.LoadNow(), session.LastError);
        return (rt, editor, data);
    }

    private Shot Frames(EngineRuntime rt, string name, int n = 4)
    {
        var path = Path.Combine(_window.OutputDir, name + ".png");
        // An old picture is removed first; if this run failed to write one, loading would
        // otherwise succeed with stale content.
        if (File.Exists(path)) File.Delete(path);
        // Only the last frame gets a path and is saved; the earlier ones let the layout settle. At
        // least one frame is needed, or there is no file to load.
        for (int i = 0; i < n; i++) _window.Host.Frame(rt, 1f / 60f, i == n - 1 ? path : null);
        return Shot.Load(path);
    }

    /// <summary>
    /// The tolerance applies to the three channel differences added together: being off by 20 in
    /// each uses up the default 60.
    /// </summary>
    private static bool Near(Rgb p, int r, int g, int b, int tolerance = 60) =>
        Math.Abs(p.R - r) + Math.Abs(p.G - g) + Math.Abs(p.B - b) <= tolerance;

    [Fact]
    public void TheChainAndTheFramingAtEachPointAreDrawnOverTheLevel()
    {
        var (rt, editor, data) = Open("level14");
        try
        {
            editor.CameraPosition = new Vector3(12, 3, -26);
            var shot = Frames(rt, "editor_overlays");
            var cam = Camera.main!;
            var s = editor.Session;
            var points = s.Chain()!.Value.points.Select(p => s.WorldPosition(p)).ToList();

            // The chain: an orange bar between the first two points, just above the ground.
            var mid = (points[0] + points[1]) / 2 + new Vector3(0, 0.25f, 0);
            // The point is moved to the depth at which the overlay draws its lines, since under
            // perspective another depth would land on other pixels.
            var sp = cam.WorldToScreenPoint(new Vector3(mid.X, mid.Y, EditorOverlay.LineZ));
            int orange = shot.Count((int)sp.X - 20, (int)sp.Y - 6, (int)sp.X + 20, (int)sp.Y + 6, p => p.R > 200 && p.G > 90 && p.G < 190 && p.B < 90);
            Assert.True(orange > 20, $"chain pixels {orange} at {sp}");

            // A framing rectangle per point; the one of the switch point (it asks for the player) in magenta.
            Assert.Equal(points.Count, editor.Overlay.FrameCount);
            var gate = s.Chain()!.Value.points.First(p => SceneDocument.NameOf(s.Obj(p)) == "Gate");
            // The expected framing is computed from the point's action, the starting camera and
            // the hero's position, so the test follows changes to the level's data.
            var view = GameFraming.At(s.ObjectAt(gate)!.GetComponent<ManAction>()!, s.StartCamera!.Value, s.StartFieldOfView!.Value,
                EngineObject.FindObjectOfType<Man>()!.transform.position, EngineObject.FindObjectOfType<CameraFallow>());
            var (min, max) = view.RectAt(EditorOverlay.LineZ);
            // The game's portrait shape, 9 / 16 = 0.5625, must hold for the rectangle to within a
            // thousandth.
            Assert.InRange((max.X - min.X) / (max.Y - min.Y), 9f / 16f - 1e-3f, 9f / 16f + 1e-3f);
            var top = cam.WorldToScreenPoint(new Vector3((min.X + max.X) / 2, max.Y, EditorOverlay.LineZ));
            // Samples a strip 60 pixels wide and 10 high at the middle of the rectangle's top
            // edge, where only the frame line should be magenta.
            int magenta = shot.Count((int)top.X - 30, (int)top.Y - 5, (int)top.X + 30, (int)top.Y + 5, p => p.R > 150 && p.G < 110 && p.B > 100);
            Assert.True(magenta > 20, $"frame pixels {magenta} at {top}");

            // Labels name each point's action and task.
            Assert.Contains(editor.Overlay.Labels, l => l.Contains("Gate") && l.Contains("IDLE / TRIGGER_MECHANISM"));

            // Panels: the palette on the left with its buttons, the inspector on the right.
            var paletteButton = shot.Mean(new Vector3(0.08f * W, 0.85f * H, 0), 3);
            // Either of two dark blue tones is accepted at this spot, at x = 120 and y = 765 in
            // the 1500 by 900 window.
            Assert.True(Near(paletteButton, 56, 71, 97, 50) || Near(paletteButton, 20, 26, 36, 50), $"palette {paletteButton}");
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void ASelectedObjectIsOutlinedAndShownInTheInspector()
    {
        var (rt, editor, data) = Open("level14");
        try
        {
            var s = editor.Session;
            var door = s.Doc.All().First(a => SceneDocument.NameOf(a.obj) == "Door").path;
            editor.SelectOnly(door);
            // Two frames run after the selection so the panels can catch up with it; this first
            // picture is not examined.
            Frames(rt, "editor_select_warmup", 2);
            var shot = Frames(rt, "editor_select");
            var cam = Camera.main!;
            var b = Authoring.Editor.Picking.Bounds(s.ObjectAt(door)!)!.Value;
            // The outline is looked for 0.08 units outside the object's left side, halfway up, so
            // the door's own pixels are not what is being tested.
            var left = cam.WorldToScreenPoint(new Vector3(b.min.X - 0.08f, (b.min.Y + b.max.Y) / 2, EditorOverlay.LineZ));
            int green = shot.Count((int)left.X - 6, (int)left.Y - 30, (int)left.X + 6, (int)left.Y + 30, p => p.G > 150 && p.R < 120 && p.B < 120);
            Assert.True(green > 15, $"outline pixels {green} at {left}");

            // The inspector lists the door's fields: light text on the dark panel.
            int text = shot.Count((int)(0.74f * W), (int)(0.5f * H), W, (int)(0.9f * H), p => p.R > 200 && p.G > 200 && p.B > 200);
            Assert.True(text > 200, $"inspector text pixels {text}");
        }
        finally { Directory.Delete(data, true); }
    }
}
