/*
 * Drives a freezable object frame by frame and reads the feedback from its material values, its
 * sound effects and the ring above it. Make builds the object with a body of known size and
 * records sounds, and optionally tick pitches, through the SoundManager callback. Tests then call
 * startFrozen and stopFrozen, and wait on the probe's completes and fails counters to know when a
 * freeze or thaw has ended. The final test builds its own water object, which takes a different
 * visual path.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Ice;

/// <summary>Frost on the object itself: creeping with the progress, receding on the thaw, a flash and a crack at the end.</summary>
[Trait("Category", "unit")]
public class FrostFeedbackTests
{
    /// <summary>
    /// Seconds divided by this give the frames to run; callers round where float division could
    /// otherwise land just under a whole frame and lose it.
    /// </summary>
    private const float Dt = HeadlessHost.FrameTime;

    private static (FreezeProbe f, MeshRenderer body, MeshRenderer coat, List<string> sounds) Make(HeadlessHost host) => Make(host, new List<float>());

    private static (FreezeProbe f, MeshRenderer body, MeshRenderer coat, List<string> sounds) Make(HeadlessHost host, List<float> tickPitches)
    {
        // With a freeze time of one second, seconds held read directly as progress: 0.6 s is about
        // 0.6.
        var f = FreezeProbe.Make(frozenTime: 1f, pieces: 1);
        var body = new GameObject("body");
        body.transform.SetParent(f.icable.transform, false);
        // Centre at height 1 with a vertical scale of 2 puts the foot at 0 and the top at 2, the
        // numbers the band and ring checks rely on.
        body.transform.localPosition = new Vector3(0f, 1f, 0f);
        body.transform.localScale = new Vector3(1f, 2f, 1f);
        var r = body.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material("Lit");
        var sounds = new List<string>();
        // Assignment replaces any earlier handler, so sounds go to the lists of the latest Make.
        SoundManager.Instance.onPlayedEffect = (s, pitch) =>
        {
            sounds.Add(s);
            if (s == Sfx.FREEZE_TICK) tickPitches.Add(pitch);
        };
        host.RunFrame();
        var coat = f.icable.GetComponentInChildren<IceItem>()!.GetComponent<MeshRenderer>()!;
        return (f, r, coat, sounds);
    }

    [Fact]
    public void Frost_creeps_with_the_progress_over_the_body_band_and_ticks_each_eighth()
    {
        using var host = new HeadlessHost();
        var (f, body, coat, sounds) = Make(host);
        f.icable.startFrozen();
        host.RunFrames((int)MathF.Round(0.6f / Dt));

        // The material must hold the last progress the probe was told, so picture and event cannot
        // drift apart.
        Assert.Equal(f.progress[^1], body.sharedMaterial!.GetFloat(FrostFeedback.FROST), 4);
        Assert.InRange(body.sharedMaterial.GetFloat(FrostFeedback.FROST), 0.55f, 0.65f);
        // The band spans the body: foot at y 0, two metres tall.
        var band = body.sharedMaterial.GetVector(FrostFeedback.FROST_BAND);
        Assert.Equal(0f, band.X, 3);
        Assert.Equal(2f, band.Y, 3);
        // The ice coat shows its own growth and is not frosted.
        Assert.Equal(0f, coat.sharedMaterial?.GetFloat(FrostFeedback.FROST) ?? 0f);
        // At about 0.6 the steps 0.125, 0.25, 0.375 and 0.5 have been passed; the fifth waits at
        // 0.625.
        Assert.Equal(4, sounds.Count(s => s == Sfx.FREEZE_TICK));
    }

    [Fact]
    public void Releasing_early_thaws_the_frost_back_off_with_one_thaw_sound()
    {
        using var host = new HeadlessHost();
        var (f, body, _, sounds) = Make(host);
        f.icable.startFrozen();
        host.RunFrames((int)MathF.Round(0.6f / Dt));
        f.icable.stopFrozen();
        host.RunFrames(3);
        float mid = body.sharedMaterial!.GetFloat(FrostFeedback.FROST);
        // Three frames after release the frost must be below the 0.6 it reached yet above zero, so
        // it recedes gradually instead of vanishing.
        Assert.InRange(mid, 0.01f, 0.59f);
        Assert.True(host.RunUntil(() => f.fails > 0, 200));
        host.RunFrame();

        Assert.Equal(0f, body.sharedMaterial.GetFloat(FrostFeedback.FROST));
        Assert.Equal(1, sounds.Count(s => s == Sfx.THAW));
        Assert.DoesNotContain(Sfx.FREEZE_DONE, sounds);

        // Freezing again ticks again from the start.
        sounds.Clear();
        f.icable.startFrozen();
        host.RunFrames((int)MathF.Round(0.6f / Dt));
        // Four again, which holds only if the thaw reset the tick count; otherwise the steps
        // already sounded would stay silent.
        Assert.Equal(4, sounds.Count(s => s == Sfx.FREEZE_TICK));
    }

    [Fact]
    public void A_completed_freeze_stays_frosted_flashes_white_and_cracks_once()
    {
        using var host = new HeadlessHost();
        var (f, body, _, sounds) = Make(host);
        f.icable.startFrozen();
        Assert.True(host.RunUntil(() => f.completes > 0, 200));
        host.RunFrame();
        float flash = body.sharedMaterial!.GetFloat(FrostFeedback.FLASH);
        // Read a frame after completion, so the flash may have started to fade and a range is
        // accepted.
        Assert.InRange(flash, 0.5f, 1f);

        // Three extra frames cover the truncated division and the frame already spent.
        host.RunFrames((int)(FrostFeedback.FLASH_TIME / Dt) + 3);
        Assert.Equal(0f, body.sharedMaterial.GetFloat(FrostFeedback.FLASH), 3);
        Assert.Equal(1f, body.sharedMaterial.GetFloat(FrostFeedback.FROST));
        Assert.Equal(1, sounds.Count(s => s == Sfx.FREEZE_DONE));
        // Ticks fall at 1/8 to 7/8; the last eighth is completion, which plays the crack instead.
        Assert.Equal(7, sounds.Count(s => s == Sfx.FREEZE_TICK));
    }

    [Fact]
    public void The_ticks_climb_in_pitch_toward_the_crack_and_start_low_again_after_a_thaw()
    {
        using var host = new HeadlessHost();
        var pitches = new List<float>();
        var (f, _, _, _) = Make(host, pitches);
        f.icable.startFrozen();
        host.RunFrames((int)MathF.Round(0.6f / Dt));
        f.icable.stopFrozen();
        Assert.True(host.RunUntil(() => f.fails > 0, 200));
        // Marks where the second freeze's pitches begin in the shared list: 4 from the broken-off
        // run, then 7 from the full one.
        int beforeThaw = pitches.Count;
        f.icable.startFrozen();
        Assert.True(host.RunUntil(() => f.completes > 0, 200));

        Assert.Equal(4, beforeThaw);
        Assert.Equal(4 + 7, pitches.Count);
        var first = pitches.Take(beforeThaw).ToList();
        var second = pitches.Skip(beforeThaw).ToList();
        Assert.Equal(1f, first[0], 3);
        Assert.Equal(1f, second[0], 3);
        // The full rise is reached on the seventh tick, the last before the crack.
        Assert.Equal(1f + FrostFeedback.TICK_RISE, second[^1], 3);
        // The runs are checked separately because pitch drops back to 1 between them.
        foreach (var run in new[] { first, second })
            for (int i = 1; i < run.Count; i++) Assert.True(run[i] > run[i - 1], $"tick {i}: {run[i]} after {run[i - 1]}");
    }

    [Fact]
    public void A_ring_over_the_object_fills_with_the_freeze_empties_on_the_thaw_and_goes_when_done()
    {
        using var host = new HeadlessHost();
        var (f, _, _, _) = Make(host);
        var ring = f.icable.GetComponent<FrostFeedback>()!.ring!;
        Assert.NotNull(ring);
        Assert.Same(ring.gameObject, f.icable.progressObj);
        Assert.False(ring.gameObject.activeSelf);
        // Over the body's top (y 2), toward the camera.
        var c = ring.transform.position;
        // The centre sits one radius higher than the lift, so the ring's lower edge clears the
        // body's top by LIFT.
        Assert.Equal(2f + FrostRing.LIFT + FrostRing.RADIUS, c.Y, 3);
        Assert.True(c.Z < f.icable.transform.position.Z);

        f.icable.startFrozen();
        host.RunFrames((int)MathF.Round(0.5f / Dt));
        Assert.True(ring.gameObject.activeSelf);
        Assert.InRange(ring.filled, 5, 6);
        var lit = ring.segments[0].sharedMaterial;
        var unlit = ring.segments[^1].sharedMaterial;
        Assert.NotSame(lit, unlit);
        // Segments share one lit and one unlit material, so counting references to the first
        // segment's material gives the number lit.
        Assert.Equal(ring.filled, ring.segments.Count(s => s.sharedMaterial == lit));

        f.icable.stopFrozen();
        host.RunFrames(6);
        int thawing = ring.filled;
        Assert.InRange(thawing, 1, 5);
        Assert.True(ring.gameObject.activeSelf);
        Assert.True(host.RunUntil(() => f.fails > 0, 200));
        Assert.Equal(0, ring.filled);
        Assert.False(ring.gameObject.activeSelf);

        f.icable.startFrozen();
        Assert.True(host.RunUntil(() => f.completes > 0, 200));
        // On completion the ring is hidden but keeps its full count, unlike after a thaw, where it
        // is hidden at zero.
        Assert.Equal(FrostRing.SEGMENTS, ring.filled);
        Assert.False(ring.gameObject.activeSelf);
    }

    [Fact]
    public void Water_keeps_its_own_blend_and_gets_no_frost()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("pool");
        // Kept inactive while components are added, so that Icable wakes with the renderer and
        // Water already in place.
        go.SetActive(false);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material("Lit");
        go.AddComponent<Water>();
        var icable = go.AddComponent<Icable>();
        go.SetActive(true);
        host.RunFrame();
        icable.startFrozen();
        host.RunFrames(30);
        // Stronger than a zero value: the frost property must never have been set on this
        // material.
        Assert.False(r.sharedMaterial!.HasProperty(FrostFeedback.FROST));
        Assert.True(r.sharedMaterial.GetFloat("_MixValue") > 0f);
    }
}
