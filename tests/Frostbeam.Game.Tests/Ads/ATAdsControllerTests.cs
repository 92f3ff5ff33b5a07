/*
 * Drives the advert controller against a simulated network and checks what it loads, when it
 * retries and which callbacks it raises. A test may reopen the world with other options, then
 * takes the controller through Controller(), which records callbacks, and moves time on with
 * RunSeconds or RunUntil. Results are read from the recorded notes, the network's load counts and
 * the controller's own flags. The world must be chosen before the controller is taken, because
 * Reopen disposes the one in use.
 */
using Frostbeam.Sdk.Ads;
using Xunit;

namespace Frostbeam.Game.Tests.Ads;

/// <summary>The network controller over the stand-in network: one load in flight, retries, events turned into callbacks.</summary>
[Trait("Category", "unit")]
public sealed class ATAdsControllerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new test object for each case, so each starts with its own world and an
    /// empty callback list.
    /// </summary>
    private AdsWorld _w;
    private readonly List<(string what, int thread)> _callbacks = new();

    public ATAdsControllerTests() => _w = new AdsWorld();

    public void Dispose() => _w.Dispose();

    private void Reopen(AdNetworkOptions options, int width = 1080, int height = 1920, string model = "TestPhone1,1")
    {
        // The old world is torn down before the new one is built, so the two never exist side by
        // side.
        _w.Dispose();
        _w = new AdsWorld(options, width, height, model);
    }

    /// <summary>
    /// Subscribes on every call, so a test calls it once; a second call on the same controller
    /// would record each callback twice.
    /// </summary>
    private ATAdsController Controller()
    {
        var c = ATAdsController.instance;
        c.onRewardVideoLoaded += () => Note("loaded");
        c.onRewardVideoComplete += () => Note("complete");
        c.onRewardVideoClose += () => Note("close");
        c.onInterstitialClosed += () => Note("interstitial closed");
        c.onNativeAdLoaded += () => Note("native loaded");
        return c;
    }

    private void Note(string what)
    {
        // The thread is stored with the name so that a test can prove where the callback ran. The
        // lock keeps the list whole if a callback arrives off the main thread.
        lock (_callbacks) _callbacks.Add((what, Environment.CurrentManagedThreadId));
    }

    /// <summary>
    /// Returns a copy made under the lock, so later callbacks do not change a list already being
    /// compared.
    /// </summary>
    private List<string> Notes { get { lock (_callbacks) return _callbacks.Select(c => c.what).ToList(); } }

    [Fact]
    public void It_makes_itself_once_survives_scene_loads_and_starts_the_network_without_logging_the_key()
    {
        var c = ATAdsController.instance;
        Assert.Same(c, ATAdsController.instance);
        Assert.Same(c, AdsControllerBase.getAdsController());
        Assert.Equal("ATAdsController", c.gameObject.name);
        Assert.Equal((AdsWorld.VideoId, AdsWorld.InterstitialId, AdsWorld.BannerId, AdsWorld.NativeId),
            (c.videoID, c.interstitialID, c.bannerID, c.nativeID));
        Assert.True(_w.Network.IsInitialised);
        Assert.Contains(_w.Game.Log.Lines, l => l.Contains(AdsWorld.VideoId) && l.Contains(AdsWorld.InterstitialId) && l.Contains(AdsWorld.BannerId));

        _w.Game.Host.LoadScene("level1");
        // The reference comparison below would also pass for a destroyed object that is still
        // referenced; this conversion to bool checks that the object is alive.
        Assert.True(c);
        Assert.Same(c, ATAdsController.instance);

        // Loads are run to their end first, so that the search for the key also covers the lines
        // logged while loading.
        c.loadRewardedVideo();
        c.loadInterstitial();
        _w.RunSeconds(1);
        Assert.DoesNotContain(_w.Game.Log.Lines, l => l.Contains(AdsWorld.AppKey));
    }

    // ------------------------------------------------------------------ retries

    public static TheoryData<string> Kinds => new() { "interstitial", "video", "banner", "native" };

    private static void Request(ATAdsController c, string kind)
    {
        switch (kind)
        {
            case "interstitial": c.loadInterstitial(); break;
            case "video": c.loadRewardedVideo(); break;
            case "banner": c.showBanner(); break;
            default: c.loadNativeAd(); break;
        }
    }

    /// <summary>
    /// Interstitial retries are looked up by placement id, the other kinds have one timer each. A
    /// missing entry gives the default Timer, which means no retry was set.
    /// </summary>
    private static Timer RetryOf(ATAdsController c, string kind) => kind switch
    {
        "interstitial" => c.interstitialTimer1.TryGetValue(c.interstitialID, out var t) ? t : default,
        "video" => c.rewardVideoTimer,
        "banner" => c.bannerTimer,
        _ => c.nativeTimer,
    };

    private static AdKind KindOf(string kind) => kind switch
    {
        "interstitial" => AdKind.Interstitial,
        "video" => AdKind.RewardedVideo,
        "banner" => AdKind.Banner,
        _ => AdKind.Native,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Offline_a_request_waits_11_seconds_of_real_time_for_one_retry_and_asks_the_network_nothing(string kind)
    {
        var c = Controller();
        _w.Offline = true;
        Time.timeScale = 0f; // an advert's pause does not hold the retry back
        Request(c, kind);
        var first = RetryOf(c, kind);
        Assert.NotEqual(default, first);
        _w.RunSeconds(5);
        // Repeated requests must neither restart the wait nor add a timer, so both the handle and
        // the runtime's timer count are checked.
        Request(c, kind);
        Request(c, kind);
        Assert.Equal(first, RetryOf(c, kind));
        Assert.Equal(1, _w.Game.Host.Runtime.Timers.Count);

        // 5 + 6.05 seconds passes the 11 second mark by a little. The retry finds the network
        // still offline and sets a new timer instead of loading.
        _w.RunSeconds(6.05); // the retry fires, still offline
        Assert.True(first.isCompleted);
        var second = RetryOf(c, kind);
        Assert.NotEqual(first, second);
        Assert.False(second.isDone);
        Assert.Equal(0, _w.Loads(KindOf(kind)));

        // Coming back online starts nothing by itself. The second timer is due about 22 seconds
        // in, and the steps stop at 21.95 and then 22.15 to bracket it.
        _w.Offline = false;
        _w.RunSeconds(10.9);
        Assert.Equal(0, _w.Loads(KindOf(kind)));
        _w.RunSeconds(0.2);
        Assert.Equal(1, _w.Loads(KindOf(kind)));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_failed_load_is_retried_once_11_seconds_after_the_failure(string kind)
    {
        // A fill rate of 0 makes each load fail after half a second, so the retry is due at about
        // 11.5 seconds.
        Reopen(new AdNetworkOptions { LoadLatency = 0.5, FillRate = 0, Seed = 1 });
        var c = Controller();
        Request(c, kind);
        Request(c, kind); // in flight: ignored
        _w.RunSeconds(0.6);
        Assert.Equal(1, _w.Loads(KindOf(kind)));
        Assert.Contains(_w.Game.Log.Warnings, l => l.Contains(AdErrorCode.NoFill));
        Assert.False(RetryOf(c, kind).isDone);

        Request(c, kind); // waiting for the retry: ignored
        // The clock reaches 11.4 seconds here, just short of the retry, and 11.7 after the next
        // step.
        _w.RunSeconds(10.8);
        Assert.Equal(1, _w.Loads(KindOf(kind)));
        _w.RunSeconds(0.3);
        Assert.Equal(2, _w.Loads(KindOf(kind)));
    }

    [Fact]
    public void A_second_interstitial_request_before_the_answer_is_skipped_with_a_log_line()
    {
        var c = Controller();
        c.loadInterstitial();
        c.loadInterstitial();
        Assert.Equal(1, _w.Loads(AdKind.Interstitial));
        Assert.Contains(_w.Game.Log.Lines, l => l.Contains(AdsWorld.InterstitialId) && l.Contains("already loading"));
        _w.RunSeconds(0.6);
        // The entry is removed when the answer comes, so an empty collection means nothing is in
        // flight.
        Assert.Empty(c.isLoadingInterstitial1);
        Assert.True(c.isInterstitialReady());
    }

    // ------------------------------------------------------------------ rewarded video

    [Theory]
    [InlineData(RewardReport.EventThenCloseFlag)]
    [InlineData(RewardReport.CloseFlagOnly)]
    [InlineData(RewardReport.EventOnly)]
    public void A_watched_video_reports_its_reward_once_before_its_close_then_loads_the_next(RewardReport report)
    {
        var options = AdsWorld.Quick();
        options.RewardReport = report;
        Reopen(options);
        var c = Controller();
        c.loadRewardedVideo();
        // Stops as soon as the video is ready and returns false if the limit passes first, so the
        // assertion also sets a deadline.
        Assert.True(_w.RunUntil(c.isRewardVideoReady, 1));
        Assert.True(c.showRewardVideo());
        Assert.True(c.isVideoPlaying);
        Assert.True(_w.RunUntil(() => !c.isVideoPlaying, 6));

        // The exact list proves order and count together: a reward reported by both the event and
        // the close flag must still give one "complete".
        Assert.Equal(new[] { "loaded", "complete", "close" }, Notes);
        Assert.All(_callbacks, n => Assert.Equal(_w.MainThread, n.thread));
        // Which of the two events is raised depends on the report mode, so either is accepted. The
        // check for a non-empty list keeps the thread check below from passing on nothing.
        var raised = _w.Network.RaisedEvents.Where(e => e.name is "onReward" or "onRewardedVideoAdPlayClosed").ToList();
        Assert.NotEmpty(raised);
        Assert.All(raised, e => Assert.Equal(_w.Network.EventThreadId, e.threadId));
        Assert.NotEqual(_w.MainThread, _w.Network.EventThreadId);
        // The second load was started by the close and has had no time to finish, which is why the
        // loading flag is still set.
        Assert.Equal(2, _w.Loads(AdKind.RewardedVideo));
        Assert.True(c.isLoadingRewardVideo);
    }

    [Fact]
    public void A_video_closed_early_reports_only_its_close_and_loads_the_next()
    {
        var c = Controller();
        c.loadRewardedVideo();
        _w.RunSeconds(0.6);
        c.showRewardVideo();
        _w.RunSeconds(1);
        // One second into playback is too early for a reward, so no "complete" may appear before
        // the close.
        Assert.True(_w.Network.closeShowing());
        _w.RunSeconds(0.1);
        Assert.Equal(new[] { "loaded", "close" }, Notes);
        Assert.False(c.isVideoPlaying);
        Assert.Equal(2, _w.Loads(AdKind.RewardedVideo));
    }

    [Fact]
    public void A_video_that_fails_to_play_reports_a_close_and_leaves_the_reload_to_the_manager()
    {
        var options = AdsWorld.Quick();
        options.ShowFailureRate = 1;
        Reopen(options);
        var c = Controller();
        c.loadRewardedVideo();
        _w.RunSeconds(0.6);
        // Showing returns true because a video was ready. The failure arrives later as an event
        // and reaches listeners as a close, so whoever waits for the end is released.
        Assert.True(c.showRewardVideo());
        _w.RunSeconds(0.1);
        Assert.Equal(new[] { "loaded", "close" }, Notes);
        Assert.False(c.isVideoPlaying);
        Assert.Equal(1, _w.Loads(AdKind.RewardedVideo));
        Assert.False(c.showRewardVideo()); // nothing ready: refused, nothing changes
        Assert.False(c.isVideoPlaying);
    }

    // ------------------------------------------------------------------ interstitial

    [Fact]
    public void An_interstitial_reloads_after_its_close_but_not_after_failing_to_show()
    {
        var c = Controller();
        c.loadInterstitial();
        _w.RunSeconds(0.6);
        Assert.True(c.showInterstitial());
        Assert.True(c.isInterstitialPlaying);
        Assert.True(_w.RunUntil(() => !c.isInterstitialPlaying, 4));
        Assert.Equal(new[] { "interstitial closed" }, Notes);
        // One load was asked for by the test and one by the close.
        Assert.Equal(2, _w.Loads(AdKind.Interstitial));

        _w.RunSeconds(0.6);
        // The options are changed on the running network after the second advert has loaded, so
        // only its showing fails. Listeners still hear a close, but the load count stays at 2.
        _w.Network.Options.ShowFailureRate = 1;
        Assert.True(c.showInterstitial());
        _w.RunSeconds(0.1);
        Assert.Equal(new[] { "interstitial closed", "interstitial closed" }, Notes);
        Assert.False(c.isInterstitialPlaying);
        Assert.Equal(2, _w.Loads(AdKind.Interstitial));
    }

    // ------------------------------------------------------------------ banner

    [Theory]
    [InlineData(1080, 1920, 160)]
    [InlineData(1080, 2340, 195)]
    [InlineData(540, 960, 80)]
    public void The_banner_is_as_wide_as_the_screen_and_160_of_every_1920_pixels_high_at_the_bottom(int width, int height, int bannerHeight)
    {
        Reopen(AdsWorld.Quick(), width, height);
        var c = Controller();
        c.showBanner();
        var request = Assert.Single(_w.Network.LoadRequests);
        // The height is the screen height × 160 / 1920, so 2340 gives 195. The size is checked on
        // the request, before the load is answered.
        Assert.Equal(new AdSize(width, bannerHeight, true), request.size);
        _w.RunSeconds(0.6);
        Assert.True(c.isBannerShowing);
        Assert.False(c.isLoadingBanner);
        Assert.True(_w.Network.TryGetBanner(out var b));
        Assert.Equal(new BannerState(AdsWorld.BannerId, width, bannerHeight, AdBanner.PositionBottom), b);
    }

    [Fact]
    public void A_removed_banner_stays_hidden_without_a_new_load_until_made_visible()
    {
        var c = Controller();
        c.showBanner();
        _w.RunSeconds(0.6);
        c.removeBanner();
        // Asking again after a removal neither shows the banner nor loads another. isBannerShowing
        // stays true throughout, so it does not tell whether the banner is visible.
        c.showBanner();
        _w.RunSeconds(1);
        Assert.False(_w.Network.TryGetBanner(out _));
        Assert.Single(_w.Network.LoadRequests);
        Assert.True(c.isBannerShowing);

        c.setBannerVisibility(true);
        Assert.True(_w.Network.TryGetBanner(out _));
        c.setBannerVisibility(false);
        Assert.False(_w.Network.TryGetBanner(out _));
    }

    // ------------------------------------------------------------------ native

    [Theory]
    [InlineData(1080, "TestPhone1,1", false, 864, 568)]
    [InlineData(1536, "iPad6,7", true, 921, 605)]
    [InlineData(1536, "IPAD", true, 921, 605)]
    [InlineData(1536, "  ipa  ", true, 921, 605)]
    [InlineData(1536, "ip", false, 1228, 807)]
    [InlineData(1536, "myiPad", false, 1228, 807)]
    public void A_native_advert_is_sized_from_the_screen_and_centred(int width, string model, bool ipad, int w, int h)
    {
        Reopen(AdsWorld.Quick(), width, 2048, model);
        var c = Controller();
        // Case and surrounding spaces do not matter, and "ipa" at the start is enough, while "ip"
        // or a name with iPad further in does not count.
        Assert.Equal(ipad, c.isIpad());
        // The width is 0.8 of the screen, or 0.6 on an iPad, with the fraction dropped: 1536 × 0.6
        // = 921.6 gives 921. The height is about 0.657 of the width.
        Assert.Equal((w, h), (c.getNativeWidth(), c.getNativeHeight()));
        c.loadNativeAd();
        Assert.Equal(new AdSize(w, h, true), Assert.Single(_w.Network.LoadRequests).size);
        _w.RunSeconds(0.6);
        Assert.Equal(new[] { "native loaded" }, Notes);

        c.showNativeAd(400);
        Assert.NotNull(c.nativeView);
        var parent = c.nativeView!.config.parentProperty;
        Assert.Equal(("#ffffffff", "#ffffffff", 10, true), (parent.backgroundColor, parent.textColor, parent.textSize, parent.usesPixel));
        var image = c.nativeView.config.mainImageProperty;
        Assert.Equal((0, 0, w, h), (image.x, image.y, image.width, image.height));
        Assert.True(_w.Network.TryGetNative(out var n));
        // The advert is centred by whole-number division, (1536 - 921) / 2 = 307, and the argument
        // of showNativeAd is passed on as its y position.
        Assert.Equal(new NativeState(AdsWorld.NativeId, (width - w) / 2, 400, w, h), n);
    }

    [Fact]
    public void Dismissing_cleans_the_rendered_view_and_always_asks_for_the_next()
    {
        var clicks = new List<string>();
        var c = Controller();
        c.onNativeAdClick += id => clicks.Add(id);
        c.dismissNativeAd(); // nothing rendered yet: still loads
        Assert.Equal(1, _w.Loads(AdKind.Native));
        _w.RunSeconds(0.6);
        c.showNativeAd(100);
        Assert.True(_w.Network.clickNative(AdsWorld.NativeId));
        // The click callback is given time to arrive before it is checked.
        _w.RunSeconds(0.1);
        Assert.Equal(new[] { AdsWorld.NativeId }, clicks);

        c.dismissNativeAd();
        Assert.Null(c.nativeView);
        Assert.False(_w.Network.TryGetNative(out _));
        // The first load came from the dismissal with nothing on screen, the second from this one.
        Assert.Equal(2, _w.Loads(AdKind.Native));
    }
}
