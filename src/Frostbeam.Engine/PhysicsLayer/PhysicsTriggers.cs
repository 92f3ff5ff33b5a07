using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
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

    /// <summary>Counts layer changes of registered colliders.</summary>
    private int _layerVersion;
    internal void LayerChanged() => _layerVersion++;

    private int _triggersShapes = -1, _triggersLayers = -1, _triggersMatrix = -1;

    /// <summary>Solid colliders of the bodies that moved since the last step: awake, touched by code, placed.</summary>
    private readonly List<ColliderState> _movers = new(ListRoom);

    /// <summary>Above this many moved colliders every trigger searches the tree after all.</summary>
    private const int MaxMoversScanned = 64;

    /// <summary>Neither awake nor touched nor placed since the last step: its pose and shapes are as they were.</summary>
    private bool Still(PhysicsBody body) => !body.placed && (body.IsStatic || body.stepMark != _lookMark);

    private void AddMover(PhysicsBody body, long step)
    {
        if (body.moverStep == step || body.listIndex < 0) return;
        body.moverStep = step;
        for (int c = 0; c < body.colliders.Count; c++)
            if (body.colliders[c].State is { isTrigger: false, shape: not null } st) _movers.Add(st);
    }

    /// <summary>
    /// Whether the triggers that did not move may look only at the colliders that did: nothing that decides a
    /// pair changed elsewhere (shapes and motion types, layers, the layer table), and few enough moved.
    /// A still trigger's pairs with still colliders then stand as they were.
    /// </summary>
    private bool ScanMoversOnly(long step)
    {
        bool changed = _triggersShapes != _shapesVersion || _triggersLayers != _layerVersion || _triggersMatrix != Matrix.Version;
        _triggersShapes = _shapesVersion;
        _triggersLayers = _layerVersion;
        _triggersMatrix = Matrix.Version;
        _movers.Clear();
        if (changed) return false;
        for (int i = 0; i < _looked.Count; i++) AddMover(_looked[i], step);
        for (int i = 0; i < _placedMoving.Count; i++) AddMover(_placedMoving[i], step);
        for (int i = 0; i < _placedStatic.Count; i++) AddMover(_placedStatic[i], step);
        if (_movers.Count > MaxMoversScanned) { _movers.Clear(); return false; }
        var pairs = Contacts.TriggerPairList;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (p.a.State is { body: { } tb } && p.b.State is { body: { } ob } && Still(tb) && Still(ob)) p.seenStep = step;
        }
        return true;
    }

    private void ProcessTriggers()
    {
        long step = StepCount;
        var world = W;
        var tree = world.DynamicTree;
        bool moversOnly = _triggers.Count > 0 && ScanMoversOnly(step);
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var ts = trigger.State!;
            if (ts.shape is not { } tshape || ts.body?.jb is not { IsValid: true } tjb) continue;
            var box = tshape.WorldBoundingBox;
            if (moversOnly && Still(ts.body))
            {
                for (int k = 0; k < _movers.Count; k++)
                {
                    var os = _movers[k];
                    if (os.shape is not { } s || JBoundingBox.Disjoint(s.WorldBoundingBox, box) || !Pairable(ts, os)) continue;
                    if (Overlaps(tshape, tjb, s, os.body!.jb!)) Contacts.MarkTrigger(trigger, os.collider, step);
                }
                continue;
            }
            _query.Clear();
            tree.Query(_query, in box);
            for (int k = 0; k < _query.Count; k++)
            {
                if (_query[k] is not RigidBodyShape s || ReferenceEquals(s, tshape)) continue;
                if (!TryStateOf(s, out var os) || !Pairable(ts, os)) continue;
                if (Overlaps(tshape, tjb, s, os.body!.jb!)) Contacts.MarkTrigger(trigger, os.collider, step);
            }
        }
        _query.Clear();
        if (_triggers.Count > 0) SweepFastBodies(tree, step);

        Contacts.UpdateTriggers(step);
    }

    private static bool Overlaps(RigidBodyShape trigger, RigidBody tjb, RigidBodyShape other, RigidBody ojb)
    {
        var tpos = tjb.Position;
        var tori = tjb.Orientation;
        var opos = ojb.Position;
        var oori = ojb.Orientation;
        return NarrowPhase.Overlap(in trigger, in other, in tori, in oori, in tpos, in opos);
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
