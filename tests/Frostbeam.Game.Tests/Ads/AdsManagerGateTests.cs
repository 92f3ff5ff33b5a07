/*
 * Checks AdsManager's gating rules by setting up a situation, making a call and comparing the
 * requests that reached the controller with an expected string. The constructor puts a
 * FakeAdsController behind the shared manager inside a fresh AdsWorld, Given writes the
 * configuration, saved level, switches and readiness flags, and Calls joins what was recorded.
 * Much of that state is static, so Given has to run before the manager is asked. The fake raises
 * no event by itself, so an advert shown here stays open.
 */
using System.Reflection;
using Frostbeam.Sdk.Analytics;
using Xunit;

namespace Frostbeam.Game.Tests.Ads;

/// <summary>The rules that decide whether an advert may load or show, with a controller that records what it is asked.</summary>
[Trait("Category", "unit")]
public sealed class AdsManagerGateTests : IDisposable
{
    private readonly AdsWorld _w = new();
    private readonly AdsManager _ads;
    private readonly FakeAdsController _fake;

    public AdsManagerGateTests()
    {
        (_ads, _fake) = FakeAdsController.Install();
        // Drops anything recorded while the controller was being installed, so Calls holds just
        // what the test causes.
        _fake.Clear();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>Applies "field=value;field=value" to the configuration in force; arrays are "a|b".</summary>
    private static void Configure(string settings)
    {
        var c = new RemoteConfig();
        foreach (var pair in settings.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first '=', so a value may hold further ones; a pair without '=' gives
            // index -1 and throws.
            var (name, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            // A misspelt field name fails the test here instead of quietly leaving the default in
            // force.
            var f = typeof(RemoteConfig).GetField(name, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new ArgumentException("no configuration field " + name);
            // The target type is object, so an int is boxed as an int and not widened to float,
            // which SetValue needs. Types other than int and float get a string array:
            // "Phone9|Phone10" gives two entries.
            object v = f.FieldType == typeof(int) ? int.Parse(value)
                : f.FieldType == typeof(float) ? float.Parse(value, System.Globalization.CultureInfo.InvariantCulture)
                : value.Split('|');
            f.SetValue(c, v);
        }
        RemoteConfig.Instance = c;
    }

    private void Given(string config, int level = 0, bool enabled = true, bool removed = false, string model = "TestPhone1,1",
        bool videoReady = false, bool interstitialReady = false, bool nativeReady = false)
    {
        Configure(config);
        PrefManager.setCurrentLevel(level);
        HelpManager.adsEnabled = enabled;
        // Works one way: false leaves the stored flag alone and relies on the fresh world for a
        // player who still has adverts.
        if (removed) AdsManager.setAdsRemoved();
        DeviceInfo.deviceModel = model;
        _fake.VideoReady = videoReady;
        _fake.InterstitialReady = interstitialReady;
        _fake.NativeReady = nativeReady;
    }

    /// <summary>
    /// Keeps the order of the requests, so an expected string checks sequence as well as content;
    /// an empty one means nothing was asked.
    /// </summary>
    private string Calls => string.Join(",", _fake.Calls);

    /// <summary>
    /// Rewarded videos are not named because they are on by default, as the first case below shows
    /// with an empty configuration.
    /// </summary>
    private const string AllOn = "is_interstitial_open=1;is_banner_open=1;is_native_open=1;interstitial_level_show=3;banner_show_level=3";

    /// <summary>
    /// Preloading starts one level before the show level: with 3 configured, level 1 asks for the
    /// video alone, while level 2 also asks for the interstitial or banner. What is already loaded
    /// is not requested again. Device names are compared whole and case-sensitively, so "iPad2,10"
    /// and "ipad2,1" are both unlisted.
    /// </summary>
    [Theory]
    // configuration, saved level, advert switch, ads removed, device model, video ready, interstitial ready -> calls
    [InlineData("", 0, true, false, "TestPhone1,1", false, false, "loadRewardedVideo")]
    [InlineData("", 0, true, false, "TestPhone1,1", true, false, "")]
    [InlineData("is_rewardvideo_open=0", 0, true, false, "TestPhone1,1", false, false, "")]
    [InlineData("is_interstitial_open=1;interstitial_level_show=3", 1, true, false, "TestPhone1,1", false, false, "loadRewardedVideo")]
    [InlineData("is_interstitial_open=1;interstitial_level_show=3", 2, true, false, "TestPhone1,1", false, false, "loadRewardedVideo,loadInterstitial")]
    [InlineData("is_interstitial_open=1;interstitial_level_show=3", 2, true, false, "TestPhone1,1", false, true, "loadRewardedVideo")]
    [InlineData("is_banner_open=1;banner_show_level=3", 1, true, false, "TestPhone1,1", false, false, "loadRewardedVideo")]
    [InlineData("is_banner_open=1;banner_show_level=3", 2, true, false, "TestPhone1,1", false, false, "loadRewardedVideo,showBanner")]
    [InlineData("is_native_open=1", 0, true, false, "TestPhone1,1", false, false, "loadRewardedVideo,loadNativeAd")]
    [InlineData(AllOn, 5, true, false, "TestPhone1,1", false, false, "loadRewardedVideo,loadInterstitial,loadNativeAd,showBanner")]
    // removed adverts keep rewarded videos (and native adverts, which never look at the flag)
    [InlineData(AllOn, 5, true, true, "TestPhone1,1", false, false, "loadRewardedVideo,loadNativeAd")]
    // the advert switch stops everything but native adverts
    [InlineData(AllOn, 5, false, false, "TestPhone1,1", false, false, "loadNativeAd")]
    // a built-in listed model: no banner, no native; a model that only contains one is not listed
    [InlineData(AllOn, 5, true, false, "iPad2,1", true, true, "")]
    [InlineData(AllOn, 5, true, false, "iPad2,10", true, true, "loadNativeAd,showBanner")]
    [InlineData(AllOn, 5, true, false, "ipad2,1", true, true, "loadNativeAd,showBanner")]
    // a configured list replaces the built-in one
    [InlineData(AllOn + ";withoutBannerDevice=Phone9|Phone10", 5, true, false, "iPad2,1", true, true, "loadNativeAd,showBanner")]
    [InlineData(AllOn + ";withoutBannerDevice=Phone9|Phone10", 5, true, false, "Phone10", true, true, "")]
    public void The_refill_step_asks_only_for_what_the_rules_allow(string config, int level, bool enabled, bool removed, string model,
        bool videoReady, bool interstitialReady, string expected)
    {
        Given(config, level, enabled, removed, model, videoReady, interstitialReady);
        _ads.check();
        Assert.Equal(expected, Calls);
    }

    /// <summary>
    /// The first message says the level requirement is not met, the last that advert removal was
    /// bought. The last case uses level 9, past the threshold of 2, so removal alone must be the
    /// reason.
    /// </summary>
    [Theory]
    [InlineData(false, 1, "zrv 未达到关卡要求，不加载插页", "")]
    [InlineData(false, 2, null, "loadInterstitial")]
    [InlineData(true, 9, "zrv 购买了去广告，不加载插页", "")]
    public void Interstitials_preload_one_level_early_and_say_why_they_do_not(bool removed, int level, string? line, string calls)
    {
        Given("is_interstitial_open=1;interstitial_level_show=3", level, removed: removed);
        _ads.loadInterstitial();
        Assert.Equal(calls, Calls);
        // When the load goes ahead, just the lines about interstitials (插页) must be missing;
        // others with the same prefix are allowed.
        if (line is null) Assert.DoesNotContain(_w.Game.Log.Errors, l => l.StartsWith("zrv") && l.Contains("插页"));
        else Assert.Contains(line, _w.Game.Log.Errors);
    }

    /// <summary>
    /// The refused rows each change one condition of the first row. The wait is inclusive: 89 of 90
    /// seconds refuses, 90 shows. A levelTimes that reaches the level interval replaces the wait,
    /// so 2 of 2 shows after 10 seconds, and an interval of 0 is met by a count of 0. Level 2 may
    /// preload but not show.
    /// </summary>
    [Theory]
    // ads removed, switch, advert switch, level, seconds since the last, level count, level interval, ready -> shown, calls
    [InlineData(false, 1, true, 3, 100f, 0, 2, true, true, "showInterstitial")]
    [InlineData(true, 1, true, 3, 100f, 0, 2, true, false, "")]
    [InlineData(false, 0, true, 3, 100f, 0, 2, true, false, "")]
    [InlineData(false, 1, false, 3, 100f, 0, 2, true, false, "")]
    [InlineData(false, 1, true, 2, 100f, 0, 2, true, false, "")]
    [InlineData(false, 1, true, 3, 89f, 0, 2, true, false, "")]
    [InlineData(false, 1, true, 3, 90f, 0, 2, true, true, "showInterstitial")]
    [InlineData(false, 1, true, 3, 10f, 2, 2, true, true, "showInterstitial")]
    [InlineData(false, 1, true, 3, 10f, 0, 0, true, true, "showInterstitial")]
    [InlineData(false, 1, true, 3, 100f, 0, 2, false, false, "loadInterstitial")]
    public void An_interstitial_shows_only_when_every_rule_allows(bool removed, int open, bool enabled, int level, float since,
        int levelTimes, int levelInterval, bool ready, bool shown, string calls)
    {
        Given($"is_interstitial_open={open};interstitial_level_show=3;interstitial_time_interval=90;interstitial_level_interval={levelInterval}",
            level, enabled, removed, interstitialReady: ready);
        // Back-dates the last show against the current clock, which gives the row's waiting time
        // without running frames.
        _ads.lastInterstitialShowTime = Time.realtimeSinceStartup - since;
        _ads.levelTimes = levelTimes;

        Assert.Equal(shown, _ads.showInterstitial("level"));

        // With nothing loaded, a show that passes the other rules becomes a load request.
        Assert.Equal(calls, Calls);
        // Showing freezes the game, and it stays frozen because no close event comes; a refusal
        // must leave the speed at 1.
        Assert.Equal(shown ? 0f : 1f, Time.timeScale);
        var sent = EventAnalytics.Sent.Where(e => e.name == "AD_Show_Interstitial").ToList();
        if (!shown) Assert.Empty(sent);
        else
        {
            var e = Assert.Single(sent);
            Assert.Equal(new[] { new KeyValuePair<string, string>("source", "level") }, e.parameters);
            // The row that enters with a count of 2 is the one that proves the reset.
            Assert.Equal(0, _ads.levelTimes);
            Assert.True(_ads.unPauseFromAds);
        }
    }

    /// <summary>
    /// The refused rows use level 9 and the shown ones level 0, so the level cannot explain a
    /// refusal. The second row shows that removed adverts do not block a rewarded video.
    /// </summary>
    [Theory]
    // switch, advert switch, ads removed, level, ready -> shown
    [InlineData(1, true, false, 0, true, true)]
    [InlineData(1, true, true, 0, true, true)]
    [InlineData(0, true, false, 9, true, false)]
    [InlineData(1, false, false, 9, true, false)]
    [InlineData(1, true, false, 9, false, false)]
    public void A_rewarded_video_needs_its_switch_the_advert_switch_and_a_loaded_video_only(int open, bool enabled, bool removed, int level, bool ready, bool shown)
    {
        Given($"is_rewardvideo_open={open}", level, enabled, removed, videoReady: ready);
        Time.timeScale = 0.2f; // slow motion when the player asks

        Assert.Equal(shown, _ads.showRewardVideo("shop"));

        Assert.Equal(shown ? "showRewardVideo" : "", Calls);
        Assert.Equal(shown ? 0f : 0.2f, Time.timeScale);
        // The speed from before the advert is remembered, 0.2 and not 1; a refusal leaves the
        // field at 1.
        Assert.Equal(shown ? 0.2f : 1f, _ads.TimeScalePre);
        var sent = EventAnalytics.Sent.Where(e => e.name == "AD_Show_RewardVideo").ToList();
        Assert.Equal(shown ? 1 : 0, sent.Count);
        if (shown) Assert.Equal("shop", sent[0].parameters!.Single(p => p.Key == "source").Value);
    }

    /// <summary>
    /// With a show level of 3 the banner counts as enabled from level 2. Each refused row changes
    /// one condition of the first.
    /// </summary>
    [Theory]
    // ads removed, switch, advert switch, level, model -> enabled
    [InlineData(false, 1, true, 2, "TestPhone1,1", true)]
    [InlineData(false, 1, true, 1, "TestPhone1,1", false)]
    [InlineData(true, 1, true, 2, "TestPhone1,1", false)]
    [InlineData(false, 0, true, 2, "TestPhone1,1", false)]
    [InlineData(false, 1, false, 2, "TestPhone1,1", false)]
    [InlineData(false, 1, true, 2, "iPadmini", false)]
    public void The_banner_is_enabled_from_one_level_before_its_show_level_on_unlisted_devices(bool removed, int open, bool enabled, int level, string model, bool expected)
    {
        Given($"is_banner_open={open};banner_show_level=3", level, enabled, removed, model);
        Assert.Equal(expected, _ads.isbannerEnabled());
        // While the banner is disabled none of these three calls reaches the controller, not even
        // the removal.
        _ads.showBanner();
        _ads.setBannerVisibility(false);
        _ads.removeBanner();
        Assert.Equal(expected ? "showBanner,setBannerVisibility:False,removeBanner" : "", Calls);
        Assert.Equal(160, _ads.getBannerAdaptHeight());
    }

    /// <summary>
    /// The listed iPad3,1 still gets its native advert shown, but the dismissal stops in the
    /// manager, so just the first call is recorded.
    /// </summary>
    [Theory]
    [InlineData(0, "TestPhone1,1", "")]
    [InlineData(1, "TestPhone1,1", "showNativeAd:300,dismissNativeAd")]
    [InlineData(1, "iPad3,1", "showNativeAd:300")]
    public void Native_adverts_follow_their_switch_and_listed_devices_are_never_dismissed(int open, string model, string expected)
    {
        Given($"is_native_open={open}", model: model, nativeReady: true);
        Assert.Equal(open != 0, _ads.isNativeAdReady());
        _ads.showNativeAd(300);
        _ads.dismissNativeAd();
        Assert.Equal(expected, Calls);
    }

    [Fact]
    public void Removing_adverts_is_stored_and_stops_interstitials_and_banners_but_not_rewarded_videos()
    {
        // The level is past both thresholds and the adverts are loaded, so what is refused below
        // is refused because of the removal.
        Given(AllOn, 9, interstitialReady: true, videoReady: true);
        Assert.False(AdsManager.isAdsRemoved());
        AdsManager.setAdsRemoved();
        Assert.Equal(1, Prefs.GetInt("ads_removed", 0));
        Assert.True(AdsManager.isAdsRemoved());

        _ads.lastInterstitialShowTime = -1000f;
        Assert.False(_ads.showInterstitial("level"));
        _ads.loadInterstitial();
        _ads.showBanner();
        Assert.False(_ads.isbannerEnabled());
        Assert.Equal("", Calls);
        Assert.True(_ads.showRewardVideo("shop"));
        Assert.Equal("showRewardVideo", Calls);
    }

    [Fact]
    public void Only_exactly_1_counts_as_removed()
    {
        // Written straight to the store, since setAdsRemoved stores 1; the flag is compared with
        // 1, so another non-zero value does not count.
        Prefs.SetInt("ads_removed", 2);
        Assert.False(AdsManager.isAdsRemoved());
    }
}
