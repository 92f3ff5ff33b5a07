using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Ice;

/// <summary>The hero's ice hand driven through the real touch path: beam lifetime, aim point, freezing and release.</summary>
[Trait("Category", "unit")]
public class IceHandTests
{
    /// <summary>The "hand" fixture with the walk started and the hero standing at his freezing point.</summary>
    internal static (IceWorld w, Man man, HandIce hand) AtPoint()
    {
        var w = new IceWorld("hand");
        w.RunFrame();
        w.Get<GameController>("Game").startGame();
        var man = EngineObject.FindObjectOfType<Man>()!;
        Assert.True(w.RunUntil(() => man.currentAction == w.Get<ManAction>("P"), 30));
        w.RunFrames(2);
        return (w, man, Assert.IsType<HandIce>(man.hand));
    }

    internal static Vector2 Centre => new(Screen.width * 0.5f, Screen.height * 0.5f);

    [Fact]
    public void Touch_down_makes_a_small_beam_in_the_hand_and_touch_up_removes_it_and_releases_the_target()
    {
        var (w, man, hand) = AtPoint();
        using var _ = w;
        Assert.NotNull(hand.laserPrefab);

        w.Host.PointerDown(Centre);
        w.RunFrame();
        Assert.True(hand.intouch);
        var beam = hand.laser!;
        Assert.True(beam);
        Assert.Same(man.shootAnchor, beam.transform.parent);
        Assert.Equal(Vector3.Zero, beam.transform.localPosition);
        Assert.Equal(new Vector3(0.01f), beam.transform.localScale);
        Assert.Equal(new Vector3(Centre, 0f), hand.downPos);

        // Level with the hand at the screen's centre: the beam runs straight onto the pipe.
        var pipe = w.Get<Icable>("Pipe");
        w.RunFrame();
        Assert.Same(pipe, hand.icableTarget);
        Assert.True(pipe.inFrozen);

        // A second touch down brings the same beam back, small in the hand and growing again like a new one.
        w.Host.PointerUp(Centre);
        w.Host.PointerDown(Centre);
        w.RunFrame();
        Assert.Same(beam, hand.laser);
        Assert.True(beam.gameObject.activeInHierarchy);
        Assert.Equal(new Vector3(0.01f), beam.transform.localScale);
        Assert.Equal(LaserBeam.growSpeed * Time.unscaledDeltaTime, beam.lengthFactor, 3);

        w.Host.PointerUp(Centre);
        w.RunFrame();
        Assert.False(hand.intouch);
        Assert.Null(hand.laser);
        Assert.Null(hand.icableTarget);
        Assert.False(pipe.inFrozen);
        Assert.Empty(EngineObject.FindObjectsOfType<LaserBeam>());
    }

    [Fact]
    public void The_aim_starts_level_with_the_hand_at_the_screen_centre_and_moves_four_units_per_inch()
    {
        var (w, man, hand) = AtPoint();
        using var _ = w;
        w.Host.PointerDown(Centre);
        w.RunFrame();
        var a = man.lastShootAnchorPos;
        var c = GameController.screenToWorld2(new Vector3(Centre, 0f), a.Z);
        Assert.Equal(new Vector3(c.X, a.Y, a.Z), hand.getAimPos());
        Assert.Equal(new Vector3(c.X, a.Y, a.Z), hand.tempAimPos);

        // Half an inch up and a quarter inch left.
        var moved = Centre + new Vector2(-0.25f * Screen.dpi, 0.5f * Screen.dpi);
        w.Host.PointerDrag(moved);
        w.RunFrame();
        var aim = hand.getAimPos();
        Assert.Equal(c.X - 1f, aim.X, 3);
        Assert.Equal(a.Y + 2f, aim.Y, 3);
        Assert.Equal(a.Z, aim.Z, 3);
        // The hero's arm follows the same point.
        Assert.Equal(aim, man.aimIK!.IKPosition);

        // The beam leaves from the hand sampled last frame toward that point: aimed up, it misses the pipe.
        w.RunFrame();
        Assert.Null(hand.icableTarget);
        var path = hand.laserRaycast(a, a + Vector3.Normalize(aim - a) * HandIce.laserMaxLength);
        Assert.Single(path);
    }

    [Fact]
    public void Holding_on_the_pipe_freezes_it_and_the_hero_goes_on()
    {
        var (w, man, hand) = AtPoint();
        using var _ = w;
        var pipe = w.Get<Icable>("Pipe");
        w.Host.PointerDown(Centre);
        Assert.True(w.RunUntil(() => pipe.isFrozened(), 60));
        // The completed point ends the aim by itself and the hero runs toward the next point.
        Assert.True(w.RunUntil(() => !hand.intouch, 5));
        Assert.Null(hand.laser);
        Assert.Equal(ActionUserPlay.NONE, w.Get<ManAction>("P").userAction);
        float x = man.transform.position.X;
        w.RunFrames(20);
        Assert.True(man.transform.position.X > x + 1f);
    }
}
