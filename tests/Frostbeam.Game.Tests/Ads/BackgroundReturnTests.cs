/*
 * Checks what happens to a running level and its adverts when the game goes to the background and
 * returns. The constructor sets the configuration and saved level before loading the scene,
 * because the level's refill step depends on them, then runs past the 0.5 s load time. The tests
 * switch the runtime's background state, keep running frames while away, and compare clock, music
 * and network before and after.
 */
using Frostbeam.Game.Tests.Shell;
using Frostbeam.Sdk.Ads;
using Frostbeam.Sdk.Analytics;
using Xunit;

namespace Frostbeam.Game.Tests.Ads;

/// <summary>A level left for the background and come back to, over the real ads stack.</summary>
[Trait("Category", "unit")]
public sealed class BackgroundReturnTests : IDisposable
{
    private readonly AdsWorld _w = new();
    private readonly RecordingAudio _audio = new();

    public BackgroundReturnTests()
    {
        RemoteConfig.Instance = new RemoteConfig { is_interstitial_open = 1, interstitial_level_show = 3, interstitial_pause_interval = 60 };
        PrefManager.setCurrentLevel(3);
        _w.Game.Host.LoadScene("level1");
        _w.RunSeconds(1); // the level's refill step loads an interstitial
    }

    public void Dispose()
    {
        _audio.Dispose();
        _w.Dispose();
    }

    private bool MusicSounding => _audio.Sounding.Any(v => v.clip == "bg_normal");

    /// <summary>
    /// The pause interval is 60 seconds: 30 stays below it and 61 passes it.
    /// </summary>
    [Theory]
    [InlineData(30, false)]
    [InlineData(61, true)]
    public void The_level_stands_still_while_away_and_a_long_absence_brings_an_interstitial(double away, bool shows)
    {
        // An interstitial must be loaded beforehand, or the short absence would show nothing for
        // the wrong reason.
        Assert.True(ATAdsController.instance.isInterstitialReady());
        Assert.True(MusicSounding);
        float gameTime = Time.time;

        _w.Game.Host.Runtime.SetBackground(true);
        _w.RunSeconds(away);
        Assert.Equal(gameTime, Time.time);
        Assert.False(MusicSounding);
        Assert.False(_w.Network.TryGetShowing(out _));

        _w.Game.Host.Runtime.SetBackground(false);
        Assert.True(MusicSounding);
        _w.RunSeconds(0.5);
        Assert.Equal(shows, _w.Network.TryGetShowing(out var ad) && ad.kind == AdKind.Interstitial);
        var sent = EventAnalytics.Sent.Where(e => e.name == "AD_Show_Interstitial").ToList();
        Assert.Equal(shows ? 1 : 0, sent.Count);
        if (!shows) return;
        Assert.Equal("weakup", sent[0].parameters.Single(p => p.Key == "source").Value);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(MusicSounding);
        // Nothing closes the advert by hand: it lasts 3 seconds and has had up to half a second,
        // so 4 more are enough.
        Assert.True(_w.RunUntil(() => Time.timeScale == 1f, 4));
        Assert.True(MusicSounding);
    }

    [Fact]
    public void A_rewarded_video_waits_while_the_player_is_away()
    {
        Assert.True(_w.RunUntil(() => AdsManager.Instance.isRewardVideoReady(), 2));
        Assert.True(AdsManager.Instance.showRewardVideo("skip_level"));
        _w.RunSeconds(1);
        _w.Game.Host.Runtime.SetBackground(true);
        _w.RunSeconds(30); // longer than the video
        _w.Game.Host.Runtime.SetBackground(false);
        _w.RunSeconds(0.5);
        Assert.True(_w.Network.TryGetShowing(out var ad));
        Assert.False(ad.rewardEarned);
        // One second before leaving plus half a second after gives 1.5; counting the 30 seconds
        // away would have run past the video's 4.
        Assert.InRange(ad.elapsed, 1.4, 1.6);
        // About 2.5 seconds remain until the reward, within the limit of 3.
        Assert.True(_w.RunUntil(() => _w.Network.TryGetShowing(out var a) && a.rewardEarned, 3));
    }
}
