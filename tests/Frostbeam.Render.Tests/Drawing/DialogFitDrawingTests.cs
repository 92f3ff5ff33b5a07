using System.Numerics;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.Drawing;

/// <summary>
/// The win and fail dialogs fit the window: in a narrow one the panel shrinks until both its sides are on
/// screen; where it fits it keeps its full size.
/// </summary>
[Collection("engine")]
public sealed class DialogFitDrawingTests : IDisposable
{
    private readonly RenderWindowFixture _window;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "frostbeam-render-fit-" + Guid.NewGuid().ToString("N"));
    private readonly Vector3[] _corners = new Vector3[4];

    public DialogFitDrawingTests(RenderWindowFixture window) => _window = window;

    public void Dispose()
    {
        _window.RestoreSize();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    public static readonly TheoryData<DialogType, int, int, bool> Windows = new()
    {
        // dialog, window, whether the panel is shrunk to fit
        { DialogType.win, 400, 1200, true },
        { DialogType.fail, 400, 1200, true },
        { DialogType.fail, 300, 900, true },
        { DialogType.win, 540, 960, false },
        { DialogType.fail, 540, 960, false },
        { DialogType.win, 768, 1024, false },
        { DialogType.fail, 1280, 720, false },
    };

    private static bool PanelLit(Rgb p) => p.Sum > 600 && p.B >= p.R;

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_dialog_panel_lies_wholly_inside_the_window(DialogType dialog, int width, int height, bool shrunk)
    {
        var rt = EngineRuntime.Reset();
        Directory.CreateDirectory(_data);
        Application.UseWorldDataDirectory(_data);
        AssetSceneSource.Install(rt, RepoPaths.Assets);
        rt.Scenes.LoadNow("level1");
        var host = _window.Host;
        host.SetSize(width, height);
        for (int i = 0; i < 3; i++) host.Frame(rt, 1f / 60f);
        DialogController.instance!.ShowDialog(dialog, DialogShow.OVER_CURRENT, "");
        string path = _window.PathOf($"dialog-fit-{dialog}-{width}x{height}");
        for (int i = 0; i < 40; i++) host.Frame(rt, 1f / 60f, i == 39 ? path : null); // popped in and settled
        var shot = Shot.Load(path);

        var current = DialogController.instance.current!;
        var panel = current.transform.Find("BannerSafe/Fit/Panel") ?? current.transform.Find("BannerSafe/Panel")!;
        panel.GetComponent<RectTransform>()!.GetWorldCorners(_corners);
        float x0 = _corners[0].X, x1 = _corners[2].X, y0 = _corners[0].Y, y1 = _corners[2].Y;
        Assert.True(x0 >= 0f && x1 <= width, $"panel spans {x0:0}..{x1:0} of a {width} wide window");
        Assert.True(y0 >= 0f && y1 <= height, $"panel spans {y0:0}..{y1:0} of a {height} high window");

        // Both sides are drawn: the panel's own light colour just inside each edge, the dimmed level just outside.
        float mid = (y0 + y1) * 0.5f;
        foreach (float x in new[] { x0 + 3f, x1 - 4f })
            Assert.True(PanelLit(shot.At(new Vector3(x, mid, 0f))), $"no panel drawn at x {x:0}: {shot.At(new Vector3(x, mid, 0f))}");
        if (x0 >= 4f) Assert.False(PanelLit(shot.At(new Vector3(x0 - 4f, mid, 0f))), "the panel reaches past its left edge");

        float scale = current.GetComponentInParent<Canvas>()!.rootCanvas.scaleFactor;
        float full = panel.GetComponent<RectTransform>()!.sizeDelta.X * scale;
        if (shrunk) Assert.InRange(x1 - x0, full * 0.3f, width - 8f);
        else Assert.Equal(full, x1 - x0, 0.5f); // the usual windows keep the panel as designed
    }
}
