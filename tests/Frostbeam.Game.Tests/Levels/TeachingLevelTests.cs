using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Levels;

/// <summary>
/// The first level teaches the one thing (freeze what stands in plain view, with the arrow over it) and the
/// portal level uses one portal twice: first to break the pipe screening a gunner, then on the gunner himself.
/// </summary>
[Trait("Category", "level")]
public class TeachingLevelTests
{
    private static int LaserMask() => ~LayerMask.GetMask(TagLayers.LAYER_MAN, TagLayers.LAYER_MANBODY, TagLayers.LAYER_MANACTION,
        TagLayers.LAYER_ENEMYBODY, TagLayers.LAYER_ICEFRACTURE, TagLayers.LAYER_IGNOREICE);

    [Fact]
    public void Level1_opens_the_order_and_first_stops_the_hero_before_a_harmless_pipe_with_the_arrow_over_it()
    {
        Assert.Equal(1, new RemoteConfig().getLevelOrder()[0]);
        using var game = new GameHost("level1", repoAssets: true);
        game.RunFrames(2);
        var group = game.Find<ManActionGroup>();
        var first = group.transform.GetChild(0).GetComponent<ManAction>()!;
        Assert.Equal((ActionType.IDLE, ActionUserPlay.FROZEN_OBJ), (first.action, first.userAction));
        // The one task: the pipe, nothing that fights back.
        var icables = first.GetComponentsInChildren<Icable>();
        Assert.Single(icables);
        Assert.NotNull(icables[0].GetComponent<IceFracture>());
        Assert.Empty(first.GetComponentsInChildren<Enemy>());
        var arrow = Assert.Single(first.GetComponentsInChildren<GuideArrow>());
        Assert.True(MathF.Abs(arrow.transform.position.X - icables[0].transform.position.X) < 0.5f);

        // Nobody touching: the hero waits at the pipe and the level neither wins nor fails.
        game.Find<GameController>().startGame();
        var man = game.Find<Man>();
        game.RunFrames(60 * 20);
        Assert.Equal(LevelOutcome.None, LevelOutcome.Current);
        Assert.Same(first, man.currentAction);
        Assert.False(man.isDead);
    }

    [Fact]
    public void The_portal_used_twice_hides_pipe_and_gunner_from_every_straight_shot_and_its_portal_reaches_both_in_turn()
    {
        using var game = new GameHost("level26", repoAssets: true);
        game.RunFrames(2);
        var pipe = game.Object("Pipe");
        var gunner = game.Find<Enemy>();
        var exit = game.Object("PortalOut").transform.Find("OutStart")!.position;
        var exitEnd = game.Object("PortalOut").transform.Find("OutEnd")!.position;
        int mask = LaserMask();

        // From where the hero stands at either stop (hand height), no straight line ends on the pipe or the gunner.
        foreach (var from in new[] { new Vector3(0.7f, 1.3f, 0f), new Vector3(1.7f, 1.3f, 0f) })
            for (int a = 0; a < 360; a++)
            {
                float r = a * MathF.PI / 180f;
                if (!Physics.Raycast(from, new Vector3(MathF.Cos(r), MathF.Sin(r), 0f), out var hit, 60f, mask)) continue;
                var hitObj = hit.collider.gameObject;
                Assert.False(hitObj.transform.IsChildOf(pipe.transform), $"a straight shot from {from} at {a}° reaches the pipe");
                Assert.False(hitObj.transform.IsChildOf(gunner.transform), $"a straight shot from {from} at {a}° reaches the gunner");
            }

        // Out of the portal the beam meets the pipe first; with the pipe gone, the gunner.
        var dir = Vector3.Normalize(exitEnd - exit);
        Assert.True(Physics.Raycast(exit, dir, out var first, 60f, mask));
        Assert.True(first.collider.transform.IsChildOf(pipe.transform), $"the portal line first meets {first.collider.name}");
        EngineObject.Destroy(pipe);
        game.RunFrames(2);
        Assert.True(Physics.Raycast(exit, dir, out var second, 60f, mask));
        Assert.True(second.collider.transform.IsChildOf(gunner.transform), $"then meets {second.collider.name}");
    }
}
