
namespace Frostbeam.Game.Ads;

/// <summary>
/// Base of ad network controllers. The callbacks may be raised on a thread other than the main thread;
/// whoever touches the interface from them hands the work to the main thread.
/// </summary>
public abstract class AdsControllerBase : Behaviour
{
    [NonSerialized] public Action? onInterstitialClosed;
    [NonSerialized] public Action? onRewardVideoLoaded;
    /// <summary>A rewarded video was closed, or failed to play.</summary>
    [NonSerialized] public Action? onRewardVideoClose;
    /// <summary>The viewer earned the reward: at most once per showing, before the close.</summary>
    [NonSerialized] public Action? onRewardVideoComplete;
    [NonSerialized] public Action? onRewardVideoClick;
    [NonSerialized] public Action? onInterstitialClick;
    [NonSerialized] public Action? onNativeAdLoaded;
    /// <summary>A native advert was clicked; the argument is its placement id.</summary>
    [NonSerialized] public Action<string>? onNativeAdClick;

    public virtual bool showInterstitial() => false;
    public virtual bool isInterstitialReady() => false;
    public virtual void loadInterstitial() { }
    public virtual bool isRewardVideoReady() => false;
    public virtual bool showRewardVideo() => false;
    public virtual void loadRewardedVideo() { }
    public virtual void showBanner() { }
    public virtual void setBannerVisibility(bool visible) { }
    public virtual void removeBanner() { }
    public virtual void loadNativeAd() { }
    public virtual bool isNativeAdReady() => false;
    /// <param name="rootY">top edge of the native advert, in screen pixels</param>
    public virtual void showNativeAd(int rootY) { }
    public virtual void dismissNativeAd() { }

    public static AdsControllerBase getAdsController() => ATAdsController.instance;

    /// <summary>Raises a callback; a failing subscriber is logged and the others still run.</summary>
    protected static void Raise(Action? callback)
    {
        if (callback is null) return;
        foreach (var d in callback.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
