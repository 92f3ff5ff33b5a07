using Xunit;

namespace Frostbeam.Game.Tests.Ads;

/// <summary>A player who stays offline retries each kind of advert every few seconds: the retries cost no garbage.</summary>
[Collection("allocation")]
[Trait("Category", "unit")]
public sealed class AdRetryAllocationTests
{
    private static void Request(ATAdsController c, string kind)
    {
        switch (kind)
        {
            case "interstitial": c.loadInterstitial(); break;
            case "video": c.loadRewardedVideo(); break;
            case "banner": c.showBanner(); break;
            default: c.loadNativeAd(); break;
        }
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("video")]
    [InlineData("banner")]
    [InlineData("native")]
    public void Retrying_offline_allocates_nothing_after_the_first_retry(string kind)
    {
        using var w = new AdsWorld();
        var c = ATAdsController.instance;
        w.Offline = true;
        Request(c, kind);
        w.RunSeconds(ATAdsController.retryTimeInterval + 0.5); // the first retry fired and made the next

        long before = GC.GetAllocatedBytesForCurrentThread();
        w.RunSeconds(3 * ATAdsController.retryTimeInterval); // three more, each making the next
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(1, w.Game.Host.Runtime.Timers.Count); // one retry waiting, as before: none lost, none doubled
        w.Offline = false;
        w.RunSeconds(ATAdsController.retryTimeInterval + 0.1);
        Assert.True(w.Loads(kind switch
        {
            "interstitial" => Frostbeam.Sdk.Ads.AdKind.Interstitial,
            "video" => Frostbeam.Sdk.Ads.AdKind.RewardedVideo,
            "banner" => Frostbeam.Sdk.Ads.AdKind.Banner,
            _ => Frostbeam.Sdk.Ads.AdKind.Native,
        }) >= 1, "back online, the next retry asks the network");
    }
}
