using System.Numerics;
using Frostbeam.Engine;
using Frostbeam.Game;
using Xunit;

namespace Frostbeam.Game.Tests.Ice;

/// <summary>The player bot's aiming, through the real touch path and the laser's own trace.</summary>
[Collection("engine")]
public class BotAimTests
{
    private static (IceWorld w, Man man, Icable pipe) Start(string scene)
    {
        var w = new IceWorld(scene);
        BotAim.unsolvedPoints.Clear();
        w.RunFrame();
        w.Get<GameController>("Game").startGame();
        PlayerBot.Begin();
        return (w, EngineObject.FindObjectOfType<Man>()!, w.Get<Icable>("Pipe"));
    }

    [Fact]
    public void It_finds_the_bounce_off_a_mirror_onto_a_target_hidden_behind_a_wall()
    {
        var (w, man, pipe) = Start("botmirror");
        using var _ = w;
        var hand = new HandIce { man = man };
        // No straight line from the hand reaches the pipe.
        var a = new Vector3(-4.7f, 1.2f, 0.4f);
        var toPipe = pipe.transform.position - a;
        Assert.Null(hand.traceEnd(a, a + Vector3.Normalize(new Vector3(toPipe.X, toPipe.Y, 0f)) * HandIce.laserMaxLength));

        var ice = (HandIce)man.hand!;
        Assert.True(w.RunUntil(() => pipe.inFrozen, 120), "the beam never reached the pipe");
        // Hand, mirror, pipe: one bounce.
        Assert.Equal(3, ice.laser!._linePos[0].Length);
        Assert.True(w.RunUntil(() => pipe.isFrozened(), 240), "the pipe was never frozen");
        Assert.Empty(BotAim.unsolvedPoints);
        // The bot drove the real pointer: the touch went through the hero to his hand.
        Assert.Equal(ActionUserPlay.NONE, w.Get<ManAction>("P").userAction);
        Assert.True(w.RunUntil(() => man.transform.position.X > -3f, 120));
    }

    [Fact]
    public void A_target_no_aim_can_reach_is_reported_once_and_the_finger_is_lifted()
    {
        var (w, man, pipe) = Start("botsealed");
        using var _ = w;
        w.RunFrames(BotAim.giveUpFrames + 60);
        Assert.False(pipe.isFrozened());
        var entry = Assert.Single(BotAim.unsolvedPoints);
        Assert.Equal("botsealed/P: no aim reaches Pipe", entry);
        var hand = (HandIce)man.hand!;
        Assert.False(hand.intouch);
        w.RunFrames(60);
        Assert.Single(BotAim.unsolvedPoints);
    }

    [Fact]
    public void Planning_leaves_every_freezable_object_alone()
    {
        using var w = new IceWorld("hand");
        var pipe = w.Get<Icable>("Pipe");
        var hand = new HandIce();
        var a = new Vector3(-4.7f, 1.2f, 0.4f);
        Assert.Same(pipe, hand.traceEnd(a, a + Vector3.UnitX * 30f));
        Assert.Null(hand.icableTarget);
        Assert.False(pipe.inFrozen);
        w.RunFrames(5);
        Assert.Equal(0f, pipe.usedFrozenTime);
    }
}
