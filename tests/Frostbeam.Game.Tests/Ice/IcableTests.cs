/*
 * Checks how an Icable charges, drains and finishes, by running a headless host frame by frame.
 * startFrozen makes the used time climb, stopFrozen lets it sink back, and the cycle ends in
 * either a completion or a failure. FreezeProbe.Make builds the object in code and listens to its
 * four events, so a test can compare event order, counts and progress values. Each test creates
 * the host first, then the probe, and runs one frame before it touches the beam calls.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Ice;

/// <summary>A freezable object with a recorder on its four lists.</summary>
public sealed class FreezeProbe
{
    public readonly Icable icable;
    /// <summary>
    /// Keeps the order across the three separate events, which the counters below cannot show.
    /// </summary>
    public readonly List<string> events = new();
    /// <summary>
    /// Gets one entry per progress event, so its length also tells in how many frames the object
    /// reported.
    /// </summary>
    public readonly List<float> progress = new();
    public int starts, completes, fails;

    public FreezeProbe(Icable icable)
    {
        this.icable = icable;
        icable.onFrozenStart.AddListener(() => { starts++; events.Add("start"); });
        icable.onFrozenComplete.AddListener(() => { completes++; events.Add("complete"); });
        icable.onFrozenFail.AddListener(() => { fails++; events.Add("fail"); });
        icable.onFrozenProgressUpdate.AddListener(p => progress.Add(p));
    }

    /// <summary>An object with an Icable (and, optionally, ice pieces and a progress bar) built in code.</summary>
    public static FreezeProbe Make(float frozenTime = 1f, float minScaleFactor = 0f, int pieces = 0, bool bar = false, bool inactivePiece = false)
    {
        var go = new GameObject("pipe");
        go.SetActive(false); // fields are in place before creation, as in a scene
        for (int i = 0; i < pieces; i++)
        {
            var p = new GameObject("ice" + i);
            p.transform.SetParent(go.transform, false);
            // Gives each piece its own full size, (1, 2, 3) then (2, 2, 3), so a scale taken from
            // the wrong piece shows up in a test.
            p.transform.localScale = new Vector3(1f + i, 2f, 3f);
            p.AddComponent<MeshRenderer>();
            p.AddComponent<IceItem>();
        }
        // This piece is switched off itself, not only through its parent, so it stays inactive
        // when the parent is activated below.
        if (inactivePiece)
        {
            var p = new GameObject("hiddenIce");
            p.transform.SetParent(go.transform, false);
            p.AddComponent<MeshRenderer>();
            p.AddComponent<IceItem>();
            p.SetActive(false);
        }
        var icable = go.AddComponent<Icable>();
        icable.frozenTime = frozenTime;
        icable.minScaleFactor = minScaleFactor;
        if (bar)
        {
            var barObj = new GameObject("bar");
            barObj.transform.SetParent(go.transform, false);
            icable.progressObj = barObj;
            icable.progressImg = barObj.AddComponent<Image>();
        }
        // Listens before the object is activated, so an event fired during activation would be
        // recorded too.
        var probe = new FreezeProbe(icable);
        go.SetActive(true);
        return probe;
    }
}

[Trait("Category", "unit")]
public class IcableTests
{
    /// <summary>
    /// Real seconds per host frame; the tests use it to turn seconds into frame counts.
    /// </summary>
    private const float Dt = HeadlessHost.FrameTime;

    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)]
    public void Freezing_counts_real_time_and_completes_once_just_past_frozenTime(float timeScale)
    {
        using var host = new HeadlessHost();
        var f = FreezeProbe.Make(frozenTime: 0.5f);
        host.RunFrame();
        Time.timeScale = timeScale;
        f.icable.startFrozen();
        int frames = 0;
        Assert.True(host.RunUntil(() => { frames++; return f.icable.isFrozened(); }, 200));
        frames--; // the first call of the condition precedes any frame

        // Slow motion does not slow freezing: the same number of real frames at any time scale.
        Assert.InRange(frames, 0.5f / Dt, 0.5f / Dt + 1.5f);
        Assert.Equal(new[] { "start", "complete" }, f.events);
        Assert.Equal(frames, f.progress.Count);
        // Progress is capped at 1 although the used time has run past frozenTime.
        Assert.Equal(1f, f.progress[^1]);
        // Values must rise strictly, except that the cap may be reported twice in a row.
        for (int i = 1; i < f.progress.Count; i++) Assert.True(f.progress[i] > f.progress[i - 1] || f.progress[i] == 1f);
        Assert.True(f.icable.usedFrozenTime > f.icable.frozenTime);

        // Finished for good: the beam's calls change nothing and fire nothing.
        host.RunFrames(10);
        // A thaw would report progress in each frame, so the unchanged count further down rules
        // one out, even in slow motion where a full thaw would outlast these 60 frames.
        f.icable.stopFrozen();
        host.RunFrames(60);
        f.icable.startFrozen();
        f.icable.stopFrozen();
        host.RunFrames(60);
        Assert.Equal(new[] { "start", "complete" }, f.events);
        Assert.Equal(frames, f.progress.Count);
        Assert.True(f.icable.isFrozened());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)]
    public void A_release_after_0_6_s_thaws_from_0_6_to_zero_at_double_speed_in_game_time(float timeScale)
    {
        using var host = new HeadlessHost();
        var f = FreezeProbe.Make(frozenTime: 1f);
        host.RunFrame();
        Time.timeScale = timeScale;
        f.icable.startFrozen();
        // Rounds to 36 frames; a plain cast could cut a quotient just below 36 down to 35.
        host.RunFrames((int)MathF.Round(0.6f / Dt));
        Assert.Equal(0.6f, f.progress[^1], 3);
        // Marks where the freezing entries end, so the thaw can be examined by itself.
        int before = f.progress.Count;

        f.icable.stopFrozen();
        int frames = 0;
        Assert.True(host.RunUntil(() => { frames++; return f.fails > 0; }, 1000));
        frames--;

        // 0.6 s of freeze thaws in 0.3 s of game time: five times as many real frames in slow motion.
        float expected = 0.3f / timeScale / Dt;
        // The expected count is 18 frames at normal speed and 90 at 0.2; the window leaves room
        // for one extra frame.
        Assert.InRange(frames, expected - 0.5f, expected + 1.5f);
        var thaw = f.progress.Skip(before).ToList();
        // The failing frame reports progress as well, so the thaw has exactly one entry per frame.
        Assert.Equal(frames, thaw.Count);
        Assert.InRange(thaw[0], 0f, 0.6f);
        Assert.Equal(0f, thaw[^1]);
        // Equal neighbours are allowed because the easing flattens out near zero. Halfway through
        // the time it has already fallen to 0.6 × 0.25 = 0.15.
        for (int i = 1; i < thaw.Count; i++) Assert.True(thaw[i] <= thaw[i - 1]);
        // The default easing (out-quadratic) drops fastest at first: past the middle before half the time.
        Assert.True(thaw[thaw.Count / 2 - 1] < 0.3f, $"{thaw[thaw.Count / 2 - 1]}");
        Assert.Equal(0f, f.icable.usedFrozenTime);

        // Runs well past the end to show that the failure is not repeated.
        host.RunFrames(60);
        Assert.Equal(new[] { "start", "fail" }, f.events);
        Assert.False(f.icable.isFrozened());
    }

    [Fact]
    public void Returning_during_a_thaw_resumes_from_the_reached_value_without_a_failure()
    {
        using var host = new HeadlessHost();
        var f = FreezeProbe.Make(frozenTime: 1f);
        host.RunFrame();
        f.icable.startFrozen();
        host.RunFrames(36);
        f.icable.stopFrozen();
        // Six of the thaw's 18 frames are a third of its time; out-quadratic easing then leaves
        // 0.6 × 4/9, about 0.27, well inside the loose range below.
        host.RunFrames(6);
        float reached = f.icable.usedFrozenTime;
        Assert.InRange(reached, 0.05f, 0.55f);
        int before = f.progress.Count;

        f.icable.startFrozen();
        // The start event fires inside the call itself, before any frame runs.
        Assert.Equal(2, f.starts);
        host.RunFrame();
        // Exactly one frame is added to the reached value, so the interrupted thaw no longer pulls
        // it down.
        Assert.Equal(reached + Dt, f.icable.usedFrozenTime, 4);
        Assert.Equal((reached + Dt) / 1f, f.progress[before], 4);

        Assert.True(host.RunUntil(() => f.icable.isFrozened(), 100));
        // No "fail" stands between the two starts: an interrupted thaw is not a failure.
        Assert.Equal(new[] { "start", "start", "complete" }, f.events);
    }

    [Fact]
    public void A_release_before_any_frame_counted_fails_in_the_same_frame()
    {
        using var host = new HeadlessHost();
        var f = FreezeProbe.Make();
        host.RunFrame();
        f.icable.startFrozen();
        f.icable.stopFrozen();
        host.RunFrame();
        Assert.Equal(new[] { "start", "fail" }, f.events);
        // With nothing charged there is nothing to thaw, so a single report of zero accompanies
        // the failure.
        Assert.Equal(new[] { 0f }, f.progress);
        host.RunFrames(30);
        Assert.Equal(1, f.fails);
    }

    [Fact]
    public void The_bar_shows_only_while_freezing_or_thawing_and_its_fill_follows_the_progress()
    {
        using var host = new HeadlessHost();
        var f = FreezeProbe.Make(frozenTime: 0.5f, bar: true);
        var bar = f.icable.progressObj!;
        var img = f.icable.progressImg!;
        host.RunFrame();
        Assert.False(bar.activeSelf);

        f.icable.startFrozen();
        Assert.True(bar.activeSelf);
        // 12 of 30 frames fill the bar to about 0.4.
        host.RunFrames(12);
        Assert.Equal(f.progress[^1], img.fillAmount);
        f.icable.stopFrozen();
        // 0.2 s of freezing thaws in 0.1 s, about six frames, so after three the bar must still be
        // visible.
        host.RunFrames(3);
        Assert.True(bar.activeSelf);
        Assert.Equal(f.progress[^1], img.fillAmount);
        Assert.True(host.RunUntil(() => f.fails > 0, 60));
        Assert.False(bar.activeSelf);
        Assert.Equal(0f, img.fillAmount);

        // A second cycle on the same object shows that a failure leaves the bar reusable.
        f.icable.startFrozen();
        Assert.True(bar.activeSelf);
        Assert.True(host.RunUntil(() => f.icable.isFrozened(), 60));
        Assert.False(bar.activeSelf);
        Assert.Equal(1f, img.fillAmount);
    }

    [Fact]
    public void Ice_pieces_are_hidden_until_freezing_and_grow_from_their_small_scale_with_the_progress()
    {
        using var host = new HeadlessHost();
        var f = FreezeProbe.Make(frozenTime: 1f, minScaleFactor: 0.25f, pieces: 2, inactivePiece: true);
        var items = f.icable.allIceItems;
        // The list is ready as soon as the object is activated, and the piece that was switched
        // off is not in it.
        Assert.Equal(new[] { "ice0", "ice1" }, items.Select(i => i.gameObject.name));
        host.RunFrame();
        foreach (var item in items)
        {
            Assert.False(item.meshRenderer!.enabled);
            Assert.Equal(0.25f, item.minScaleFactor);
            // For ice1 the small scale is (2, 2, 3) × 0.25 = (0.5, 0.5, 0.75).
            Assert.Equal(item.initScale * 0.25f, item.minScale);
        }
        var full1 = items[1].initScale;
        Assert.Equal(new Vector3(2f, 2f, 3f), full1);

        f.icable.startFrozen();
        // Pieces appear inside the call, at their small scale, without waiting for a frame.
        Assert.True(items[1].meshRenderer!.enabled);
        Assert.Equal(full1 * 0.25f, items[1].transform.localScale);
        host.RunFrames(30);
        float p = f.progress[^1];
        // Linear between small and full scale: at progress 0.5, ice1 should be (1.25, 1.25,
        // 1.875).
        var want = full1 * 0.25f + (full1 - full1 * 0.25f) * p;
        Assert.True(Vector3.Distance(want, items[1].transform.localScale) < 1e-4f);

        f.icable.stopFrozen();
        Assert.True(host.RunUntil(() => f.fails > 0, 60));
        Assert.All(items, i => Assert.False(i.meshRenderer!.enabled));
        Assert.All(items, i => Assert.True(Vector3.Distance(i.minScale, i.transform.localScale) < 1e-4f));

        f.icable.startFrozen();
        Assert.True(host.RunUntil(() => f.icable.isFrozened(), 100));
        Assert.All(items, i => Assert.True(i.meshRenderer!.enabled));
        // Exact equality holds because progress ends at exactly 1.
        Assert.All(items, i => Assert.Equal(i.initScale, i.transform.localScale));
    }
}
