using System.Text.RegularExpressions;

namespace Frostbeam.Sdk.Ads;

/// <summary>
/// Stand-in for the ad-mediation network. Loads take time and may go unfilled, fail while offline, and
/// every event is raised on the network's own thread. Full-screen adverts play on the network's clock,
/// which the host advances each frame with its real time; the host draws what <see cref="TryGetShowing"/>,
/// <see cref="TryGetBanner"/> and <see cref="TryGetNative"/> report and forwards the viewer's close and
/// click. Thread-safe.
/// </summary>
public sealed partial class AdNetwork : IDisposable
{
    private const int MaxRecords = 10_000;

    private readonly object _lock = new();
    private readonly AdWorker _worker;
    private readonly Random _random;
    private readonly List<AdLoadRequest> _loads = new();
    private readonly List<AdEventRecord> _events = new();

    private readonly HashSet<string> _interstitialReady = new(StringComparer.Ordinal);
    private readonly HashSet<string> _videoReady = new(StringComparer.Ordinal);
    private readonly HashSet<string> _nativeReady = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Banner> _banners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, NativeAdView> _rendered = new(StringComparer.Ordinal);

    private IInterstitialAdListener? _interstitialListener;
    private IRewardedVideoAdListener? _videoListener;
    private IBannerAdListener? _bannerListener;
    private INativeAdListener? _nativeListener;

    private bool _initialised;
    private volatile bool _online = true;
    private Playback? _playback;
    private long _adSerial;

    public AdNetworkOptions Options { get; }

    /// <summary>Raised on the network's thread when a listener throws.</summary>
    public event Action<Exception>? ListenerFailed;

    public AdNetwork(AdNetworkOptions? options = null)
    {
        Options = options ?? new AdNetworkOptions();
        _random = Options.Seed is { } seed ? new Random(seed) : new Random();
        _worker = new AdWorker("ad network", e => ListenerFailed?.Invoke(e));
    }

    /// <summary>Managed id of the thread every event is raised on.</summary>
    public int EventThreadId => _worker.ThreadId;

    public bool IsInitialised
    {
        get { lock (_lock) return _initialised; }
    }

    /// <summary>The network's clock, in seconds.</summary>
    public double Now => _worker.Now;

    /// <summary>Work the network still has scheduled (loads in flight, adverts playing, banner refreshes).</summary>
    public int PendingWork => _worker.Pending;

    // ------------------------------------------------------------------ host

    /// <summary>
    /// Moves the network's clock to <paramref name="now"/> (it never goes back) and tells it whether the
    /// device is online; events that fall due are raised before this returns.
    /// </summary>
    public void Tick(double now, bool online)
    {
        _online = online;
        _worker.Advance(now);
    }

    private static readonly Regex s_appId = new("^a[0-9a-f]{13}$", RegexOptions.CultureInvariant);
    private static readonly Regex s_appKey = new("^[0-9a-f]{32}$", RegexOptions.CultureInvariant);
    private static readonly Regex s_placement = new("^b[0-9a-f]{13}$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Initialises with the app's credentials. Credentials of the wrong form leave the network
    /// uninitialised, and every load then fails; there is no completion report.
    /// </summary>
    public void init(string? appId, string? appKey)
    {
        bool ok = appId is not null && appKey is not null && s_appId.IsMatch(appId) && s_appKey.IsMatch(appKey);
        lock (_lock) _initialised = ok;
    }

    /// <summary>Every load request received, oldest first (bounded).</summary>
    public IReadOnlyList<AdLoadRequest> LoadRequests
    {
        get { lock (_lock) return _loads.ToArray(); }
    }

    /// <summary>Every event raised, oldest first (bounded).</summary>
    public IReadOnlyList<AdEventRecord> RaisedEvents
    {
        get { lock (_lock) return _events.ToArray(); }
    }

    // ------------------------------------------------------------------ listeners

    public void setInterstitialListener(IInterstitialAdListener? l) { lock (_lock) _interstitialListener = l; }
    public void setRewardedVideoListener(IRewardedVideoAdListener? l) { lock (_lock) _videoListener = l; }
    public void setBannerListener(IBannerAdListener? l) { lock (_lock) _bannerListener = l; }
    public void setNativeListener(INativeAdListener? l) { lock (_lock) _nativeListener = l; }

    // ------------------------------------------------------------------ loading

    private void Load(AdKind kind, string placementId, AdSize? size)
    {
        placementId ??= "";
        long serial;
        lock (_lock)
        {
            if (_loads.Count >= MaxRecords) _loads.RemoveAt(0);
            _loads.Add(new AdLoadRequest(kind, placementId, size, _worker.Now));
            serial = ++_adSerial;
        }
        var info = Info(placementId, serial);
        _worker.Schedule(0, () =>
        {
            RaiseSource(kind, "startLoadingADSource", placementId, l => l.startLoadingADSource(placementId, info));
            RaiseSource(kind, "startBiddingADSource", placementId, l => l.startBiddingADSource(placementId, info));
        });
        _worker.Schedule(Options.LoadLatency, () => FinishLoad(kind, placementId, size, info));
    }

    private void FinishLoad(AdKind kind, string placementId, AdSize? size, AdCallbackInfo info)
    {
        string? code = null, message = null;
        lock (_lock)
        {
            if (!_initialised) (code, message) = (AdErrorCode.NotInitialised, "the SDK is not initialised");
            else if (!s_placement.IsMatch(placementId)) (code, message) = (AdErrorCode.InvalidPlacement, "unknown placement id");
            else if (!_online) (code, message) = (AdErrorCode.NetworkError, "the network is unreachable");
            else if (_random.NextDouble() >= Options.FillRate) (code, message) = (AdErrorCode.NoFill, "no fill");
            else
            {
                switch (kind)
                {
                    case AdKind.Interstitial: _interstitialReady.Add(placementId); break;
                    case AdKind.RewardedVideo: _videoReady.Add(placementId); break;
                    case AdKind.Native: _nativeReady.Add(placementId); break;
                    case AdKind.Banner:
                        var s = size ?? new AdSize(320, 50);
                        if (_banners.TryGetValue(placementId, out var b)) b.size = s;
                        else _banners[placementId] = new Banner(s);
                        break;
                }
            }
        }
        if (code is null)
        {
            RaiseSource(kind, "finishBiddingADSource", placementId, l => l.finishBiddingADSource(placementId, info));
            RaiseSource(kind, "finishLoadingADSource", placementId, l => l.finishLoadingADSource(placementId, info));
            switch (kind)
            {
                case AdKind.Interstitial: Raise("onInterstitialAdLoad", placementId, () => _interstitialListener, l => l.onInterstitialAdLoad(placementId)); break;
                case AdKind.RewardedVideo: Raise("onRewardedVideoAdLoaded", placementId, () => _videoListener, l => l.onRewardedVideoAdLoaded(placementId)); break;
                case AdKind.Banner: Raise("onAdLoad", placementId, () => _bannerListener, l => l.onAdLoad(placementId)); break;
                case AdKind.Native: Raise("onAdLoaded", placementId, () => _nativeListener, l => l.onAdLoaded(placementId)); break;
            }
            return;
        }
        string c = code, m = message!;
        RaiseSource(kind, "failBiddingADSource", placementId, l => l.failBiddingADSource(placementId, info, c, m));
        RaiseSource(kind, "failToLoadADSource", placementId, l => l.failToLoadADSource(placementId, info, c, m));
        switch (kind)
        {
            case AdKind.Interstitial: Raise("onInterstitialAdLoadFail", placementId, () => _interstitialListener, l => l.onInterstitialAdLoadFail(placementId, c, m)); break;
            case AdKind.RewardedVideo: Raise("onRewardedVideoAdLoadFail", placementId, () => _videoListener, l => l.onRewardedVideoAdLoadFail(placementId, c, m)); break;
            case AdKind.Banner: Raise("onAdLoadFail", placementId, () => _bannerListener, l => l.onAdLoadFail(placementId, c, m)); break;
            case AdKind.Native: Raise("onAdLoadFail", placementId, () => _nativeListener, l => l.onAdLoadFail(placementId, c, m)); break;
        }
    }

    private static AdCallbackInfo Info(string placementId, long serial) =>
        new(placementId, "source-" + (serial % 3 + 1), "stand-in", 1.0 + serial % 5);

    // ------------------------------------------------------------------ raising

    /// <summary>Records the event and calls the listener registered at the moment of raising, if any.</summary>
    private void Raise<TL>(string name, string placementId, Func<TL?> pick, Action<TL> call) where TL : class
    {
        TL? target;
        lock (_lock)
        {
            if (_events.Count >= MaxRecords) _events.RemoveAt(0);
            _events.Add(new AdEventRecord(name, placementId, Environment.CurrentManagedThreadId));
            target = pick();
        }
        if (target is not null) call(target);
    }

    private IAdSourceListener? SourceListener(AdKind kind) => kind switch
    {
        AdKind.Interstitial => _interstitialListener,
        AdKind.RewardedVideo => _videoListener,
        AdKind.Banner => _bannerListener,
        _ => _nativeListener,
    };

    private void RaiseSource(AdKind kind, string name, string placementId, Action<IAdSourceListener> call) =>
        Raise(name, placementId, () => SourceListener(kind), call);

    public void Dispose() => _worker.Dispose();

    private sealed class Banner
    {
        public AdSize size;
        public bool visible;
        public bool impressed;
        public string position = "";
        public long refreshSerial;
        public Banner(AdSize size) => this.size = size;
    }
}
