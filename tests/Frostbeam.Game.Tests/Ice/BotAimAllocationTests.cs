using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Ice;

/// <summary>
/// The bot plays through the same frames as a player, so its planning is held to the same rule: nothing
/// allocated in play, from the first point a new bot meets through every plan made again.
/// </summary>
[Collection("allocation")]
[Trait("Category", "unit")]
public class BotAimAllocationTests
{
    [Fact]
    public void Meeting_a_point_planning_a_bounce_and_planning_again_allocate_nothing()
    {
        PlanBothWays(); // the first world pays the process's one-off costs (code, per-thread scratch)

        var (first, again) = PlanBothWays();

        Assert.Equal((0L, 0L), (first, again));
    }

    /// <summary>Bytes the planner allocates up to the beam landing off the mirror, then after the mirror moves.</summary>
    private static (long first, long again) PlanBothWays()
    {
        using var w = new IceWorld("botmirror");
        BotAim.unsolvedPoints.Clear();
        w.RunFrame();
        w.Get<GameController>("Game").startGame();
        var bot = PlayerBot.Begin();
        var man = EngineObject.FindObjectOfType<Man>()!;
        var pipe = w.Get<Icable>("Pipe");
        // The planner is stepped here, between frames, so only its own bytes are counted.
        bot.enabled = false;
        Assert.True(w.RunUntil(() => man.currentAction is { userAction: not ActionUserPlay.NONE }, 120), "the hero never reached the point");
        // A new physics world's first ray queries set up its own buffers: the physics layer's bytes, not the bot's.
        var probe = new HandIce();
        var a = man.lastShootAnchorPos;
        for (int k = 0; k < 64; k++)
        {
            float th = k * MathF.PI / 32f;
            probe.traceEnd(a, a + new Vector3(MathF.Cos(th), MathF.Sin(th), 0f) * HandIce.laserMaxLength);
        }
        var planner = bot.planner!;
        long bytes = 0;
        bool Plan()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            planner.step(man);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            return false;
        }

        Assert.True(w.RunUntil(() => Plan() || pipe.inFrozen, 120), "the beam never reached the pipe");
        Assert.InRange(planner.plans, 1, 3);
        long first = bytes;

        bytes = 0;
        int plans = planner.plans;
        var mirror = EngineObject.FindObjectsOfType<Collider>().First(c => c.gameObject.CompareTag(TagLayers.TAG_REFLECT)).transform;
        mirror.position += new Vector3(3f, 0f, 0f);
        for (int i = 0; i < 5; i++) { Plan(); w.RunFrame(); }
        Assert.True(planner.plans > plans, "the moved mirror did not make a new plan");
        Assert.Empty(BotAim.unsolvedPoints);
        return (first, bytes);
    }
}
