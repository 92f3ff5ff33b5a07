using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Ice;

/// <summary>Frost on the object itself: creeping with the progress, receding on the thaw, a flash and a crack at the end.</summary>
[Collection("engine")]
public class FrostFeedbackTests
{
    private const float Dt = HeadlessHost.FrameTime;

    private static (FreezeProbe f, MeshRenderer body, MeshRenderer coat, List<string> sounds) Make(HeadlessHost host)
    {
        var f = FreezeProbe.Make(frozenTime: 1f, pieces: 1);
        var body = new GameObject("body");
        body.transform.SetParent(f.icable.transform, false);
        body.transform.localPosition = new Vector3(0f, 1f, 0f);
        body.transform.localScale = new Vector3(1f, 2f, 1f);
        var r = body.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material("Lit");
        var sounds = new List<string>();
        SoundManager.Instance.onPlayedEffect = s => sounds.Add(s);
        host.RunFrame();
        var coat = f.icable.GetComponentInChildren<IceItem>()!.GetComponent<MeshRenderer>()!;
        return (f, r, coat, sounds);
    }

    [Fact]
    public void Frost_creeps_with_the_progress_over_the_body_band_and_ticks_each_quarter()
    {
        using var host = new HeadlessHost();
        var (f, body, coat, sounds) = Make(host);
        f.icable.startFrozen();
        host.RunFrames((int)MathF.Round(0.6f / Dt));

        Assert.Equal(f.progress[^1], body.sharedMaterial!.GetFloat(FrostFeedback.FROST), 4);
        Assert.InRange(body.sharedMaterial.GetFloat(FrostFeedback.FROST), 0.55f, 0.65f);
        // The band spans the body: foot at y 0, two metres tall.
        var band = body.sharedMaterial.GetVector(FrostFeedback.FROST_BAND);
        Assert.Equal(0f, band.X, 3);
        Assert.Equal(2f, band.Y, 3);
        // The ice coat shows its own growth and is not frosted.
        Assert.Equal(0f, coat.sharedMaterial?.GetFloat(FrostFeedback.FROST) ?? 0f);
        Assert.Equal(2, sounds.Count(s => s == Sfx.FREEZE_TICK));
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
        Assert.Equal(2, sounds.Count(s => s == Sfx.FREEZE_TICK));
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
        Assert.InRange(flash, 0.5f, 1f);

        host.RunFrames((int)(FrostFeedback.FLASH_TIME / Dt) + 3);
        Assert.Equal(0f, body.sharedMaterial.GetFloat(FrostFeedback.FLASH), 3);
        Assert.Equal(1f, body.sharedMaterial.GetFloat(FrostFeedback.FROST));
        Assert.Equal(1, sounds.Count(s => s == Sfx.FREEZE_DONE));
        Assert.Equal(3, sounds.Count(s => s == Sfx.FREEZE_TICK));
    }

    [Fact]
    public void Water_keeps_its_own_blend_and_gets_no_frost()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("pool");
        go.SetActive(false);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material("Lit");
        go.AddComponent<Water>();
        var icable = go.AddComponent<Icable>();
        go.SetActive(true);
        host.RunFrame();
        icable.startFrozen();
        host.RunFrames(30);
        Assert.False(r.sharedMaterial!.HasProperty(FrostFeedback.FROST));
        Assert.True(r.sharedMaterial.GetFloat("_MixValue") > 0f);
    }
}
