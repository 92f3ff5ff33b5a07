using Frostbeam.Sdk.Ads;

namespace Frostbeam.Game.Ads;

/// <summary>
/// The ad network controller over the ad-mediation SDK: loads and shows the four kinds of advert for the
/// configured placements, keeps one load in flight per kind, retries after a fixed delay when offline or
/// when a load fails, and turns the SDK's events into the base's callbacks. Configuration, levels and
/// the ads-removed flag are the ads manager's business, never checked here.
/// </summary>
public partial class ATAdsController : AdsControllerBase
{
    public const string OVERLAY_TEMPLATE = "Ads/AdOverlay";

    [NonSerialized] public string videoID = "";
    [NonSerialized] public string interstitialID = "";
    [NonSerialized] public string bannerID = "";
    [NonSerialized] public string nativeID = "";
    public const float retryTimeInterval = 11.0f;

    private static readonly WorldLocal<ATAdsController?> s_instance = new();

    public static ATAdsController instance
    {
        get
        {
            if (!s_instance.Value)
            {
                var go = new GameObject(nameof(ATAdsController));
                DontDestroyOnLoad(go);
                s_instance.Value = go.AddComponent<ATAdsController>();
            }
            return s_instance.Value!;
        }
    }

    [NonSerialized] public bool isLoadingRewardVideo;
    [NonSerialized] public bool isLoadingBanner;
    [NonSerialized] public bool isLoadingNative;
    [NonSerialized] public Timer rewardVideoTimer;
    [NonSerialized] public Timer bannerTimer;
    [NonSerialized] public Timer nativeTimer;
    [NonSerialized] public List<string> isLoadingInterstitial1 = new();
    [NonSerialized] public Dictionary<string, Timer> interstitialTimer1 = new();
    [NonSerialized] public bool isVideoPlaying;
    [NonSerialized] public bool isInterstitialPlaying;
    [NonSerialized] public InterstitialListener? interstitialListener;
    [NonSerialized] public RewardVideoListener? rewardVideoListener;
    [NonSerialized] public bool isBannerShowing;
    [NonSerialized] public BannerListener? bannerListener;
    [NonSerialized] public NativeAdListener? nativeAdListener;
    [NonSerialized] public NativeAdView? nativeView;
    [NonSerialized] public bool hasRewarded;

    private MainThreadDispatcher? _dispatcher;
    private AdOverlay? _overlay;

    protected override void Awake()
    {
        s_instance.Value = this;
        _dispatcher = EngineRuntime.Current.Dispatcher;
        var settings = GameSettings.Current;
        videoID = Placement(settings, "video");
        interstitialID = Placement(settings, "interstitial");
        bannerID = Placement(settings, "banner");
        nativeID = Placement(settings, "native");
        initSDK();
    }

    private static string Placement(GameSettings settings, string kind) =>
        settings.AdPlacements.TryGetValue(kind, out var id) ? id ?? "" : "";

    /// <summary>Starts the SDK with the app's credentials; the key stays out of the log.</summary>
    public void initSDK()
    {
        var settings = GameSettings.Current;
        AdMediation.initSDK(settings.AdAppId, settings.AdAppKey);
        Debug.Log($"zrv ads init video:{videoID} interstitial:{interstitialID} banner:{bannerID}");
    }

    private double _networkTime = -1;

    /// <summary>
    /// The SDK's clock follows the real time the game spends in the foreground (an advert does not play on
    /// while the player is away); its events fall due here and reach the main thread through the dispatcher.
    /// </summary>
    protected override void Update()
    {
        _networkTime = _networkTime < 0 ? Time.realtimeSinceStartupAsDouble : _networkTime + Time.unscaledDeltaTime;
        AdMediation.Network.Tick(_networkTime, hasNetwork);
    }

    private static bool hasNetwork => Application.internetReachability != NetworkReachability.NotReachable;

    private static bool isPending(Timer t) => !t.isDone;

    /// <summary>
    /// The retry of one kind of advert: <c>load</c> again after the fixed delay on real time. The handle is
    /// dropped as the timer fires, so the repeated request is not taken for one that is still waiting. Made once
    /// per kind: a player who stays offline retries every few seconds, and that costs no garbage.
    /// </summary>
    private sealed class Retry
    {
        private readonly Action _load;
        private readonly Func<Timer> _stored;
        private readonly Action _forget;
        private readonly Action _fire;

        public Retry(Action load, Func<Timer> stored, Action forget)
        {
            _load = load;
            _stored = stored;
            _forget = forget;
            _fire = fire;
        }

        public Timer start() => Timer.Register(retryTimeInterval, _fire, null, false, true);

        private void fire()
        {
            // The stored handle is this timer when it has run its delay (its clock may stop a hair short); a newer one is still counting.
            if (_stored().GetTimeRemaining() < 1e-3f) _forget();
            _load();
        }
    }

    private Retry? _videoRetry, _bannerRetry, _nativeRetry;
    private readonly Dictionary<string, Retry> _interstitialRetries = new(StringComparer.Ordinal);

    private Timer retryInterstitial(string id)
    {
        if (!_interstitialRetries.TryGetValue(id, out var r)) _interstitialRetries[id] = r = interstitialRetry(id);
        return r.start();
    }

    // Apart, so the placement's closure is made only with its retry, not on every call.
    private Retry interstitialRetry(string id) => new(loadInterstitial,
        () => interstitialTimer1.TryGetValue(id, out var t) ? t : default, () => interstitialTimer1.Remove(id));

    private Timer retryRewardedVideo() =>
        (_videoRetry ??= new Retry(loadRewardedVideo, () => rewardVideoTimer, () => rewardVideoTimer = default)).start();

    private Timer retryBanner() => (_bannerRetry ??= new Retry(showBanner, () => bannerTimer, () => bannerTimer = default)).start();

    private Timer retryNative() => (_nativeRetry ??= new Retry(loadNativeAd, () => nativeTimer, () => nativeTimer = default)).start();

    /// <summary>Work from the SDK's thread, run on the main thread in the order it arrived.</summary>
    private void post(Action work)
    {
        var d = _dispatcher;
        if (d is null) return;
        d.Enqueue(() =>
        {
            if (this) work();
        });
    }

    private void ensureOverlay()
    {
        if (_overlay) return;
        var template = Resources.Load<AdOverlay>(OVERLAY_TEMPLATE);
        if (template is null) return; // the load reported the missing file; adverts still run, undrawn
        _overlay = Instantiate(template, transform);
    }

    // ------------------------------------------------------------------ interstitial

    public override bool isInterstitialReady() => AdInterstitial.Instance.hasInterstitialAdReady(interstitialID);

    public override void loadInterstitial()
    {
        if (isLoadingInterstitial1.Contains(interstitialID))
        {
            Debug.Log("zrv interstitial " + interstitialID + " is already loading; request skipped");
            return;
        }
        if (interstitialTimer1.TryGetValue(interstitialID, out var pending) && isPending(pending)) return;
        if (hasNetwork)
        {
            isLoadingInterstitial1.Add(interstitialID);
            if (interstitialListener is null)
            {
                interstitialListener = new InterstitialListener(this);
                AdInterstitial.Instance.setListener(interstitialListener);
            }
            AdInterstitial.Instance.loadInterstitialAd(interstitialID, new Dictionary<string, object>());
        }
        else interstitialTimer1[interstitialID] = retryInterstitial(interstitialID);
    }

    public override bool showInterstitial()
    {
        if (!isInterstitialReady()) return false;
        ensureOverlay();
        AdInterstitial.Instance.showInterstitialAd(interstitialID);
        isInterstitialPlaying = true;
        Debug.Log("zrv interstitial show " + interstitialID);
        return true;
    }

    // ------------------------------------------------------------------ rewarded video

    public override bool isRewardVideoReady() => AdRewardedVideo.Instance.hasAdReady(videoID);

    public override void loadRewardedVideo()
    {
        if (isLoadingRewardVideo) return;
        if (isPending(rewardVideoTimer)) return;
        if (hasNetwork)
        {
            isLoadingRewardVideo = true;
            if (rewardVideoListener is null)
            {
                rewardVideoListener = new RewardVideoListener(this);
                AdRewardedVideo.Instance.setListener(rewardVideoListener);
            }
            AdRewardedVideo.Instance.loadVideoAd(videoID, new Dictionary<string, string>());
        }
        else rewardVideoTimer = retryRewardedVideo();
    }

    public override bool showRewardVideo()
    {
        if (!isRewardVideoReady()) return false;
        hasRewarded = false;
        ensureOverlay();
        AdRewardedVideo.Instance.showAd(videoID);
        isVideoPlaying = true;
        return true;
    }

    // ------------------------------------------------------------------ banner

    /// <summary>The banner's size in pixels: the screen's width, and 160 of every 1920 of its height.</summary>
    public static AdSize bannerSize() => new(Screen.width, (int)(Screen.height * 160.0 / 1920.0), true);

    public override void showBanner()
    {
        if (isLoadingBanner || isBannerShowing) return;
        if (isPending(bannerTimer)) return;
        if (hasNetwork)
        {
            isLoadingBanner = true;
            if (bannerListener is null)
            {
                bannerListener = new BannerListener(this);
                AdBanner.Instance.setListener(bannerListener);
            }
            var extras = new Dictionary<string, object> { [AdBanner.ExtraBannerSize] = bannerSize() };
            AdBanner.Instance.loadBannerAd(bannerID, extras);
        }
        else bannerTimer = retryBanner();
    }

    public override void setBannerVisibility(bool visible)
    {
        if (visible)
        {
            AdBanner.Instance.showBannerAd(bannerID);
            Debug.Log("zrv banner shown again");
        }
        else
        {
            removeBanner();
            Debug.Log("zrv banner hidden");
        }
    }

    /// <summary>Hides the banner; it still counts as showing, so only <see cref="setBannerVisibility"/> brings it back.</summary>
    public override void removeBanner() => AdBanner.Instance.hideBannerAd(bannerID);

    // ------------------------------------------------------------------ native

    public bool isIpad()
    {
        string model = DeviceInfo.deviceModel.ToLowerInvariant().Trim();
        return model.Length >= 3 && model.StartsWith("ipa", StringComparison.Ordinal);
    }

    public int getNativeWidth() => (int)(Screen.width * (isIpad() ? 0.6 : 0.8));

    public int getNativeHeight() => (int)(getNativeWidth() / 1.52);

    public override bool isNativeAdReady() => AdNative.Instance.hasAdReady(nativeID);

    public override void loadNativeAd()
    {
        if (isLoadingNative || isNativeAdReady()) return;
        if (isPending(nativeTimer)) return;
        if (hasNetwork)
        {
            isLoadingNative = true;
            if (nativeAdListener is null)
            {
                nativeAdListener = new NativeAdListener(this);
                AdNative.Instance.setListener(nativeAdListener);
            }
            var extras = new Dictionary<string, object> { [AdNative.ExtraNativeSize] = new AdSize(getNativeWidth(), getNativeHeight(), true) };
            AdNative.Instance.loadNativeAd(nativeID, extras);
        }
        else nativeTimer = retryNative();
    }

    public override void showNativeAd(int rootY)
    {
        if (!isNativeAdReady()) return;
        int w = getNativeWidth(), h = getNativeHeight();
        var config = new NativeAdViewConfig
        {
            parentProperty = Frame((Screen.width - w) / 2, rootY, w, h),
            mainImageProperty = Frame(0, 0, w, h),
        };
        ensureOverlay();
        nativeView = new NativeAdView(config);
        AdNative.Instance.renderAdToScene(nativeID, nativeView);
    }

    private static NativeAdViewProperty Frame(int x, int y, int w, int h) => new()
    {
        x = x,
        y = y,
        width = w,
        height = h,
        backgroundColor = "#ffffffff",
        textColor = "#ffffffff",
        textSize = 10,
        usesPixel = true,
    };

    public override void dismissNativeAd()
    {
        if (nativeView is not null)
        {
            AdNative.Instance.cleanAdView(nativeID, nativeView);
            nativeView = null;
        }
        loadNativeAd();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (nativeView is not null) AdNative.Instance.onApplicationFocus(nativeID, nativeView, focused);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (nativeView is not null) AdNative.Instance.onApplicationPause(nativeID, nativeView, paused);
    }
}

/// <summary>Callback entry kept for the SDK's bridge; nothing is routed through it.</summary>
public class ATAdWrapper
{
    public static void InvokeCallback(string callback, Dictionary<string, object> msgDict) { }
}
