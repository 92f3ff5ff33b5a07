/*
 * Gives game code fixed entry points to an ad network that can be swapped underneath them. The
 * per-kind singletons keep no state and look up AdMediation.Network on every call, so references
 * to them stay good after Install. Listeners, loaded adverts and the initialised flag belong to
 * the network, so after Install the game must call initSDK and setListener again. The usual order
 * is initSDK, setListener, load, wait for the loaded event, then show.
 */
namespace Frostbeam.Sdk.Ads;

/// <summary>The ad-mediation SDK: one network per running game, reached through the per-kind singletons below.</summary>
public static class AdMediation
{
    /// <summary>The network in use; made with default options on first use. Read every frame: no lock once made.</summary>
    public static AdNetwork Network
    {
        get
        {
            // Taken once, so that the test, the lock and the assignment all work on the same
            // context.
            var c = SdkContext.Current;
            var n = c.adNetwork;
            if (n is not null) return n;
            // Tests again inside the lock, so two threads that both saw null end up sharing one
            // network.
            lock (c.adLock) return c.adNetwork ??= new AdNetwork();
        }
    }

    /// <summary>Replaces the network (its thread and everything it held end) with one of these options.</summary>
    public static AdNetwork Install(AdNetworkOptions? options = null)
    {
        var c = SdkContext.Current;
        AdNetwork? old;
        // Built before the lock is taken, so if construction throws, the network in use stays in
        // place.
        var fresh = new AdNetwork(options);
        lock (c.adLock)
        {
            old = c.adNetwork;
            c.adNetwork = fresh;
        }
        // Disposed after the swap and outside the lock: new calls already reach the fresh network,
        // and a slow shutdown does not hold adLock.
        old?.Dispose();
        return fresh;
    }

    /// <summary>Initialises the SDK with the app's id and key.</summary>
    public static void initSDK(string? appId, string? appKey) => Network.init(appId, appKey);
}

public sealed class AdInterstitial
{
    public static AdInterstitial Instance { get; } = new();
    private AdInterstitial() { }

    public void setListener(IInterstitialAdListener? listener) => AdMediation.Network.setInterstitialListener(listener);
    public void loadInterstitialAd(string placementId, IReadOnlyDictionary<string, object>? extras) => AdMediation.Network.loadInterstitialAd(placementId, extras);
    public bool hasInterstitialAdReady(string placementId) => AdMediation.Network.hasInterstitialAdReady(placementId);
    /// <summary>
    /// With nothing ready this does not throw; the listener hears onInterstitialAdFailedToShow
    /// instead.
    /// </summary>
    public void showInterstitialAd(string placementId) => AdMediation.Network.showInterstitialAd(placementId);
}

/// <summary>
/// Rewarded videos share one screen slot with interstitials, so showAd fails while either kind is
/// playing.
/// </summary>
public sealed class AdRewardedVideo
{
    public static AdRewardedVideo Instance { get; } = new();
    private AdRewardedVideo() { }

    public void setListener(IRewardedVideoAdListener? listener) => AdMediation.Network.setRewardedVideoListener(listener);
    public void loadVideoAd(string placementId, IReadOnlyDictionary<string, string>? extras) => AdMediation.Network.loadVideoAd(placementId, extras);
    public bool hasAdReady(string placementId) => AdMediation.Network.hasVideoAdReady(placementId);
    public void showAd(string placementId) => AdMediation.Network.showVideoAd(placementId);
}

/// <summary>
/// Banners have no ready query; onAdLoad is the signal. A loaded banner survives hiding and can be
/// shown again without another load, unlike the other kinds.
/// </summary>
public sealed class AdBanner
{
    public const string ExtraBannerSize = AdNetwork.ExtraAdSize;
    public const string PositionBottom = AdNetwork.PositionBottom;
    public const string PositionTop = AdNetwork.PositionTop;

    public static AdBanner Instance { get; } = new();
    private AdBanner() { }

    public void setListener(IBannerAdListener? listener) => AdMediation.Network.setBannerListener(listener);
    /// <summary>
    /// The size is read from extras under ExtraBannerSize and must be an AdSize; otherwise the
    /// banner is 320 by 50.
    /// </summary>
    public void loadBannerAd(string placementId, IReadOnlyDictionary<string, object>? extras) => AdMediation.Network.loadBannerAd(placementId, extras);
    public void showBannerAd(string placementId, string position) => AdMediation.Network.showBannerAd(placementId, position);
    public void showBannerAd(string placementId) => AdMediation.Network.showBannerAd(placementId);
    public void hideBannerAd(string placementId) => AdMediation.Network.hideBannerAd(placementId);
}

public sealed class AdNative
{
    public const string ExtraNativeSize = AdNetwork.ExtraAdSize;

    public static AdNative Instance { get; } = new();
    private AdNative() { }

    public void setListener(INativeAdListener? listener) => AdMediation.Network.setNativeListener(listener);
    public void loadNativeAd(string placementId, IReadOnlyDictionary<string, object>? extras) => AdMediation.Network.loadNativeAd(placementId, extras);
    public bool hasAdReady(string placementId) => AdMediation.Network.hasNativeAdReady(placementId);
    public void renderAdToScene(string placementId, NativeAdView view) => AdMediation.Network.renderAdToScene(placementId, view);
    /// <summary>
    /// Takes effect only with the same view object that was last rendered for the placement.
    /// </summary>
    public void cleanAdView(string placementId, NativeAdView view) => AdMediation.Network.cleanAdView(placementId, view);
    public void onApplicationFocus(string placementId, NativeAdView view, bool hasFocus) => AdMediation.Network.onApplicationFocus(placementId, view, hasFocus);
    public void onApplicationPause(string placementId, NativeAdView view, bool isPaused) => AdMediation.Network.onApplicationPause(placementId, view, isPaused);
}
