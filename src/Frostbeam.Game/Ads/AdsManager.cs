
namespace Frostbeam.Game.Ads;

/// <summary>
/// The one place the game asks for adverts. Decides from the configuration, the advert switch, the
/// ads-removed flag, the saved level, the time since the last interstitial and the device model whether an
/// advert may load or show; freezes game time and pauses the music while one covers the game; hands the
/// network's events to the interface on the main thread; counts shown adverts for the install tracker
/// and reports each show to analytics.
/// </summary>
public class AdsManager : Behaviour
{
    public const string KEY_ADS_REMOVED = "ads_removed";
    public const string KEY_CUSTOM_EVENT1 = "custom_event1";
    public const string KEY_ADS_SHOW_EVENT2 = "adsShowEvent2";

    private static readonly WorldLocal<AdsManager?> s_instance = new();

    public static AdsManager Instance
    {
        get
        {
            if (!s_instance.Value)
            {
                var go = new GameObject(nameof(AdsManager));
                DontDestroyOnLoad(go);
                s_instance.Value = go.AddComponent<AdsManager>();
            }
            return s_instance.Value!;
        }
    }

    /// <summary>After a rewarded video closed; the argument is the source it was shown for.</summary>
    [NonSerialized] public Action<string>? onRewardVideoClose;
    /// <summary>After a rewarded video that earned its reward closed (always after the close callback).</summary>
    [NonSerialized] public Action<string>? onRewardVideoComplete;
    [NonSerialized] public Action? onRewardVideoLoaded;
    [NonSerialized] public Action? onInterstitialClose;
    [NonSerialized] public Action? onNativeAdLoaded;
    /// <summary>Real-time clock when the last interstitial closed or the last reward was earned.</summary>
    [NonSerialized] public float lastInterstitialShowTime;
    /// <summary>Levels played to their end since the last interstitial.</summary>
    [NonSerialized] public int levelTimes;
    [NonSerialized] public float pauseStartTime;
    /// <summary>An advert of ours is showing or closed less than 3 s ago: a return from the background is its doing.</summary>
    [NonSerialized] public bool unPauseFromAds;
    [NonSerialized] public string videoFrom = "";
    [NonSerialized] public bool rewarded;
    /// <summary>The time scale to go back to when the adverts on screen have closed; never 0.</summary>
    [NonSerialized] public float TimeScalePre = 1f;
    [NonSerialized] public AdsControllerBase? adsController;
    /// <summary>Adverts shown in this run, in memory only.</summary>
    [NonSerialized] public int showAdsCount;

    /// <summary>Sends the install tracker's one-time custom event (tests listen in here).</summary>
    internal static readonly Action defaultTrackerCustomEvent = () => SelvarindTracking.Instance.onCustomEvent();
    private static readonly WorldLocal<Action?> s_trackerCustomEvent = new();

    internal static Action trackerCustomEvent
    {
        get => s_trackerCustomEvent.Value ?? defaultTrackerCustomEvent;
        set => s_trackerCustomEvent.Value = value;
    }

    private MainThreadDispatcher? _dispatcher;
    /// <summary>Adverts shown and not yet closed: the game's time and music come back when the last one closes.</summary>
    private int _advertsOnScreen;

    protected override void Awake()
    {
        s_instance.Value = this;
        _dispatcher = EngineRuntime.Current.Dispatcher;
        useController(ATAdsController.instance);
    }

    /// <summary>Makes <paramref name="controller"/> the network controller and listens to it (tests swap in their own).</summary>
    internal void useController(AdsControllerBase controller)
    {
        if (adsController is not null)
        {
            var old = adsController;
            old.onInterstitialClosed -= onInterstitialClose1;
            old.onRewardVideoClose -= onRewardVideoClose1;
            old.onRewardVideoComplete -= onRewardVideoComplete1;
            old.onRewardVideoLoaded -= onRewardVideoLoaded1;
            old.onInterstitialClick -= onInterstitialClick1;
            old.onRewardVideoClick -= onRewardVideoClick1;
            old.onNativeAdLoaded -= onNativeAdsLoaded1;
        }
        adsController = controller;
        controller.onInterstitialClosed += onInterstitialClose1;
        controller.onRewardVideoClose += onRewardVideoClose1;
        controller.onRewardVideoComplete += onRewardVideoComplete1;
        controller.onRewardVideoLoaded += onRewardVideoLoaded1;
        controller.onInterstitialClick += onInterstitialClick1;
        controller.onRewardVideoClick += onRewardVideoClick1;
        controller.onNativeAdLoaded += onNativeAdsLoaded1;
    }

    private AdsControllerBase controller => adsController ??= ATAdsController.instance;

    private static RemoteConfig config => RemoteConfig.Instance;

    private static int level => PrefManager.getCurrentLevel();

    private static float now => Time.realtimeSinceStartup;

    /// <summary>The device model equals one entry of the configured list exactly.</summary>
    private static bool isListedDevice()
    {
        string model = DeviceInfo.deviceModel;
        foreach (var listed in config.getWithoutBannerDevice())
            if (string.Equals(listed, model, StringComparison.Ordinal)) return true;
        return false;
    }

    // ------------------------------------------------------------------ gates

    public bool isRewardVideoReady() =>
        config.is_rewardvideo_open != 0 && HelpManager.adsEnabled && controller.isRewardVideoReady();

    public void loadRewardVideo()
    {
        if (config.is_rewardvideo_open != 0 && HelpManager.adsEnabled && !isRewardVideoReady()) controller.loadRewardedVideo();
    }

    public bool isInterstitialReady() =>
        HelpManager.adsEnabled && config.is_interstitial_open != 0 && controller.isInterstitialReady();

    public void loadInterstitial()
    {
        if (isAdsRemoved())
        {
            Debug.LogError("zrv 购买了去广告，不加载插页");
            return;
        }
        var c = config;
        if (c.is_interstitial_open == 0 || !HelpManager.adsEnabled || isInterstitialReady()) return;
        if (level < c.interstitial_level_show - 1)
        {
            Debug.LogError("zrv 未达到关卡要求，不加载插页");
            return;
        }
        controller.loadInterstitial();
    }

    public bool isNativeAdReady() => config.is_native_open != 0 && controller.isNativeAdReady();

    public void loadNativeAd()
    {
        if (config.is_native_open != 0 && !isListedDevice()) controller.loadNativeAd();
    }

    public void showNativeAd(int rootY)
    {
        if (config.is_native_open != 0) controller.showNativeAd(rootY);
    }

    public void dismissNativeAd()
    {
        if (config.is_native_open != 0 && !isListedDevice()) controller.dismissNativeAd();
    }

    public bool isbannerEnabled()
    {
        var c = config;
        return !isAdsRemoved() && c.is_banner_open != 0 && HelpManager.adsEnabled
            && level >= c.banner_show_level - 1 && !isListedDevice();
    }

    public void showBanner()
    {
        if (isbannerEnabled()) controller.showBanner();
    }

    public void setBannerVisibility(bool visible)
    {
        if (isbannerEnabled()) controller.setBannerVisibility(visible);
    }

    public void removeBanner()
    {
        if (isbannerEnabled()) controller.removeBanner();
    }

    /// <summary>The banner's height in units of a 1920-unit-high interface.</summary>
    public int getBannerAdaptHeight() => 160;

    /// <summary>A level was played to its end: counts toward <c>interstitial_level_interval</c>.</summary>
    public void onLevelPlayed() => levelTimes++;

    public static void setAdsRemoved() => Prefs.SetInt(KEY_ADS_REMOVED, 1);

    public static bool isAdsRemoved() => Prefs.GetInt(KEY_ADS_REMOVED, 0) == 1;

    // ------------------------------------------------------------------ refill and shows

    /// <summary>Asks for whatever kind of advert is missing, then for the banner.</summary>
    public void check()
    {
        if (!isRewardVideoReady()) loadRewardVideo();
        if (!isInterstitialReady()) loadInterstitial();
        if (!isNativeAdReady()) loadNativeAd();
        showBanner();
    }

    /// <summary>Shows an interstitial for <paramref name="from"/> when every rule allows it; otherwise asks for one to load.</summary>
    public bool showInterstitial(string from)
    {
        var c = config;
        if (isAdsRemoved() || c.is_interstitial_open == 0 || !HelpManager.adsEnabled) return false;
        if (level < c.interstitial_level_show) return false;
        bool timePassed = !(now - lastInterstitialShowTime < c.interstitial_time_interval);
        bool levelsPassed = levelTimes >= c.interstitial_level_interval;
        if (!timePassed && !levelsPassed) return false;
        if (controller.isInterstitialReady())
        {
            realShowInterstitial(from);
            return true;
        }
        loadInterstitial();
        return false;
    }

    /// <summary>The show itself, without the rules.</summary>
    public void realShowInterstitial(string from)
    {
        levelTimes = 0;
        unPauseFromAds = true;
        // Nothing to show (it expired, or another advert took it): no close will come to unfreeze the game.
        if (!controller.showInterstitial())
        {
            Debug.LogError("zrv 插页未就绪，不展示 " + from);
            return;
        }
        freezeForAdvert();
        onShowAds();
        AnalyticsImp.LogAppEvent("AD_Show_Interstitial", new Dictionary<string, object?> { ["source"] = from });
    }

    /// <summary>Shows a rewarded video for <paramref name="from"/>; the flag of removed adverts and the level do not matter.</summary>
    public bool showRewardVideo(string from)
    {
        if (config.is_rewardvideo_open == 0 || !HelpManager.adsEnabled || !controller.isRewardVideoReady()) return false;
        videoFrom = from;
        controller.showRewardVideo();
        freezeForAdvert();
        onShowAds();
        unPauseFromAds = true;
        AnalyticsImp.LogAppEvent("AD_Show_RewardVideo", new Dictionary<string, object?> { ["source"] = from });
        return true;
    }

    /// <summary>
    /// Game time stands still and the sounds pause while an advert covers the game. Only the first of
    /// overlapping adverts saves the time scale, so a second show cannot save the 0 the first one set.
    /// </summary>
    private void freezeForAdvert()
    {
        if (_advertsOnScreen++ == 0)
        {
            if (Time.timeScale > 0f) TimeScalePre = Time.timeScale;
            SoundManager.Instance.pauseBg();
            SoundManager.Instance.pauseSound();
        }
        Time.timeScale = 0f;
    }

    /// <summary>An advert closed (on the main thread): time and sounds come back once none is left on screen.</summary>
    private void thawAfterAdvert()
    {
        if (_advertsOnScreen > 0) _advertsOnScreen--;
        if (_advertsOnScreen > 0) return;
        SoundManager.Instance.resumeBg();
        SoundManager.Instance.resumeSound();
        Time.timeScale = TimeScalePre;
    }

    private void onShowAds()
    {
        showAdsCount += 1;
        if (showAdsCount >= config.ads_show_event_count && Prefs.GetInt(KEY_CUSTOM_EVENT1, 0) == 0)
        {
            showAdsCount = 0;
            trackerCustomEvent();
            Prefs.SetInt(KEY_CUSTOM_EVENT1, 1);
        }
        Prefs.SetInt(KEY_ADS_SHOW_EVENT2, Prefs.GetInt(KEY_ADS_SHOW_EVENT2, 0) + 1);
    }

    // ------------------------------------------------------------------ network events
    // These may come from any thread: everything that touches the interface, the music, the time scale or
    // the timers is handed to the main thread, in order.

    private void enqueue(Action work)
    {
        var d = _dispatcher;
        if (d is null) return;
        d.Enqueue(() =>
        {
            if (this) work();
        });
    }

    private void startUnpauseTimer() =>
        enqueue(() => Timer.Register(3f, () => unPauseFromAds = false, null, false, true, this));

    private void onInterstitialClose1()
    {
        unPauseFromAds = true;
        startUnpauseTimer();
        enqueue(() =>
        {
            Raise(onInterstitialClose);
            thawAfterAdvert();
            lastInterstitialShowTime = now;
        });
    }

    private void onRewardVideoComplete1()
    {
        lastInterstitialShowTime = now;
        unPauseFromAds = true;
        rewarded = true;
    }

    private void onRewardVideoClose1()
    {
        string from = videoFrom;
        startUnpauseTimer();
        enqueue(() =>
        {
            Raise(onRewardVideoClose, from);
            thawAfterAdvert();
        });
        if (rewarded)
        {
            rewarded = false;
            if (onRewardVideoComplete is not null) enqueue(() => Raise(onRewardVideoComplete, from));
        }
    }

    private void onRewardVideoLoaded1()
    {
        if (onRewardVideoLoaded is not null) enqueue(() => Raise(onRewardVideoLoaded));
    }

    private void onNativeAdsLoaded1() => Raise(onNativeAdLoaded);

    private void onInterstitialClick1() { }

    private void onRewardVideoClick1() { }

    // ------------------------------------------------------------------ back from the background

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            pauseStartTime = now;
            return;
        }
        if (unPauseFromAds) return; // our own advert took the game to the background
        check();
        // A player who removed adverts gets none on coming back either, even one loaded before the purchase.
        if (now - pauseStartTime >= config.interstitial_pause_interval && isInterstitialReady() && !isAdsRemoved())
            Timer.Register(0.3f, showWeakupInterstitial, null, false, true, this);
    }

    /// <summary>
    /// The return's interstitial, 0.3 s after the return: by then the advert may have gone, another advert
    /// may be on screen, or the switches may have closed.
    /// </summary>
    private void showWeakupInterstitial()
    {
        if (_advertsOnScreen > 0 || isAdsRemoved() || !isInterstitialReady()) return;
        realShowInterstitial("weakup");
    }

    private static void Raise(Action? callback)
    {
        if (callback is null) return;
        foreach (var d in callback.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void Raise(Action<string>? callback, string from)
    {
        if (callback is null) return;
        foreach (var d in callback.GetInvocationList())
        {
            try { ((Action<string>)d)(from); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
