using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Levels;

/// <summary>Ways of playing a level part of the way in a test: start and reach a point, do a task perfectly, probe the beam.</summary>
public static class LevelPlay
{
    /// <summary>Freezes everything the point waits for, as a perfect aim would.</summary>
    public static void CompleteTask(ManAction at)
    {
        foreach (var i in at.GetComponentsInChildren<Icable>())
            if (!i.isFrozened() && !i.inFrozen) i.startFrozen();
    }

    /// <summary>Starts the level and runs to the point, every task before it done by freezing its targets directly.</summary>
    public static Man ReachDoingEarlierTasks(GameHost game, string point, int maxFrames = 2400)
    {
        var gc = game.Find<GameController>();
        var man = game.Find<Man>();
        game.RunFrames(2);
        gc.startGame();
        Assert.True(game.RunUntil(() =>
        {
            var at = man.currentAction;
            if (at && at!.name != point && at.userAction != ActionUserPlay.NONE) CompleteTask(at);
            return at && at!.name == point;
        }, maxFrames), $"the hero never reached {point}");
        return man;
    }

    /// <summary>Starts the level and runs to the point without a player.</summary>
    public static Man StartAndReach(GameHost game, string point, int maxFrames = 900)
    {
        var gc = game.Find<GameController>();
        var man = game.Find<Man>();
        game.RunFrames(2);
        gc.startGame();
        Assert.True(game.RunUntil(() => man.currentAction && man.currentAction!.name == point, maxFrames), $"never reached {point}");
        return man;
    }

    /// <summary>
    /// The bot plays the level up to the point and leaves; the finger is lifted and the camera
    /// given time to settle on the point's framing (the beam stops at the edges of the view).
    /// </summary>
    public static Man PlayTo(GameHost game, string point)
    {
        var man = game.Find<Man>();
        var bot = PlayerBot.Begin();
        Assert.True(game.RunUntil(() => man.currentAction && man.currentAction!.name == point, 1800), $"never reached {point}");
        EngineObject.Destroy(bot.gameObject);
        man.onPointerUp();
        game.RunFrames(40);
        Assert.False(man.isDead);
        Assert.Equal(point, man.currentAction!.name);
        return man;
    }

    /// <summary>The hand at rest and raised as far as aiming lifts it.</summary>
    public static Vector3[] HandPositions(Man man)
    {
        var a = man.lastShootAnchorPos;
        return new[] { a, a + new Vector3(0f, 0.5f, 0f), a + new Vector3(0.3f, 1.1f, 0f) };
    }

    public static int DirectionsEndingOn(Vector3 from, Icable target)
    {
        var probe = new HandIce();
        int n = 0;
        for (int i = 0; i < BotAim.searchSteps; i++)
        {
            float th = i * (MathF.PI * 2f / BotAim.searchSteps);
            var d = new Vector3(MathF.Cos(th), MathF.Sin(th), 0f);
            if (ReferenceEquals(probe.traceEnd(from, from + d * HandIce.laserMaxLength), target)) n++;
        }
        return n;
    }
}
