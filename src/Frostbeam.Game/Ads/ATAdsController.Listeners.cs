/*
 * Turns the SDK's advert events into state changes on the controller and callbacks to the game.
 * The controller's load methods create each listener on the first request made with a network,
 * register it with the SDK and keep it for later loads. A load result clears the loading mark its
 * request set; a failure also stores a retry timer, which calls the same load method again.
 * Closing an interstitial or a rewarded video asks for the next one, so load, show and close form
 * a loop. Some events, such as impressions, are only logged.
 */
using Frostbeam.Sdk.Ads;

namespace Frostbeam.Game.Ads;

public partial class ATAdsController
{
    /// <summary>
    /// The SDK calls its listeners on its own thread. Each event is handed to the main thread whole, in
    /// arrival order, so flags, the in-flight list, retry timers and callbacks are only touched there.
    /// </summary>
    public abstract class ListenerBase : IAdSourceListener
    {
        protected readonly ATAdsController controller;

        protected ListenerBase(ATAdsController controller) => this.controller = controller;

        /// <summary>
        /// Goes through the controller's private post, which nested types may call. Work is dropped
        /// if the controller has no dispatcher yet, or if the controller has been destroyed by the
        /// time the work runs, so handlers need no such check of their own.
        /// </summary>
        protected void post(Action work) => controller.post(work);

        // What each network source does while loading or bidding is of no interest here.
        public void startLoadingADSource(string placementId, AdCallbackInfo info) { }
        public void finishLoadingADSource(string placementId, AdCallbackInfo info) { }
        public void failToLoadADSource(string placementId, AdCallbackInfo info, string code, string message) { }
        public void startBiddingADSource(string placementId, AdCallbackInfo info) { }
        public void finishBiddingADSource(string placementId, AdCallbackInfo info) { }
        public void failBiddingADSource(string placementId, AdCallbackInfo info, string code, string message) { }
    }

    /// <summary>
    /// Tracks loading by placement id, in a list and a timer dictionary, where the other kinds use
    /// one flag and one timer each.
    /// </summary>
    public sealed class InterstitialListener : ListenerBase, IInterstitialAdListener
    {
        public InterstitialListener(ATAdsController controller) : base(controller) { }

        public void onInterstitialAdLoad(string placementId) => post(() =>
        {
            // loadInterstitial lists the id before asking the SDK and refuses while it is listed,
            // so an id left here would block later loads. Removing an id that is not listed does
            // nothing.
            controller.isLoadingInterstitial1.Remove(placementId);
            Debug.Log("zrv interstitial loaded " + placementId);
        });

        public void onInterstitialAdLoadFail(string placementId, string code, string message) => post(() =>
        {
            Debug.LogWarning($"zrv interstitial load failed: {message} id:{placementId} code:{code}");
            controller.isLoadingInterstitial1.Remove(placementId);
            // Stored under the placement id, where loadInterstitial finds the timer and turns
            // requests away until it fires. With the 11 second interval, a failure at 0 s makes a
            // call at 5 s return at once; at 11 s the retry drops the handle and calls
            // loadInterstitial, which starts another timer if there is no network.
            controller.interstitialTimer1[placementId] = controller.retryInterstitial(placementId);
        });

        public void onInterstitialAdClose(string placementId, AdCallbackInfo info) => post(() =>
        {
            // Subscribers run while isInterstitialPlaying is still true. Raise logs whatever they
            // throw, so the flag is cleared and the next load requested even when one fails.
            Raise(controller.onInterstitialClosed);
            controller.isInterstitialPlaying = false;
            controller.loadInterstitial();
        });

        public void onInterstitialAdFailedToShow(string placementId) => post(() =>
        {
            Debug.LogWarning("zrv interstitial failed to show " + placementId);
            // A failed show raises the same callback as a close, so code waiting for the advert to
            // end goes on in both cases.
            Raise(controller.onInterstitialClosed);
            controller.isInterstitialPlaying = false;
        });

        public void onInterstitialAdClick(string placementId, AdCallbackInfo info) => post(() =>
        {
            Debug.Log("zrv interstitial clicked " + placementId);
            Raise(controller.onInterstitialClick);
        });

        public void onInterstitialAdShow(string placementId, AdCallbackInfo info) =>
            post(() => Debug.Log("zrv interstitial shown " + placementId));

        public void onInterstitialAdStartPlayingVideo(string placementId, AdCallbackInfo info) =>
            post(() => Debug.Log("zrv interstitial video started " + placementId));

        public void onInterstitialAdEndPlayingVideo(string placementId, AdCallbackInfo info) =>
            post(() => Debug.Log("zrv interstitial video ended " + placementId));

        public void onInterstitialAdFailedToPlayVideo(string placementId, string code, string message) =>
            post(() => Debug.LogWarning($"zrv interstitial video failed: {message} id:{placementId} code:{code}"));
    }

    /// <summary>
    /// Two events can report the reward, onReward and the close with isReward set. Both go through
    /// hasRewarded, which showRewardVideo resets, so one showing pays at most once.
    /// </summary>
    public sealed class RewardVideoListener : ListenerBase, IRewardedVideoAdListener
    {
        public RewardVideoListener(ATAdsController controller) : base(controller) { }

        public void onRewardedVideoAdLoaded(string placementId) => post(() =>
        {
            // Cleared before the callback, so a subscriber already sees the load as finished.
            controller.isLoadingRewardVideo = false;
            Debug.Log("zrv rewarded video loaded " + placementId);
            Raise(controller.onRewardVideoLoaded);
        });

        public void onRewardedVideoAdLoadFail(string placementId, string code, string message) => post(() =>
        {
            Debug.LogWarning($"zrv rewarded video load failed: {message} id:{placementId} code:{code}");
            // The flag must be down before the timer fires: the retry calls loadRewardedVideo,
            // which returns at once while it is set.
            controller.isLoadingRewardVideo = false;
            controller.rewardVideoTimer = controller.retryRewardedVideo();
        });

        public void onReward(string placementId, AdCallbackInfo info) => post(() =>
        {
            // The main thread runs these handlers one after another, so a plain flag is enough to
            // stop a second payment.
            if (controller.hasRewarded) return;
            controller.hasRewarded = true;
            Raise(controller.onRewardVideoComplete);
            Debug.Log("zrv rewarded video reward " + placementId);
        });

        public void onRewardedVideoAdPlayClosed(string placementId, bool isReward, AdCallbackInfo info) => post(() =>
        {
            // Covers a reward reported only with the close. If onReward came first, hasRewarded is
            // true and this is skipped; if not, the reward is raised here, still ahead of the
            // close callback.
            if (isReward && !controller.hasRewarded)
            {
                controller.hasRewarded = true;
                Raise(controller.onRewardVideoComplete);
                Debug.Log("zrv rewarded video reward on close " + placementId);
            }
            Raise(controller.onRewardVideoClose);
            controller.isVideoPlaying = false;
            Debug.Log("zrv rewarded video closed " + placementId);
            // Only a request: loadRewardedVideo returns without one if a load or a retry is
            // already pending.
            controller.loadRewardedVideo();
        });

        public void onRewardedVideoAdPlayFail(string placementId, string code, string message) => post(() =>
        {
            Debug.LogWarning($"zrv rewarded video failed to play: {message} id:{placementId} code:{code}");
            // Play failure ends the showing as a close does, but raises no reward.
            Raise(controller.onRewardVideoClose);
            controller.isVideoPlaying = false;
        });

        public void onRewardedVideoAdPlayClicked(string placementId, AdCallbackInfo info) => post(() =>
        {
            Debug.Log("zrv rewarded video clicked " + placementId);
            Raise(controller.onRewardVideoClick);
        });

        public void onRewardedVideoAdPlayStart(string placementId, AdCallbackInfo info) =>
            post(() => Debug.Log("zrv rewarded video started " + placementId));

        public void onRewardedVideoAdPlayEnd(string placementId, AdCallbackInfo info) =>
            post(() => Debug.Log("zrv rewarded video ended " + placementId));
    }

    public sealed class BannerListener : ListenerBase, IBannerAdListener
    {
        public BannerListener(ATAdsController controller) : base(controller) { }

        public void onAdLoad(string placementId) => post(() =>
        {
            Debug.Log("zrv banner loaded " + placementId);
            // The overlay draws the banner, so it is created before the banner is shown. If its
            // template cannot be loaded, the calls below still run.
            controller.ensureOverlay();
            AdBanner.Instance.showBannerAd(controller.bannerID, AdBanner.PositionBottom);
            // From here showBanner returns early, so repeated calls do not load a second banner.
            controller.isBannerShowing = true;
            controller.isLoadingBanner = false;
        });

        public void onAdLoadFail(string placementId, string code, string message) => post(() =>
        {
            Debug.LogWarning($"zrv banner load failed: code:{code} {message}");
            controller.isLoadingBanner = false;
            // The retry runs showBanner, which loads again and relies on the loading flag cleared
            // above.
            controller.bannerTimer = controller.retryBanner();
        });

        public void onAdImpress(string placementId, AdCallbackInfo info) => post(() => Debug.Log("zrv banner impression " + placementId));
        public void onAdClick(string placementId, AdCallbackInfo info) => post(() => Debug.Log("zrv banner clicked " + placementId));
        public void onAdAutoRefresh(string placementId, AdCallbackInfo info) => post(() => Debug.Log("zrv banner refreshed " + placementId));
        public void onAdAutoRefreshFail(string placementId, string code, string message) =>
            post(() => Debug.LogWarning($"zrv banner refresh failed: code:{code} {message}"));
        public void onAdClose(string placementId) => post(() => Debug.Log("zrv banner closed " + placementId));
    }

    public sealed class NativeAdListener : ListenerBase, INativeAdListener
    {
        public NativeAdListener(ATAdsController controller) : base(controller) { }

        public void onAdLoaded(string placementId) => post(() =>
        {
            // loadNativeAd checks this flag and also whether an advert is ready, so clearing it
            // does not by itself lead to another load.
            controller.isLoadingNative = false;
            Debug.Log("zrv native loaded " + placementId);
            Raise(controller.onNativeAdLoaded);
        });

        public void onAdLoadFail(string placementId, string code, string message) => post(() =>
        {
            controller.isLoadingNative = false;
            Debug.LogWarning($"zrv native load failed: {message} id:{placementId} code:{code}");
            controller.nativeTimer = controller.retryNative();
        });

        public void onAdClicked(string placementId, AdCallbackInfo info) => post(() =>
        {
            // Raise takes only a plain Action, so its loop is repeated here for a callback with an
            // argument. The local keeps the null check and the loop on the same delegate, even if
            // a subscriber changes the field meanwhile.
            var handlers = controller.onNativeAdClick;
            if (handlers is null) return;
            foreach (var d in handlers.GetInvocationList())
            {
                // Called one by one, so a subscriber that throws is logged and the rest still get
                // the placement id.
                try { ((Action<string>)d)(placementId); }
                catch (Exception e) { Debug.LogException(e); }
            }
        });

        public void onAdImpressed(string placementId, AdCallbackInfo info) => post(() => Debug.Log("zrv native impression " + placementId));
        public void onAdCloseButtonClicked(string placementId, AdCallbackInfo info) { }
        public void onAdVideoStart(string placementId) { }
        public void onAdVideoEnd(string placementId) { }
        public void onAdVideoProgress(string placementId, int progress) { }
    }
}
