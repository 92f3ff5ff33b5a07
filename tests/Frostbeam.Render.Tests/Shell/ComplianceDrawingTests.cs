/*
 * Checks where the toast and the real-name form land on screen, once in a tall and once in a wide
 * window. The test loads the Loading scene, hides the other panels, opens the form with a toast,
 * and compares the rectangles from the layout with the pixels of the last frame drawn. It drives
 * the host directly, because the fixture's Render would force the usual size.
 */
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.Shell;

/// <summary>The real-name form with a toast, as the player sees it in a tall and in a wide window.</summary>
[Collection("engine")]
public sealed class ComplianceDrawingTests : IDisposable
{
    private readonly RenderWindowFixture _window;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "frostbeam-render-auth-" + Guid.NewGuid().ToString("N"));

    public ComplianceDrawingTests(RenderWindowFixture window) => _window = window;

    public void Dispose()
    {
        // The window is shared by the whole collection, so the size set here must not leak into
        // the next test.
        _window.RestoreSize();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_toast_shows_below_the_form_clear_of_every_text(int width, int height)
    {
        var rt = EngineRuntime.Reset();
        Directory.CreateDirectory(_data);
        Application.UseWorldDataDirectory(_data);
        AssetSceneSource.Install(rt, RepoPaths.Assets);
        rt.Scenes.LoadNow("Loading");
        var host = _window.Host;
        host.SetSize(width, height);
        host.Frame(rt, 1f / 60f);
        var auth = EngineObject.FindObjectOfType<CNAuthManager>()!;
        foreach (var name in new[] { "PrivacyWindow", "Progress", "PlayTimeBlock", "CadpaWindow" })
            auth.transform.Find(name)!.gameObject.SetActive(false);
        // The form is opened only after one frame has run at the new size and the other panels are
        // out of the way.
        auth.authObj!.SetActive(true);
        auth.showToast(CNAuthManager.MSG_PCODE_INVALID);
        string path = _window.PathOf($"auth-toast-{width}x{height}");
        for (int i = 0; i < 30; i++) host.Frame(rt, 1f / 60f, i == 29 ? path : null);
        var shot = Shot.Load(path);

        var bubble = RectTransformUtility.ScreenRect(auth.toastMsg!.transform.parent!);
        Assert.True(bubble.yMin >= 0f && bubble.yMax <= height, $"the toast is on screen: {bubble}");
        // The bubble is drawn where its rectangle says, with its message inside.
        int x0 = (int)bubble.xMin + 6, x1 = (int)bubble.xMax - 6, y0 = (int)bubble.yMin + 4, y1 = (int)bubble.yMax - 4;
        int all = (x1 - x0) * (y1 - y0);
        var corner = shot.At(x0 + 2, y0 + 2);
        // The sampled corner stands for the bubble's fill. More than half of the pixels must match
        // it, which shows the bubble is really drawn there, but not all of them, since the message
        // has to stand out.
        int same = shot.Count(x0, y0, x1, y1, p => Math.Abs(p.R - corner.R) + Math.Abs(p.G - corner.G) + Math.Abs(p.B - corner.B) < 30);
        Assert.True(same > all / 2 && same < all, $"a plain bubble with its message: {same} of {all} pixels like {corner}");
        var form = RectTransformUtility.ScreenRect(auth.authObj.transform.Find("Panel")!);
        // Screen y grows upward, so a form above the toast has its lower edge over the bubble's
        // upper edge.
        Assert.True(form.yMin > bubble.yMax && form.yMax <= height, $"the form {form} sits above the toast {bubble}, on screen");
    }
}
