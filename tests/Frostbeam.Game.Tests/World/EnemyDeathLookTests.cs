using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.World;

/// <summary>An enemy killed in one piece lies down and greys out; its dead state stays what death made it.</summary>
[Trait("Category", "unit")]
public class EnemyDeathLookTests
{
    // The hero stands well back, out of the turret's line of fire.
    private static (GameHost game, Man man) Stage() => WorldTemplateTests.Stage(heroX: -12f);

    private static T Spawn<T>(string template, Vector3 at) where T : Component => WorldTemplateTests.Spawn<T>(template, at);

    private static float Saturation(Color c) => MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b));

    public static TheoryData<string> Killers => new() { "turret", "bomb", "kill zone", "in mid-air" };

    [Theory]
    [MemberData(nameof(Killers))]
    public void A_killed_enemy_falls_lies_down_and_greys_out(string killer)
    {
        var (game, _) = Stage();
        using var _g = game;
        var e = Spawn<Enemy>("Enemy/Enemy", new Vector3(3f, killer == "in mid-air" ? 3f : 0f, 0f));
        game.RunFrames(2);
        var colours = e.meshRenderers.Select(r => r.sharedMaterial!.color).ToArray();
        switch (killer)
        {
            case "turret":
                Spawn<TriggerGatling>("Mechanism/Gatling", new Vector3(-2f, 1f, 0f)).onTriggered();
                break;
            case "bomb":
                Spawn<Boom>("Mechanism/Bomb", new Vector3(5f, 3f, 0f));
                break;
            case "kill zone":
                Spawn<Kill>("Mechanism/KillZone", new Vector3(3f, 0.3f, 0f));
                break;
            default:
                e.die(true);
                break;
        }
        Assert.True(game.RunUntil(() => e.dead, 150), $"the {killer} kills the enemy");
        game.RunFrames(90);

        // Dead as death leaves it: no body, no colliders, a still animator, its death effect on.
        Assert.Null(e.GetComponent<Rigidbody>());
        Assert.Empty(e.GetComponents<Collider>());
        Assert.False(e.animator!.enabled);
        Assert.True(e.deadEffect!.activeSelf);
        // Lying on the floor in the plane of play.
        var up = e.transform.up;
        Assert.True(MathF.Abs(up.Y) < 0.1f && MathF.Abs(up.Z) < 0.05f, $"the body lies flat: up={up}");
        Assert.InRange(e.transform.position.Y, 0f, 0.6f);
        Assert.Equal(0f, e.transform.position.Z, 3);
        // Every part has faded to a pale grey (the armour and the eye were strongly coloured), none is hidden.
        Assert.Contains(colours, c => Saturation(c) > 0.4f);
        for (int i = 0; i < colours.Length; i++)
        {
            var now = e.meshRenderers[i].material.color;
            Assert.True(e.meshRenderers[i].enabled);
            Assert.True(Saturation(now) < 0.1f && now.r > 0.4f, $"{e.meshRenderers[i].name} should be a washed-out grey: {colours[i]} -> {now}");
        }
    }

    [Fact]
    public void Only_the_killed_enemy_changes_a_shattered_one_has_nothing_left_to_lie_down()
    {
        var (game, _) = Stage();
        using var _g = game;
        var killed = Spawn<Enemy>("Enemy/Enemy", new Vector3(3f, 0f, 0f));
        var alive = Spawn<Enemy>("Enemy/Enemy", new Vector3(6f, 0f, 0f));
        var shattered = Spawn<Enemy>("Enemy/Enemy", new Vector3(9f, 0f, 0f));
        game.RunFrames(2);
        var colour = alive.meshRenderers[0].sharedMaterial!.color;
        killed.die(true);
        shattered.GetComponent<Icable>()!.startFrozen();
        Assert.True(game.RunUntil(() => shattered.dead, 120));
        game.RunFrames(60);

        Assert.True(alive.transform.up.Y > 0.99f);
        Assert.Equal(colour, alive.meshRenderers[0].material.color);
        Assert.Equal((false, 0f), (shattered.GetComponent<EnemyDeath>()!.enabled, shattered.GetComponent<EnemyDeath>()!.topple));
        Assert.True(shattered.transform.up.Y > 0.99f);
        Assert.NotNull(killed.GetComponent<EnemyDeath>());
        Assert.Equal(1f, killed.GetComponent<EnemyDeath>()!.topple);
    }
}
