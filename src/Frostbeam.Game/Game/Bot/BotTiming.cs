using System.Numerics;
using Frostbeam.Game.Game.World;

namespace Frostbeam.Game.Game.Bot;

/// <summary>
/// When to fire a switch: a turret fires a short burst along its barrel half a second after its switch
/// completes, so with someone walking across the burst's line the freeze must end as he comes up to it,
/// not whenever the beam gets there. A player watches the walker and the barrel; so does this, from
/// the turret's muzzle and the walker's speed. Switches that drive anything else, or turrets with nobody
/// walking through their line, can be fired at once.
/// </summary>
public static class BotTiming
{
    /// <summary>Real seconds between the finger's move and the beam freezing: the arm and the trace.</summary>
    public const float aimDelay = 0.15f;
    /// <summary>How far (world units) above or below the burst's landing a walker's feet may be to count.</summary>
    public const float surfaceReach = 0.6f;
    /// <summary>How near the burst's line (world units) a standing body counts as in it.</summary>
    public const float inLine = 0.6f;

    /// <summary>
    /// Real seconds to wait before freezing <paramref name="target"/> so its turret's burst meets a walker;
    /// 0 to freeze now, infinity while everyone near the line stands beside it or walks away from it.
    /// </summary>
    public static float waitBefore(Icable target, List<Icable> seen)
    {
        var trigger = target.GetComponent<Trigger>();
        if (trigger is null || trigger.mechanism is not TriggerGatling gun || gun.shootAnchor is null) return 0f;
        var from = gun.shootAnchor.position;
        var d = gun.dir;
        // A level burst meets a walker whenever he is in front of it: no moment to choose.
        if (d.LengthSquared() < 1e-8f || MathF.Abs(d.Y) < 0.5f * d.Length()) return 0f;
        d = Vector3.Normalize(d);
        // The burst is for what it hits first: a loose body there (a bomb) is its target, whoever walks by;
        // ground or a grating is where a walker will be cut down.
        if (!Physics.Raycast(from, d, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) return 0f;
        if (hit.rigidbody is { isKinematic: false } && hit.rigidbody.GetComponent<Enemy>() is null) return 0f;
        float groundY = hit.point.Y;
        float freeze = MathF.Max(0f, target.frozenTime - target.usedFrozenTime);
        float best = float.PositiveInfinity;
        bool walker = false;
        foreach (var t in seen)
        {
            var e = t.GetComponent<Enemy>();
            if (e is null || e.dead || !e.rb) continue;
            // Only those on the surface the burst comes down on; where it crosses their height.
            var feet = e.transform.position;
            if (MathF.Abs(feet.Y - groundY) > surfaceReach) continue;
            var p = feet + new Vector3(0f, 1f, 0f);
            float along = (p.Y - from.Y) / d.Y;
            if (along < 0f) continue;
            walker = true;
            float dx = from.X + d.X * along - p.X;
            float vx = e.isIcing ? e.lastVelocity.X : e.rb!.velocity.X;
            if (MathF.Abs(vx) < 0.1f)
            {
                // Standing in the line: now. Standing beside it: wait for him to walk.
                if (MathF.Abs(dx) < inLine) best = 0f;
                continue;
            }
            if (dx * vx <= 0f) continue; // walking away: wait for him to turn
            float arrive = MathF.Abs(dx) / MathF.Abs(vx) / MathF.Max(Time.timeScale, 0.01f);
            best = MathF.Min(best, arrive - freeze - gun.prewarmTime - aimDelay);
        }
        if (!walker) return 0f;
        return MathF.Max(0f, best);
    }
}
