/*
 * Checks the interface parts that depend on adverts: the rewarded-video button, the panel that
 * makes room for a banner, and the overlay that draws what the network is showing. The tests build
 * small canvases in code, start loads through the ads manager or controller, and move the shared
 * AdsWorld on by frames or seconds. They then compare object states, offsets and reward counts.
 * Settings such as the remote configuration and device model are put in place before the panel
 * that reads them.
 */
using System.Numerics;
using Frostbeam.Game.Tests.Shell;
using Xunit;

namespace Frostbeam.Game.Tests.Ads;

/// <summary>The rewarded-video button and the banner space, over the real ads manager, controller and network.</summary>
[Collection("allocation")]
[Trait("Category", "unit")]
public sealed class AdInterfaceTests : IDisposable
{
    private readonly AdsWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Overrides the reward hook with a counter, so a test can tell how many rewards reached this
    /// button.
    /// </summary>
    private sealed class CountingButtonVideo : ButtonVideo
    {
        public int rewards;
        public override void onRewarded() => rewards++;
    }

    private static Canvas NewCanvas()
    {
        var go = new GameObject("Canvas", typeof(Canvas), typeof(GraphicRaycaster));
        return go.GetComponent<Canvas>()!;
    }

    private static CountingButtonVideo NewButton(Canvas canvas, string from, Vector2 position)
    {
        var go = new GameObject("Video " + from, typeof(RectTransform), typeof(Image), typeof(Button));
        go.transform.SetParent(canvas.transform, false);
        var rect = go.GetComponent<RectTransform>()!;
        rect.anchoredPosition = position;
        rect.sizeDelta = new Vector2(300, 200);
        var loading = new GameObject("Loading", typeof(RectTransform));
        var content = new GameObject("Content", typeof(RectTransform));
        loading.transform.SetParent(go.transform, false);
        content.transform.SetParent(go.transform, false);
        // The component is added before its fields are filled, so callers run frames before they
        // judge its state. btn is not set here; the button finds it itself.
        var b = go.AddComponent<CountingButtonVideo>();
        b.VideoFrom = from;
        b.loading = loading;
        b.content = content;
        return b;
    }

    /// <summary>
    /// Ready and Waiting each check all three parts. A button that has switched only some of them
    /// satisfies neither, so a half-finished change fails the tests.
    /// </summary>
    private static bool Ready(ButtonVideo b) => b.content!.activeSelf && !b.loading!.activeSelf && b.btn!.interactable;

    private static bool Waiting(ButtonVideo b) => !b.content!.activeSelf && b.loading!.activeSelf && !b.btn!.interactable;

    /// <summary>A real press and release at the button's centre.</summary>
    private void Tap(ButtonVideo b)
    {
        var corners = new Vector3[4];
        b.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal, so their mean is the centre. On this canvas world
        // positions are screen pixels, so the point can be used for the pointer directly.
        var c = (corners[0] + corners[2]) * 0.5f;
        var p = new Vector2(c.X, c.Y);
        _w.Game.Host.PointerDown(p);
        // A frame runs between press and release so that they are handled as two separate steps.
        _w.Game.RunFrames(1);
        _w.Game.Host.PointerUp(p);
        _w.Game.RunFrames(1);
    }

    [Fact]
    public void The_button_waits_while_no_video_is_ready_and_turns_usable_when_one_loads()
    {
        var canvas = NewCanvas();
        var b = NewButton(canvas, "coins", Vector2.Zero);
        _w.Game.RunFrames(1);
        Assert.True(Waiting(b));

        Tap(b); // not interactable: nothing is shown
        Assert.False(_w.Network.TryGetShowing(out _));

        // Nothing has been loaded until now; this call makes the manager start the load that the
        // button is waiting for.
        AdsManager.Instance.check();
        Assert.True(_w.RunUntil(() => Ready(b), 1));
        Tap(b);
        Assert.True(_w.Network.TryGetShowing(out var ad));
        Assert.Equal(Sdk.Ads.AdKind.RewardedVideo, ad.kind);

        // After the close the next video is still loading: the button waits again, then comes back.
        Assert.True(_w.RunUntil(() => !_w.Network.TryGetShowing(out _), 6));
        _w.Game.RunFrames(3);
        Assert.True(Waiting(b));
        // Checked after the close, so it covers the whole showing: one reward, with nothing added
        // by the close itself.
        Assert.Equal(1, b.rewards);
        Assert.True(_w.RunUntil(() => Ready(b), 1));
    }

    [Theory]
    [InlineData("coins", "life", "coins", 1, 0)]
    [InlineData("coins", "life", "life", 0, 1)]
    [InlineData("", "life", "", 1, 0)]
    [InlineData("coins", "life", "Coins", 0, 0)]
    public void A_reward_reaches_only_the_button_of_its_source(string first, string second, string shownFor, int firstRewards, int secondRewards)
    {
        var canvas = NewCanvas();
        var a = NewButton(canvas, first, new Vector2(0, 300));
        var b = NewButton(canvas, second, new Vector2(0, -300));
        AdsManager.Instance.check();
        Assert.True(_w.RunUntil(() => Ready(a) && Ready(b), 1));

        // The source is compared exactly, so "Coins" does not reach the "coins" button, while an
        // empty source reaches the button whose own source is empty.
        Assert.True(AdsManager.Instance.showRewardVideo(shownFor));
        _w.RunSeconds(6);

        Assert.Equal((firstRewards, secondRewards), (a.rewards, b.rewards));
    }

    [Fact]
    public void A_destroyed_button_stops_listening()
    {
        var b = NewButton(NewCanvas(), "coins", Vector2.Zero);
        _w.Game.RunFrames(1);
        var ads = AdsManager.Instance;
        // Shows that the button had subscribed, so the null checks below prove a removal. A
        // delegate becomes null only when its last listener is gone.
        Assert.NotNull(ads.onRewardVideoLoaded);
        EngineObject.Destroy(b.gameObject);
        // Destroy takes effect as the frame runs, so the listeners are checked after it.
        _w.Game.RunFrames(1);
        Assert.Null(ads.onRewardVideoLoaded);
        Assert.Null(ads.onRewardVideoClose);
        Assert.Null(ads.onRewardVideoComplete);
    }

    // ------------------------------------------------------------------ banner space

    private static (BannerUIHelper helper, RectTransform panel, GameObject bg) NewPanel()
    {
        var canvas = NewCanvas();
        // The canvas is kept across scene loads so that the same panel can be inspected after
        // LoadScene.
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var panel = new GameObject("Panel", typeof(RectTransform));
        panel.transform.SetParent(canvas.transform, false);
        var rect = panel.GetComponent<RectTransform>()!;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        // These margins are the baseline that the tests expect to get back whenever there is no
        // lift.
        rect.offsetMin = new Vector2(20, 50);
        rect.offsetMax = new Vector2(-20, -40);
        var bg = new GameObject("BannerBG", typeof(RectTransform), typeof(Image));
        bg.transform.SetParent(canvas.transform, false);
        var helper = panel.AddComponent<BannerUIHelper>();
        helper.bannerBG = bg;
        return (helper, rect, bg);
    }

    private static void BannerOn(bool on)
    {
        // The show level and current level are the same in both cases, so the open flag alone
        // decides the outcome.
        RemoteConfig.Instance = new RemoteConfig { is_banner_open = on ? 1 : 0, banner_show_level = 3 };
        PrefManager.setCurrentLevel(2);
    }

    [Fact]
    public void With_the_banner_off_the_panel_stays_where_it_was_laid_out_and_the_strip_is_hidden()
    {
        var (_, panel, bg) = NewPanel();
        _w.Game.RunFrames(1);
        Assert.Equal(new Vector2(20, 50), panel.offsetMin);
        Assert.Equal(new Vector2(-20, -40), panel.offsetMax);
        Assert.False(bg.activeSelf);
    }

    [Fact]
    public void With_the_banner_on_the_panel_rises_160_units_once_and_comes_back_after_a_scene_load()
    {
        _w.Game.Host.Runtime.Scenes.Source = new RecordingScenes();
        BannerOn(true);
        var (helper, panel, bg) = NewPanel();
        _w.Game.RunFrames(1);
        Assert.True(helper.inited);
        // Only the bottom edge moves, 50 + 160 = 210; the top margin stays at -40.
        Assert.Equal(new Vector2(20, 210), panel.offsetMin);
        Assert.Equal(new Vector2(-20, -40), panel.offsetMax);
        Assert.True(bg.activeSelf);
        // Repeated updates must not add the lift again, which would give 370 and then 530.
        helper.updateStatus();
        helper.updateStatus();
        Assert.Equal(new Vector2(20, 210), panel.offsetMin);

        BannerOn(false);
        // The panel is refreshed by the scene load itself; neither updateStatus nor a further
        // frame is called here.
        _w.Game.Host.LoadScene("level2");
        Assert.Equal(new Vector2(20, 50), panel.offsetMin);
        Assert.False(bg.activeSelf);

        BannerOn(true);
        _w.Game.Host.LoadScene("Loading");
        Assert.False(bg.activeSelf);
        Assert.Equal(new Vector2(20, 50), panel.offsetMin); // not moved in the loading scene
    }

    [Fact]
    public void A_listed_device_gets_no_lift()
    {
        BannerOn(true);
        // The banner is switched on, so the device model alone is what keeps the panel down and
        // the strip hidden.
        DeviceInfo.deviceModel = "iPad4,4";
        var (_, panel, bg) = NewPanel();
        _w.Game.RunFrames(1);
        Assert.Equal(new Vector2(20, 50), panel.offsetMin);
        Assert.False(bg.activeSelf);
    }

    // ------------------------------------------------------------------ the advert overlay

    [Fact]
    public void The_overlay_follows_what_the_network_has_on_screen_and_passes_taps_on()
    {
        var c = ATAdsController.instance;
        c.loadRewardedVideo();
        c.showBanner();
        _w.RunSeconds(0.6);
        var overlay = EngineObject.FindObjectOfType<AdOverlay>();
        Assert.NotNull(overlay);
        Assert.Equal(c.transform, overlay!.transform.parent);
        // Each part is checked here, so the later steps can use them without null checks.
        Assert.All(new object?[] { overlay.screen, overlay.interstitialLabel, overlay.videoLabel, overlay.progressFill, overlay.countdown,
            overlay.closeButton, overlay.rewardBadge, overlay.banner, overlay.native }, Assert.NotNull);
        _w.Game.RunFrames(1);
        Assert.True(overlay.banner!.gameObject.activeSelf);
        Assert.Equal(new Vector2(0, 160), overlay.banner.sizeDelta); // 160 px on a 1920 px screen is 160 units
        Assert.False(overlay.screen!.activeSelf);

        Assert.True(c.showRewardVideo());
        _w.RunSeconds(2);
        Assert.True(overlay.screen.activeSelf);
        Assert.True(overlay.videoLabel!.activeSelf);
        Assert.False(overlay.interstitialLabel!.activeSelf);
        // The video lasts about 4 seconds, so after 2 the bar is half full and the countdown shows
        // 2. The range allows for frame steps.
        Assert.InRange(overlay.progressFill!.fillAmount, 0.45f, 0.55f);
        Assert.Equal("2", overlay.countdown!.text);
        Assert.False(overlay.rewardBadge!.activeSelf);
        // This brings playback to 4.1 seconds, past the end, where the reward badge appears while
        // the advert waits to be closed.
        _w.RunSeconds(2.1);
        Assert.True(overlay.rewardBadge.activeSelf);

        overlay.onAdvertClicked();
        overlay.onCloseClicked();
        _w.Game.RunFrames(1);
        Assert.False(overlay.screen.activeSelf);
        // One call on the overlay must raise exactly one event on the network, for the click and
        // for the close.
        Assert.Single(_w.Raised("onRewardedVideoAdPlayClicked"));
        Assert.Single(_w.Raised("onRewardedVideoAdPlayClosed"));
    }

    [Fact]
    public void Steady_frames_with_a_banner_and_a_playing_video_allocate_nothing()
    {
        var c = ATAdsController.instance;
        c.loadRewardedVideo();
        c.showBanner();
        _w.RunSeconds(0.6);
        c.showRewardVideo();
        _w.RunSeconds(1.1); // inside the video's second second: the countdown text stays the same
        // The counter covers the current thread only, so work on the network's event thread is not
        // measured.
        long start = GC.GetAllocatedBytesForCurrentThread();
        _w.Game.RunFrames(40);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;
        // Confirms that the video was still on screen after the 40 frames; otherwise the zero
        // would say nothing about playback.
        Assert.True(_w.Network.TryGetShowing(out _));
        Assert.Equal(0, allocated);
    }
}
