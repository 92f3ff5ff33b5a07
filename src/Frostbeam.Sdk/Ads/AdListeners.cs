/*
 * Contracts through which AdNetwork reports to game code, one interface for each advert kind. Each
 * kind's interface extends IAdSourceListener, so the one object registered for a kind receives
 * both the source events and the placement events. A load raises the start events first, then the
 * bidding and loading results, and last the kind's own loaded or failed event. The codes passed to
 * the failure methods come from AdErrorCode.
 */
namespace Frostbeam.Sdk.Ads;

/// <summary>
/// Events of the individual ad sources behind a placement (the network asks several and keeps the best
/// offer). Every kind's listener receives them. All listener methods are called on the network's thread.
/// </summary>
public interface IAdSourceListener
{
    /// <summary>
    /// Raised for each load request before its outcome is known, so it also comes for a load that
    /// later fails for want of initialisation.
    /// </summary>
    void startLoadingADSource(string placementId, AdCallbackInfo info);
    void finishLoadingADSource(string placementId, AdCallbackInfo info);
    void failToLoadADSource(string placementId, AdCallbackInfo info, string code, string message);
    void startBiddingADSource(string placementId, AdCallbackInfo info);
    void finishBiddingADSource(string placementId, AdCallbackInfo info);
    void failBiddingADSource(string placementId, AdCallbackInfo info, string code, string message);
}

public interface IInterstitialAdListener : IAdSourceListener
{
    void onInterstitialAdLoad(string placementId);
    void onInterstitialAdLoadFail(string placementId, string code, string message);
    void onInterstitialAdShow(string placementId, AdCallbackInfo info);
    /// <summary>
    /// Has no info or code, because no playback came into being: nothing was ready, another
    /// full-screen advert was on, or the advert failed to play.
    /// </summary>
    void onInterstitialAdFailedToShow(string placementId);
    void onInterstitialAdClose(string placementId, AdCallbackInfo info);
    void onInterstitialAdClick(string placementId, AdCallbackInfo info);
    void onInterstitialAdStartPlayingVideo(string placementId, AdCallbackInfo info);
    void onInterstitialAdEndPlayingVideo(string placementId, AdCallbackInfo info);
    void onInterstitialAdFailedToPlayVideo(string placementId, string code, string message);
}

public interface IRewardedVideoAdListener : IAdSourceListener
{
    void onRewardedVideoAdLoaded(string placementId);
    void onRewardedVideoAdLoadFail(string placementId, string code, string message);
    void onRewardedVideoAdPlayStart(string placementId, AdCallbackInfo info);
    /// <summary>
    /// Comes when the video has run its full length, before the end card; a viewer who closes
    /// earlier gets only the closed event.
    /// </summary>
    void onRewardedVideoAdPlayEnd(string placementId, AdCallbackInfo info);
    void onRewardedVideoAdPlayFail(string placementId, string code, string message);
    /// <param name="isReward">whether the viewer earned the reward before closing</param>
    void onRewardedVideoAdPlayClosed(string placementId, bool isReward, AdCallbackInfo info);
    void onRewardedVideoAdPlayClicked(string placementId, AdCallbackInfo info);
    /// <summary>
    /// Follows onRewardedVideoAdPlayEnd unless the reward report is CloseFlagOnly. Some settings
    /// give both this event and a true isReward, so a listener using both must grant once per
    /// viewing.
    /// </summary>
    void onReward(string placementId, AdCallbackInfo info);
}

public interface IBannerAdListener : IAdSourceListener
{
    void onAdLoad(string placementId);
    void onAdLoadFail(string placementId, string code, string message);
    void onAdImpress(string placementId, AdCallbackInfo info);
    void onAdClick(string placementId, AdCallbackInfo info);
    void onAdAutoRefresh(string placementId, AdCallbackInfo info);
    void onAdAutoRefreshFail(string placementId, string code, string message);
    /// <summary>
    /// Raised when the viewer closes the banner, not when the game hides it.
    /// </summary>
    void onAdClose(string placementId);
}

public interface INativeAdListener : IAdSourceListener
{
    void onAdLoaded(string placementId);
    void onAdLoadFail(string placementId, string code, string message);
    void onAdImpressed(string placementId, AdCallbackInfo info);
    void onAdClicked(string placementId, AdCallbackInfo info);
    void onAdVideoStart(string placementId);
    void onAdVideoEnd(string placementId);
    void onAdVideoProgress(string placementId, int progress);
    void onAdCloseButtonClicked(string placementId, AdCallbackInfo info);
}

/// <summary>What the network tells about the offer behind an event.</summary>
public sealed record AdCallbackInfo(string placementId, string adSourceId, string networkName, double ecpm);

/// <summary>Error codes the stand-in network reports.</summary>
public static class AdErrorCode
{
    /// <summary>
    /// A load tests its causes in the order not initialised, invalid placement, offline, no fill,
    /// and reports the first that holds. A malformed placement requested while offline therefore
    /// gives 3001, not 2002.
    /// </summary>
    public const string NotInitialised = "2001";
    public const string NetworkError = "2002";
    public const string InvalidPlacement = "3001";
    public const string NoFill = "4001";
    public const string PlayFailed = "5001";
}
