/*
 * Checks the order in which the bot deals with targets, using bare objects placed along the x axis
 * with the hero at the origin. Target builds an object and AnEnemy supplies the step that makes it
 * an enemy in a given state. The test then compares the sorted names with the expected ranking.
 */
using System.Numerics;
using Xunit;
using EnemyAction = Frostbeam.Game.Game.World.Enemy.EnemyAction;

namespace Frostbeam.Game.Tests.World;

[Trait("Category", "level")]
public class BotThreatTests
{
    private static Icable Target(string name, float x, Action<GameObject> dress)
    {
        var go = new GameObject(name);
        // Kept inactive until dressed, so the object becomes active with its components and field
        // values already in place.
        go.SetActive(false);
        go.transform.position = new Vector3(x, 0f, 0f);
        var icable = go.AddComponent<Icable>();
        dress(go);
        go.SetActive(true);
        return icable;
    }

    private static Action<GameObject> AnEnemy(EnemyAction action, bool shooter = false, string? lastTrigger = null, bool dead = false) => go =>
    {
        var e = go.AddComponent<Enemy>();
        (e.enemyAction, e.isShootMan, e.lastTrigger, e.dead) = (action, shooter, lastTrigger, dead);
    };

    [Fact]
    public void Targets_are_ordered_by_how_soon_they_can_kill_the_hero_then_by_distance()
    {
        // Not used by name, but the objects below need the running world it opens.
        using var a = new Arena();
        // Threat outranks distance: the leaper at 8 precedes the near runner at 2. Between the two
        // runners, 2 beats 9. The dead enemy at 1 still falls behind the pipe at 2.
        var targets = new List<Icable>
        {
            Target("pipe", 2f, _ => { }),
            Target("idle", 3f, AnEnemy(EnemyAction.IDLE)),
            Target("spentShooter", 4f, AnEnemy(EnemyAction.IDLE, shooter: true, lastTrigger: "ShootDown")),
            Target("switch", 5f, go => go.AddComponent<Trigger>()),
            Target("firedSwitch", 5f, go => go.AddComponent<Trigger>().triggered = true),
            Target("patrol", 6f, AnEnemy(EnemyAction.PATROL)),
            Target("hammer", 7f, go => go.AddComponent<Hammer>()),
            Target("droppedHammer", 7f, go => go.AddComponent<Hammer>().actioned = true),
            Target("farRunner", 9f, AnEnemy(EnemyAction.RUN_ATTTACK)),
            Target("nearRunner", -2f, AnEnemy(EnemyAction.RUN_ATTTACK)),
            Target("leaper", 8f, AnEnemy(EnemyAction.JUMP_ATTACK)),
            Target("dead", 1f, AnEnemy(EnemyAction.JUMP_ATTACK, dead: true)),
            Target("shooter", 10f, AnEnemy(EnemyAction.PATROL, shooter: true)),
        };
        // Taken before the list is sorted in place, so it must find the shooter from the last
        // position by itself.
        var most = BotThreats.mostUrgent(targets, Vector3.Zero);
        BotThreats.order(targets, Vector3.Zero);

        Assert.Equal(new[]
        {
            "shooter", "leaper", "nearRunner", "farRunner", "hammer", "patrol", "switch", "idle", "spentShooter",
            "pipe", "dead", "firedSwitch", "droppedHammer",
        }, targets.Select(t => t.name));
        Assert.Same(targets[0], most);
        Assert.Null(BotThreats.mostUrgent(new List<Icable>(), Vector3.Zero));
    }
}
