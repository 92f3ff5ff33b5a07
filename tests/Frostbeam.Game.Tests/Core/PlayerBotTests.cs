using System.Numerics;
using Frostbeam.Engine;
using Xunit;

namespace Frostbeam.Game.Tests.Core;

[Collection("engine")]
public class PlayerBotTests
{
    [Fact]
    public void The_bot_aims_the_real_laser_through_the_touch_area_until_the_point_is_done()
    {
        using var game = new GameHost(repoAssets: true);
        PrefManager.setCurrentLevel(0);
        game.Host.LoadScene("level1");
        // The first point becomes a stop where a pipe up ahead must be frozen.
        var stop = game.Point("Run");
        (stop.action, stop.userAction) = (ActionType.IDLE, ActionUserPlay.FROZEN_OBJ);
        var pipe = new GameObject("Pipe");
        pipe.transform.SetParent(stop.transform);
        pipe.transform.position = new Vector3(5f, 3.2f, 0f);
        pipe.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.6f, 2f);
        var ice = pipe.AddComponent<Icable>();
        ice.frozenTime = 0.5f;
        var bot = PlayerBot.Begin();
        var man = game.Find<Man>();

        Assert.True(game.RunUntil(() => man.currentAction == stop, 300));
        Assert.True(game.RunUntil(() => ice.isFrozenComplete, 300), $"aim at {man.hand!.getAimPos()} after {bot.aimTouches} touches");
        Assert.Equal(1, bot.aimTouches);
        Assert.True(game.RunUntil(() => LevelOutcome.Current == LevelOutcome.Win, 900));
        Assert.Equal(ActionUserPlay.NONE, stop.userAction);
    }
}
