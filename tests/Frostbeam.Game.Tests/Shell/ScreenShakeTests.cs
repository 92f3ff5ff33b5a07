/*
 * Drives a blast through ScreenShake.kick and samples the view offset of CameraShake frame by
 * frame, with the preference on and off, to show that the offset dies away and that the camera's
 * own transform stays put.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Shell;

[Trait("Category", "unit")]
public class ScreenShakeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_blast_jolts_the_drawn_view_only_while_the_switch_is_on_and_never_the_camera(bool on)
    {
        using var game = new GameHost("moves");
        game.RunFrames(1);
        PrefManager.setCameraShakeEnable(on);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(3f, 4f, -10f);
        ScreenShake.kick(ScreenShake.BLAST);
        var shake = CameraShake.current;
        float peak = 0f;
        for (int i = 0; i < 6; i++)
        {
            game.RunFrames(1);
            // Keeps the largest offset of six frames, because the shake may pass near zero in any
            // single one.
            peak = MathF.Max(peak, shake.OffsetAt(Time.realtimeSinceStartup, Vector3.UnitX, Vector3.UnitY).Length());
        }
        if (on) Assert.InRange(peak, 0.01f, ScreenShake.BLAST * 1.5f);
        else Assert.Equal(0f, peak);
        Assert.Equal(new Vector3(3f, 4f, -10f), cam.transform.position);
        // By now the shake must have ended at exactly zero, so no offset stays in the view.
        game.RunFrames(60);
        Assert.Equal(Vector3.Zero, shake.OffsetAt(Time.realtimeSinceStartup, Vector3.UnitX, Vector3.UnitY));
    }
}
