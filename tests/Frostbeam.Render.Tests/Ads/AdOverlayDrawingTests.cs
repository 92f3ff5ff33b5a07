using Frostbeam.Render.Tests.Support;
using Frostbeam.Sdk.Ads;
using Xunit;

namespace Frostbeam.Render.Tests.Ads;

/// <summary>The banner strip and the full-screen advert as the player sees them.</summary>
[Collection("engine")]
public sealed class AdOverlayDrawingTests : IDisposable
{
    private readonly RenderWindowFixture _window;

    public AdOverlayDrawingTests(RenderWindowFixture window) => _window = window;

    private EngineRuntime? _rt;

    // The test's world ends, and its network's thread with it.
    public void Dispose() => _rt?.Shutdown();

    private static bool Yellow(Rgb p) => p.R > 200 && p.G > 160 && p.B < 120;
    private static bool Navy(Rgb p) => p.Sum < 130 && p.B >= p.R;
    private static bool White(Rgb p) => p.R > 225 && p.G > 225 && p.B > 225;
    private static bool SkyBlue(Rgb p) => p.B > p.R + 90 && p.B > 180;

    [Fact]
    public void The_banner_sits_at_the_bottom_and_a_rewarded_video_covers_the_whole_screen()
    {
        var rt = _rt = EngineRuntime.Reset();
        AssetSceneSource.Install(rt, RepoPaths.Assets);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = new Engine.Core.Color(0.2f, 0.5f, 0.3f, 1f); // a green field, unlike every advert colour
        AdMediation.Install(new AdNetworkOptions { LoadLatency = 0.2, FillRate = 1, Seed = 1, RewardedDuration = 4, RewardedEndCard = 1 });
        GameSettings.Set(rt, new GameSettings
        {
            AdAppId = "a0123456789abc",
            AdAppKey = "00112233445566778899aabbccddeeff",
            AdPlacements = new() { ["video"] = "b1111111111111", ["banner"] = "b3333333333333" },
        });
        var ads = ATAdsController.instance;
        ads.showBanner();
        ads.loadRewardedVideo();

        var banner = _window.Render(rt, "ads-banner", frames: 40);
        int h = RenderWindowFixture.Height, w = RenderWindowFixture.Width;
        // 160 of 1920 units: 80 pixels of a 960-pixel window, across the whole width.
        Assert.True(banner.Count(0, 0, w, 70, Yellow) > w * 60, "the banner strip fills the bottom");
        Assert.Equal(0, banner.Count(0, 90, w, h, Yellow));
        Assert.False(Yellow(banner.At(w / 2, h / 2)));

        Assert.True(ads.showRewardVideo());
        var video = _window.Render(rt, "ads-rewarded-video", frames: 60);
        Assert.True(Navy(video.At(15, h / 2)), $"the advert's backdrop covers the screen: {video.At(15, h / 2)}");
        Assert.True(Navy(video.At(15, 30)), $"the banner is under the advert: {video.At(15, 30)}");
        Assert.True(SkyBlue(video.Mean(new System.Numerics.Vector3(w * 0.2f, h * 0.5f, 0), 4)), "the advert's picture is in the middle");
        Assert.True(video.Count(w - 85, h - 85, w - 20, h - 20, White) < 300, "no close control before the reward");
        Assert.True(video.Count(w - 200, h - 115, w - 40, h - 80, White) > 300, "the skip control's label is at the top right");
        // The progress bar along the bottom is about a quarter full after one of four seconds.
        int barY = 67; // 120 units up, 28 high
        int filled = video.Count(45, barY - 4, w - 45, barY + 4, Yellow) / 8;
        Assert.InRange(filled, 70, 170);

        // Once the reward is earned the close control appears where the skip control was not.
        var end = _window.Render(rt, "ads-rewarded-video-end", frames: 200);
        Assert.True(end.Count(w - 85, h - 85, w - 20, h - 20, White) > 1500, "the close control is at the top right");
    }
}
