using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JitterParallel = Jitter2.Parallelization.Parallel;

namespace Frostbeam.Engine.PhysicsLayer;

/// <summary>A touching pair of colliders (solid contact or trigger overlap) as the event tracker sees it.</summary>
internal sealed class ContactPair
{
    public Collider a = null!, b = null!;
    public Rigidbody? aRb, bRb;
    public GameObject? aBodyObject, bBodyObject;
    public bool isTrigger;
    public bool ending;
    public int countdown;
    public bool entered;
    public bool removed;
    public long seenStep;
    public ulong shape1, shape2;
    /// <summary>Jitter's arbiter between Begin and End (it is pooled afterwards).</summary>
    public Arbiter? arbiter;
    public bool aIsBody1;
    /// <summary>Velocity of b relative to a at the first contact point, from the velocities before that step.</summary>
    public Vector3 relVel;
    public Vector3 impulse;
    /// <summary>Contact points as seen from a (the colliders are filled in on delivery).</summary>
    public readonly ContactGeometry[] points = new ContactGeometry[4];
    public int pointCount;
    public long key;
    /// <summary>Set by the copy pass of a step: the arbiter was found and its points copied.</summary>
    public bool copied;
    /// <summary>
    /// Before the pair has entered: Jitter pushed the two apart in this step's solve (a real touch), and the
    /// points it had then, in Jitter's body order. A glance leaves no points by the end of the step.
    /// </summary>
    public bool touched;
    public ContactGeometry4 touchPoints;
    public int touchPointCount;
    public Vector3 touchImpulse;

    public void Reset()
    {
        a = null!;
        b = null!;
        aRb = bRb = null;
        aBodyObject = bBodyObject = null;
        isTrigger = ending = entered = removed = false;
        countdown = 0;
        seenStep = 0;
        shape1 = shape2 = 0;
        arbiter = null;
        relVel = impulse = Vector3.Zero;
        pointCount = 0;
        copied = false;
        touched = false;
        touchPointCount = 0;
        touchImpulse = Vector3.Zero;
    }
}

[InlineArray(4)]
internal struct ContactGeometry4
{
    private ContactGeometry _first;
}

/// <summary>One contact point of a pair, from its first collider's side.</summary>
internal struct ContactGeometry
{
    public Vector3 point;
    public Vector3 normal;
    public float separation;
}

/// <summary>
/// The contact and trigger callbacks of one physics world: which pairs of colliders touch (solid contacts
/// from Jitter's arbiters, trigger overlaps and kinematic contacts found by the world's queries), the
/// enter/stay/exit events they make, and their delivery to the behaviours on both sides.
/// Events of one step go out in a fixed order, whatever order Jitter reported the contacts in: solid contacts,
/// then triggers, then query contacts, each by the pair's collider ids.
/// </summary>
internal sealed class ContactEvents
{
    private enum EventKind : byte { Enter, Stay, Exit }

    private readonly struct PendingEvent
    {
        public readonly ContactPair pair;
        public readonly EventKind kind;
        public PendingEvent(ContactPair pair, EventKind kind) { this.pair = pair; this.kind = kind; }
    }

    private struct RawContact
    {
        public readonly ulong shape1, shape2;
        public readonly Arbiter arbiter;
        public readonly bool begin;
        /// <summary>Read after the solve (a Begin only): the solver pushed, and the points it pushed at.</summary>
        public bool touched;
        public int pointCount;
        public Vector3 impulse;
        public ContactGeometry4 points;
        public RawContact(Arbiter arbiter, ulong s1, ulong s2, bool begin)
        {
            this.arbiter = arbiter;
            shape1 = s1;
            shape2 = s2;
            this.begin = begin;
            touched = false;
            pointCount = 0;
            impulse = Vector3.Zero;
            points = default;
        }
    }

    private readonly PhysicsWorld _world;
    private readonly List<RawContact> _raw = new();
    private readonly Dictionary<long, ContactPair> _solidByKey = new();
    private readonly List<ContactPair> _solid = new();
    private readonly Dictionary<long, ContactPair> _triggerByKey = new();
    private readonly List<ContactPair> _triggerPairs = new();
    private readonly Dictionary<long, ContactPair> _queryByKey = new();
    private readonly List<ContactPair> _queryPairs = new();
    private readonly Stack<ContactPair> _pairPool = new();
    private readonly List<ContactPair> _pendingRelease = new();
    private readonly List<PendingEvent> _events = new();
    private readonly Collision _collisionA = new(), _collisionB = new();
    private bool _dispatching;

    public ContactEvents(PhysicsWorld world)
    {
        _world = world;
        _copyBatch = CopyBatch;
    }

    /// <summary>
    /// Pairs and room made when the world gets its first body, so that a level's first touches make no garbage:
    /// a level's busiest step holds about a hundred pairs (a shatter's pieces on each other and on the floor).
    /// </summary>
    private const int ReservedPairs = 128;

    public void Reserve()
    {
        for (int i = _pairPool.Count; i < ReservedPairs; i++) _pairPool.Push(new ContactPair());
        const int room = ReservedPairs;
        _raw.EnsureCapacity(room);
        _solidByKey.EnsureCapacity(room);
        _solid.EnsureCapacity(room);
        _triggerByKey.EnsureCapacity(room);
        _triggerPairs.EnsureCapacity(room);
        _queryByKey.EnsureCapacity(room);
        _queryPairs.EnsureCapacity(room);
        _pendingRelease.EnsureCapacity(room);
        _events.EnsureCapacity(room);
        _copy.EnsureCapacity(room);
    }

    public int SolidPairs => _solid.Count;
    public int TriggerPairs => _triggerPairs.Count;
    public int QueryPairs => _queryPairs.Count;
    public bool HasPending => _events.Count > 0;

    private static long PairKey(Collider x, Collider y, bool ordered)
    {
        int i = x.GetInstanceID(), j = y.GetInstanceID();
        if (!ordered && i > j) (i, j) = (j, i);
        return ((long)i << 32) | (uint)j;
    }

    private ContactPair RentPair() => _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();

    private static GameObject? BodyObjectOf(Collider c)
    {
        var go = c.State?.body?.rb?.gameObject;
        return go is null || ReferenceEquals(go, c.gameObject) ? null : go;
    }

    /// <summary>
    /// The pair lists are kept in key order and walked from the end, so the events added since
    /// <paramref name="start"/> come last key first: turn them round.
    /// </summary>
    private void InKeyOrderFrom(int start)
    {
        int n = _events.Count - start;
        if (n > 1) _events.Reverse(start, n);
    }

    private static void InsertByKey(List<ContactPair> pairs, ContactPair p)
    {
        int lo = 0, hi = pairs.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (pairs[mid].key < p.key) lo = mid + 1;
            else hi = mid;
        }
        pairs.Insert(lo, p);
    }

    // ---------------------------------------------------------------- solid contacts

    // Called inside the Jitter step: only record.
    public void OnBegin(Arbiter a)
    {
        ref var key = ref a.Handle.Data.Key;
        _raw.Add(new RawContact(a, key.Key1, key.Key2, true));
    }

    public void OnEnd(Arbiter a)
    {
        ref var key = ref a.Handle.Data.Key;
        _raw.Add(new RawContact(a, key.Key1, key.Key2, false));
    }

    /// <summary>
    /// Called by Jitter after each solve, on the stepping thread. Jitter drops a contact point that ends up apart
    /// before its step returns, so a touch shorter than a step (a glance off a capsule) would leave its new pair
    /// without points, and a speculative contact that never touched looks the same afterwards. Here, right after
    /// the solve, the two still differ: only a real touch took an impulse.
    /// </summary>
    public void OnPostSubStep(TimeStep _)
    {
        ContactGeometry4 points = default;
        var raw = CollectionsMarshal.AsSpan(_raw);
        for (int i = 0; i < raw.Length; i++)
        {
            ref var r = ref raw[i];
            if (r.begin && TookImpulse(r.arbiter, r.shape1, r.shape2, ref points, out int n, out var impulse))
            {
                r.touched = true;
                r.points = points;
                r.pointCount = n;
                r.impulse = impulse;
            }
        }
        // pairs Jitter began in an earlier step that have not touched yet (a fast body skimming past an edge)
        if (_waitingPairs == 0) return;
        for (int i = 0; i < _solid.Count; i++)
        {
            var p = _solid[i];
            if (p.entered || p.ending || p.arbiter is not { } a) continue;
            if (TookImpulse(a, p.shape1, p.shape2, ref points, out int n, out var impulse))
            {
                p.touched = true;
                p.touchPoints = points;
                p.touchPointCount = n;
                p.touchImpulse = impulse;
            }
        }
    }

    /// <summary>Pairs Jitter began that have not entered: no point left after their steps, no push yet.</summary>
    private int _waitingPairs;

    /// <summary>Whether the solver pushed on the arbiter's contact points; the points, in Jitter's body order.</summary>
    private static bool TookImpulse(Arbiter a, ulong shape1, ulong shape2, ref ContactGeometry4 points, out int n, out Vector3 impulse)
    {
        n = 0;
        impulse = Vector3.Zero;
        if (a.Handle.IsZero) return false;
        ref var cd = ref a.Handle.Data;
        if (cd.Key.Key1 != shape1 || cd.Key.Key2 != shape2) return false;
        var p1 = a.Body1.Position.ToN();
        var p2 = a.Body2.Position.ToN();
        uint mask = cd.UsageMask;
        bool pushed = false;
        if ((mask & ContactData.MaskContact0) != 0) Capture(ref points, ref n, ref pushed, ref impulse, in cd.Contact0, p1, p2);
        if ((mask & ContactData.MaskContact1) != 0) Capture(ref points, ref n, ref pushed, ref impulse, in cd.Contact1, p1, p2);
        if ((mask & ContactData.MaskContact2) != 0) Capture(ref points, ref n, ref pushed, ref impulse, in cd.Contact2, p1, p2);
        if ((mask & ContactData.MaskContact3) != 0) Capture(ref points, ref n, ref pushed, ref impulse, in cd.Contact3, p1, p2);
        return pushed;

        static void Capture(ref ContactGeometry4 points, ref int n, ref bool pushed, ref Vector3 impulse, in ContactData.Contact c, Vector3 p1, Vector3 p2)
        {
            var n12 = c.Normal.ToN();
            var w1 = p1 + c.RelativePosition1.ToN();
            var w2 = p2 + c.RelativePosition2.ToN();
            points[n++] = new ContactGeometry { point = (w1 + w2) * 0.5f, normal = n12, separation = Vector3.Dot(w2 - w1, n12) };
            impulse += n12 * c.Impulse;
            if (c.Impulse > 0f) pushed = true;
        }
    }

    /// <summary>Fewest listened-to pairs worth copying on the workers.</summary>
    private const int ParallelCopyMin = 256;

    private readonly List<ContactPair> _copy = new();
    private readonly Action<JitterParallel.Batch> _copyBatch;

    private void CopyBatch(JitterParallel.Batch batch)
    {
        var world = _world.W;
        for (int i = batch.Start; i < batch.End; i++)
        {
            var p = _copy[i];
            var arb = LiveArbiter(world, p);
            p.copied = arb is not null;
            if (arb is not null) CopyContacts(p, arb);
        }
    }

    /// <summary>
    /// Turns the step's Begin/End reports into pairs, and the pairs into events; <paramref name="threads"/>
    /// when Jitter's workers are awake for this step.
    /// </summary>
    public void UpdateSolid(bool threads)
    {
        var world = _world.W;
        int start = _events.Count;
        for (int i = 0; i < _raw.Count; i++)
        {
            var r = _raw[i];
            if (!_world.TryGetShape(r.shape1, out var s1) || !_world.TryGetShape(r.shape2, out var s2)) continue;
            var c1 = s1.collider;
            var c2 = s2.collider;
            long key = PairKey(c1, c2, false);
            _solidByKey.TryGetValue(key, out var p);
            if (r.begin)
            {
                if (p is null)
                {
                    p = RentPair();
                    bool firstIs1 = c1.GetInstanceID() < c2.GetInstanceID();
                    p.a = firstIs1 ? c1 : c2;
                    p.b = firstIs1 ? c2 : c1;
                    p.key = key;
                    _solidByKey[key] = p;
                    InsertByKey(_solid, p);
                    p.aIsBody1 = firstIs1;
                    p.shape1 = r.shape1;
                    p.shape2 = r.shape2;
                    p.arbiter = r.arbiter;
                }
                if (r.touched)
                {
                    p.touched = true;
                    p.touchPoints = r.points;
                    p.touchPointCount = r.pointCount;
                    p.touchImpulse = r.impulse;
                }
                p.ending = false;
                p.shape1 = r.shape1;
                p.shape2 = r.shape2;
                p.arbiter = r.arbiter;
                p.aIsBody1 = ReferenceEquals(p.a, c1);
                p.aRb = p.aIsBody1 ? s1.body?.rb : s2.body?.rb;
                p.bRb = p.aIsBody1 ? s2.body?.rb : s1.body?.rb;
                p.aBodyObject = BodyObjectOf(p.a);
                p.bBodyObject = BodyObjectOf(p.b);
            }
            else if (p is not null && !p.ending)
            {
                p.ending = true;
                p.arbiter = null;
                p.countdown = PhysicsWorld.ContactDebounceSteps;
            }
        }
        _raw.Clear();

        // The points of the pairs somebody listens to are copied first, on Jitter's workers when the step ran there.
        _copy.Clear();
        for (int i = 0; i < _solid.Count; i++)
        {
            var p = _solid[i];
            if (!p.ending && HasListeners(p)) _copy.Add(p);
        }
        if (threads && _copy.Count >= ParallelCopyMin)
            JitterParallel.ForBatch(0, _copy.Count, Math.Min(JitterWorkers.ThreadCount, _copy.Count / (ParallelCopyMin / 2)), _copyBatch, true);
        else CopyBatch(new JitterParallel.Batch(0, _copy.Count));

        int waiting = 0;
        for (int i = _solid.Count - 1; i >= 0; i--)
        {
            var p = _solid[i];
            bool touched = p.touched;
            p.touched = false;
            if (p.ending)
            {
                if (--p.countdown > 0) continue;
                RemovePairAt(_solid, _solidByKey, i, sendExit: true);
                continue;
            }
            if (!HasListeners(p))
            {
                p.entered = true;
                continue;
            }
            if (!p.copied)
            {
                p.ending = true;
                p.countdown = PhysicsWorld.ContactDebounceSteps;
                continue;
            }
            if (!p.entered)
            {
                // Jitter keeps a point only while the two are within a hair of each other: with none left,
                // this is a glance that touched inside the step, or a speculative contact that has not touched
                if (p.pointCount == 0)
                {
                    if (!touched) { waiting++; continue; }
                    UseTouchPoints(p);
                }
                p.relVel = EnterVelocity(p);
                p.entered = true;
                _events.Add(new PendingEvent(p, EventKind.Enter));
            }
            else if (!BothAsleep(p)) _events.Add(new PendingEvent(p, EventKind.Stay));
        }
        _waitingPairs = waiting;
        InKeyOrderFrom(start);
    }

    /// <summary>The points the pair had right after the solve, turned to its own sides.</summary>
    private static void UseTouchPoints(ContactPair p)
    {
        int n = p.touchPointCount;
        for (int i = 0; i < n; i++)
        {
            var g = p.touchPoints[i];
            if (p.aIsBody1) g.normal = -g.normal;
            p.points[i] = g;
        }
        p.pointCount = n;
        p.impulse = p.aIsBody1 ? -p.touchImpulse : p.touchImpulse;
    }

    private static bool BothAsleep(ContactPair p)
    {
        bool aSleeps = p.a.State?.body?.jb is not { } ja || ja.MotionType == MotionType.Static || !ja.IsActive;
        bool bSleeps = p.b.State?.body?.jb is not { } jb || jb.MotionType == MotionType.Static || !jb.IsActive;
        return aSleeps && bSleeps;
    }

    private static Vector3 PointVelocity(PhysicsBody? body, Vector3 point)
    {
        if (body is null || body.IsStatic) return Vector3.Zero;
        return body.preVelocity + Vector3.Cross(body.preAngular, point - body.prePosition);
    }

    /// <summary>
    /// The pair's arbiter if it still belongs to the pair (arbiters are reused once ended; Jitter also frees them
    /// without an end event when a body turns kinematic against a static one).
    /// </summary>
    private static Arbiter? LiveArbiter(Jitter2.World world, ContactPair p)
    {
        if (p.arbiter is { } a && !a.Handle.IsZero)
        {
            ref var key = ref a.Handle.Data.Key;
            if (key.Key1 == p.shape1 && key.Key2 == p.shape2) return a;
        }
        p.arbiter = world.GetArbiter(p.shape1, p.shape2, out var found) ? found : null;
        return p.arbiter;
    }

    /// <summary>Velocity of b relative to a at the first contact point, from the velocities before this step.</summary>
    private static Vector3 EnterVelocity(ContactPair p)
    {
        var ab = p.a.State?.body;
        var bb = p.b.State?.body;
        var point = p.pointCount > 0 ? p.points[0].point : ab?.WorldCom ?? p.a.transform.position;
        return PointVelocity(bb, point) - PointVelocity(ab, point);
    }

    private static void CopyContacts(ContactPair p, Arbiter arb)
    {
        ref var cd = ref arb.Handle.Data;
        var p1 = arb.Body1.Position.ToN();
        var p2 = arb.Body2.Position.ToN();
        int n = 0;
        Vector3 impulse = Vector3.Zero;
        uint mask = cd.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) Add(p, ref n, ref impulse, in cd.Contact0, p1, p2);
        if ((mask & ContactData.MaskContact1) != 0) Add(p, ref n, ref impulse, in cd.Contact1, p1, p2);
        if ((mask & ContactData.MaskContact2) != 0) Add(p, ref n, ref impulse, in cd.Contact2, p1, p2);
        if ((mask & ContactData.MaskContact3) != 0) Add(p, ref n, ref impulse, in cd.Contact3, p1, p2);
        p.pointCount = n;
        p.impulse = impulse;

        static void Add(ContactPair p, ref int n, ref Vector3 impulse, in ContactData.Contact c, Vector3 p1, Vector3 p2)
        {
            // Jitter's normal pushes body 2 away from body 1; ours points toward a, away from b.
            var n12 = c.Normal.ToN();
            var normal = p.aIsBody1 ? -n12 : n12;
            var w1 = p1 + c.RelativePosition1.ToN();
            var w2 = p2 + c.RelativePosition2.ToN();
            p.points[n] = new ContactGeometry
            {
                point = (w1 + w2) * 0.5f,
                normal = normal,
                separation = Vector3.Dot(w2 - w1, n12),
            };
            impulse += normal * c.Impulse;
            n++;
        }
    }

    // ---------------------------------------------------------------- triggers

    /// <summary>A trigger overlaps <paramref name="other"/> in this step.</summary>
    public void MarkTrigger(Collider trigger, Collider other, long step)
    {
        long key = PairKey(trigger, other, true);
        if (!_triggerByKey.TryGetValue(key, out var p))
        {
            p = RentPair();
            p.isTrigger = true;
            p.a = trigger;
            p.b = other;
            p.key = key;
            p.aRb = trigger.State?.body?.rb;
            p.bRb = other.State?.body?.rb;
            p.aBodyObject = BodyObjectOf(trigger);
            p.bBodyObject = BodyObjectOf(other);
            _triggerByKey[key] = p;
            InsertByKey(_triggerPairs, p);
        }
        p.seenStep = step;
    }

    /// <summary>The trigger pairs, each with its trigger first.</summary>
    public List<ContactPair> TriggerPairList => _triggerPairs;

    /// <summary>Trigger pairs not marked in this step exit; the others enter or stay.</summary>
    public void UpdateTriggers(long step)
    {
        int start = _events.Count;
        for (int i = _triggerPairs.Count - 1; i >= 0; i--)
        {
            var p = _triggerPairs[i];
            if (p.seenStep != step)
            {
                RemovePairAt(_triggerPairs, _triggerByKey, i, sendExit: true);
                continue;
            }
            if (!HasListeners(p))
            {
                p.entered = true;
                continue;
            }
            if (!p.entered)
            {
                p.entered = true;
                _events.Add(new PendingEvent(p, EventKind.Enter));
            }
            else _events.Add(new PendingEvent(p, EventKind.Stay));
        }
        InKeyOrderFrom(start);
    }

    // ---------------------------------------------------------------- query contacts

    /// <summary>
    /// Records a touching pair found by a query. <paramref name="n"/> points from the first collider toward the
    /// second; the points are each shape's deepest point inside the other.
    /// </summary>
    public void MarkQuery(ColliderState s1, ColliderState s2, Vector3 p1, Vector3 p2, Vector3 n, float depth, long step)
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
            InsertByKey(_queryPairs, p);
        }
        p.seenStep = step;
        var point = (p1 + p2) * 0.5f;
        var v1 = PointVelocity(s1.body, point);
        var v2 = PointVelocity(s2.body, point);
        // Ours point toward a, away from b; relVel is b relative to a.
        p.relVel = firstIs1 ? v2 - v1 : v1 - v2;
        p.impulse = Vector3.Zero;
        p.points[0] = new ContactGeometry
        {
            point = point,
            normal = firstIs1 ? -n : n,
            separation = -depth,
        };
        p.pointCount = 1;
    }

    /// <summary>
    /// Query pairs marked in this step enter or stay; a pair where neither side looked around in this step
    /// (neither moved) still touches as before; the others exit.
    /// </summary>
    public void UpdateQuery(long step)
    {
        int start = _events.Count;
        for (int i = _queryPairs.Count - 1; i >= 0; i--)
        {
            var p = _queryPairs[i];
            var ab = p.a.State?.body;
            var bb = p.b.State?.body;
            if (p.seenStep != step)
            {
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
        InKeyOrderFrom(start);
    }

    /// <summary>Query contacts were switched off: every query pair exits.</summary>
    public void EndQuery()
    {
        int start = _events.Count;
        for (int i = _queryPairs.Count - 1; i >= 0; i--) RemovePairAt(_queryPairs, _queryByKey, i, sendExit: true);
        InKeyOrderFrom(start);
    }

    // ---------------------------------------------------------------- pairs ending

    private void RemovePairAt(List<ContactPair> pairs, Dictionary<long, ContactPair> byKey, int i, bool sendExit)
    {
        var p = pairs[i];
        pairs.RemoveAt(i);
        byKey.Remove(p.key);
        p.removed = true;
        if (sendExit && p.entered && HasListeners(p)) _events.Add(new PendingEvent(p, EventKind.Exit));
        _pendingRelease.Add(p);
    }

    /// <summary>A collider leaves the world: every pair it is in exits now.</summary>
    public void ExitPairsOf(Collider c)
    {
        ExitPairsOf(c, _solid, _solidByKey);
        ExitPairsOf(c, _triggerPairs, _triggerByKey);
        ExitPairsOf(c, _queryPairs, _queryByKey);
    }

    private void ExitPairsOf(Collider c, List<ContactPair> pairs, Dictionary<long, ContactPair> byKey)
    {
        int start = _events.Count;
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            var p = pairs[i];
            if (ReferenceEquals(p.a, c) || ReferenceEquals(p.b, c)) RemovePairAt(pairs, byKey, i, sendExit: true);
        }
        InKeyOrderFrom(start);
    }

    /// <summary>A collider's shape was remade: its contacts end unless Jitter finds them again within the debounce.</summary>
    public void SoftEndPairsOf(Collider c)
    {
        for (int i = 0; i < _solid.Count; i++)
        {
            var p = _solid[i];
            if (p.ending || (!ReferenceEquals(p.a, c) && !ReferenceEquals(p.b, c))) continue;
            p.ending = true;
            p.arbiter = null;
            p.countdown = PhysicsWorld.ContactDebounceSteps;
        }
    }

    // ---------------------------------------------------------------- delivery

    private static bool ObjectListens(GameObject? go)
    {
        if (go is null) return false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && (b.hooks & HookMask.Contacts) != 0 && b.enabledInWorld) return true;
        return false;
    }

    /// <summary>Whether a behaviour on the collider's object or on its body's object takes contact callbacks.</summary>
    public bool Listens(Collider c) => ColliderListens(c, BodyObjectOf(c));

    private bool ColliderListens(Collider c, GameObject? bodyObject)
    {
        if (c.State is not { } st) return ObjectListens(c.gameObject) || ObjectListens(bodyObject);
        // many pairs share a collider (the floor): look once per step, and only when a listener came or went
        long step = _world.StepCount;
        if (st.listenStep != step)
        {
            st.listenStep = step;
            int version = _world.ContactListenerVersion;
            if (st.listenVersion != version || !ReferenceEquals(st.listenBodyObject, bodyObject))
            {
                st.listenVersion = version;
                st.listenBodyObject = bodyObject;
                st.listens = ObjectListens(c.gameObject) || ObjectListens(bodyObject);
            }
        }
        return st.listens;
    }

    /// <summary>False only when it is known that nobody on this side listens (nothing came or went since it was looked at).</summary>
    private bool MayListen(Collider c, GameObject? bodyObject) =>
        c.State is not { } st || st.listens || st.listenVersion != _world.ContactListenerVersion || !ReferenceEquals(st.listenBodyObject, bodyObject);

    private bool HasListeners(ContactPair p) => ColliderListens(p.a, p.aBodyObject) || ColliderListens(p.b, p.bBodyObject);

    /// <summary>Sends the pending events to both sides of each pair, then gives the ended pairs back to the pool.</summary>
    public void Dispatch()
    {
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                var p = e.pair;
                if (p.removed && e.kind != EventKind.Exit) continue;
                if (p.isTrigger)
                {
                    DeliverTrigger(p.a.gameObject, p.b, e.kind);
                    DeliverTrigger(p.aBodyObject, p.b, e.kind);
                    DeliverTrigger(p.b.gameObject, p.a, e.kind);
                    DeliverTrigger(p.bBodyObject, p.a, e.kind);
                }
                else
                {
                    if (MayListen(p.a, p.aBodyObject))
                    {
                        Fill(_collisionA, p, sideA: true, e.kind);
                        DeliverCollision(p.a.gameObject, _collisionA, e.kind);
                        DeliverCollision(p.aBodyObject, _collisionA, e.kind);
                    }
                    if (MayListen(p.b, p.bBodyObject))
                    {
                        Fill(_collisionB, p, sideA: false, e.kind);
                        DeliverCollision(p.b.gameObject, _collisionB, e.kind);
                        DeliverCollision(p.bBodyObject, _collisionB, e.kind);
                    }
                }
            }
        }
        finally
        {
            _events.Clear();
            _dispatching = false;
            foreach (var p in _pendingRelease)
            {
                p.Reset();
                _pairPool.Push(p);
            }
            _pendingRelease.Clear();
        }
    }

    private static void Fill(Collision col, ContactPair p, bool sideA, EventKind kind)
    {
        col.collider = sideA ? p.b : p.a;
        col.rigidbody = sideA ? p.bRb : p.aRb;
        col.relativeVelocity = sideA ? p.relVel : -p.relVel;
        col.impulse = sideA ? p.impulse : -p.impulse;
        int n = kind == EventKind.Exit ? 0 : p.pointCount;
        var self = sideA ? p.a : p.b;
        var other = sideA ? p.b : p.a;
        var buffer = col.contactsBuffer;
        for (int i = 0; i < n; i++)
        {
            ref readonly var g = ref p.points[i];
            buffer[i] = new ContactPoint
            {
                point = g.point,
                normal = sideA ? g.normal : -g.normal,
                thisCollider = self,
                otherCollider = other,
                separation = g.separation,
            };
        }
        col.contactCount = n;
    }

    private static void DeliverCollision(GameObject? go, Collision col, EventKind kind)
    {
        if (go is null) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (b.hooks & HookMask.Contacts) == 0 || !b.enabledInWorld) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Enter: b.OnCollisionEnter(col); break;
                    case EventKind.Stay: b.OnCollisionStay(col); break;
                    default: b.OnCollisionExit(col); break;
                }
            }
            catch (Exception e) { Debug.LogException(e, b); }
        }
    }

    private static void DeliverTrigger(GameObject? go, Collider other, EventKind kind)
    {
        if (go is null) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (b.hooks & HookMask.Contacts) == 0 || !b.enabledInWorld) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Enter: b.OnTriggerEnter(other); break;
                    case EventKind.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { Debug.LogException(e, b); }
        }
    }
}
