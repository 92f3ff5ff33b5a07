using System.Numerics;
using Frostbeam.Game.Tests.Shell;
using Frostbeam.Sdk.Ads;
using Frostbeam.Sdk.Analytics;
using Xunit;

namespace Frostbeam.Game.Tests.Ads;

/// <summary>
/// The fail dialog's skip-level video, on the real level, dialog and overlay templates, over the real ads
/// manager, controller and stand-in network.
/// </summary>
[Trait("Category", "unit")]
public sealed class SkipLevelTests : IDisposable
{
    private static AdNetworkOptions Options()
    {
        var o = AdsWorld.Quick();
        o.LoadLatency = 2; // the dialog opens while the level's video is still loading
        return o;
    }

    private readonly AdsWorld _w = new(Options());
    private readonly RecordingAudio _audio = new();

    public SkipLevelTests()
    {
        PrefManager.setCurrentLevel(0); // level1; the next entry of the default order is level3
        _w.Game.Host.LoadScene("level1");
        _w.Game.RunFrames(2);
    }

    public void Dispose()
    {
        _audio.Dispose();
        _w.Dispose();
    }

    private sealed class CountingButtonVideo : ButtonVideo
    {
        public int rewards;
        public override void onRewarded() => rewards++;
    }

    private DialogFail OpenFail()
    {
        DialogController.instance!.ShowDialog(DialogType.fail, DialogShow.OVER_CURRENT, "");
        var d = (DialogFail)DialogController.instance.current!;
        _w.RunSeconds(0.5); // the open animation
        return d;
    }

    private static ButtonSkipLevel Skip(Dialog d) => d.GetComponentInChildren<ButtonSkipLevel>(true)!;

    private static bool Waiting(ButtonVideo b) => !b.content!.activeSelf && b.loading!.activeSelf && !b.btn!.interactable;

    private static bool Ready(ButtonVideo b) => b.content!.activeSelf && !b.loading!.activeSelf && b.btn!.interactable;

    /// <summary>A real press and release at the centre of a control.</summary>
    private void Tap(Component c)
    {
        var corners = new Vector3[4];
        c.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var m = (corners[0] + corners[2]) * 0.5f;
        var p = new Vector2(m.X, m.Y);
        _w.Game.Host.PointerDown(p);
        _w.Game.RunFrames(1);
        _w.Game.Host.PointerUp(p);
        _w.Game.RunFrames(1);
    }

    private AdOverlay Overlay => EngineObject.FindObjectOfType<AdOverlay>()!;

    private int Sent(string name) => EventAnalytics.Sent.Count(e => e.name == name);

    private bool MusicPaused => _audio.Voices.Any(v => v.clip == "bg_normal" && !v.stopped && v.paused);

    [Fact]
    public void The_skip_button_waits_for_a_video_offers_it_and_waits_again_after_it_closed()
    {
        var skip = Skip(OpenFail());
        Assert.Equal(ButtonSkipLevel.FROM, skip.VideoFrom);
        Assert.True(Waiting(skip)); // the level asked for a video only just now
        Tap(skip);
        Assert.False(_w.Network.TryGetShowing(out _));

        Assert.True(_w.RunUntil(() => Ready(skip), 3));
        Tap(skip);
        Assert.True(_w.Network.TryGetShowing(out var ad));
        Assert.Equal(AdKind.RewardedVideo, ad.kind);
        var shown = Assert.Single(EventAnalytics.Sent, e => e.name == "AD_Show_RewardVideo");
        Assert.Equal("skip_level", shown.parameters.Single(p => p.Key == "source").Value);

        // Closed early: the next video is still loading, so the button waits again, then comes back.
        _w.RunSeconds(1);
        Tap(Overlay.skipButton!.transform);
        Assert.True(_w.RunUntil(() => Waiting(skip), 0.2));
        Assert.True(_w.RunUntil(() => Ready(skip), 3));
    }

    [Fact]
    public void A_watched_video_takes_the_player_to_the_next_level_once_without_reporting_a_win()
    {
        var skip = Skip(OpenFail());
        Assert.True(_w.RunUntil(() => Ready(skip), 3));
        Tap(skip);
        float gameTime = Time.time;

        // While it shows: a countdown, no close control until the reward, the game's time and music stand still.
        _w.RunSeconds(1.5);
        var overlay = Overlay;
        Assert.True(overlay.screen!.activeInHierarchy);
        Assert.Equal("3", overlay.countdown!.text);
        Assert.False(overlay.closeButton!.activeSelf);
        Assert.True(overlay.skipButton!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(gameTime, Time.time, 3);
        Assert.True(MusicPaused);

        Assert.True(_w.RunUntil(() => overlay.closeButton!.activeSelf, 4));
        Assert.False(overlay.skipButton!.activeSelf);
        Assert.Equal(0, PrefManager.getCurrentLevel()); // nothing until the video closes
        Tap(overlay.closeButton!.transform);

        Assert.True(_w.RunUntil(() => SceneManager.GetActiveScene().name == "level3", 5));
        Assert.Equal(1, PrefManager.getCurrentLevel());
        _w.RunSeconds(3);
        Assert.Equal(1, PrefManager.getCurrentLevel());
        Assert.Equal(1f, Time.timeScale);
        Assert.False(MusicPaused);
        Assert.Equal(0, Sent("LEVEL_COMPLETE"));
        // Both the reward event and the close's reward flag came; the level moved on once.
        Assert.Single(_w.Raised("onReward"));
    }

    [Theory]
    [InlineData("skip control")]
    [InlineData("back key")] // taken by the advert: the fail dialog under it does not replay
    public void A_video_closed_before_its_end_grants_nothing(string how)
    {
        var fail = OpenFail();
        var skip = Skip(fail);
        Assert.True(_w.RunUntil(() => Ready(skip), 3));
        Tap(skip);
        _w.RunSeconds(3.5); // of 4

        if (how == "back key") _w.Game.Host.KeyPress(KeyCode.Escape);
        else Tap(Overlay.skipButton!.transform);
        Assert.True(_w.RunUntil(() => Time.timeScale == 1f, 1));
        _w.RunSeconds(3);
        Assert.Equal(0, PrefManager.getCurrentLevel());
        Assert.Equal("level1", SceneManager.GetActiveScene().name);
        Assert.True(fail);
        Assert.False(MusicPaused);
        Assert.Empty(_w.Raised("onReward"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reward_reaches_only_the_button_it_was_shown_for(bool watchSkip)
    {
        var fail = OpenFail();
        var skip = Skip(fail);
        // Another rewarded-video button on the same screen, for something else.
        var other = new GameObject("Coins", typeof(RectTransform), typeof(Image), typeof(Button));
        other.transform.SetParent(skip.transform.parent, false);
        var rect = other.GetComponent<RectTransform>()!;
        rect.anchoredPosition = new Vector2(0, 300);
        rect.sizeDelta = new Vector2(300, 120);
        var loading = new GameObject("Loading", typeof(RectTransform));
        var content = new GameObject("Content", typeof(RectTransform));
        loading.transform.SetParent(other.transform, false);
        content.transform.SetParent(other.transform, false);
        var coins = other.AddComponent<CountingButtonVideo>();
        coins.VideoFrom = "coins";
        coins.loading = loading;
        coins.content = content;
        Assert.True(_w.RunUntil(() => Ready(skip) && Ready(coins), 3));

        Tap(watchSkip ? skip : coins);
        Assert.True(_w.RunUntil(() => Overlay.closeButton!.activeSelf, 5));
        Tap(Overlay.closeButton!.transform);
        _w.RunSeconds(3);

        Assert.Equal(watchSkip ? 0 : 1, coins.rewards);
        Assert.Equal(watchSkip ? 1 : 0, PrefManager.getCurrentLevel());
        Assert.Equal(watchSkip ? "level3" : "level1", SceneManager.GetActiveScene().name);
    }
}
