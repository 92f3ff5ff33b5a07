/*
 * Checks the camera shake through its envelope (AmplitudeAt) and the displacement made from it
 * (OffsetAt). The tests pass times in by hand, so they need no host or running clock.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.Rendering;

[Trait("Category", "unit")]
public class CameraShakeTests
{
    private static float Amp(CameraShake s, float t) => s.OffsetAt(t, Vector3.UnitX, Vector3.UnitY).Length();

    [Fact]
    public void A_kick_decays_within_half_a_second_and_stays_within_its_amplitude()
    {
        var s = new CameraShake();
        s.Kick(0.2f, 10f);
        float prevEnvelope = float.MaxValue;
        for (float t = 10f; t < 11f; t += 0.01f)
        {
            // The 0.1 % margin leaves room for float rounding in the vector's length.
            Assert.True(Amp(s, t) <= 0.2f * 1.001f);
            float env = s.AmplitudeAt(t);
            Assert.True(env <= prevEnvelope);
            prevEnvelope = env;
        }
        Assert.True(s.AmplitudeAt(10.05f) > 0.1f);
        Assert.Equal(0f, s.AmplitudeAt(10.5f));
        Assert.Equal(Vector3.Zero, s.OffsetAt(10.5f, Vector3.UnitX, Vector3.UnitY));
        Assert.Equal(0f, s.AmplitudeAt(9f)); // nothing before the kick
    }

    [Theory]
    [InlineData(0.05f, 0.2f)]
    [InlineData(0.2f, 0.2f)]
    public void A_weak_kick_never_cuts_a_strong_jolt_short(float second, float expected)
    {
        var s = new CameraShake();
        // Both kicks land at time 0, where nothing has decayed yet: 0.2 followed by 0.05 must
        // still read 0.2.
        s.Kick(0.2f, 0f);
        s.Kick(second, 0f);
        Assert.Equal(expected, s.AmplitudeAt(0f), 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Kicks_of_no_strength_are_ignored(float amplitude)
    {
        // NaN fails every ordered comparison, so a guard written as "amplitude <= 0" would let it
        // through.
        var s = new CameraShake();
        s.Kick(amplitude, 1f);
        Assert.Equal(0f, s.AmplitudeAt(1f));
    }
}
