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
    private readonly List<PhysicsBody> _placedStatic = new(ListRoom);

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
    private readonly List<PhysicsBody> _placedMoving = new(ListRoom);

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
        FindListeners();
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

    /// <summary>
    /// Solid colliders of non-dynamic bodies that somebody listens to. A pair is only looked at when one side
    /// listens, so a body nobody listens to can only touch these: a few boxes to test instead of a search of the
    /// whole tree (the hero's animated limbs move every step and listen to nothing).
    /// </summary>
    private readonly List<ColliderState> _listeners = new(ListRoom);

    /// <summary>Above this many listeners a body searches the tree after all.</summary>
    private const int MaxListenersScanned = 64;

    /// <summary>Counts shapes entering or leaving the world and bodies changing motion type.</summary>
    private int _shapesVersion;
    private int _listenersShapes = -1, _listenersOf = -1;

    private void FindListeners()
    {
        if (_listenersShapes == _shapesVersion && _listenersOf == ContactListenerVersion) return;
        _listenersShapes = _shapesVersion;
        _listenersOf = ContactListenerVersion;
        _listeners.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.State is { isTrigger: false, shape: not null, body: { IsDynamic: false } } st && Contacts.Listens(c)) _listeners.Add(st);
        }
    }

    private bool AnySolidListens(PhysicsBody body)
    {
        for (int c = 0; c < body.colliders.Count; c++)
            if (body.colliders[c].State is { isTrigger: false, shape: not null } && Contacts.Listens(body.colliders[c])) return true;
        return false;
    }

    private void LookAround(DynamicTree tree, PhysicsBody body, long step)
    {
        if (body.jb is not { IsValid: true } jb) return;
        body.lookedStep = step;
        bool searchTree = _listeners.Count > MaxListenersScanned || AnySolidListens(body);
        var pos = jb.Position;
        var ori = jb.Orientation;
        for (int c = 0; c < body.colliders.Count; c++)
        {
            var st = body.colliders[c].State;
            if (st is not { isTrigger: false, shape: { } shape }) continue;
            var box = shape.WorldBoundingBox;
            if (!searchTree)
            {
                // the tree's own test: the boxes overlap
                for (int k = 0; k < _listeners.Count; k++)
                {
                    var os = _listeners[k];
                    if (os.shape is { } s && !JBoundingBox.Disjoint(s.WorldBoundingBox, box)) TryPair(body, st, shape, in pos, in ori, os, s, step);
                }
                continue;
            }
            _query.Clear();
            tree.Query(_query, in box);
            for (int k = 0; k < _query.Count; k++)
            {
                if (_query[k] is not RigidBodyShape s || ReferenceEquals(s, shape)) continue;
                if (TryStateOf(s, out var os)) TryPair(body, st, shape, in pos, in ori, os, s, step);
            }
        }
    }

    private void TryPair(PhysicsBody body, ColliderState st, RigidBodyShape shape, in JVector pos, in JQuaternion ori,
        ColliderState os, RigidBodyShape s, long step)
    {
        if (os.isTrigger || os.body is not { } ob) return;
        if (ReferenceEquals(ob, body) || ob.IsDynamic || ob.jb is not { IsValid: true } ojb) return;
        if (body.IsStatic ? !(ob.IsKinematic && KinematicWith(body)) : !KinematicWith(ob)) return;
        if (!SolidPairAllowed(st, os)) return;
        // Nobody listens: skip the narrow phase.
        if (!Contacts.Listens(st.collider) && !Contacts.Listens(os.collider)) return;
        var opos = ojb.Position;
        var oori = ojb.Orientation;
        var sa = shape;
        var sb = s;
        if (!NarrowPhase.Collision(in sa, in sb, in ori, in oori, in pos, in opos,
                out JVector pa, out JVector pb, out JVector n, out float depth) || depth < -QueryContactSlop) return;
        Contacts.MarkQuery(st, os, pa.ToN(), pb.ToN(), n.ToN(), depth, step);
    }
}
