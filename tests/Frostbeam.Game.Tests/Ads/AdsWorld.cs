/*
 * Gives the advert tests their surroundings. AdsWorld starts a headless game, installs an ad
 * network and sets the static settings the ads code reads; tests then move time forward with
 * RunSeconds or RunUntil and look at what the network recorded. FakeAdsController serves tests
 * about AdsManager's own decisions: Install puts it behind the shared manager, where it logs
 * requests and answers from flags.
 */
using Frostbeam.Sdk.Ads;

namespace Frostbeam.Game.Tests.Ads;

/// <summary>
/// A fresh headless world on the game's assets with a fresh ad network of its own, the ad settings of a
/// test installation and the advert switches back at their defaults.
/// </summary>
internal sealed class AdsWorld : IDisposable
{
    public const string AppId = "a0123456789abc";
    public const string AppKey = "00112233445566778899aabbccddeeff";
    public const string VideoId = "b1111111111111";
    public const string InterstitialId = "b2222222222222";
    public const string BannerId = "b3333333333333";
    public const string NativeId = "b4444444444444";

    public readonly GameHost Game;
    public readonly AdNetwork Network;
    /// <summary>
    /// Taken while the world is constructed, so it is the id of the test's own thread and can be
    /// compared with the thread a callback arrives on.
    /// </summary>
    public readonly int MainThread = Environment.CurrentManagedThreadId;

    /// <summary>Quick adverts: loads answer after 0.5 s and always fill.</summary>
    public static AdNetworkOptions Quick() => new()
    {
        LoadLatency = 0.5,
        FillRate = 1,
        Seed = 7,
        InterstitialDuration = 3,
        InterstitialSkipAfter = 1,
        RewardedDuration = 4,
        RewardedEndCard = 1,
        BannerRefreshInterval = 30,
    };

    /// <summary>
    /// Without credentials the app id and key are blank while the placements stay configured.
    /// </summary>
    public AdsWorld(AdNetworkOptions? options = null, int width = 1080, int height = 1920, string model = "TestPhone1,1",
        bool credentials = true)
    {
        Game = new GameHost(repoAssets: true, width: width, height: height);
        Network = AdMediation.Install(options ?? Quick());
        GameSettings.Current = new GameSettings
        {
            AdAppId = credentials ? AppId : "",
            AdAppKey = credentials ? AppKey : "",
            AdPlacements = new Dictionary<string, string>
            {
                ["video"] = VideoId, ["interstitial"] = InterstitialId, ["banner"] = BannerId, ["native"] = NativeId,
            },
        };
        // Static state outlives a test, so it is put back here instead of being inherited from the
        // test before.
        HelpManager.adsEnabled = true;
        DeviceInfo.deviceModel = model;
        AdsManager.trackerCustomEvent = AdsManager.defaultTrackerCustomEvent;
    }

    public RemoteConfig Config => RemoteConfig.Instance;

    /// <summary>
    /// Counts 60 frames to a second, so 0.5 runs 30 frames.
    /// </summary>
    public void RunSeconds(double seconds) => Game.RunFrames((int)Math.Round(seconds * 60));

    /// <summary>
    /// The limit becomes frames at the same rate: 3 seconds gives the condition 180 frames to come
    /// true.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds) => Game.RunUntil(condition, (int)Math.Round(maxSeconds * 60));

    /// <summary>
    /// Keeps the order raised and any repeats, so a test can count events as well as see their
    /// placement.
    /// </summary>
    public List<string> Raised(string name) =>
        Network.RaisedEvents.Where(e => e.name == name).Select(e => e.placementId).ToList();

    public int Loads(AdKind kind) => Network.LoadRequests.Count(r => r.kind == kind);

    public bool Offline
    {
        set => Application.internetReachability = value ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    public void Dispose()
    {
        Game.Dispose();
    }
}

/// <summary>A network controller that records what it is asked and reports the readiness the test sets.</summary>
internal sealed class FakeAdsController : AdsControllerBase
{
    /// <summary>
    /// Holds commands and not readiness queries, so how often the manager asks about readiness does
    /// not affect an expected string.
    /// </summary>
    public readonly List<string> Calls = new();
    public bool InterstitialReady, VideoReady, NativeReady;

    public void Clear() => Calls.Clear();

    /// <summary>
    /// Logged even when nothing is ready; the result is the flag, so a show can be recorded and
    /// still report failure.
    /// </summary>
    public override bool showInterstitial() { Calls.Add("showInterstitial"); return InterstitialReady; }
    public override bool isInterstitialReady() => InterstitialReady;
    public override void loadInterstitial() => Calls.Add("loadInterstitial");
    public override bool isRewardVideoReady() => VideoReady;
    public override bool showRewardVideo() { Calls.Add("showRewardVideo"); return VideoReady; }
    public override void loadRewardedVideo() => Calls.Add("loadRewardedVideo");
    public override void showBanner() => Calls.Add("showBanner");
    public override void setBannerVisibility(bool visible) => Calls.Add("setBannerVisibility:" + visible);
    public override void removeBanner() => Calls.Add("removeBanner");
    public override void loadNativeAd() => Calls.Add("loadNativeAd");
    public override bool isNativeAdReady() => NativeReady;
    public override void showNativeAd(int rootY) => Calls.Add("showNativeAd:" + rootY);
    public override void dismissNativeAd() => Calls.Add("dismissNativeAd");

    /// <summary>
    /// A test raises the controller's events by hand; with no listener the call does nothing.
    /// </summary>
    public void RaiseInterstitialClosed() => onInterstitialClosed?.Invoke();
    public void RaiseVideoLoaded() => onRewardVideoLoaded?.Invoke();
    public void RaiseVideoComplete() => onRewardVideoComplete?.Invoke();
    public void RaiseVideoClose() => onRewardVideoClose?.Invoke();

    /// <summary>An ads manager listening to a fresh fake controller.</summary>
    public static (AdsManager ads, FakeAdsController fake) Install()
    {
        var ads = AdsManager.Instance;
        var fake = new GameObject("FakeAdsController").AddComponent<FakeAdsController>();
        ads.useController(fake);
        return (ads, fake);
    }
}
