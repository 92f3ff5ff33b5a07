using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.World;

/// <summary>Each kind of enemy has its own colour and extra parts, and the parts go with the body.</summary>
[Trait("Category", "unit")]
public class EnemyLookTests
{
    [Theory]
    [InlineData("Enemy/Enemy", Enemy.EnemyAction.RUN_ATTTACK, EnemyLook.Kind.brawler)]
    [InlineData("Enemy/Enemy", Enemy.EnemyAction.IDLE, EnemyLook.Kind.brawler)]
    [InlineData("Enemy/Enemy", Enemy.EnemyAction.JUMP_ATTACK, EnemyLook.Kind.leaper)]
    [InlineData("Enemy/EnemyShooter", Enemy.EnemyAction.PATROL, EnemyLook.Kind.shooter)]
    public void The_kind_shows_in_the_armour_colour_and_its_added_parts_shatter_with_the_body(string template, Enemy.EnemyAction action, EnemyLook.Kind kind)
    {
        using var game = new GameHost(repoAssets: true);
        var prefab = Resources.Load<GameObject>(template)!;
        // As in a scene: the action is set before the enemy wakes.
        var go = EngineObject.Instantiate(prefab, Vector3.Zero, Quaternion.Identity);
        go.SetActive(false);
        var copy = EngineObject.Instantiate(go, Vector3.Zero, Quaternion.Identity);
        EngineObject.Destroy(go);
        copy.GetComponent<Enemy>()!.enemyAction = action;
        copy.SetActive(true);
        game.RunFrames(1);
        var enemy = copy.GetComponent<Enemy>()!;
        var look = copy.GetComponent<EnemyLook>()!;
        Assert.Equal(kind, look.kind);

        var expected = kind switch
        {
            EnemyLook.Kind.brawler => EnemyLook.BrawlerColor,
            EnemyLook.Kind.leaper => EnemyLook.LeaperColor,
            _ => EnemyLook.ShooterColor,
        };
        var armor = copy.transform.Find("Hips/Torso/Armor")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(expected, armor.sharedMaterial!.color);

        // Every drawn part of the body is in the list the shatter hides.
        var body = copy.GetComponentsInChildren<MeshRenderer>().Where(r => r.GetComponent<IceItem>() is null && r.GetComponentInParent<ParticleSystem>() is null);
        Assert.All(body, r => Assert.Contains(r, enemy.meshRenderers));
        copy.GetComponent<Icable>()!.onFrozenComplete.Invoke();
        game.RunFrames(1);
        Assert.All(enemy.meshRenderers, r => Assert.False(r.enabled, r.name + " still shows after the shatter"));
    }
}
