using Frostbeam.Sdk.Ads;
using Frostbeam.Sdk.Analytics;
using Xunit;

namespace Frostbeam.Game.Tests.Ads;

/// <summary>Interstitials asked for by the win dialog, through the whole advert stack.</summary>
[Trait("Category", "unit")]
public sealed class WinInterstitialTests : IDisposable
{
    private readonly AdsWorld _w = new();

    public WinInterstitialTests()
    {
        RemoteConfig.Instance = new RemoteConfig
        {
            is_interstitial_open = 1, interstitial_level_show = 3, interstitial_time_interval = 90,
            interstitial_level_interval = 100, // the levels played never let one through here: only the time does
        };
    }

    public void Dispose() => _w.Dispose();

    private int Shown => EventAnalytics.Sent.Count(e => e.name == "AD_Show_Interstitial");

    /// <summary>A level as the game plays it: the refill step when it starts, the win dialog when it is won.</summary>
    private void PlayLevel()
    {
        AdsManager.Instance.check();
        _w.Game.RunFrames(1);
        var go = new GameObject("DialogWin");
        go.AddComponent<DialogWin>();
        _w.Game.RunFrames(1);
        EngineObject.Destroy(go);
    }

    [Fact]
    public void Wins_show_an_interstitial_from_the_show_level_at_most_once_per_interval()
    {
        PrefManager.setCurrentLevel(1);
        PlayLevel(); // index 1: too early even to preload
        Assert.Equal(2, PrefManager.getCurrentLevel());
        Assert.Equal(0, _w.Loads(AdKind.Interstitial));

        PlayLevel(); // index 2 preloads; the win moves on to 3, but the first 90 s of the run have not passed
        Assert.Equal(1, _w.Loads(AdKind.Interstitial));
        Assert.Equal(0, Shown);
        _w.RunSeconds(90);

        PlayLevel();
        Assert.Equal(1, Shown);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(_w.Network.TryGetShowing(out var ad));
        Assert.Equal(AdKind.Interstitial, ad.kind);
        Assert.True(EngineObject.FindObjectOfType<AdOverlay>() is not null, string.Join("\n", _w.Game.Log.Errors.Where(l => !l.StartsWith("zrv"))));
        Assert.True(_w.RunUntil(() => Time.timeScale == 1f, 5));
        Assert.Equal(2, _w.Loads(AdKind.Interstitial)); // the next one loads after the close

        PlayLevel(); // within 90 s of the close
        _w.RunSeconds(88.9);
        PlayLevel();
        Assert.Equal(1, Shown);
        _w.RunSeconds(1.5);
        PlayLevel();
        Assert.Equal(2, Shown);
        Assert.Equal(7, PrefManager.getCurrentLevel());
    }
}
