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

    /// <summary>Static bodies built or placed by code since the last step: they look for kinematic partners once.</summary>
    private readonly List<PhysicsBody> _placedStatic = new();

    internal int ActiveQueryPairs => Contacts.QueryPairs;

    /// <summary>Stopwatch ticks spent finding the non-dynamic contacts.</summary>
    public long QueryContactTicks { get; private set; }

    /// <summary>A body was built or placed by code: its query contacts are looked at again after the next step.</summary>
    private void NotePlaced(PhysicsBody body)
    {
        if (body.placed) return;
        body.placed = true;
        (body.IsStatic ? _placedStatic : _placedMoving).Add(body);
    }

    /// <summary>Dynamic and kinematic bodies placed since the last step.</summary>
    private readonly List<PhysicsBody> _placedMoving = new();

    private void ForgetPlacedMoving()
    {
        for (int i = 0; i < _placedMoving.Count; i++) _placedMoving[i].placed = false;
        _placedMoving.Clear();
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
            Contacts.EndQuery();
            ForgetPlacedMoving();
            return;
        }
        var tree = W.DynamicTree;
        var kinematic = KinematicBodies();
        for (int i = 0; i < kinematic.Count; i++)
        {
            var body = kinematic[i];
            bool moved = body.placed || body.preVelocity != Vector3.Zero || body.preAngular != Vector3.Zero;
            body.placed = false;
            if (moved) LookAround(tree, body, step);
        }
        ForgetPlacedMoving();
        for (int i = 0; i < _placedStatic.Count; i++)
        {
            var body = _placedStatic[i];
            body.placed = false;
            if (body.listIndex >= 0 && body.IsStatic) LookAround(tree, body, step);
        }
        _placedStatic.Clear();
        _query.Clear();
        Contacts.UpdateQuery(step);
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
                if (!Contacts.Listens(st.collider) && !Contacts.Listens(os.collider)) continue;
                var opos = ojb.Position;
                var oori = ojb.Orientation;
                var sa = shape;
                var sb = s;
                if (!NarrowPhase.Collision(in sa, in sb, in ori, in oori, in pos, in opos,
                        out JVector pa, out JVector pb, out JVector n, out float depth) || depth < -QueryContactSlop) continue;
                Contacts.MarkQuery(st, os, pa.ToN(), pb.ToN(), n.ToN(), depth, step);
            }
        }
    }
}
