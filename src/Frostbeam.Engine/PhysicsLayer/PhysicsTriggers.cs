using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Frostbeam.Engine.PhysicsLayer;

/// <summary>Trigger overlaps: found by queries after each step, since triggers make no Jitter contacts.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _query = new(ListRoom);

    private Collider? _sweepBodyCollider;
    private PhysicsBody? _sweepBody;
    private readonly List<Collider> _sweepHits = new(ListRoom);
    private readonly DynamicTree.RayCastFilterPre _sweepPre;
    private readonly DynamicTree.RayCastFilterPost _sweepPost;

    private bool SweepPre(IDynamicTreeProxy proxy)
    {
        if (!TryStateOf(proxy, out var os) || !os.isTrigger) return false;
        return _sweepBody is not null && _sweepBodyCollider?.State is { } bs && Pairable(os, bs);
    }

    private bool SweepPost(DynamicTree.RayCastResult result)
    {
        if (result.Entity is { } e && TryStateOf(e, out var os)) _sweepHits.Add(os.collider);
        return false; // keep going: every trigger on the path counts
    }

    /// <summary>Bodies moving farther than this in a step are also swept against triggers.</summary>
    private const float SweepDistance = 0.1f;

    private void ProcessTriggers()
    {
        long step = StepCount;
        var world = W;
        var tree = world.DynamicTree;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var ts = trigger.State!;
            if (ts.shape is not { } tshape || ts.body?.jb is not { IsValid: true } tjb) continue;
            var box = tshape.WorldBoundingBox;
            _query.Clear();
            tree.Query(_query, in box);
            var tpos = tjb.Position;
            var tori = tjb.Orientation;
            for (int k = 0; k < _query.Count; k++)
            {
                if (_query[k] is not RigidBodyShape s || ReferenceEquals(s, tshape)) continue;
                if (!TryStateOf(s, out var os) || !Pairable(ts, os)) continue;
                var ojb = os.body!.jb!;
                var opos = ojb.Position;
                var oori = ojb.Orientation;
                var sa = tshape;
                var sb = s;
                if (!NarrowPhase.Overlap(in sa, in sb, in tori, in oori, in tpos, in opos)) continue;
                Contacts.MarkTrigger(trigger, os.collider, step);
            }
        }
        _query.Clear();
        if (_triggers.Count > 0) SweepFastBodies(tree, step);

        Contacts.UpdateTriggers(step);
    }

    private bool Pairable(ColliderState trigger, ColliderState other)
    {
        if (other.isTrigger || other.body is null || trigger.body is null) return false;
        if (ReferenceEquals(other.body, trigger.body)) return false;
        if (trigger.body.IsStatic && other.body.IsStatic) return false;
        if (other.body.jb is not { IsValid: true }) return false;
        return Matrix.Collides(trigger.layer, other.layer);
    }

    /// <summary>A fast body can cross a trigger within one step: cast a ray along its path.</summary>
    private void SweepFastBodies(DynamicTree tree, long step)
    {
        _sweeping.Clear();
        for (int i = 0; i < _looked.Count; i++)
            if (_looked[i] is { IsDynamic: true, jb: { IsValid: true, IsActive: true } } awake) _sweeping.Add(awake);
        _sweeping.Sort(s_byListIndex);
        for (int i = 0; i < _sweeping.Count; i++)
        {
            var body = _sweeping[i];
            var jb = body.jb!;
            var now = jb.Position.ToN();
            var path = now - body.prePosition;
            if (path.LengthSquared() < SweepDistance * SweepDistance) continue;
            Collider? primary = null;
            foreach (var c in body.colliders)
                if (c.State is { isTrigger: false, shape: not null }) { primary = c; break; }
            if (primary is null) continue;
            var from = body.prePosition.ToJ();
            var along = path.ToJ();
            if (_triggers.Count <= MaxTriggersSwept)
            {
                SweepTriggers(primary.State!, from, along, step);
                continue;
            }
            _sweepBody = body;
            _sweepBodyCollider = primary;
            _sweepHits.Clear();
            tree.RayCast(from, along, 1f, _sweepPre, _sweepPost, out _, out _, out _);
            for (int k = 0; k < _sweepHits.Count; k++) Contacts.MarkTrigger(_sweepHits[k], primary, step);
        }
        _sweepBody = null;
        _sweepBodyCollider = null;
        _sweepHits.Clear();
        _sweeping.Clear();
    }

    /// <summary>Up to this many triggers a fast body's path is tested against each of them, not cast through the tree.</summary>
    private const int MaxTriggersSwept = 32;

    /// <summary>
    /// The path against every trigger: a level has a handful, where a cast through the tree visits every
    /// collider along the way only to refuse it. The same hits as the cast: the path's first unit, entered or started in.
    /// </summary>
    private void SweepTriggers(ColliderState mover, JVector from, JVector path, long step)
    {
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            if (trigger.State is not { shape: { } shape } ts || !Pairable(ts, mover)) continue;
            if (!shape.WorldBoundingBox.RayIntersect(in from, in path, out float enter) || enter >= 1f) continue;
            if (shape.RayCast(in from, in path, out _, out float lambda) && lambda < 1f) Contacts.MarkTrigger(trigger, mover.collider, step);
        }
    }

    private readonly List<PhysicsBody> _sweeping = new(ListRoom);
    private static readonly Comparison<PhysicsBody> s_byListIndex = static (x, y) => x.listIndex.CompareTo(y.listIndex);
}
