using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Ice;

/// <summary>
/// The beam and its hit effects are made with the hero, so neither a level's first touch nor the beam's
/// first bend off a mirror makes one in play.
/// </summary>
[Collection("allocation")]
[Trait("Category", "unit")]
public class BeamBendAllocationTests
{
    private static Vector2 Down => IceHandTests.Centre - new Vector2(0f, 0.6f * Screen.dpi);
    private static Vector2 Up => IceHandTests.Centre + new Vector2(0f, 0.6f * Screen.dpi);

    [Fact]
    public void The_first_touch_shows_the_beam_made_with_the_hero()
    {
        var (w, man, hand) = IceHandTests.AtPoint();
        using var _ = w;
        var made = Assert.Single(man.shootAnchor!.GetComponentsInChildren<LaserBeam>(true));
        Assert.False(made.gameObject.activeSelf);

        w.Host.PointerDown(IceHandTests.Centre);
        w.RunFrame();

        Assert.Same(made, hand.laser);
        Assert.True(made.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_level_s_first_press_as_routed_to_the_hero_allocates_nothing()
    {
        FirstPress(); // the first world pays the process's one-off costs

        var (pressBytes, shooting) = FirstPress();

        Assert.True(shooting, "the press must have started the beam");
        // The press's own work: routing, the calls wired in the scene file, the hero's aim and sound, and the beam
        // drawing its first frames. The beam's first trace (the physics layer's first queries in a new world) is
        // counted by the frame's other parts.
        Assert.Equal(0, pressBytes);
    }

    /// <summary>
    /// The bytes the input part of the frame of a level's first press took, with those of the beam's own frames
    /// while it is held, and whether the beam came on.
    /// </summary>
    private static (long pressBytes, bool shooting) FirstPress()
    {
        var (w, _, hand) = IceHandTests.AtPoint();
        using var _w = w;
        w.RunFrames(2);
        var probe = new AllocationProbe();
        w.Host.Runtime.AllocationProbe = probe;
        w.Host.PointerDown(IceHandTests.Centre);
        w.Host.PointerDrag(Down);
        long pressBytes = 0;
        for (int f = 0; f < 14; f++)
        {
            probe.Begin();
            w.RunFrame();
            foreach (var e in probe.Entries)
                if (e.Part == "input" || e.Who is LaserBeam) pressBytes += e.Bytes;
        }
        bool shooting = hand.laser is { } l && l.gameObject.activeInHierarchy;
        w.Host.PointerUp(Down);
        w.RunFrame();
        return (pressBytes, shooting);
    }

    [Fact]
    public void Swinging_the_beam_onto_a_mirror_for_the_first_time_allocates_nothing()
    {
        FirstBend(); // the first world pays the process's one-off costs

        var (bytes, points, shown) = FirstBend();

        Assert.Equal(3, points); // hand, mirror, far end
        Assert.Equal(2, shown); // an effect on the bend and one at the end
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// A level's first touch aimed down, then swung up onto a mirror: the bytes of the swing, and the beam's
    /// points and the effects it shows at its end.
    /// </summary>
    private static (long bytes, int points, int shown) FirstBend()
    {
        var (w, man, hand) = IceHandTests.AtPoint();
        using var _ = w;
        // Where the swing will aim: the screen's middle at the hand's height, moved by the finger's travel.
        var a = man.lastShootAnchorPos;
        var c = GameController.screenToWorld2(new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f), a.Z);
        var dir = Vector3.Normalize(new Vector3(c.X, a.Y, a.Z) + new Vector3(0f, 0.6f * HandIce.sensitive, 0f) - a);
        float angle = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
        IceWorld.Box("Mirror", a + dir * 4f, new Vector3(3f, 0.2f, 2f), tag: TagLayers.TAG_REFLECT, rotZ: angle + 45f);
        w.RunFrames(2);
        w.Host.PointerDown(IceHandTests.Centre);
        w.Host.PointerDrag(Down);
        w.RunFrames(14);
        Assert.Equal(2, hand.laser!._linePos[0].Length); // straight so far

        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Host.PointerDrag(Up);
        w.RunFrames(14);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var beam = hand.laser!;
        int points = beam._linePos[0].Length;
        int shown = beam.hitEffects.Count(fx => fx.activeSelf);
        w.Host.PointerUp(Up);
        w.RunFrame();
        return (bytes, points, shown);
    }
}
