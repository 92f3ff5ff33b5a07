/*
 * Drives an AdNetwork through a simulated clock and checks what it reports. The constructor builds
 * the network, initialises it and registers one Recorder as the listener for all four kinds of
 * advert. A test then asks for loads and shows, Advance ticks time forward until the answers are
 * due, and the test compares the recorded names, order, failure codes and threads, or asks the
 * network itself what is ready or on screen. Callbacks run on the network's own thread, so
 * Recorder stores them under a lock and hands out copies. xUnit makes a new instance for each test
 * case, so clock, network and recordings start afresh.
 */
using Frostbeam.Sdk.Ads;
using Xunit;

namespace Frostbeam.Game.Tests.Ads;

/// <summary>The ad network stand-in on its own, driven by a clock the test moves.</summary>
[Trait("Category", "unit")]
public sealed class AdNetworkTests : IDisposable
{
    /// <summary>
    /// A placement the network accepts. LoadOutcomes expects the same characters in upper case to
    /// be refused, so the case matters.
    /// </summary>
    private const string Id = "b0123456789abc";
    private readonly AdNetwork _net;
    private readonly Recorder _rec = new();
    /// <summary>
    /// Simulated time in seconds, carried from one Advance to the next. A test that calls Tick
    /// directly does not move it.
    /// </summary>
    private double _t;

    public AdNetworkTests()
    {
        // The waits in the tests follow from these numbers. A load answers after 1 s, hence the
        // many runs of 1.1 s; an interstitial lasts 5 s and may be closed after 2 s; a rewarded
        // video plays for 10 s and holds its end card for 2 s more; a visible banner refreshes
        // after 30 s. Change one and the runs that straddle it must change too.
        _net = new AdNetwork(new AdNetworkOptions
        {
            LoadLatency = 1, FillRate = 1, Seed = 3, InterstitialDuration = 5, InterstitialSkipAfter = 2,
            RewardedDuration = 10, RewardedEndCard = 2, BannerRefreshInterval = 30,
        });
        _net.init(AdsWorld.AppId, AdsWorld.AppKey);
        _net.setInterstitialListener(_rec);
        _net.setRewardedVideoListener(_rec);
        _net.setBannerListener(_rec);
        _net.setNativeListener(_rec);
    }

    /// <summary>
    /// xUnit calls this after each test case, also when an assertion failed, so no network outlives
    /// its test.
    /// </summary>
    public void Dispose() => _net.Dispose();

    /// <summary>
    /// Moves the clock on by the given seconds. The online flag applies to the ticks of this call
    /// alone, so a test goes offline for one stretch by passing false. Assertions read the recorder
    /// straight afterwards, so they rely on the callbacks that came due having run by the time Tick
    /// returns.
    /// </summary>
    private void Advance(double seconds, bool online = true)
    {
        // In frame-sized steps, as the game moves it.
        double end = _t + seconds;
        // Adding 1/60 again and again leaves rounding errors, and the tolerance keeps a sliver of
        // time from costing an extra tick. Advance(0.1) is six ticks; Math.Min keeps the last one
        // from passing the end.
        while (_t < end - 1e-9)
        {
            _t = Math.Min(end, _t + 1.0 / 60);
            _net.Tick(_t, online);
        }
    }

    [Fact]
    public void A_load_answers_after_its_latency_on_the_networks_own_thread()
    {
        _net.loadVideoAd(Id, null);
        // Just short of the 1 s latency. The 0.1 s that follows takes the clock to 1.05 s, so the
        // answer has to fall between the two.
        Advance(0.95);
        Assert.DoesNotContain("onRewardedVideoAdLoaded", _rec.Names);
        Assert.False(_net.hasVideoAdReady(Id));

        Advance(0.1);

        Assert.Contains("onRewardedVideoAdLoaded", _rec.Names);
        Assert.True(_net.hasVideoAdReady(Id));
        // Covers the source events as well as the placement's own. The next assertion adds that
        // this thread is not the one calling Tick.
        Assert.All(_rec.Threads, t => Assert.Equal(_net.EventThreadId, t));
        Assert.NotEqual(Environment.CurrentManagedThreadId, _net.EventThreadId);
        // Every listener also hears what the individual sources did, before the placement's own event.
        Assert.True(_rec.Names.IndexOf("finishLoadingADSource") < _rec.Names.IndexOf("onRewardedVideoAdLoaded"));
    }

    /// <summary>
    /// The first row is the baseline in which everything loads. Each later row spoils one condition
    /// and leaves the others good, so the expected code can be put down to that condition.
    /// </summary>
    public static TheoryData<string, string, string, bool, double, string?> LoadOutcomes => new()
    {
        // app id, app key, placement, online, fill rate, expected failure code (null: loaded)
        { AdsWorld.AppId, AdsWorld.AppKey, Id, true, 1.0, null },
        { "a0123", AdsWorld.AppKey, Id, true, 1.0, AdErrorCode.NotInitialised },
        { AdsWorld.AppId, "not-a-key", Id, true, 1.0, AdErrorCode.NotInitialised },
        { AdsWorld.AppId, AdsWorld.AppKey, "", true, 1.0, AdErrorCode.InvalidPlacement },
        { AdsWorld.AppId, AdsWorld.AppKey, "B0123456789ABC", true, 1.0, AdErrorCode.InvalidPlacement },
        { AdsWorld.AppId, AdsWorld.AppKey, Id, false, 1.0, AdErrorCode.NetworkError },
        { AdsWorld.AppId, AdsWorld.AppKey, Id, true, 0.0, AdErrorCode.NoFill },
    };

    [Theory]
    [MemberData(nameof(LoadOutcomes))]
    public void Loads_fail_without_credentials_placement_network_or_fill(string appId, string appKey, string placement, bool online, double fill, string? code)
    {
        // Changed on a network that is already running, so it has to be set before the loads that
        // are to be judged by it.
        _net.Options.FillRate = fill;
        // A second init, over the good one from the constructor. The rows with a bad app id or key
        // expect NotInitialised, so bad credentials must undo the earlier good ones.
        _net.init(appId, appKey);
        foreach (var kind in Enum.GetValues<AdKind>()) Load(kind, placement);
        Advance(1.1, online);

        // onAdLoad is the banner's answer and onAdLoaded the native advert's; the names differ by
        // two letters only.
        string[] loaded = { "onInterstitialAdLoad", "onRewardedVideoAdLoaded", "onAdLoad", "onAdLoaded" };
        // Three names stand for four kinds, because the banner and the native listener share
        // onAdLoadFail. The count of codes below is what proves that both of them failed.
        string[] failed = { "onInterstitialAdLoadFail", "onRewardedVideoAdLoadFail", "onAdLoadFail" };
        if (code is null)
        {
            Assert.All(loaded, n => Assert.Contains(n, _rec.Names));
            Assert.Empty(_rec.Codes);
        }
        else
        {
            Assert.All(loaded, n => Assert.DoesNotContain(n, _rec.Names));
            Assert.All(failed, n => Assert.Contains(n, _rec.Names));
            // One code for each kind: offline, the four loads record NetworkError four times. A
            // failure of a single source is recorded without its code, so it cannot raise this
            // count.
            Assert.Equal(4, _rec.Codes.Count(c => c == code));
        }
        Assert.Equal(code is null, _net.hasInterstitialAdReady(placement));
    }

    [Fact]
    public void A_fill_rate_between_the_extremes_fills_some_loads_and_not_others()
    {
        _net.Options.FillRate = 0.5;
        // Two hundred loads of one placement before any tick, each of which must get an answer of
        // its own.
        for (int i = 0; i < 200; i++) _net.loadNativeAd(Id, null);
        Advance(1.1);
        int filled = _rec.Names.Count(n => n == "onAdLoaded");
        int unfilled = _rec.Codes.Count(c => c == AdErrorCode.NoFill);
        // A lost answer, or a failure for any other reason than no fill, would leave this sum
        // short of 200.
        Assert.Equal(200, filled + unfilled);
        // At a chance of 0.5 the mean is 100 and the standard deviation about 7, so these bounds
        // lie more than five deviations from the mean.
        Assert.InRange(filled, 60, 140);
    }

    /// <summary>
    /// Calls the load method of the given kind without extra settings. A value added to AdKind
    /// would fall through to the native load and turn the four expected codes into five.
    /// </summary>
    private void Load(AdKind kind, string placement)
    {
        switch (kind)
        {
            case AdKind.Interstitial: _net.loadInterstitialAd(placement, null); break;
            case AdKind.RewardedVideo: _net.loadVideoAd(placement, null); break;
            case AdKind.Banner: _net.loadBannerAd(placement, null); break;
            default: _net.loadNativeAd(placement, null); break;
        }
    }

    [Fact]
    public void An_interstitial_plays_on_the_clock_may_be_closed_only_after_its_skip_time_and_closes_by_itself()
    {
        _net.loadInterstitialAd(Id, null);
        Advance(1.1);
        _net.showInterstitialAd(Id);
        Assert.False(_net.hasInterstitialAdReady(Id)); // used up by the show
        // One second into a 5 s advert gives a progress of about 1/5 = 0.2, the middle of the
        // range checked below, and is still before the 2 s at which closing is allowed.
        Advance(1.0);
        Assert.True(_net.TryGetShowing(out var s));
        Assert.Equal(AdKind.Interstitial, s.kind);
        Assert.False(s.canClose);
        Assert.False(_net.closeShowing());
        Assert.InRange(s.progress, 0.15, 0.25);

        // Brings the show to 5.1 s, past its 5 s, without anyone having closed it.
        Advance(4.1);

        Assert.False(_net.TryGetShowing(out _));
        // The array fixes the order as well as the names. The load event shares the prefix and is
        // filtered out, since it comes before the show.
        Assert.Equal(new[] { "onInterstitialAdShow", "onInterstitialAdStartPlayingVideo", "onInterstitialAdEndPlayingVideo", "onInterstitialAdClose" },
            _rec.Names.Where(n => n.StartsWith("onInterstitialAd") && n != "onInterstitialAdLoad").ToArray());
    }

    [Fact]
    public void The_viewer_closes_an_interstitial_once_it_may_be_skipped()
    {
        _net.loadInterstitialAd(Id, null);
        Advance(1.1);
        _net.showInterstitialAd(Id);
        // Just past the 2 s skip time and well before the 5 s end.
        Advance(2.1);
        Assert.True(_net.closeShowing());
        Assert.False(_net.TryGetShowing(out _)); // gone from the screen at once
        // Runs beyond the moment at which the advert would have ended by itself, so a second close
        // or a late end event would be caught.
        Advance(5);
        Assert.Single(_rec.Names, n => n == "onInterstitialAdClose");
        Assert.DoesNotContain("onInterstitialAdEndPlayingVideo", _rec.Names);
    }

    /// <summary>
    /// Each way of reporting a reward, then whether onReward is raised and whether the close event
    /// carries a true flag.
    /// </summary>
    public static TheoryData<RewardReport, bool, bool> RewardReports => new()
    {
        { RewardReport.EventThenCloseFlag, true, true },
        { RewardReport.CloseFlagOnly, false, true },
        { RewardReport.EventOnly, true, false },
    };

    [Theory]
    [MemberData(nameof(RewardReports))]
    public void A_rewarded_video_watched_to_its_end_reports_the_reward_as_configured(RewardReport report, bool rewardEvent, bool closeFlag)
    {
        _net.Options.RewardReport = report;
        _net.loadVideoAd(Id, null);
        Advance(1.1);
        _net.showVideoAd(Id);
        // Past the 10 s of video but inside the 2 s end card: the reward is earned and the advert
        // is still on screen. The further 2.1 s make 12.2 s, more than the 12 s of both together,
        // and it closes by itself.
        Advance(10.1);
        Assert.True(_net.TryGetShowing(out var card)); // the end card
        Assert.True(card.rewardEarned);
        Advance(2.1);

        Assert.False(_net.TryGetShowing(out _));
        Assert.Equal(rewardEvent, _rec.Names.Contains("onReward"));
        // Compares the whole list, so a second close event would fail here as well as a wrong
        // flag.
        Assert.Equal(new[] { closeFlag }, _rec.CloseFlags);
        // Both events are known to have been recorded by now, so IndexOf compares real positions
        // and not the -1 of a missing name.
        if (rewardEvent) Assert.True(_rec.Names.IndexOf("onReward") < _rec.Names.IndexOf("onRewardedVideoAdPlayClosed"));
    }

    [Fact]
    public void A_rewarded_video_closed_before_its_end_earns_nothing()
    {
        _net.loadVideoAd(Id, null);
        Advance(1.1);
        _net.showVideoAd(Id);
        Advance(3);
        // The close is accepted 3 s into a 10 s video; what it costs is the reward.
        Assert.True(_net.closeShowing());
        // Goes to 15 s after the show, beyond the video and its end card, so that a reward
        // arriving late would be seen.
        Advance(12);
        Assert.DoesNotContain("onReward", _rec.Names);
        Assert.DoesNotContain("onRewardedVideoAdPlayEnd", _rec.Names);
        Assert.Equal(new[] { false }, _rec.CloseFlags);
    }

    [Fact]
    public void Showing_nothing_loaded_or_an_advert_that_fails_reports_a_failure_and_shows_nothing()
    {
        // Nothing has been loaded yet. The refusal comes as an event and not as an exception,
        // which is why the clock runs before the checks.
        _net.showVideoAd(Id);
        _net.showInterstitialAd(Id);
        Advance(0.1);
        Assert.Contains("onRewardedVideoAdPlayFail", _rec.Names);
        Assert.Contains("onInterstitialAdFailedToShow", _rec.Names);

        // With this rate the show fails although the load before it succeeds.
        _net.Options.ShowFailureRate = 1;
        _net.loadVideoAd(Id, null);
        Advance(1.1);
        _net.showVideoAd(Id);
        Advance(0.1);
        Assert.False(_net.TryGetShowing(out _));
        // A failed show uses up the loaded advert too, so another attempt needs a new load.
        Assert.False(_net.hasVideoAdReady(Id));
        // One from the show with nothing loaded, one from the show that failed.
        Assert.Equal(2, _rec.Names.Count(n => n == "onRewardedVideoAdPlayFail"));
        Assert.DoesNotContain("onRewardedVideoAdPlayClosed", _rec.Names);
    }

    [Fact]
    public void A_banner_shows_where_asked_hides_comes_back_in_place_and_refreshes_while_visible()
    {
        // The size goes in with the load as an extra setting; the show call only says where.
        _net.loadBannerAd(Id, new Dictionary<string, object> { [AdBanner.ExtraBannerSize] = new AdSize(1080, 160) });
        _net.showBannerAd(Id, AdBanner.PositionBottom); // not loaded yet: nothing
        Assert.False(_net.TryGetBanner(out _));
        Advance(1.1);
        _net.showBannerAd(Id, AdBanner.PositionTop);
        Assert.True(_net.TryGetBanner(out var b));
        Assert.Equal(new BannerState(Id, 1080, 160, AdBanner.PositionTop), b);

        _net.hideBannerAd(Id);
        Assert.False(_net.TryGetBanner(out _));
        // Longer than the 30 s refresh interval, so the missing refresh can only be due to the
        // banner being hidden.
        Advance(31);
        Assert.DoesNotContain("onAdAutoRefresh", _rec.Names);

        // No position is given, so the banner must come back at the top, where it was before it
        // was hidden.
        _net.showBannerAd(Id);
        Assert.True(_net.TryGetBanner(out b));
        Assert.Equal(AdBanner.PositionTop, b.position);
        // Just over one interval of visible time brings one refresh. The next 30 s pass offline,
        // and the refresh due in them fails.
        Advance(30.1);
        Assert.Single(_rec.Names, n => n == "onAdAutoRefresh");
        Advance(30, online: false);
        Assert.Single(_rec.Names, n => n == "onAdAutoRefreshFail");
        // One impression for two showings and a refresh: coming back from hiding does not count
        // again.
        Assert.Single(_rec.Names, n => n == "onAdImpress");
    }

    [Fact]
    public void A_native_advert_renders_into_its_view_reports_clicks_and_is_cleaned_away()
    {
        _net.loadNativeAd(Id, new Dictionary<string, object> { [AdNative.ExtraNativeSize] = new AdSize(864, 568) });
        Advance(1.1);
        var view = new NativeAdView(new NativeAdViewConfig { parentProperty = new NativeAdViewProperty { x = 108, y = 300, width = 864, height = 568 } });
        // Rendering uses up the loaded advert. The position 108, 300 in the state below can come
        // only from the view, since the load was given a size and no place.
        _net.renderAdToScene(Id, view);
        Assert.False(_net.hasNativeAdReady(Id));
        Assert.True(_net.TryGetNative(out var n));
        Assert.Equal(new NativeState(Id, 108, 300, 864, 568), n);
        // Stands for the viewer's tap, and returns whether there was a rendered advert to receive
        // it: true here, false once the view is cleaned.
        Assert.True(_net.clickNative(Id));
        Advance(0.1);
        Assert.Equal(new[] { "onAdImpressed", "onAdClicked" }, _rec.Names.Where(x => x is "onAdImpressed" or "onAdClicked").ToArray());

        _net.cleanAdView(Id, view);
        Assert.False(_net.TryGetNative(out _));
        Assert.False(_net.clickNative(Id));
    }

    [Fact]
    public void A_listener_that_throws_is_reported_and_the_network_keeps_working()
    {
        var errors = new List<Exception>();
        // The exception starts in a callback on the network's thread, so this handler may run
        // there too; hence the lock.
        _net.ListenerFailed += e => { lock (errors) errors.Add(e); };
        _rec.ThrowOn = "onRewardedVideoAdLoaded";
        _net.loadVideoAd(Id, null);
        // Due in the same run as the video whose callback throws. Its answer must still arrive,
        // which shows that the exception did not stop the delivery of events.
        _net.loadInterstitialAd(Id, null);
        Advance(1.1);
        Assert.Single(errors);
        Assert.Contains("onInterstitialAdLoad", _rec.Names);
    }

    /// <summary>
    /// An AsyncLocal value travels with the execution context into threads and work started from
    /// it. Recorder reads it inside the callback, which tells in whose context the worker runs.
    /// </summary>
    private static readonly AsyncLocal<string?> s_flow = new();

    [Fact]
    public void Networks_made_one_after_another_each_answer_on_a_worker_in_the_flow_that_made_them()
    {
        foreach (var name in new[] { "first", "second", "third" })
        {
            // Set before the network is made, so that its worker can take the value over. A worker
            // that kept the context of an earlier round would record "first" in the second one and
            // fail the check on Flows.
            s_flow.Value = name;
            // Disposed at the end of each round, so one network is gone before the next is made.
            using var net = new AdNetwork(new AdNetworkOptions { LoadLatency = 1, FillRate = 1, Seed = 3 });
            var rec = new Recorder();
            net.init(AdsWorld.AppId, AdsWorld.AppKey);
            net.setRewardedVideoListener(rec);
            net.loadVideoAd(Id, null);
            // Seventy frames of 1/60 s are about 1.17 s, past the 1 s latency.
            for (int frame = 1; frame <= 70; frame++) net.Tick(frame / 60.0, true);

            Assert.Contains("onRewardedVideoAdLoaded", rec.Names);
            Assert.All(rec.Flows, f => Assert.Equal(name, f));
            Assert.All(rec.Threads, t => Assert.Equal(net.EventThreadId, t));
            Assert.NotEqual(Environment.CurrentManagedThreadId, net.EventThreadId);
        }
    }

    [Fact]
    public void Networks_alive_at_once_answer_on_threads_of_their_own()
    {
        using var other = new AdNetwork(new AdNetworkOptions { LoadLatency = 1, FillRate = 1, Seed = 4 });
        // Both networks are alive here, so neither may take over the other's worker.
        Assert.NotEqual(_net.EventThreadId, other.EventThreadId);
        var rec = new Recorder();
        other.init(AdsWorld.AppId, AdsWorld.AppKey);
        other.setRewardedVideoListener(rec);
        other.loadVideoAd(Id, null);
        _net.loadVideoAd(Id, null);
        // Ticks both networks in turn from this one thread. The checks below then show that each
        // recorder heard from its own network's thread only.
        for (int frame = 1; frame <= 70; frame++)
        {
            other.Tick(frame / 60.0, true);
            _net.Tick(frame / 60.0, true);
        }
        Assert.Contains("onRewardedVideoAdLoaded", rec.Names);
        Assert.Contains("onRewardedVideoAdLoaded", _rec.Names);
        Assert.All(rec.Threads, t => Assert.Equal(other.EventThreadId, t));
        Assert.All(_rec.Threads, t => Assert.Equal(_net.EventThreadId, t));
    }

    /// <summary>Records every event's name, thread, failure code and reward flag.</summary>
    private sealed class Recorder : IInterstitialAdListener, IRewardedVideoAdListener, IBannerAdListener, INativeAdListener
    {
        /// <summary>
        /// Guards the three lists, which callbacks fill on the network's thread while the test
        /// reads them on its own.
        /// </summary>
        private readonly object _lock = new();
        private readonly List<(string name, int thread, string? flow)> _events = new();
        private readonly List<string> _codes = new();
        private readonly List<bool> _closeFlags = new();
        /// <summary>
        /// The event on which Add throws; null matches none. Set it before the clock reaches that
        /// event.
        /// </summary>
        public string? ThrowOn;

        /// <summary>
        /// These getters copy under the lock, so a test can go through the result while callbacks
        /// add more. Events are only ever appended, so positions taken from two separate copies can
        /// be compared.
        /// </summary>
        public List<string> Names { get { lock (_lock) return _events.Select(e => e.name).ToList(); } }
        public List<int> Threads { get { lock (_lock) return _events.Select(e => e.thread).ToList(); } }
        public List<string?> Flows { get { lock (_lock) return _events.Select(e => e.flow).ToList(); } }
        public List<string> Codes { get { lock (_lock) return _codes.ToList(); } }
        public List<bool> CloseFlags { get { lock (_lock) return _closeFlags.ToList(); } }

        /// <summary>
        /// The callbacks end here. Only the four load failures pass a code, so Codes holds nothing
        /// from failed shows, failed refreshes or single sources.
        /// </summary>
        private void Add(string name, string? code = null)
        {
            lock (_lock)
            {
                _events.Add((name, Environment.CurrentManagedThreadId, s_flow.Value));
                if (code is not null) _codes.Add(code);
            }
            // Thrown outside the lock and after the event is stored, so a callback that fails
            // still appears in Names.
            if (name == ThrowOn) throw new InvalidOperationException("listener failure");
        }

        public void startLoadingADSource(string p, AdCallbackInfo i) => Add(nameof(startLoadingADSource));
        public void finishLoadingADSource(string p, AdCallbackInfo i) => Add(nameof(finishLoadingADSource));
        public void failToLoadADSource(string p, AdCallbackInfo i, string c, string m) => Add(nameof(failToLoadADSource));
        public void startBiddingADSource(string p, AdCallbackInfo i) => Add(nameof(startBiddingADSource));
        public void finishBiddingADSource(string p, AdCallbackInfo i) => Add(nameof(finishBiddingADSource));
        public void failBiddingADSource(string p, AdCallbackInfo i, string c, string m) => Add(nameof(failBiddingADSource));

        public void onInterstitialAdLoad(string p) => Add(nameof(onInterstitialAdLoad));
        public void onInterstitialAdLoadFail(string p, string c, string m) => Add(nameof(onInterstitialAdLoadFail), c);
        public void onInterstitialAdShow(string p, AdCallbackInfo i) => Add(nameof(onInterstitialAdShow));
        public void onInterstitialAdFailedToShow(string p) => Add(nameof(onInterstitialAdFailedToShow));
        public void onInterstitialAdClose(string p, AdCallbackInfo i) => Add(nameof(onInterstitialAdClose));
        public void onInterstitialAdClick(string p, AdCallbackInfo i) => Add(nameof(onInterstitialAdClick));
        public void onInterstitialAdStartPlayingVideo(string p, AdCallbackInfo i) => Add(nameof(onInterstitialAdStartPlayingVideo));
        public void onInterstitialAdEndPlayingVideo(string p, AdCallbackInfo i) => Add(nameof(onInterstitialAdEndPlayingVideo));
        public void onInterstitialAdFailedToPlayVideo(string p, string c, string m) => Add(nameof(onInterstitialAdFailedToPlayVideo));

        public void onRewardedVideoAdLoaded(string p) => Add(nameof(onRewardedVideoAdLoaded));
        public void onRewardedVideoAdLoadFail(string p, string c, string m) => Add(nameof(onRewardedVideoAdLoadFail), c);
        public void onRewardedVideoAdPlayStart(string p, AdCallbackInfo i) => Add(nameof(onRewardedVideoAdPlayStart));
        public void onRewardedVideoAdPlayEnd(string p, AdCallbackInfo i) => Add(nameof(onRewardedVideoAdPlayEnd));
        public void onRewardedVideoAdPlayFail(string p, string c, string m) => Add(nameof(onRewardedVideoAdPlayFail));
        public void onRewardedVideoAdPlayClosed(string p, bool isReward, AdCallbackInfo i)
        {
            // Stored before Add, which may throw, so the flag is kept even if ThrowOn names this
            // event.
            lock (_lock) _closeFlags.Add(isReward);
            Add(nameof(onRewardedVideoAdPlayClosed));
        }
        public void onRewardedVideoAdPlayClicked(string p, AdCallbackInfo i) => Add(nameof(onRewardedVideoAdPlayClicked));
        public void onReward(string p, AdCallbackInfo i) => Add(nameof(onReward));

        public void onAdLoad(string p) => Add(nameof(onAdLoad));
        /// <summary>
        /// The banner and native interfaces declare this method with the same signature, and
        /// explicit implementations keep the two apart. Both record the same name, as a literal
        /// because nameof cannot reach an explicit member by its simple name.
        /// </summary>
        void IBannerAdListener.onAdLoadFail(string p, string c, string m) => Add("onAdLoadFail", c);
        public void onAdImpress(string p, AdCallbackInfo i) => Add(nameof(onAdImpress));
        public void onAdClick(string p, AdCallbackInfo i) => Add(nameof(onAdClick));
        public void onAdAutoRefresh(string p, AdCallbackInfo i) => Add(nameof(onAdAutoRefresh));
        public void onAdAutoRefreshFail(string p, string c, string m) => Add(nameof(onAdAutoRefreshFail));
        public void onAdClose(string p) => Add(nameof(onAdClose));

        public void onAdLoaded(string p) => Add(nameof(onAdLoaded));
        void INativeAdListener.onAdLoadFail(string p, string c, string m) => Add("onAdLoadFail", c);
        public void onAdImpressed(string p, AdCallbackInfo i) => Add(nameof(onAdImpressed));
        public void onAdClicked(string p, AdCallbackInfo i) => Add(nameof(onAdClicked));
        public void onAdVideoStart(string p) => Add(nameof(onAdVideoStart));
        public void onAdVideoEnd(string p) => Add(nameof(onAdVideoEnd));
        public void onAdVideoProgress(string p, int progress) => Add(nameof(onAdVideoProgress));
        public void onAdCloseButtonClicked(string p, AdCallbackInfo i) => Add(nameof(onAdCloseButtonClicked));
    }
}
