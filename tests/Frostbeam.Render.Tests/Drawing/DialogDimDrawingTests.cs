/*
 * Compares the same screen points in two pictures of the level, one taken before the fail dialog
 * opens and one after it has settled, and demands that each point outside the panel has darkened.
 * The test resets the runtime, points it at a temporary data directory, installs the scene source
 * and only then loads the level. xUnit builds a new instance for each window size, so every case
 * has its own directory and Dispose runs after each one.
 */
using System.Numerics;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.Drawing;

/// <summary>A dialog dims the whole level screen behind it, the theme pictures and the top bar included.</summary>
[Collection("engine")]
public sealed class DialogDimDrawingTests : IDisposable
{
    private readonly RenderWindowFixture _window;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "frostbeam-render-dim-" + Guid.NewGuid().ToString("N"));
    private readonly Vector3[] _corners = new Vector3[4];

    public DialogDimDrawingTests(RenderWindowFixture window) => _window = window;

    public void Dispose()
    {
        // The window outlives this class, so a size left changed here would reach later tests that
        // rely on the usual one.
        _window.RestoreSize();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private Vector3 Centre(Component c)
    {
        // Corners 0 and 2 are diagonally opposite, so their average is the centre. The result is
        // used directly as a pixel position, and the shared array is overwritten on each call.
        c.GetComponent<RectTransform>()!.GetWorldCorners(_corners);
        return (_corners[0] + _corners[2]) * 0.5f;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(400, 1200)]
    public void The_fail_dialog_dims_everything_behind_it(int width, int height)
    {
        var rt = EngineRuntime.Reset();
        Directory.CreateDirectory(_data);
        Application.UseWorldDataDirectory(_data);
        AssetSceneSource.Install(rt, RepoPaths.Assets);
        rt.Scenes.LoadNow("level1");
        var host = _window.Host;
        host.SetSize(width, height);
        // Three frames let the level lay itself out at the new size before the "before" picture is
        // taken.
        for (int i = 0; i < 3; i++) host.Frame(rt, 1f / 60f);
        string before = _window.PathOf($"dim-before-{width}x{height}"), after = _window.PathOf($"dim-after-{width}x{height}");
        host.Frame(rt, 1f / 60f, before);
        var gc = EngineObject.FindObjectOfType<GameController>()!;
        var points = new[]
        {
            Centre(gc.leftThemeImg!), Centre(gc.rightThemeImg!), Centre(gc.levelTxt!),
            new Vector3(3, 3, 0), new Vector3(width - 4, height - 4, 0), new Vector3(3, height - 4, 0), new Vector3(width - 4, 3, 0),
        };
        DialogController.instance!.ShowDialog(DialogType.fail, DialogShow.OVER_CURRENT, "");
        // Runs 40 frames so the dialog can finish opening; only the last is saved.
        for (int i = 0; i < 40; i++) host.Frame(rt, 1f / 60f, i == 39 ? after : null);
        Shot lit = Shot.Load(before), dim = Shot.Load(after);
        int checkedPoints = 0;
        var panel = RectTransformUtility.ScreenRect(DialogController.instance.current!.transform.Find("BannerSafe/Fit/Panel")!);
        foreach (var p in points)
        {
            if (panel.Contains(new Vector2(p.X, p.Y))) continue; // under the dialog itself, not its dimming
            var a = lit.Mean(p, 2);
            var b = dim.Mean(p, 2);
            // The dimming layer is a dark blue at 62 %: what it covers keeps at most about half its light.
            Assert.True(b.Sum < a.Sum * 0.6f + 40, $"({p.X:0}, {p.Y:0}) should be dimmed: {a} -> {b}");
            checkedPoints++;
        }
        // Guards against an empty pass: of the seven points at most one may be hidden by the
        // panel.
        Assert.True(checkedPoints >= 6, $"only {checkedPoints} points lie outside the dialog");
    }
}
