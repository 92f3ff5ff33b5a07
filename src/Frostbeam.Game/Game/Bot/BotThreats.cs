using System.Numerics;

namespace Frostbeam.Game.Game.Bot;

/// <summary>
/// What the player bot should freeze first among the targets of a point: a shooter that has not fired yet,
/// then a leaper, a charging brawler, a hammer that has not dropped, a patroller, a switch, and whatever
/// stands still; within one kind the one nearest the hero. Targets that no longer matter (a dead enemy,
/// a spent hammer) go last. Ordering allocates nothing, so the bot can do it every frame.
/// </summary>
public static class BotThreats
{
    public const int Shooter = 0;
    public const int Leaper = 1;
    public const int Runner = 2;
    public const int Hammer = 3;
    public const int Patroller = 4;
    public const int Switch = 5;
    public const int Standing = 6;
    public const int Other = 7;
    public const int Harmless = 8;

    /// <summary>The kind of threat a freezable target is; lower comes first.</summary>
    public static int rankOf(Icable target)
    {
        var go = target.gameObject;
        var enemy = go.GetComponent<Enemy>();
        if (enemy is not null)
        {
            if (enemy.dead) return Harmless;
            if (enemy.isShootMan && !hasFired(enemy)) return Shooter;
            return enemy.enemyAction switch
            {
                Enemy.EnemyAction.JUMP_ATTACK => Leaper,
                Enemy.EnemyAction.RUN_ATTTACK => Runner,
                Enemy.EnemyAction.PATROL => Patroller,
                _ => Standing,
            };
        }
        var hammer = go.GetComponent<Hammer>();
        if (hammer is not null) return hammer.iced || hammer.actioned ? Harmless : Hammer;
        var trigger = go.GetComponent<Trigger>();
        if (trigger is not null) return trigger.triggered ? Harmless : Switch;
        return Other;
    }

    private static bool hasFired(Enemy e) =>
        e.lastTrigger == Enemy.ANIMATOR_ATTACK || e.lastTrigger == Enemy.ANIMATOR_ATTACK_UP || e.lastTrigger == Enemy.ANIMATOR_ATTACK_DOWN;

    /// <summary>Sorts <paramref name="targets"/> in place, most urgent first (stable).</summary>
    public static void order(List<Icable> targets, Vector3 heroPosition)
    {
        // Insertion sort: the lists are a handful long and this keeps equal targets in hierarchy order.
        for (int i = 1; i < targets.Count; i++)
        {
            var t = targets[i];
            int rank = rankOf(t);
            float dist = distance(t, heroPosition);
            int j = i - 1;
            while (j >= 0 && comesAfter(targets[j], rank, dist, heroPosition))
            {
                targets[j + 1] = targets[j];
                j--;
            }
            targets[j + 1] = t;
        }
    }

    /// <summary>The most urgent target, or null for an empty list.</summary>
    public static Icable? mostUrgent(List<Icable> targets, Vector3 heroPosition)
    {
        Icable? best = null;
        int bestRank = int.MaxValue;
        float bestDist = float.MaxValue;
        foreach (var t in targets)
        {
            int r = rankOf(t);
            float d = distance(t, heroPosition);
            if (r < bestRank || (r == bestRank && d < bestDist)) (best, bestRank, bestDist) = (t, r, d);
        }
        return best;
    }

    private static bool comesAfter(Icable other, int rank, float dist, Vector3 hero)
    {
        int r = rankOf(other);
        return r > rank || (r == rank && distance(other, hero) > dist);
    }

    private static float distance(Icable t, Vector3 hero) => MathF.Abs(t.transform.position.X - hero.X);
}
