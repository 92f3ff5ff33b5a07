/*
 * Carries adverts of the four kinds from loaded to shown to gone, and reports each stage to the
 * listeners. Public calls change state under _lock and leave the events to the worker, so
 * listeners run on the network's thread without _lock held. Interstitials and rewarded videos
 * share the single _playback slot: StartPlayback fills it, and either the end timer or
 * closeShowing empties it, which leads to RaiseClosed. Banners stay in _banners once loaded and
 * repeat a refresh timer while visible. Native adverts move from _nativeReady to _rendered until
 * their view is cleaned. The TryGet methods let the host poll what to draw.
 */
namespace Frostbeam.Sdk.Ads;

public sealed partial class AdNetwork
{
    /// <summary>Extras key of a banner's or a native advert's size (an <see cref="AdSize"/>).</summary>
    public const string ExtraAdSize = "ad_size";
    public const string PositionBottom = "bottom";
    public const string PositionTop = "top";

    // ------------------------------------------------------------------ interstitial

    public void loadInterstitialAd(string placementId, IReadOnlyDictionary<string, object>? extras) =>
        Load(AdKind.Interstitial, placementId, null);

    /// <summary>
    /// True from a successful load until a show takes the advert. The set holds a placement once,
    /// so two loads before a show still give one advert.
    /// </summary>
    public bool hasInterstitialAdReady(string placementId)
    {
        lock (_lock) return _interstitialReady.Contains(placementId ?? "");
    }

    public void showInterstitialAd(string placementId) => StartPlayback(AdKind.Interstitial, placementId ?? "");

    // ------------------------------------------------------------------ rewarded video

    public void loadVideoAd(string placementId, IReadOnlyDictionary<string, string>? extras) =>
        Load(AdKind.RewardedVideo, placementId, null);

    public bool hasVideoAdReady(string placementId)
    {
        lock (_lock) return _videoReady.Contains(placementId ?? "");
    }

    public void showVideoAd(string placementId) => StartPlayback(AdKind.RewardedVideo, placementId ?? "");

    // ------------------------------------------------------------------ full-screen playback

    private sealed class Playback
    {
        public readonly AdKind kind;
        public readonly string placementId;
        /// <summary>
        /// In seconds on the network's clock, as are the lengths below, which count from this
        /// moment.
        /// </summary>
        public readonly double start;
        public readonly double duration;
        /// <summary>
        /// Zero for a rewarded video, which may be closed at once at the cost of the reward.
        /// </summary>
        public readonly double closableAfter;
        public readonly AdCallbackInfo info;
        /// <summary>
        /// Read and written under _lock, since the host's thread polls it while the network's
        /// thread sets it.
        /// </summary>
        public bool rewardEarned;

        public Playback(AdKind kind, string placementId, double start, double duration, double closableAfter, AdCallbackInfo info)
        {
            this.kind = kind;
            this.placementId = placementId;
            this.start = start;
            this.duration = duration;
            this.closableAfter = closableAfter;
            this.info = info;
        }
    }

    /// <summary>
    /// Tries to take a ready advert and put it on screen, then schedules either the failure event
    /// or the start events and the end timer. The order of the tests matters: while another advert
    /// plays, the ready set is not touched, so the waiting advert is kept for later.
    /// </summary>
    private void StartPlayback(AdKind kind, string placementId)
    {
        Playback? pb = null;
        lock (_lock)
        {
            var ready = kind == AdKind.Interstitial ? _interstitialReady : _videoReady;
            // The advert is used up even when it then fails to play.
            if (_playback is null && ready.Remove(placementId) && _random.NextDouble() >= Options.ShowFailureRate)
            {
                bool inter = kind == AdKind.Interstitial;
                pb = new Playback(kind, placementId, _worker.Now,
                    inter ? Options.InterstitialDuration : Options.RewardedDuration,
                    inter ? Options.InterstitialSkipAfter : 0,
                    Info(placementId, ++_adSerial));
                // Filled under the same lock as the test for null, so two threads cannot both
                // start an advert.
                _playback = pb;
            }
        }
        // Failure goes through the worker too, so the listener hears it on the network's thread
        // and not inside the show call.
        if (pb is null)
        {
            _worker.Schedule(0, () =>
            {
                if (kind == AdKind.Interstitial)
                    Raise("onInterstitialAdFailedToShow", placementId, () => _interstitialListener, l => l.onInterstitialAdFailedToShow(placementId));
                else
                    Raise("onRewardedVideoAdPlayFail", placementId, () => _videoListener,
                        l => l.onRewardedVideoAdPlayFail(placementId, AdErrorCode.PlayFailed, "the advert could not be played"));
            });
            return;
        }
        var p = pb;
        _worker.Schedule(0, () =>
        {
            if (p.kind == AdKind.Interstitial)
            {
                Raise("onInterstitialAdShow", p.placementId, () => _interstitialListener, l => l.onInterstitialAdShow(p.placementId, p.info));
                Raise("onInterstitialAdStartPlayingVideo", p.placementId, () => _interstitialListener, l => l.onInterstitialAdStartPlayingVideo(p.placementId, p.info));
            }
            else Raise("onRewardedVideoAdPlayStart", p.placementId, () => _videoListener, l => l.onRewardedVideoAdPlayStart(p.placementId, p.info));
        });
        // An early close does not cancel this timer; EndPlayback finds that the slot no longer
        // holds p and does nothing.
        _worker.Schedule(p.duration, () => EndPlayback(p));
    }

    /// <summary>
    /// Compares the object, not the placement, because the same placement may be playing again when
    /// an old timer fires.
    /// </summary>
    private bool IsPlaying(Playback p)
    {
        lock (_lock) return ReferenceEquals(_playback, p);
    }

    private void EndPlayback(Playback p)
    {
        if (!IsPlaying(p)) return; // closed by the viewer before its end
        if (p.kind == AdKind.Interstitial)
        {
            Raise("onInterstitialAdEndPlayingVideo", p.placementId, () => _interstitialListener, l => l.onInterstitialAdEndPlayingVideo(p.placementId, p.info));
            // The slot is still filled while the end event is raised, so the viewer may close in
            // between. Only the side that empties the slot reports the close.
            if (TakePlayback(p)) RaiseClosed(p);
            return;
        }
        // Set before the events go out, so that a close during them or during the end card already
        // counts as rewarded.
        lock (_lock) p.rewardEarned = true;
        Raise("onRewardedVideoAdPlayEnd", p.placementId, () => _videoListener, l => l.onRewardedVideoAdPlayEnd(p.placementId, p.info));
        if (Options.RewardReport != RewardReport.CloseFlagOnly)
            Raise("onReward", p.placementId, () => _videoListener, l => l.onReward(p.placementId, p.info));
        // The advert stays in the slot for the end card and then closes by itself, unless the
        // viewer closes it first.
        _worker.Schedule(Options.RewardedEndCard, () =>
        {
            if (TakePlayback(p)) RaiseClosed(p);
        });
    }

    /// <summary>
    /// Tests and empties the slot in one step under the lock, so one playback yields true at most
    /// once.
    /// </summary>
    private bool TakePlayback(Playback p)
    {
        lock (_lock)
        {
            if (!ReferenceEquals(_playback, p)) return false;
            _playback = null;
            return true;
        }
    }

    private void RaiseClosed(Playback p)
    {
        if (p.kind == AdKind.Interstitial)
        {
            Raise("onInterstitialAdClose", p.placementId, () => _interstitialListener, l => l.onInterstitialAdClose(p.placementId, p.info));
            return;
        }
        bool flag;
        // For a video watched to its end, CloseFlagOnly gives a true flag and no onReward,
        // EventOnly gives onReward and a false flag, and any other setting gives both. Closing
        // before the end always gives false.
        lock (_lock) flag = p.rewardEarned && Options.RewardReport != RewardReport.EventOnly;
        Raise("onRewardedVideoAdPlayClosed", p.placementId, () => _videoListener, l => l.onRewardedVideoAdPlayClosed(p.placementId, flag, p.info));
    }

    /// <summary>The full-screen advert now on screen, if any.</summary>
    public bool TryGetShowing(out AdPlaybackState state)
    {
        lock (_lock)
        {
            var p = _playback;
            if (p is null)
            {
                state = default;
                return false;
            }
            // May exceed the duration while a rewarded video's end card is up: 32 seconds into a
            // 30-second video, elapsed is 32.
            double elapsed = Math.Max(0, _worker.Now - p.start);
            state = new AdPlaybackState(p.kind, p.placementId, elapsed, p.duration, elapsed >= p.closableAfter, p.rewardEarned);
            return true;
        }
    }

    /// <summary>The viewer closes the full-screen advert; refused (false) before it may be closed.</summary>
    public bool closeShowing()
    {
        Playback? p;
        lock (_lock)
        {
            p = _playback;
            // With a start at 100 and closableAfter of 5, a close at 104 is refused and one at 105
            // is accepted. TryGetShowing reports the same limit, so the host can offer the close
            // button at the right time.
            if (p is null || _worker.Now - p.start < p.closableAfter) return false;
            _playback = null;
        }
        // The slot is already free here, so another advert may start before the listener hears of
        // this close.
        _worker.Schedule(0, () => RaiseClosed(p));
        return true;
    }

    /// <summary>The viewer taps the full-screen advert.</summary>
    public bool clickShowing()
    {
        Playback? p;
        lock (_lock) p = _playback;
        if (p is null) return false;
        // A click leaves the advert playing, and is still reported if the advert closes before the
        // event is raised.
        _worker.Schedule(0, () =>
        {
            if (p.kind == AdKind.Interstitial)
                Raise("onInterstitialAdClick", p.placementId, () => _interstitialListener, l => l.onInterstitialAdClick(p.placementId, p.info));
            else
                Raise("onRewardedVideoAdPlayClicked", p.placementId, () => _videoListener, l => l.onRewardedVideoAdPlayClicked(p.placementId, p.info));
        });
        return true;
    }

    // ------------------------------------------------------------------ banner

    public void loadBannerAd(string placementId, IReadOnlyDictionary<string, object>? extras) =>
        Load(AdKind.Banner, placementId, SizeFrom(extras));

    /// <summary>Shows a loaded banner at a position; a banner that has not loaded is not shown.</summary>
    public void showBannerAd(string placementId, string position) => ShowBanner(placementId ?? "", position);

    /// <summary>Shows a loaded banner again where it was (at the bottom the first time).</summary>
    public void showBannerAd(string placementId) => ShowBanner(placementId ?? "", null);

    /// <summary>
    /// Keeps the banner loaded and raises no event. The refresh timer still waiting finds the
    /// banner changed and ends its chain.
    /// </summary>
    public void hideBannerAd(string placementId)
    {
        lock (_lock)
        {
            if (!_banners.TryGetValue(placementId ?? "", out var b)) return;
            b.visible = false;
            b.refreshSerial++;
        }
    }

    /// <summary>The viewer closes the banner.</summary>
    public void closeBanner(string placementId)
    {
        placementId ??= "";
        lock (_lock)
        {
            // A banner that is already hidden is refused, so a repeated close raises onAdClose
            // once.
            if (!_banners.TryGetValue(placementId, out var b) || !b.visible) return;
            b.visible = false;
            b.refreshSerial++;
        }
        _worker.Schedule(0, () => Raise("onAdClose", placementId, () => _bannerListener, l => l.onAdClose(placementId)));
    }

    /// <summary>
    /// Does nothing, and raises nothing, for a banner that has not loaded. A null position keeps
    /// the one set earlier.
    /// </summary>
    private void ShowBanner(string placementId, string? position)
    {
        bool impress;
        long serial;
        AdCallbackInfo info;
        lock (_lock)
        {
            if (!_banners.TryGetValue(placementId, out var b)) return;
            if (position is not null) b.position = position;
            else if (b.position.Length == 0) b.position = PositionBottom;
            // A visible banner has taken the new position above; stopping here avoids a second
            // refresh chain beside the running one.
            if (b.visible) return;
            b.visible = true;
            // Counted once per banner entry. Loading the placement again only changes the entry's
            // size, so showing it afterwards brings no second impression.
            impress = !b.impressed;
            b.impressed = true;
            // Marks this showing. The first show gives 1, a hide 2 and the next show 3, so a timer
            // left from the first showing carries 1, finds 3 and stops.
            serial = ++b.refreshSerial;
            info = Info(placementId, ++_adSerial);
        }
        if (impress) _worker.Schedule(0, () => Raise("onAdImpress", placementId, () => _bannerListener, l => l.onAdImpress(placementId, info)));
        ScheduleRefresh(placementId, serial, info);
    }

    private void ScheduleRefresh(string placementId, long serial, AdCallbackInfo info)
    {
        // An interval of zero or less turns refreshing off; otherwise a zero delay would
        // reschedule itself without pause.
        if (!(Options.BannerRefreshInterval > 0)) return;
        _worker.Schedule(Options.BannerRefreshInterval, () =>
        {
            lock (_lock)
            {
                if (!_banners.TryGetValue(placementId, out var b) || !b.visible || b.refreshSerial != serial) return;
            }
            // Being offline only changes which event is raised; the chain goes on and succeeds
            // again once the device is back online.
            if (_online) Raise("onAdAutoRefresh", placementId, () => _bannerListener, l => l.onAdAutoRefresh(placementId, info));
            else Raise("onAdAutoRefreshFail", placementId, () => _bannerListener,
                l => l.onAdAutoRefreshFail(placementId, AdErrorCode.NetworkError, "the network is unreachable"));
            ScheduleRefresh(placementId, serial, info);
        });
    }

    /// <summary>A banner now on screen, if any.</summary>
    public bool TryGetBanner(out BannerState state)
    {
        lock (_lock)
        {
            // Reports the first visible banner it meets, so with several visible the host learns
            // of one.
            foreach (var (id, b) in _banners)
            {
                if (!b.visible) continue;
                state = new BannerState(id, b.size.width, b.size.height, b.position);
                return true;
            }
        }
        state = default;
        return false;
    }

    // ------------------------------------------------------------------ native

    public void loadNativeAd(string placementId, IReadOnlyDictionary<string, object>? extras) =>
        Load(AdKind.Native, placementId, SizeFrom(extras));

    public bool hasNativeAdReady(string placementId)
    {
        lock (_lock) return _nativeReady.Contains(placementId ?? "");
    }

    /// <summary>Renders a loaded native advert into a view (it is used up); nothing happens when none is loaded.</summary>
    public void renderAdToScene(string placementId, NativeAdView view)
    {
        // Checked before the advert is taken, so a null view does not use it up.
        ArgumentNullException.ThrowIfNull(view);
        placementId ??= "";
        AdCallbackInfo info;
        lock (_lock)
        {
            if (!_nativeReady.Remove(placementId)) return;
            // A later render for the same placement replaces the earlier view.
            _rendered[placementId] = view;
            info = Info(placementId, ++_adSerial);
        }
        _worker.Schedule(0, () => Raise("onAdImpressed", placementId, () => _nativeListener, l => l.onAdImpressed(placementId, info)));
    }

    public void cleanAdView(string placementId, NativeAdView view)
    {
        lock (_lock)
        {
            // The view must be the one now rendered, so late cleaning of a replaced view does not
            // remove its successor.
            if (_rendered.TryGetValue(placementId ?? "", out var v) && ReferenceEquals(v, view)) _rendered.Remove(placementId ?? "");
        }
    }

    /// <summary>The app gained or lost the focus while a native view is rendered (the stand-in's adverts do not pause).</summary>
    public void onApplicationFocus(string placementId, NativeAdView view, bool hasFocus) { }

    /// <summary>The app paused or resumed while a native view is rendered.</summary>
    public void onApplicationPause(string placementId, NativeAdView view, bool isPaused) { }

    /// <summary>The viewer taps a rendered native advert.</summary>
    public bool clickNative(string placementId)
    {
        placementId ??= "";
        lock (_lock)
        {
            if (!_rendered.ContainsKey(placementId)) return false;
        }
        // Serial 0 always gives source-1 and an ecpm of 1, so a click's info need not match that
        // of the impression.
        var info = Info(placementId, 0);
        _worker.Schedule(0, () => Raise("onAdClicked", placementId, () => _nativeListener, l => l.onAdClicked(placementId, info)));
        return true;
    }

    /// <summary>A rendered native advert, if any.</summary>
    public bool TryGetNative(out NativeState state)
    {
        lock (_lock)
        {
            foreach (var (id, v) in _rendered)
            {
                // The frame is read from the view's config at each call, so the host sees its
                // current values.
                var f = v.config.parentProperty;
                state = new NativeState(id, f.x, f.y, f.width, f.height);
                return true;
            }
        }
        state = default;
        return false;
    }

    /// <summary>
    /// Gives null when the extras are null, lack the key or hold another type. A banner then falls
    /// back to 320 by 50; for a native advert the size only goes into the load record.
    /// </summary>
    private static AdSize? SizeFrom(IReadOnlyDictionary<string, object>? extras) =>
        extras is not null && extras.TryGetValue(ExtraAdSize, out var v) && v is AdSize s ? s : null;
}
