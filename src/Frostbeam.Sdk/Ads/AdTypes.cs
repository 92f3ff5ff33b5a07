namespace Frostbeam.Sdk.Ads;

public enum AdKind { Interstitial, RewardedVideo, Banner, Native }

/// <summary>How a rewarded video reports the reward.</summary>
public enum RewardReport
{
    /// <summary>A reward event when the video ends, then the close event with its reward flag set.</summary>
    EventThenCloseFlag,
    /// <summary>Only the close event's reward flag.</summary>
    CloseFlagOnly,
    /// <summary>Only the reward event; the close flag stays clear.</summary>
    EventOnly,
}

/// <summary>Behaviour of the stand-in network. Times are seconds on the clock the host advances.</summary>
public sealed class AdNetworkOptions
{
    /// <summary>Time from a load request to its loaded or failed event.</summary>
    public double LoadLatency { get; set; } = 1.5;
    /// <summary>Share of load requests that get an advert (0..1); the rest fail with no fill.</summary>
    public double FillRate { get; set; } = 0.9;
    /// <summary>Share of show requests whose advert fails to play (0..1).</summary>
    public double ShowFailureRate { get; set; }
    /// <summary>Seed of the network's chance; null for a different sequence each run.</summary>
    public int? Seed { get; set; }
    /// <summary>An interstitial closes by itself after this long.</summary>
    public double InterstitialDuration { get; set; } = 5.0;
    /// <summary>The viewer may close an interstitial after this long.</summary>
    public double InterstitialSkipAfter { get; set; } = 2.0;
    /// <summary>Length of a rewarded video; the reward is earned at its end.</summary>
    public double RewardedDuration { get; set; } = 15.0;
    /// <summary>The end card after a rewarded video closes by itself after this long.</summary>
    public double RewardedEndCard { get; set; } = 2.0;
    public RewardReport RewardReport { get; set; } = RewardReport.EventThenCloseFlag;
    /// <summary>A shown banner refreshes itself this often.</summary>
    public double BannerRefreshInterval { get; set; } = 30.0;
}

/// <summary>An advert size handed to the network in the load extras.</summary>
public readonly record struct AdSize(int width, int height, bool usesPixel = true);

/// <summary>One frame of a native advert's layout: position and size, colours as "#AARRGGBB" or "#RRGGBB".</summary>
public sealed class NativeAdViewProperty
{
    public int x;
    public int y;
    public int width;
    public int height;
    public string backgroundColor = "";
    public string textColor = "";
    public int textSize;
    public bool usesPixel;
}

/// <summary>Layout of a native advert: its parent frame and its main image frame.</summary>
public sealed class NativeAdViewConfig
{
    public NativeAdViewProperty parentProperty = new();
    public NativeAdViewProperty mainImageProperty = new();
}

/// <summary>The view a native advert is rendered into.</summary>
public sealed class NativeAdView
{
    public NativeAdView(NativeAdViewConfig config) => this.config = config ?? throw new ArgumentNullException(nameof(config));

    public NativeAdViewConfig config { get; }
}

/// <summary>The full-screen advert on screen, for the host to draw.</summary>
public readonly record struct AdPlaybackState(
    AdKind kind, string placementId, double elapsed, double duration, bool canClose, bool rewardEarned)
{
    /// <summary>0..1 through the advert's main part.</summary>
    public double progress => duration <= 0 ? 1 : Math.Clamp(elapsed / duration, 0, 1);
}

/// <summary>A banner on screen, in pixels.</summary>
public readonly record struct BannerState(string placementId, int width, int height, string position);

/// <summary>A rendered native advert's parent frame, in pixels from the top left of the screen.</summary>
public readonly record struct NativeState(string placementId, int x, int y, int width, int height);

/// <summary>A load the network received (a record of the stand-in for the host and its tests).</summary>
public readonly record struct AdLoadRequest(AdKind kind, string placementId, AdSize? size, double at);

/// <summary>An event the network raised, with the thread it was raised on.</summary>
public readonly record struct AdEventRecord(string name, string placementId, int threadId);
