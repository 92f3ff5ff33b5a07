using System.Numerics;
using Frostbeam.Render.Tests.Support;
using Frostbeam.Sdk.Ads;
using Xunit;

namespace Frostbeam.Render.Tests.Ads;

/// <summary>The fail dialog over the first level with rewarded videos and the banner switched on, as the player sees it.</summary>
[Collection("engine")]
public sealed class FailDialogBannerDrawingTests : IDisposable
{
    private readonly RenderWindowFixture _window;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "frostbeam-render-banner-" + Guid.NewGuid().ToString("N"));
    private readonly Vector3[] _corners = new Vector3[4];

    public FailDialogBannerDrawingTests(RenderWindowFixture window) => _window = window;

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private (int x0, int y0, int x1, int y1) Box(Component c)
    {
        c.GetComponent<RectTransform>()!.GetWorldCorners(_corners);
        return ((int)_corners[0].X, (int)_corners[0].Y, (int)_corners[2].X, (int)_corners[2].Y);
    }

    private static bool Green(Rgb p) => p.G > p.R + 60 && p.G > p.B + 30;
    private static bool Yellow(Rgb p) => p.R > 200 && p.G > 160 && p.B < 120;

    [Fact]
    public void The_fail_dialog_offers_the_skip_video_and_every_control_sits_above_the_banner()
    {
        var rt = EngineRuntime.Reset();
        Directory.CreateDirectory(_data);
        Application.UseWorldDataDirectory(_data);
        AdMediation.Install(new AdNetworkOptions { LoadLatency = 0.5, FillRate = 1, Seed = 3 });
        GameSettings.Set(rt, new GameSettings
        {
            AdAppId = "a0123456789abc",
            AdAppKey = "00112233445566778899aabbccddeeff",
            AdPlacements = new() { ["video"] = "b1111111111111", ["banner"] = "b3333333333333" },
        });
        HelpManager.adsEnabled = true;
        RemoteConfig.Instance = new RemoteConfig { is_rewardvideo_open = 1, is_banner_open = 1, banner_show_level = 0 };
        PrefManager.setCurrentLevel(0);
        AssetSceneSource.Install(rt, RepoPaths.Assets);
        rt.Scenes.LoadNow("level1");
        _window.Render(rt, "fail-banner-level", frames: 5);
        DialogController.instance!.ShowDialog(DialogType.fail, DialogShow.OVER_CURRENT, "");
        var fail = DialogController.instance.current!;
        var shot = _window.Render(rt, "fail-dialog-banner", frames: 90); // the video and the banner have loaded

        int w = RenderWindowFixture.Width;
        // The banner advert fills the bottom 160 of 1920 units (80 pixels) and the strip lies behind it.
        Assert.True(shot.Count(0, 0, w, 70, Yellow) > w * 60, "the banner fills the bottom");
        var strip = fail.GetComponentInChildren<BannerUIHelper>(true)!.bannerBG!;
        Assert.True(strip.activeInHierarchy);
        Assert.InRange(Box(strip.transform).y1, 79, 81);

        var skip = fail.GetComponentInChildren<ButtonSkipLevel>()!;
        Assert.True(skip.content!.activeSelf, "a video is ready");
        var b = Box(skip);
        Assert.True(shot.Count(b.x0, b.y0, b.x1, b.y1, Green) > (b.x1 - b.x0) * (b.y1 - b.y0) / 2, "the skip button is drawn green");
        Assert.True(shot.Count(b.x0, b.y0, b.x1, b.y1, p => p.Sum > 700) > 150, "its label is written on it");

        // Every control of the dialog and of the level screen below stays clear of the strip.
        var level = EngineObject.FindObjectOfType<GameController>()!.gameObject;
        var controls = fail.GetComponentsInChildren<Selectable>(true).Concat(level.GetComponentsInChildren<Selectable>(true))
            .Where(s => s.GetComponentInParent<SettingsPanel>(true) is null); // the settings overlay covers the screen when open
        foreach (var s in controls)
            Assert.True(Box(s).y0 >= 80, $"{s.gameObject.name} reaches down to {Box(s).y0}");
        Assert.Equal(0, shot.Count(0, 90, w, 200, Yellow)); // nothing of the banner above its strip
    }
}
