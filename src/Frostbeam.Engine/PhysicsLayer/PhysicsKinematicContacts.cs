using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Frostbeam.Engine.PhysicsLayer;

/// <summary>
/// Which pairs of non-dynamic bodies also report contacts. Jitter only makes contacts where a dynamic body
/// takes part; the others are found by overlap queries after each step.
/// </summary>
public enum ContactPairsMode
{
    /// <summary>Contacts only where at least one side is a dynamic body.</summary>
    Default,
    /// <summary>Also kinematic against kinematic.</summary>
    KinematicKinematic,
    /// <summary>Also kinematic against static.</summary>
    KinematicStatic,
    /// <summary>Also kinematic against kinematic and against static.</summary>
    All,
}

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Which pairs of non-dynamic bodies report contacts besides the dynamic ones (static against static never does).
    /// Such contacts carry one point, the relative velocity of the two bodies and no impulse; they push nothing.
    /// </summary>
    public ContactPairsMode ContactPairs { get; set; } = ContactPairsMode.Default;

    /// <summary>Most a pair may stand apart and still count as touching (Jitter's own contact slop).</summary>
    private const float QueryContactSlop = 0.002f;

    private readonly Dictionary<long, ContactPair> _queryByKey = new();
    private readonly List<ContactPair> _queryPairs = new();
    /// <summary>Static bodies built or placed by code since the last step: they look for kinematic partners once.</summary>
    private readonly List<PhysicsBody> _placedStatic = new();

    internal int ActiveQueryPairs => _queryPairs.Count;

    /// <summary>Stopwatch ticks spent finding the non-dynamic contacts.</summary>
    public long QueryContactTicks { get; private set; }

    /// <summary>A body was built or placed by code: its query contacts are looked at again after the next step.</summary>
    private void NotePlaced(PhysicsBody body)
    {
        if (body.placed) return;
        body.placed = true;
        if (body.IsStatic) _placedStatic.Add(body);
    }

    private bool KinematicWith(PhysicsBody other) => other.IsStatic
        ? ContactPairs is ContactPairsMode.KinematicStatic or ContactPairsMode.All
        : ContactPairs is ContactPairsMode.KinematicKinematic or ContactPairsMode.All;

    /// <summary>
    /// Contacts between kinematic bodies and kinematic or static ones: only bodies that moved or were placed
    /// this step look around themselves; a pair where neither moved stays as it was.
    /// </summary>
    private void ProcessQueryContacts()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        FindQueryContacts();
        QueryContactTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    private void FindQueryContacts()
    {
        long step = StepCount;
        if (ContactPairs == ContactPairsMode.Default)
        {
            for (int i = 0; i < _placedStatic.Count; i++) _placedStatic[i].placed = false;
            _placedStatic.Clear();
            for (int i = _queryPairs.Count - 1; i >= 0; i--) RemovePairAt(_queryPairs, _queryByKey, i, sendExit: true);
            return;
        }
        var tree = W.DynamicTree;
        var moving = MovingBodies();
        for (int i = 0; i < moving.Count; i++)
        {
            var body = moving[i];
            if (!body.IsKinematic) { body.placed = false; continue; }
            bool moved = body.placed || body.preVelocity != Vector3.Zero || body.preAngular != Vector3.Zero;
            body.placed = false;
            if (moved) LookAround(tree, body, step);
        }
        for (int i = 0; i < _placedStatic.Count; i++)
        {
            var body = _placedStatic[i];
            body.placed = false;
            if (body.listIndex >= 0 && body.IsStatic) LookAround(tree, body, step);
        }
        _placedStatic.Clear();
        _query.Clear();

        for (int i = _queryPairs.Count - 1; i >= 0; i--)
        {
            var p = _queryPairs[i];
            var ab = p.a.State?.body;
            var bb = p.b.State?.body;
            if (p.seenStep != step)
            {
                // Neither side moved: still touching as before.
                bool still = ab is { IsDynamic: false, listIndex: >= 0 } && bb is { IsDynamic: false, listIndex: >= 0 }
                    && ab.lookedStep != step && bb.lookedStep != step;
                if (!still) { RemovePairAt(_queryPairs, _queryByKey, i, sendExit: true); continue; }
                p.seenStep = step;
                if (!p.entered && HasListeners(p)) { p.entered = true; _events.Add(new PendingEvent(p, EventKind.Enter)); }
                continue;
            }
            if (!HasListeners(p)) { p.entered = true; continue; }
            if (!p.entered)
            {
                p.entered = true;
                _events.Add(new PendingEvent(p, EventKind.Enter));
            }
            else _events.Add(new PendingEvent(p, EventKind.Stay));
        }
    }

    private void LookAround(DynamicTree tree, PhysicsBody body, long step)
    {
        if (body.jb is not { IsValid: true } jb) return;
        body.lookedStep = step;
        var pos = jb.Position;
        var ori = jb.Orientation;
        for (int c = 0; c < body.colliders.Count; c++)
        {
            var st = body.colliders[c].State;
            if (st is not { isTrigger: false, shape: { } shape }) continue;
            var box = shape.WorldBoundingBox;
            _query.Clear();
            tree.Query(_query, in box);
            for (int k = 0; k < _query.Count; k++)
            {
                if (_query[k] is not RigidBodyShape s || ReferenceEquals(s, shape)) continue;
                if (!_shapes.TryGetValue(s.ShapeId, out var os) || os.isTrigger || os.body is not { } ob) continue;
                if (ReferenceEquals(ob, body) || ob.IsDynamic || ob.jb is not { IsValid: true } ojb) continue;
                if (body.IsStatic ? !(ob.IsKinematic && KinematicWith(body)) : !KinematicWith(ob)) continue;
                if (!SolidPairAllowed(st, os)) continue;
                // Nobody listens: skip the narrow phase.
                if (!ColliderListens(st.collider, BodyObjectOf(st.collider)) && !ColliderListens(os.collider, BodyObjectOf(os.collider))) continue;
                var opos = ojb.Position;
                var oori = ojb.Orientation;
                var sa = shape;
                var sb = s;
                if (!NarrowPhase.Collision(in sa, in sb, in ori, in oori, in pos, in opos,
                        out JVector pa, out JVector pb, out JVector n, out float depth) || depth < -QueryContactSlop) continue;
                MarkQueryPair(st, os, pa.ToN(), pb.ToN(), n.ToN(), depth, step);
            }
        }
    }

    /// <summary>
    /// Records a touching pair found by a query. <paramref name="n"/> points from the first collider toward the
    /// second; the points are each shape's deepest point inside the other.
    /// </summary>
    private void MarkQueryPair(ColliderState s1, ColliderState s2, Vector3 p1, Vector3 p2, Vector3 n, float depth, long step)
    {
        var c1 = s1.collider;
        var c2 = s2.collider;
        long key = PairKey(c1, c2, false);
        bool firstIs1 = c1.GetInstanceID() < c2.GetInstanceID();
        if (!_queryByKey.TryGetValue(key, out var p))
        {
            p = RentPair();
            p.a = firstIs1 ? c1 : c2;
            p.b = firstIs1 ? c2 : c1;
            p.key = key;
            p.aRb = p.a.State?.body?.rb;
            p.bRb = p.b.State?.body?.rb;
            p.aBodyObject = BodyObjectOf(p.a);
            p.bBodyObject = BodyObjectOf(p.b);
            _queryByKey[key] = p;
            _queryPairs.Add(p);
        }
        p.seenStep = step;
        var point = (p1 + p2) * 0.5f;
        var v1 = PointVelocity(s1.body, point);
        var v2 = PointVelocity(s2.body, point);
        // Ours point toward a, away from b; relVel is b relative to a.
        p.relVel = firstIs1 ? v2 - v1 : v1 - v2;
        p.impulse = Vector3.Zero;
        p.points[0] = new ContactPoint
        {
            point = point,
            normal = firstIs1 ? -n : n,
            thisCollider = p.a,
            otherCollider = p.b,
            separation = -depth,
        };
        p.pointCount = 1;
    }
}
