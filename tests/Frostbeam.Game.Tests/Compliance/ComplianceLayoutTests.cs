/*
 * Lays four compliance windows over the loading scene at five screen sizes and compares rectangles
 * to see that nothing collides. Shapes yields the 20 pairs of size and window; the theory builds a
 * host of that size for each, leaves only the named window active, shows a toast and runs frames
 * before it measures. The toast must lie on the screen and touch no visible text, and the window's
 * Panel must fit as well.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Compliance;

/// <summary>The compliance windows over the loading screen, in every window shape the game is played in.</summary>
[Trait("Category", "unit")]
public class ComplianceLayoutTests
{
    public static TheoryData<int, int, string> Shapes()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920), (768, 1024), (1280, 720), (400, 1200) })
            foreach (var window in new[] { "PrivacyWindow", "AuthWindow", "PlayTimeBlock", "CadpaWindow" })
                data.Add(w, h, window);
        return data;
    }

    // A toast shown over any compliance window covers no other text, and the window itself stays on screen.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_toast_covers_no_text_and_the_window_fits(int width, int height, string window)
    {
        using var game = new GameHost(repoAssets: true, width: width, height: height);
        game.Host.LoadScene("Loading");
        game.RunFrames(1);
        var auth = game.Find<CNAuthManager>();
        // Progress is listed though Shapes never picks it, so it is always switched off and its
        // texts stay out of the overlap check.
        foreach (var name in new[] { "PrivacyWindow", "AuthWindow", "Progress", "PlayTimeBlock", "CadpaWindow" })
            auth.transform.Find(name)!.gameObject.SetActive(name == window);
        auth.showToast(CNAuthManager.MSG_PCODE_INVALID);
        game.RunFrames(30);

        var bubble = RectTransformUtility.ScreenRect(auth.toastMsg!.transform.parent!);
        // Guards the checks below: a collapsed bubble would overlap nothing and pass them.
        Assert.True(bubble.width > 100f, $"the toast is showing: {bubble}");
        Assert.True(bubble.xMin >= 0f && bubble.xMax <= width && bubble.yMin >= 0f && bubble.yMax <= height, $"the toast {bubble} is on the {width}x{height} screen");
        foreach (var text in EngineObject.FindObjectsOfType<Text>())
        {
            // The toast's own text lies inside the bubble, and disabled or blank texts show
            // nothing to cover.
            if (text == auth.toastMsg || !text.isActiveAndEnabled || string.IsNullOrWhiteSpace(text.text)) continue;
            var r = RectTransformUtility.ScreenRect(text.transform);
            Assert.False(r.Overlaps(bubble), $"the toast {bubble} covers \"{text.text[..Math.Min(12, text.text.Length)]}\" at {r}");
        }
        var panel = RectTransformUtility.ScreenRect(auth.transform.Find(window + "/Panel")!);
        Assert.True(panel.yMin >= 0f && panel.yMax <= height && panel.xMin >= 0f && panel.xMax <= width, $"{window} {panel} fits the {width}x{height} screen");
    }
}
