/*
 * Lets PlayerBot play level1 from the start button to the win, watching the first stop, where a
 * pipe has to be frozen. The checks follow the hero's progress: he arrives at the stop, the ice
 * completes, the level is won.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Core;

[Trait("Category", "level")]
public class PlayerBotTests
{
    [Fact]
    public void The_bot_aims_the_real_laser_through_the_touch_area_until_the_point_is_done()
    {
        using var game = new GameHost(repoAssets: true);
        PrefManager.setCurrentLevel(0);
        game.Host.LoadScene("level1");
        // The first stop: the pipe up ahead must be frozen.
        var stop = game.Point("Stop");
        // Guards the premise: if the scene's first stop changed, the failure would show here and
        // not as a timeout.
        Assert.Equal((ActionType.IDLE, ActionUserPlay.FROZEN_OBJ), (stop.action, stop.userAction));
        var ice = stop.GetComponentInChildren<Icable>()!;
        var bot = PlayerBot.Begin();
        var man = game.Find<Man>();

        Assert.True(game.RunUntil(() => man.currentAction == stop, 300));
        Assert.True(game.RunUntil(() => ice.isFrozenComplete, 300), $"aim at {man.hand!.getAimPos()} after {bot.aimTouches} touches");
        // One touch held until the ice is complete, not a series of taps.
        Assert.Equal(1, bot.aimTouches);
        Assert.True(game.RunUntil(() => LevelOutcome.Current == LevelOutcome.Win, 900));
        Assert.Equal(ActionUserPlay.NONE, stop.userAction);
    }
}
