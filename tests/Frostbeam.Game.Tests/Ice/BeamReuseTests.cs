using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Ice;

/// <summary>The beam is kept between touches: each touch shows it again exactly as the first, and costs nothing.</summary>
[Collection("allocation")]
[Trait("Category", "unit")]
public class BeamReuseTests
{
    private static (IceWorld w, HandIce hand) AtPoint()
    {
        var (w, _, hand) = IceHandTests.AtPoint();
        return (w, hand);
    }

    private static Vector2 Centre => IceHandTests.Centre;
    // aimed well above the pipe: the beam runs its full length and freezes nothing
    private static Vector2 Up => Centre + new Vector2(0f, 0.6f * Screen.dpi);

    /// <summary>One touch, frame by frame: how far the beam has grown, the points it draws and which effects show.</summary>
    private static List<string> Touch(IceWorld w, HandIce hand, int frames)
    {
        var seen = new List<string>();
        w.Host.PointerDown(Centre);
        w.Host.PointerDrag(Up);
        for (int f = 0; f < frames; f++)
        {
            w.RunFrame();
            var beam = hand.laser!;
            var line = beam.Lasers[0];
            var points = string.Join(" ", Enumerable.Range(0, line.positionCount).Select(i => line.GetPosition(i).ToString("F3", null)));
            var shown = string.Join("", beam.GetComponentsInChildren<ParticleSystem>(true).Select(p => p.gameObject.activeInHierarchy ? "1" : "0"));
            seen.Add($"{beam.lengthFactor:F3} {beam.totalLength:F3} {line.enabled} [{points}] {shown}");
        }
        w.Host.PointerUp(Up);
        w.RunFrame();
        return seen;
    }

    [Fact]
    public void A_second_touch_shows_the_same_beam_growing_frame_by_frame_as_the_first_did()
    {
        var (w, hand) = AtPoint();
        using var _ = w;
        var first = Touch(w, hand, 14);
        // the beam grows over several frames before it reaches its full length
        Assert.NotEqual(first[0].Split(' ')[0], first[^1].Split(' ')[0]);
        Assert.Null(hand.laser);
        var second = Touch(w, hand, 14);
        Assert.Equal(first, second);
    }

    [Fact]
    public void Touching_again_allocates_nothing()
    {
        var (w, hand) = AtPoint();
        using var _ = w;
        void Press()
        {
            w.Host.PointerDown(Centre);
            w.Host.PointerDrag(Up);
            w.RunFrames(12);
            w.Host.PointerUp(Up);
            w.RunFrames(2);
        }
        Press();
        Press();
        long start = GC.GetAllocatedBytesForCurrentThread();
        Press();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
    }
}
