using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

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
    public readonly ContactPoint[] points = new ContactPoint[4];
    public int pointCount;
    public long key;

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
        Array.Clear(points);
    }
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

    private sealed class ByPairKey : IComparer<PendingEvent>
    {
        public int Compare(PendingEvent x, PendingEvent y) => x.pair.key.CompareTo(y.pair.key);
    }

    private readonly struct RawContact
    {
        public readonly ulong shape1, shape2;
        public readonly Arbiter arbiter;
        public readonly bool begin;
        public RawContact(Arbiter arbiter, ulong s1, ulong s2, bool begin) { this.arbiter = arbiter; shape1 = s1; shape2 = s2; this.begin = begin; }
    }

    private static readonly ByPairKey s_byPairKey = new();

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

    public ContactEvents(PhysicsWorld world) => _world = world;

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

    /// <summary>Events added since <paramref name="start"/> go out by pair, not in the order they were found.</summary>
    private void SortFrom(int start)
    {
        int n = _events.Count - start;
        if (n > 1) _events.Sort(start, n, s_byPairKey);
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

    /// <summary>Turns the step's Begin/End reports into pairs, and the pairs into events.</summary>
    public void UpdateSolid()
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
                    _solid.Add(p);
                    p.aIsBody1 = firstIs1;
                    p.shape1 = r.shape1;
                    p.shape2 = r.shape2;
                    p.arbiter = r.arbiter;
                    p.relVel = FirstContactRelativeVelocity(world, p, s1.body, s2.body);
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

        for (int i = _solid.Count - 1; i >= 0; i--)
        {
            var p = _solid[i];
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
            var arb = LiveArbiter(world, p);
            if (arb is null)
            {
                p.ending = true;
                p.countdown = PhysicsWorld.ContactDebounceSteps;
                continue;
            }
            CopyContacts(p, arb);
            if (!p.entered)
            {
                p.entered = true;
                _events.Add(new PendingEvent(p, EventKind.Enter));
            }
            else if (!BothAsleep(p)) _events.Add(new PendingEvent(p, EventKind.Stay));
        }
        SortFrom(start);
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

    private static Vector3 FirstContactRelativeVelocity(Jitter2.World world, ContactPair p, PhysicsBody? body1, PhysicsBody? body2)
    {
        Vector3 point = Vector3.Zero;
        if (LiveArbiter(world, p) is { } arb)
        {
            ref var cd = ref arb.Handle.Data;
            if ((cd.UsageMask & ContactData.MaskContact0) != 0) point = arb.Body1.Position.ToN() + cd.Contact0.RelativePosition1.ToN();
            else if ((cd.UsageMask & ContactData.MaskContact1) != 0) point = arb.Body1.Position.ToN() + cd.Contact1.RelativePosition1.ToN();
            else if ((cd.UsageMask & ContactData.MaskContact2) != 0) point = arb.Body1.Position.ToN() + cd.Contact2.RelativePosition1.ToN();
            else if ((cd.UsageMask & ContactData.MaskContact3) != 0) point = arb.Body1.Position.ToN() + cd.Contact3.RelativePosition1.ToN();
            else point = arb.Body1.Position.ToN();
        }
        var v1 = PointVelocity(body1, point);
        var v2 = PointVelocity(body2, point);
        // relVel is "b relative to a"; body1 holds shape1
        return p.aIsBody1 ? v2 - v1 : v1 - v2;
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
            p.points[n] = new ContactPoint
            {
                point = (w1 + w2) * 0.5f,
                normal = normal,
                thisCollider = p.a,
                otherCollider = p.b,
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
            _triggerPairs.Add(p);
        }
        p.seenStep = step;
    }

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
        SortFrom(start);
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
        SortFrom(start);
    }

    /// <summary>Query contacts were switched off: every query pair exits.</summary>
    public void EndQuery()
    {
        int start = _events.Count;
        for (int i = _queryPairs.Count - 1; i >= 0; i--) RemovePairAt(_queryPairs, _queryByKey, i, sendExit: true);
        SortFrom(start);
    }

    // ---------------------------------------------------------------- pairs ending

    private void RemovePairAt(List<ContactPair> pairs, Dictionary<long, ContactPair> byKey, int i, bool sendExit)
    {
        var p = pairs[i];
        int last = pairs.Count - 1;
        pairs[i] = pairs[last];
        pairs.RemoveAt(last);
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
        SortFrom(start);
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
        // many pairs share a collider (the floor): look once per step
        long step = _world.StepCount;
        if (st.listenStep != step)
        {
            st.listenStep = step;
            st.listens = ObjectListens(c.gameObject) || ObjectListens(bodyObject);
        }
        return st.listens;
    }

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
                    Fill(_collisionA, p, sideA: true, e.kind);
                    DeliverCollision(p.a.gameObject, _collisionA, e.kind);
                    DeliverCollision(p.aBodyObject, _collisionA, e.kind);
                    Fill(_collisionB, p, sideA: false, e.kind);
                    DeliverCollision(p.b.gameObject, _collisionB, e.kind);
                    DeliverCollision(p.bBodyObject, _collisionB, e.kind);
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
        for (int i = 0; i < n; i++)
        {
            var c = p.points[i];
            if (!sideA)
            {
                c.normal = -c.normal;
                (c.thisCollider, c.otherCollider) = (c.otherCollider, c.thisCollider);
            }
            col.contactsBuffer[i] = c;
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
