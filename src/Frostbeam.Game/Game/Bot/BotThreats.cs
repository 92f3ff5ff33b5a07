using System.Numerics;
using Frostbeam.Game.Game.World;

namespace Frostbeam.Game.Game.Bot;

/// <summary>
/// What the player bot should freeze first among the targets it sees: first whatever will reach the hero
/// soonest by its observed motion (an enemy running or leaping at him, a hammer he is walking under; a shooter
/// that has not fired yet can fire at any moment), then by kind: a leaper, a charging brawler, a hammer that
/// has not dropped, a patroller, a switch, and whatever stands still; within one kind the one nearest the hero.
/// Targets that no longer matter (a dead enemy, a spent hammer) go last. Ordering allocates nothing, so the
/// bot can do it every frame.
/// </summary>
public static class BotThreats
{
    /// <summary>World units from the hero beyond which a target that threatens nothing yet waits for those nearer.</summary>
    public const float nearReach = 12f;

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

    /// <summary>
    /// Seconds of real time before <paramref name="target"/> can harm a hero at <paramref name="hero"/> moving at
    /// <paramref name="heroVelocity"/>, judged from what moves now; infinity when nothing is coming at him.
    /// Slow motion stretches game time, and freezing runs on real time, so game seconds are divided by the time scale.
    /// </summary>
    public static float secondsToHarm(Icable target, Vector3 hero, Vector3 heroVelocity)
    {
        var go = target.gameObject;
        var p = target.transform.position;
        float game = float.PositiveInfinity;
        var enemy = go.GetComponent<Enemy>();
        if (enemy is not null)
        {
            if (enemy.dead) return float.PositiveInfinity;
            // A gunner near the hero may fire any moment; one a screen ahead waits for his own stop.
            if (enemy.isShootMan && !hasFired(enemy)) return MathF.Abs(p.X - hero.X) <= nearReach ? 0f : float.PositiveInfinity;
            // While the beam holds it, it comes on at the speed it had when the hold began.
            var v = enemy.isIcing ? enemy.lastVelocity : enemy.rb ? enemy.rb!.velocity : Vector3.Zero;
            float dx = hero.X - p.X;
            if (MathF.Abs(v.X) > 0.3f && v.X * dx > 0f) game = MathF.Max(0f, MathF.Abs(dx) - Enemy.attackPosToMan) / MathF.Abs(v.X);
        }
        else if (go.GetComponent<Hammer>() is { } hammer)
        {
            if (hammer.iced || hammer.actioned) return float.PositiveInfinity;
            float dx = p.X - hero.X;
            float reach = hammer.width * 0.3f;
            if (MathF.Abs(dx) <= reach) return 0f;
            if (heroVelocity.X * dx > 0f) game = (MathF.Abs(dx) - reach) / MathF.Abs(heroVelocity.X);
        }
        else if (go.GetComponent<Water>() is { } water)
        {
            // The pool he is running or jumping into.
            if (!water.isIce) game = timeToReach(go, hero, heroVelocity, 0f);
        }
        else if (go.GetComponent<Trigger>() is { mechanism: TriggerLaserDoor door } trigger)
        {
            // The switch of a closed door he is running into.
            if (!trigger.triggered && !door.triggered) game = timeToReach(door.gameObject, hero, heroVelocity, 0.5f);
        }
        if (float.IsPositiveInfinity(game)) return game;
        return game / MathF.Max(Time.timeScale, 0.01f);
    }

    /// <summary>Game seconds until a hero moving at <paramref name="heroVelocity"/> reaches the near side of <paramref name="go"/>'s collider (less a margin); infinity when he is not heading there.</summary>
    private static float timeToReach(GameObject go, Vector3 hero, Vector3 heroVelocity, float margin)
    {
        var c = go.GetComponent<Collider>() ?? go.GetComponentInChildren<Collider>();
        float lo, hi;
        if (c is not null && c) { var b = c.bounds; (lo, hi) = (b.min.X, b.max.X); }
        else lo = hi = go.transform.position.X;
        if (hero.X >= lo - margin && hero.X <= hi + margin) return 0f;
        float gap = hero.X < lo ? lo - margin - hero.X : hero.X - hi - margin;
        bool toward = hero.X < lo ? heroVelocity.X > 0.1f : heroVelocity.X < -0.1f;
        return toward ? gap / MathF.Abs(heroVelocity.X) : float.PositiveInfinity;
    }

    /// <summary>Sorts <paramref name="targets"/> in place, most urgent first (stable).</summary>
    public static void order(List<Icable> targets, Vector3 heroPosition) => order(targets, heroPosition, Vector3.Zero);

    /// <summary>Sorts <paramref name="targets"/> in place, most urgent first (stable), for a hero moving at <paramref name="heroVelocity"/>.</summary>
    public static void order(List<Icable> targets, Vector3 heroPosition, Vector3 heroVelocity)
    {
        int n = targets.Count;
        // Each target's key is worked out once; the scratch keys are kept per thread (worlds may run side by side).
        if (s_keys is null || s_keys.Length < n) s_keys = new Key[Math.Max(16, n * 2)];
        var keys = s_keys;
        for (int i = 0; i < n; i++) keys[i] = keyOf(targets[i], heroPosition, heroVelocity);
        // Insertion sort: the lists are a handful long and this keeps equal targets in scene order.
        for (int i = 1; i < n; i++)
        {
            var t = targets[i];
            var k = keys[i];
            int j = i - 1;
            while (j >= 0 && comesAfter(keys[j], k))
            {
                targets[j + 1] = targets[j];
                keys[j + 1] = keys[j];
                j--;
            }
            targets[j + 1] = t;
            keys[j + 1] = k;
        }
    }

    /// <summary>The most urgent target, or null for an empty list.</summary>
    public static Icable? mostUrgent(List<Icable> targets, Vector3 heroPosition)
    {
        Icable? best = null;
        Key bestKey = default;
        foreach (var t in targets)
        {
            var k = keyOf(t, heroPosition, Vector3.Zero);
            if (best is null || comesAfter(bestKey, k)) (best, bestKey) = (t, k);
        }
        return best;
    }

    private readonly record struct Key(float soon, int rank, float dist);

    [ThreadStatic] private static Key[]? s_keys;

    private static Key keyOf(Icable t, Vector3 hero, Vector3 heroVelocity) =>
        new(secondsToHarm(t, hero, heroVelocity), rankOf(t), distance(t, hero));

    private static bool comesAfter(Key other, Key k)
    {
        if (other.soon != k.soon) return other.soon > k.soon;
        // What lies a screen or more ahead is the next stop's business, whatever its kind.
        bool otherFar = other.dist > nearReach, far = k.dist > nearReach;
        if (otherFar != far) return otherFar;
        return other.rank > k.rank || (other.rank == k.rank && other.dist > k.dist);
    }

    /// <summary>Whether a target lies within <see cref="nearReach"/> of the hero: this stop's business rather than the next one's.</summary>
    public static bool isNear(Icable t, Vector3 hero) => distance(t, hero) <= nearReach;

    private static float distance(Icable t, Vector3 hero) => MathF.Abs(t.transform.position.X - hero.X);
}
