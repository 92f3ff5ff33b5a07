using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Ice;

/// <summary>The player bot's aiming, through the real touch path and the laser's own trace.</summary>
[Trait("Category", "unit")]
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
        Assert.Equal("botsealed/P: no line of fire to Pipe", entry);
        var hand = (HandIce)man.hand!;
        Assert.False(hand.intouch);
        w.RunFrames(60);
        Assert.Single(BotAim.unsolvedPoints);
    }

    [Fact]
    public void The_aim_is_planned_once_while_nothing_moves_not_every_frame()
    {
        var (w, man, pipe) = Start("botmirror");
        using var _ = w;
        var bot = EngineObject.FindObjectOfType<PlayerBot>()!;
        Assert.True(w.RunUntil(() => pipe.inFrozen, 120), "the beam never reached the pipe");
        int plans = bot.planner!.plans;
        Assert.InRange(plans, 1, 3);
        w.RunFrames(30);
        Assert.Equal(plans, bot.planner.plans);
    }

    [Fact]
    public void Moving_the_mirror_makes_the_bot_plan_again()
    {
        var (w, man, pipe) = Start("botmirror");
        using var _ = w;
        var bot = EngineObject.FindObjectOfType<PlayerBot>()!;
        Assert.True(w.RunUntil(() => bot.planner is { aiming: true }, 120), "the bot never aimed");
        int plans = bot.planner!.plans;
        var mirror = EngineObject.FindObjectsOfType<Collider>().First(c => c.gameObject.CompareTag(TagLayers.TAG_REFLECT)).transform;
        // Far enough that the old aim no longer bounces onto the pipe.
        mirror.position += new Vector3(3f, 0f, 0f);
        w.RunFrames(3);
        Assert.True(bot.planner.plans > plans, "the moved mirror did not make a new plan");
    }

    [Fact]
    public void A_mirror_that_comes_on_after_the_bot_reached_the_point_is_searched_as_well()
    {
        var (w, man, pipe) = Start("botmirror");
        using var _ = w;
        var mirror = EngineObject.FindObjectsOfType<Collider>().First(c => c.gameObject.CompareTag(TagLayers.TAG_REFLECT)).gameObject;
        mirror.SetActive(false);
        Assert.True(w.RunUntil(() => man.currentAction is { userAction: not ActionUserPlay.NONE }, 240), "the hero never reached the point");
        w.RunFrames(30);
        Assert.False(pipe.inFrozen, "the pipe was reached with the mirror off");
        mirror.SetActive(true);
        Assert.True(w.RunUntil(() => pipe.isFrozened(), 240), "the pipe was never frozen off the mirror that came on");
    }

    [Fact]
    public void An_unreachable_target_is_searched_again_now_and_then_not_every_frame()
    {
        var (w, _, _) = Start("botsealed");
        using var __ = w;
        var bot = EngineObject.FindObjectOfType<PlayerBot>()!;
        w.RunFrames(BotAim.giveUpFrames + 60);
        Assert.InRange(bot.planner!.plans, 1, BotAim.giveUpFrames / BotAim.retryFrames + 2);
    }

    /// <summary>
    /// Each scene and the most beam traces one search of it may take on average. Every direction is 720, the
    /// coarse pass over all of them 180; only those that can meet the target, a mirror or a portal are traced.
    /// </summary>
    public static readonly TheoryData<string, int> SearchCosts = new()
    {
        { "botmirror", 60 },  // the pipe behind a wall, reached off the mirror (187 when every direction was open)
        { "botsealed", 60 },  // nothing reaches the pipe, every search comes back empty (720 each)
    };

    [Theory, MemberData(nameof(SearchCosts))]
    public void A_search_traces_only_the_directions_that_can_reach_the_target(string scene, int mostPerSearch)
    {
        var (w, _, _) = Start(scene);
        using var __ = w;
        w.RunFrames(BotAim.giveUpFrames + 60);
        var cost = BotAim.cost;
        Assert.True(cost.searches > 0, "the bot never searched");
        Assert.InRange(cost.traces / cost.searches, 1, mostPerSearch);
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
