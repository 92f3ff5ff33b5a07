using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterParallel = Jitter2.Parallelization.Parallel;

namespace Frostbeam.Engine.PhysicsLayer;

/// <summary>
/// The physics of one world, stepped by the frame loop at the fixed step. Bodies live in a Jitter2 world;
/// this class keeps the scene's components and the Jitter bodies in step:
/// before each step it applies transforms moved by code (teleports; kinematic bodies move by velocity),
/// after it writes dynamic poses back and finds trigger overlaps and kinematic contacts;
/// <see cref="ContactEvents"/> turns the contacts into callbacks and delivers them.
/// Around a step it looks only at bodies that are awake, were moved or touched by code, or just fell asleep.
/// Changes made from callbacks apply at once outside the Jitter step (which never runs game code).
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Room the per-step and query lists start with: made with the world while its level loads, so that
    /// a level's first steps and queries do not grow them.</summary>
    private const int ListRoom = 32;

    /// <summary>A kinematic body moved farther than this in one step by its transform is placed, not swept.</summary>
    public const float KinematicTeleportDistance = 2f;

    private readonly EngineRuntime _rt;
    private World? _world;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<PhysicsBody> _dirty = new(ListRoom);
    private readonly List<PhysicsBody> _movedBodies = new(ListRoom);
    // Moved kinematic bodies wait in _movedBodies for the step; a query need not walk them again until
    // something new is queued or a body changes motion type.
    private bool _querySyncPending;
    private readonly List<ColliderState> _movedColliders = new(ListRoom);
    private readonly List<PhysicsBody> _stillMoving = new(ListRoom);
    private readonly Dictionary<ulong, ColliderState> _shapes = new();
    private readonly List<ConstantForce> _constantForces = new();
    private readonly List<Collider> _scratchColliders = new(ListRoom);
    private bool _disposed;

    internal PhysicsWorld(EngineRuntime rt)
    {
        _rt = rt;
        Contacts = new ContactEvents(this);
        _rayPre = RayPre;
        _rayPost = RayPost;
        _sweepPre = SweepPre;
        _sweepPost = SweepPost;
        _snapshotBatch = SnapshotBatch;
    }

    /// <summary>Steps a broken contact may stay apart before its exit is sent (micro-bounces stay one contact).</summary>
    public const int ContactDebounceSteps = 3;

    /// <summary>Contact and trigger pairs, their events and their delivery.</summary>
    internal ContactEvents Contacts { get; }

    internal int ActiveSolidPairs => Contacts.SolidPairs;
    internal int ActiveTriggerPairs => Contacts.TriggerPairs;

    internal bool TryGetShape(ulong shapeId, out ColliderState state) => _shapes.TryGetValue(shapeId, out state!);

    /// <summary>The collider a shape in the tree belongs to: the one that made it, while it holds it.</summary>
    internal static bool TryStateOf(IDynamicTreeProxy proxy, out ColliderState state)
    {
        var st = proxy switch
        {
            ColliderBox s => s.owner,
            OffsetShape s => s.owner,
            ColliderCapsule s => s.owner,
            ColliderSphere s => s.owner,
            ColliderHull s => s.owner,
            _ => null,
        };
        if (st is not null && ReferenceEquals(st.shape, proxy))
        {
            state = st;
            return true;
        }
        state = null!;
        return false;
    }

    /// <summary>The Jitter world, made on first use so worlds without physics cost nothing.</summary>
    internal World W
    {
        get
        {
            if (_world is not null) return _world;
            ObjectDisposedException.ThrowIf(_disposed, this);
            var w = new World
            {
                SolveMode = SolveMode.Deterministic,
                Gravity = _gravity.ToJ(),
                BroadPhaseFilter = new PairFilter(this),
                // the workers stay awake to the end of our step (JitterWorkers), not only to the end of Jitter's
                ThreadModel = World.ThreadModelType.Persistent,
            };
            w.PostSubStep += Contacts.OnPostSubStep;
            _world = w;
            Contacts.Reserve();
            return w;
        }
    }

    internal bool HasWorld => _world is not null;

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world is not null) _world.Gravity = value.ToJ();
        }
    }

    /// <summary>Queries hit trigger colliders unless told otherwise (true by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public CollisionMatrix Matrix { get; } = new();

    /// <summary>Always step on Jitter's worker threads.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>
    /// Step on worker threads once this many bodies are awake (the benchmark shows a clear gain at 100 and more;
    /// below that one thread is as fast). Results are the same either way: the solver runs in deterministic mode.
    /// </summary>
    public int MultiThreadMinAwakeBodies { get; set; } = 100;

    private bool UseThreads(World w) => MultiThreaded || w.RigidBodies.ActiveCount >= MultiThreadMinAwakeBodies;

    /// <summary>Number of physics steps taken.</summary>
    public long StepCount { get; private set; }

    /// <summary>Stopwatch ticks spent inside Jitter's own step: the floor the layer's cost is measured against.</summary>
    public long JitterStepTicks { get; private set; }

    internal float FixedDelta => _rt.Time.fixedDeltaTime;
    internal float DampingDelta => _dampingDt;

    /// <summary>How far game time has run past the last physics step, as a fraction of a step.</summary>
    internal float InterpolationAlpha
    {
        get
        {
            var t = _rt.Time;
            if (t.fixedDeltaTime <= 0f) return 1f;
            return Math.Clamp((t.time - t.fixedTime) / t.fixedDeltaTime, 0f, 1f);
        }
    }

    internal int BodyCount => _bodies.Count;

    /// <summary>Counts behaviours with contact callbacks entering or leaving the world.</summary>
    internal int ContactListenerVersion { get; private set; }

    internal void ContactListenersChanged() => ContactListenerVersion++;

    /// <summary>Bodies the last step looked at before and after Jitter's step.</summary>
    internal int BodiesLookedAt => _looked.Count;

    // ---------------------------------------------------------------- registration

    /// <summary>The nearest enabled, registered rigid body on the object or a parent.</summary>
    internal static Rigidbody? FindOwnerBody(GameObject go)
    {
        for (Transform? t = go.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.destroyed && rb.RawBody is not null) return rb;
        }
        return null;
    }

    internal void RegisterCollider(Collider c)
    {
        if (_disposed || c.State is not null) return;
        var st = c.SpareState is { } kept && ReferenceEquals(kept.world, this) ? kept : new ColliderState(c, this);
        c.SpareState = null;
        st.Revive(c.transform.version);
        c.State = st;
        st.listIndex = _colliders.Count;
        _colliders.Add(c);
        st.nextOnTransform = c.transform.physicsColliders;
        c.transform.physicsColliders = st;
        var owner = FindOwnerBody(c.gameObject)?.RawBody;
        Attach(st, owner ?? AddBody(StaticBodyFor(st)));
    }

    /// <summary>The static body of a collider without a rigid body: the one it had before when it is free.</summary>
    private PhysicsBody StaticBodyFor(ColliderState st)
    {
        if (st.staticBody is { listIndex: < 0 } kept)
        {
            kept.Revive();
            return kept;
        }
        return st.staticBody = new PhysicsBody(this, null, st.collider.transform);
    }

    internal void UnregisterCollider(Collider c)
    {
        var st = c.State;
        if (st is null) return;
        Contacts.ExitPairsOf(c);
        Detach(st, hard: true);
        int i = st.listIndex;
        int last = _colliders.Count - 1;
        if (i >= 0 && i <= last)
        {
            var moved = _colliders[last];
            _colliders[i] = moved;
            moved.State!.listIndex = i;
            _colliders.RemoveAt(last);
        }
        st.listIndex = -1;
        Unlink(c.transform, st);
        c.State = null;
        c.SpareState = st;
    }

    private static void Unlink(Transform t, ColliderState st)
    {
        if (ReferenceEquals(t.physicsColliders, st)) t.physicsColliders = st.nextOnTransform;
        else
            for (var c = t.physicsColliders; c is not null; c = c.nextOnTransform)
                if (ReferenceEquals(c.nextOnTransform, st)) { c.nextOnTransform = st.nextOnTransform; break; }
        st.nextOnTransform = null;
    }

    private static void Unlink(Transform t, PhysicsBody body)
    {
        if (ReferenceEquals(t.physicsBodies, body)) t.physicsBodies = body.nextOnTransform;
        else
            for (var b = t.physicsBodies; b is not null; b = b.nextOnTransform)
                if (ReferenceEquals(b.nextOnTransform, body)) { b.nextOnTransform = body.nextOnTransform; break; }
        body.nextOnTransform = null;
    }

    internal void BodyMoved(PhysicsBody body)
    {
        if (body.moveQueued || _disposed) return;
        body.moveQueued = true;
        _movedBodies.Add(body);
        _querySyncPending = true;
    }

    internal void ColliderMoved(ColliderState st)
    {
        if (st.moveQueued || _disposed) return;
        st.moveQueued = true;
        _movedColliders.Add(st);
    }

    internal void RegisterBody(Rigidbody rb)
    {
        if (_disposed || rb.RawBody is not null) return;
        var kept = rb.SpareBody;
        rb.SpareBody = null;
        if (kept is { listIndex: < 0 } && ReferenceEquals(kept.world, this)) kept.Revive();
        else kept = new PhysicsBody(this, rb, rb.transform);
        var body = AddBody(kept);
        rb.RawBody = body;
        if (rb.interpolation == RigidbodyInterpolation.Interpolate) _interpolating++;
        CollectColliders(rb.transform, body, true);
        MarkDirty(body);
    }

    internal void UnregisterBody(Rigidbody rb)
    {
        var body = rb.RawBody;
        if (body is null) return;
        if (body.jb is { IsValid: true } jb) rb.RememberVelocities(jb.Velocity.ToN(), jb.AngularVelocity.ToN());
        rb.RawBody = null;
        if (rb.interpolation == RigidbodyInterpolation.Interpolate) _interpolating--;
        _scratchColliders.Clear();
        _scratchColliders.AddRange(body.colliders);
        foreach (var c in _scratchColliders)
        {
            var st = c.State!;
            Detach(st, hard: false);
            var owner = FindOwnerBody(c.gameObject)?.RawBody;
            Attach(st, owner ?? AddBody(StaticBodyFor(st)));
        }
        _scratchColliders.Clear();
        JointsOnBodyRemoved(body);
        RemoveBody(body);
        rb.SpareBody = body;
    }

    private void CollectColliders(Transform t, PhysicsBody body, bool root)
    {
        var comps = t.gameObject.components;
        if (!root)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody other && other.RawBody is not null) return;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || c.State is not { } st || ReferenceEquals(st.body, body)) continue;
            Detach(st, hard: false);
            Attach(st, body);
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) CollectColliders(children[i], body, false);
    }

    private PhysicsBody AddBody(PhysicsBody body)
    {
        body.listIndex = _bodies.Count;
        body.serial = ++_bodySerial;
        _bodies.Add(body);
        body.nextOnTransform = body.transform.physicsBodies;
        body.transform.physicsBodies = body;
        if (!body.IsStatic) _orderDirty = true;
        return body;
    }

    private long _bodySerial;
    private bool _orderDirty;
    private readonly List<PhysicsBody> _moving = new();
    private readonly List<PhysicsBody> _movingKinematic = new();
    private static readonly Comparison<PhysicsBody> s_parentsFirst = static (x, y) =>
        x.depth != y.depth ? x.depth.CompareTo(y.depth) : x.serial.CompareTo(y.serial);

    private static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }

    /// <summary>Non-static bodies, parents before children: a parent's pose must be written before its children's.</summary>
    private List<PhysicsBody> MovingBodies()
    {
        if (!_orderDirty) return _moving;
        _orderDirty = false;
        _moving.Clear();
        foreach (var b in _bodies)
            if (!b.IsStatic) { b.depth = DepthOf(b.transform); _moving.Add(b); }
        _moving.Sort(s_parentsFirst);
        _movingKinematic.Clear();
        foreach (var b in _moving)
            if (b.IsKinematic) _movingKinematic.Add(b);
        return _moving;
    }

    /// <summary>Kinematic bodies, parents before children.</summary>
    private List<PhysicsBody> KinematicBodies()
    {
        MovingBodies();
        return _movingKinematic;
    }

    /// <summary>A body turned kinematic or dynamic.</summary>
    internal void MotionTypeChanged()
    {
        _orderDirty = true;
        _shapesVersion++;
        _querySyncPending = true;
    }

    /// <summary>A rigid body's interpolation was switched on or off.</summary>
    internal void InterpolationChanged(bool on) => _interpolating += on ? 1 : -1;

    private void RemoveBody(PhysicsBody body)
    {
        int i = body.listIndex;
        int last = _bodies.Count - 1;
        if (i >= 0 && i <= last && ReferenceEquals(_bodies[i], body))
        {
            var moved = _bodies[last];
            _bodies[i] = moved;
            moved.listIndex = i;
            _bodies.RemoveAt(last);
        }
        body.listIndex = -1;
        body.dirty = false;
        Unlink(body.transform, body);
        if (!body.IsStatic) _orderDirty = true;
        if (body.jb is { } jb)
        {
            if (jb.IsValid) Park(body, jb);
            body.jb = null;
            body.beginHandler = body.endHandler = null;
        }
    }

    /// <summary>Most Jitter bodies kept for reuse; more than this and they go back to Jitter.</summary>
    private const int MaxParkedBodies = 256;

    private readonly struct ParkedBody
    {
        public readonly RigidBody jb;
        public readonly Action<Arbiter> begin, end;
        public ParkedBody(RigidBody jb, Action<Arbiter> begin, Action<Arbiter> end) { this.jb = jb; this.begin = begin; this.end = end; }
    }

    private readonly Stack<ParkedBody> _parked = new();

    /// <summary>
    /// A body leaving the world keeps its Jitter body for the next one: a static body without shapes sleeps in
    /// Jitter's world and costs its step nothing, where a new one would cost a body, its sets and its handlers
    /// (every turret bullet, every pooled object enabled again).
    /// </summary>
    private void Park(PhysicsBody body, RigidBody jb)
    {
        var w = W;
        if (_parked.Count >= MaxParkedBodies || body.beginHandler is null || body.endHandler is null
            || jb.Shapes.Count != 0 || jb.Constraints.Count != 0 || jb.Contacts.Count != 0)
        {
            if (body.beginHandler is not null) jb.BeginCollide -= body.beginHandler;
            if (body.endHandler is not null) jb.EndCollide -= body.endHandler;
            w.Remove(jb);
            return;
        }
        jb.Tag = null;
        if (jb.MotionType == MotionType.Dynamic)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        // asleep at once: a body still awake here would be put to sleep by the first step of its next user
        // (Jitter decided so in the step before), and that user would lose its first step of motion
        w.ForceSleepIsland(jb.Island);
        jb.MotionType = MotionType.Static;
        jb.AffectedByGravity = true;
        jb.EnableCcd = false;
        jb.AllowedMotion = MotionAxes.All;
        _parked.Push(new ParkedBody(jb, body.beginHandler, body.endHandler));
    }

    /// <summary>A Jitter body for <paramref name="body"/>: a parked one, or a new one with its contact handlers.</summary>
    private RigidBody TakeJitterBody(PhysicsBody body)
    {
        if (!_parked.TryPop(out var p)) p = NewJitterBody();
        p.jb.Tag = body;
        body.beginHandler = p.begin;
        body.endHandler = p.end;
        return p.jb;
    }

    // its own method: the handlers' captured state would otherwise be made on every call, parked body or not
    private ParkedBody NewJitterBody()
    {
        var jb = W.CreateRigidBody();
        var contacts = Contacts;
        Action<Arbiter> begin = a => { if (ReferenceEquals(a.Body1, jb)) contacts.OnBegin(a); };
        Action<Arbiter> end = a => { if (ReferenceEquals(a.Body1, jb)) contacts.OnEnd(a); };
        jb.BeginCollide += begin;
        jb.EndCollide += end;
        return new ParkedBody(jb, begin, end);
    }

    private void Attach(ColliderState st, PhysicsBody body)
    {
        st.body = body;
        body.colliders.Add(st.collider);
        MarkDirty(body);
    }

    /// <summary>Takes a collider's shape out of its body now. Contacts end softly when the collider lives on elsewhere.</summary>
    private void Detach(ColliderState st, bool hard)
    {
        var body = st.body;
        if (body is null) return;
        RemoveShape(st, soft: !hard);
        body.colliders.Remove(st.collider);
        st.body = null;
        if (body.IsStatic && body.colliders.Count == 0) RemoveBody(body);
        else MarkDirty(body);
    }

    private void RemoveShape(ColliderState st, bool soft)
    {
        if (st.triggerIndex >= 0) RemoveTrigger(st);
        if (st.shape is not { } shape) return;
        _shapes.Remove(shape.ShapeId);
        _shapesVersion++;
        if (st.body?.jb is { IsValid: true } jb && shape.RigidBody == jb) jb.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        st.shape = null;
        if (soft) Contacts.SoftEndPairsOf(st.collider);
    }

    private void AddTrigger(ColliderState st)
    {
        if (st.triggerIndex >= 0) return;
        st.triggerIndex = _triggers.Count;
        _triggers.Add(st.collider);
    }

    private void RemoveTrigger(ColliderState st)
    {
        int i = st.triggerIndex;
        int last = _triggers.Count - 1;
        if (i >= 0 && i <= last)
        {
            var moved = _triggers[last];
            _triggers[i] = moved;
            moved.State!.triggerIndex = i;
            _triggers.RemoveAt(last);
        }
        st.triggerIndex = -1;
    }

    internal void MarkColliderChanged(Collider c)
    {
        if (c.State?.body is { } b) MarkDirty(b);
    }

    private void MarkDirty(PhysicsBody body)
    {
        body.dirty = true;
        if (body.queued) return;
        body.queued = true;
        _dirty.Add(body);
    }

    internal void AddConstantForce(ConstantForce f)
    {
        if (!_constantForces.Contains(f)) _constantForces.Add(f);
    }

    internal void RemoveConstantForce(ConstantForce f) => _constantForces.Remove(f);

    // ---------------------------------------------------------------- building shapes

    private static Matrix4x4 WorldToBody(Transform t) =>
        Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.rotation));

    private readonly List<(RigidBodyShape inner, Vector3 offset, Quaternion rot, ColliderState st)> _build = new(ListRoom);

    /// <summary>(Re)makes a body's shapes, mass and pose from its components.</summary>
    internal void Rebuild(PhysicsBody body)
    {
        body.dirty = false;
        if (body.listIndex < 0) return;
        var world = W;
        var t = body.transform;
        if (body.jb is null)
        {
            var jb = TakeJitterBody(body);
            body.jb = jb;
            if (body.rb is { } rb0)
            {
                jb.MotionType = rb0.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
                body.ApplyDamping();
                body.ApplyFlags();
            }
            else jb.MotionType = MotionType.Static;
            if (body.rb is { isKinematic: false } rb1)
            {
                jb.Velocity = rb1.StoredVelocity.ToJ();
                jb.AngularVelocity = rb1.StoredAngularVelocity.ToJ();
            }
        }
        var b = body.jb;
        Touch(body);

        var toBody = WorldToBody(t);
        _build.Clear();
        Vector3 comSum = Vector3.Zero;
        float massSum = 0f;
        foreach (var c in body.colliders)
        {
            var st = c.State!;
            var rel = c.transform.localToWorldMatrix * toBody;
            st.relPose = rel;
            st.version = c.transform.version;
            bool wasTrigger = st.isTrigger;
            st.isTrigger = c.isTrigger;
            st.layer = c.gameObject.layer;
            c.SaveParams();
            // a trigger turning solid (or back) starts again from no contacts
            if (st.shape is not null && wasTrigger != st.isTrigger) RemoveShape(st, soft: true);
            RigidBodyShape? inner = null;
            Vector3 off = default;
            Quaternion r0 = Quaternion.Identity;
            if (Matrix4x4.Decompose(rel, out var scale, out var q, out var pos))
            {
                // changed in place even while its body holds it: setting the pose below refreshes the broad phase
                try { inner = c.BuildShape(scale, st.inner, out off, out r0); }
                catch (Exception e) { Debug.LogException(e, c); }
            }
            if (inner is null)
            {
                if (st.shape is not null) RemoveShape(st, soft: true);
                continue;
            }
            st.inner = inner;
            var offset = pos + Vector3.Transform(off, q);
            var rot = Quaternion.Normalize(q * r0);
            _build.Add((inner, offset, rot, st));
            if (!body.IsStatic && !st.isTrigger)
            {
                inner.CalculateMassInertia(out _, out var innerCom, out float m);
                comSum += (offset + Vector3.Transform(innerCom.ToN(), rot)) * m;
                massSum += m;
            }
        }
        var com = massSum > 0f ? comSum / massSum : Vector3.Zero;
        body.Com = com;
        foreach (var (inner, offset, rot, st) in _build)
        {
            var d = offset - com;
            RigidBodyShape shape;
            if (d.LengthSquared() < 1e-12f && JitterMath.IsIdentity(rot)) shape = inner;
            else if (st.wrapper is { } w && ReferenceEquals(w.OriginalShape, inner))
            {
                w.Translation = d.ToJ();
                w.Transformation = rot.ToJMatrix();
                shape = w;
            }
            else shape = st.wrapper = new OffsetShape(inner, d.ToJ(), rot.ToJMatrix());
            if (!ReferenceEquals(shape, st.shape))
            {
                if (st.shape is not null) RemoveShape(st, soft: true);
                b.AddShape(shape, MassInertiaUpdateMode.Preserve);
                st.shape = shape;
                if (shape is IColliderShape owned) owned.Owner = st;
                _shapes[shape.ShapeId] = st;
                _shapesVersion++;
            }
            if (st.isTrigger) AddTrigger(st);
            else if (st.triggerIndex >= 0) RemoveTrigger(st);
        }
        _build.Clear();
        body.ApplyMass();
        body.builtScale = t.lossyScale;
        var origin = t.position;
        var orientation = t.rotation;
        // always told, even where it stands: shapes changed in place need their broad-phase boxes redone
        SetPose(b, (origin + Vector3.Transform(com, orientation)).ToJ(), orientation.ToJ());
        body.syncedVersion = t.version;
        body.ResetInterpolation(origin, orientation);
        NotePlaced(body);
    }

    private void RebuildDirty()
    {
        if (_dirty.Count == 0) return;
        for (int i = 0; i < _dirty.Count; i++)
        {
            var body = _dirty[i];
            body.queued = false;
            if (body.dirty) Rebuild(body);
        }
        _dirty.Clear();
    }

    // ---------------------------------------------------------------- stepping

    internal void Step(float dt)
    {
        if (_disposed || dt <= 0f) return;
        StepCount++;
        if (_bodies.Count == 0 && !Contacts.HasPending && _dirty.Count == 0) return;
        var world = W;
        bool threads = UseThreads(world) && JitterWorkers.TryTake();
        try
        {
            SyncBeforeStep(dt);
            ApplyConstantForces();
            Snapshot(world, threads);
            if (dt != _dampingDt) ReapplyDamping(dt);
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            world.Step(dt, threads);
            JitterStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            KeepSetVelocities();
            WriteBack(world);
            Contacts.UpdateSolid(threads);
            ProcessTriggers();
            ProcessQueryContacts();
            Contacts.Dispatch();
        }
        finally
        {
            if (threads) JitterWorkers.Release();
        }
    }

    private float _dampingDt = 0.02f;

    private readonly List<PhysicsBody> _velocitySet = new(ListRoom);

    /// <summary>A body given a velocity by code this step.</summary>
    internal void NoteVelocitySet(PhysicsBody body)
    {
        if (!_velocitySet.Contains(body)) _velocitySet.Add(body);
    }

    /// <summary>
    /// A body that was about to fall asleep can be put to sleep by the very step after code gave it a velocity,
    /// and would then stand still with that velocity for good: wake it and give the velocity back.
    /// </summary>
    private void KeepSetVelocities()
    {
        for (int i = 0; i < _velocitySet.Count; i++)
        {
            var body = _velocitySet[i];
            if (body.jb is not { IsValid: true } jb || jb.IsActive || body.sleepPending) continue;
            Touch(body);
            jb.SetActivationState(true);
            jb.Velocity = body.setVelocity.ToJ();
        }
        _velocitySet.Clear();
    }

    /// <summary>Drag is a per-step factor of the fixed delta: follow a changed fixed delta.</summary>
    private void ReapplyDamping(float dt)
    {
        _dampingDt = dt;
        foreach (var b in _bodies) b.ApplyDamping();
    }

    private void SyncBeforeStep(float dt)
    {
        RebuildDirty();
        PollColliders();
        RebuildDirty();
        SyncMoved(dt, kinematicToo: true);
        RebuildDirty();
        BuildJoints();
    }

    /// <summary>A collider's shape parameter was set since the last step.</summary>
    internal void ColliderParamSet(ColliderState st)
    {
        if (st.paramQueued || _disposed) return;
        st.paramQueued = true;
        _paramSet.Add(st);
    }

    private readonly List<ColliderState> _paramSet = new(ListRoom);

    /// <summary>
    /// Notices parameter changes of colliders whose parameters were set, and hierarchy and pose changes
    /// of those whose transform moved since the last step (trigger and layer changes are applied when set).
    /// </summary>
    private void PollColliders()
    {
        for (int i = 0; i < _paramSet.Count; i++)
        {
            var st = _paramSet[i];
            st.paramQueued = false;
            if (st.listIndex >= 0 && st.body is not null && st.collider.ParamsChanged()) MarkDirty(st.body);
        }
        _paramSet.Clear();
        for (int i = 0; i < _movedColliders.Count; i++)
        {
            var st = _movedColliders[i];
            st.moveQueued = false;
            if (st.listIndex >= 0 && st.body is not null) PollMoved(st);
        }
        _movedColliders.Clear();
    }

    private void PollMoved(ColliderState st)
    {
        var c = st.collider;
        var body = st.body!;
        bool child = st.IsChildOfBody;
        if (!body.IsStatic && !child) return;
        int v = c.transform.version;
        if (v == st.version) return;
        st.version = v;
        var owner = FindOwnerBody(c.gameObject)?.RawBody;
        if (!ReferenceEquals(owner, body.IsStatic ? null : body))
        {
            Detach(st, hard: false);
            Attach(st, owner ?? AddBody(StaticBodyFor(st)));
            return;
        }
        if (child)
        {
            var rel = c.transform.localToWorldMatrix * WorldToBody(body.transform);
            if (!NearlyEqual(rel, st.relPose)) MarkDirty(body);
        }
    }

    /// <summary>
    /// Applies the moves of bodies whose transform changed since the last sync. Queries leave kinematic bodies
    /// for the step, which turns their moves into velocities; a kinematic body that moved is looked at again
    /// next step, to stop it when it no longer moves.
    /// </summary>
    private void SyncMoved(float dt, bool kinematicToo)
    {
        int keep = 0;
        for (int i = 0; i < _movedBodies.Count; i++)
        {
            var body = _movedBodies[i];
            if (body.listIndex < 0) { body.moveQueued = false; continue; }
            if (!kinematicToo && body.IsKinematic) { _movedBodies[keep++] = body; continue; }
            body.moveQueued = false;
            SyncPose(body, dt);
            if (body.kinematicMoving) _stillMoving.Add(body);
        }
        _movedBodies.RemoveRange(keep, _movedBodies.Count - keep);
        foreach (var body in _stillMoving) BodyMoved(body);
        _stillMoving.Clear();
    }

    private static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e
            && MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e
            && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e
            && MathF.Abs(a.M41 - b.M41) < e && MathF.Abs(a.M42 - b.M42) < e && MathF.Abs(a.M43 - b.M43) < e;
    }

    /// <summary>Applies a transform moved by code: a teleport, or for kinematic bodies a move by velocity.</summary>
    private void SyncPose(PhysicsBody body, float dt)
    {
        if (body.dirty) { Rebuild(body); return; }
        if (body.jb is not { IsValid: true } jb) return;
        var t = body.transform;
        int v = t.version;
        if (body.IsKinematic)
        {
            bool moved = false;
            Vector3 pos = default;
            Quaternion rot = default;
            if (v != body.syncedVersion || body.movePos is not null || body.moveRot is not null)
            {
                if (v != body.syncedVersion && t.lossyScale != body.builtScale) { Rebuild(body); return; }
                bool byTarget = body.movePos is not null || body.moveRot is not null;
                pos = body.movePos ?? t.position;
                rot = body.moveRot ?? t.rotation;
                body.syncedVersion = v;
                // a transform set to where the body already is does not make it move
                moved = byTarget || !AtPose(jb, (pos + Vector3.Transform(body.Com, rot)).ToJ(), rot.ToJ());
            }
            if (moved || body.kinematicMoving) Touch(body);
            if (moved)
            {
                var target = pos + Vector3.Transform(body.Com, rot);
                var delta = target - jb.Position.ToN();
                if (delta.Length() > KinematicTeleportDistance)
                {
                    SetPose(jb, target.ToJ(), rot.ToJ());
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                    body.kinematicMoving = false;
                    NotePlaced(body);
                }
                else
                {
                    jb.Velocity = (delta / dt).ToJ();
                    jb.AngularVelocity = JitterMath.AngularVelocity(jb.Orientation.ToN(), rot, dt).ToJ();
                    body.kinematicMoving = true;
                }
            }
            else if (body.kinematicMoving)
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                body.kinematicMoving = false;
            }
            return;
        }
        if (v == body.syncedVersion) return;
        if (!body.IsStatic && DepthOf(t) != body.depth) _orderDirty = true;
        if (t.lossyScale != body.builtScale) { Rebuild(body); return; }
        var origin = t.position;
        var orientation = t.rotation;
        body.syncedVersion = v;
        var pose = (origin + Vector3.Transform(body.Com, orientation)).ToJ();
        var turn = orientation.ToJ();
        if (body.IsStatic && OnlyTriggers(body, jb)) PlaceTriggers(jb, pose, turn);
        else SetPose(jb, pose, turn);
        Touch(body);
        body.ResetInterpolation(origin, orientation);
        NotePlaced(body);
    }

    /// <summary>
    /// Puts a Jitter body at a pose. Each of Jitter's pose setters turns the body's inertia, drops its contact
    /// points, wakes it (a static one wakes what touches it) and takes its shapes out of the tree and back in.
    /// A moving body that was not turned (set where it already is, slid by code, a shrinking piece) gets the
    /// same but for the tree, which is brought up to date the lazy way; otherwise the turn is written quietly
    /// and the move tells Jitter once for both.
    /// </summary>
    private void SetPose(RigidBody jb, JVector position, JQuaternion orientation)
    {
        ref var d = ref jb.Data;
        if (d.MotionType != MotionType.Static && d.Orientation == orientation)
        {
            d.Position = position;
            RefreshShapes(jb);
            jb.ClearContactCache();
            jb.SetActivationState(true);
            return;
        }
        d.Orientation = orientation;
        jb.Position = position;
    }

    /// <summary>A static body of triggers alone, touching nothing Jitter knows of: no contact can ever start on it.</summary>
    private static bool OnlyTriggers(PhysicsBody body, RigidBody jb)
    {
        for (int i = 0; i < body.colliders.Count; i++)
            if (body.colliders[i].State is not { isTrigger: true }) return false;
        return jb.Contacts.Count == 0 && jb.Constraints.Count == 0;
    }

    /// <summary>
    /// Moves a static body of triggers (the camera's edges, every frame) the way Jitter keeps moving bodies in its
    /// tree: a shape is taken out and put back only when it leaves the room its tree node keeps around it.
    /// Jitter's own move would redo every shape's entry and its pair search each time, for pairs the filter
    /// refuses anyway; there is nothing on it to wake.
    /// </summary>
    private void PlaceTriggers(RigidBody jb, JVector position, JQuaternion orientation)
    {
        ref var d = ref jb.Data;
        d.Position = position;
        d.Orientation = orientation;
        RefreshShapes(jb);
    }

    /// <summary>
    /// Brings the boxes of a body's shapes up to date after its pose or their size changed without Jitter's own
    /// move. As Jitter does for moving bodies in its step, an entry leaves and rejoins the tree (and looks for
    /// new pairs) only when its box outgrew the room its tree node keeps around it.
    /// </summary>
    private void RefreshShapes(RigidBody jb)
    {
        var tree = W.DynamicTree;
        foreach (var shape in jb.Shapes)
        {
            shape.UpdateWorldBoundingBox();
            int node = ((IDynamicTreeProxy)shape).NodePtr;
            if (!tree.Nodes[node].ExpandedBox.Contains(shape.WorldBoundingBox)) tree.Update(shape);
        }
    }

    private static bool AtPose(RigidBody jb, JVector position, JQuaternion orientation)
    {
        ref var d = ref jb.Data;
        return d.Position == position && d.Orientation == orientation;
    }

    private void ApplyConstantForces()
    {
        for (int i = 0; i < _constantForces.Count; i++)
        {
            var f = _constantForces[i];
            var rb = f.GetComponent<Rigidbody>();
            if (rb?.Body is not { } b) continue;
            var rot = f.transform.rotation;
            var force = f.force + Vector3.Transform(f.relativeForce, rot);
            if (force != Vector3.Zero) b.AddForce(force, null, ForceMode.Force);
            var torque = f.torque + Vector3.Transform(f.relativeTorque, rot);
            if (torque != Vector3.Zero) b.AddTorque(torque, ForceMode.Force);
        }
    }

    /// <summary>A body whose Jitter state code changed since the last step: it is looked at around the next one.</summary>
    internal void Touch(PhysicsBody body)
    {
        if (body.touchQueued || body.IsStatic || _disposed) return;
        body.touchQueued = true;
        _touched.Add(body);
    }

    private void Look(PhysicsBody body)
    {
        if (body.stepMark == _lookMark || body.listIndex < 0 || body.jb is not { IsValid: true }) return;
        body.stepMark = _lookMark;
        _looked.Add(body);
    }

    private void LookAtAwake(World world)
    {
        foreach (var jb in world.RigidBodies.Active)
            if (jb.Tag is PhysicsBody { IsStatic: false } body) Look(body);
    }

    /// <summary>
    /// The state before the step of the bodies it can change: those awake, those code touched, and those that
    /// fell asleep in the last step. Every other body sleeps untouched, so what it holds from its last snapshot
    /// is still its state.
    /// </summary>
    private void Snapshot(World world, bool threads)
    {
        _looked.Clear();
        _lookMark++;
        LookAtAwake(world);
        for (int i = 0; i < _touched.Count; i++)
        {
            _touched[i].touchQueued = false;
            Look(_touched[i]);
        }
        _touched.Clear();
        for (int i = 0; i < _fellAsleep.Count; i++) Look(_fellAsleep[i]);
        _fellAsleep.Clear();
        int n = _looked.Count;
        if (threads && n >= ParallelSnapshotMin)
            JitterParallel.ForBatch(0, n, Math.Min(JitterWorkers.ThreadCount, n / (ParallelSnapshotMin / 2)), _snapshotBatch, true);
        else SnapshotBatch(new JitterParallel.Batch(0, n));
    }

    /// <summary>Fewest bodies worth a snapshot on the workers.</summary>
    private const int ParallelSnapshotMin = 1024;

    private readonly Action<JitterParallel.Batch> _snapshotBatch;

    private void SnapshotBatch(JitterParallel.Batch batch)
    {
        for (int i = batch.Start; i < batch.End; i++)
        {
            var body = _looked[i];
            var jb = body.jb!;
            body.preVelocity = jb.Velocity.ToN();
            body.preAngular = jb.AngularVelocity.ToN();
            body.prePosition = jb.Position.ToN();
            body.preActive = jb.IsActive;
        }
    }

    /// <summary>Writes back the poses of the bodies looked at before the step and of those the step woke, parents first.</summary>
    private void WriteBack(World world)
    {
        LookAtAwake(world);
        var moving = MovingBodies(); // depths up to date
        if (_looked.Count * 4 >= moving.Count)
        {
            // most moving bodies are looked at: picking them out of the ordered list is cheaper than a sort
            _looked.Clear();
            for (int i = 0; i < moving.Count; i++)
                if (moving[i].stepMark == _lookMark) _looked.Add(moving[i]);
        }
        else _looked.Sort(s_parentsFirst);
        for (int i = 0; i < _looked.Count; i++)
        {
            var body = _looked[i];
            if (body.jb is not { IsValid: true } jb) continue;
            var t = body.transform;
            if (body.IsDynamic)
            {
                body.prevPos = body.currPos;
                body.prevRot = body.currRot;
                if (!body.preActive && !jb.IsActive) continue;
                if (!Finite(jb)) { Recover(body, jb); continue; }
                var rot = jb.Orientation.ToN();
                var origin = jb.Position.ToN() - Vector3.Transform(body.Com, rot);
                WritePose(body, origin, rot);
                body.currPos = origin;
                body.currRot = rot;
                // asleep now: looked at once more, so its snapshot and its interpolation settle
                if (!jb.IsActive) _fellAsleep.Add(body);
            }
            else if (body.movePos is not null || body.moveRot is not null)
            {
                WritePose(body, body.movePos ?? t.position, body.moveRot ?? t.rotation);
                body.movePos = null;
                body.moveRot = null;
            }
            if (!body.IsDynamic && body.preActive && !jb.IsActive) _fellAsleep.Add(body);
            if (body.sleepPending && !jb.IsActive) body.sleepPending = false;
            if (body.wakePending && jb.IsActive) body.wakePending = false;
        }
        _anyInterpolating = _interpolating > 0;
    }

    private static bool Finite(RigidBody jb)
    {
        var p = jb.Position;
        var q = jb.Orientation;
        return float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(q.X + q.Y + q.Z + q.W);
    }

    /// <summary>
    /// A body pushed deep into another can come out of the solver with a pose that is not a number; left in,
    /// it would fault the next step's collision search and end the game. It goes back to its last pose, at rest.
    /// </summary>
    private void Recover(PhysicsBody body, RigidBody jb)
    {
        Debug.LogError($"physics: {body.transform.gameObject.name} got a pose that is not a number (pushed into another collider?); put back at rest where it was");
        SetPose(jb, (body.currPos + Vector3.Transform(body.Com, body.currRot)).ToJ(), body.currRot.ToJ());
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
    }

    private readonly List<PhysicsBody> _touched = new(ListRoom);
    private readonly List<PhysicsBody> _looked = new(ListRoom);
    private readonly List<PhysicsBody> _fellAsleep = new(ListRoom);
    private long _lookMark;
    private int _interpolating;

    private bool _anyInterpolating;

    /// <summary>
    /// Writes a body's pose to its transform. The write is the body's own motion: it does not queue the body
    /// or the colliders on its object to be synced back (children moved with it are told as usual).
    /// </summary>
    private void WritePose(PhysicsBody body, Vector3 origin, Quaternion rot)
    {
        var t = body.transform;
        bool wasQueued = body.moveQueued;
        body.moveQueued = true;
        for (var c = t.physicsColliders; c is not null; c = c.nextOnTransform)
            if (!c.moveQueued) c.moveQueued = c.ownWrite = true;
        t.SetWorldPose(origin, rot);
        body.moveQueued = wasQueued;
        for (var c = t.physicsColliders; c is not null; c = c.nextOnTransform)
            if (c.ownWrite) c.moveQueued = c.ownWrite = false;
        body.syncedVersion = t.version;
    }

    /// <summary>Applies transforms moved by code to static and dynamic bodies now (queries do this themselves).</summary>
    public void SyncTransforms()
    {
        if (_world is null && _dirty.Count == 0) return;
        RebuildDirty();
        if (_querySyncPending)
        {
            _querySyncPending = false;
            SyncMoved(FixedDelta, kinematicToo: false);
        }
        RebuildDirty();
    }

    /// <summary>
    /// The matrix to draw <paramref name="t"/> with: its transform, moved with the nearest interpolating
    /// body above it to that body's pose between the last two physics steps.
    /// </summary>
    public Matrix4x4 GetRenderMatrix(Transform t)
    {
        var m = t.localToWorldMatrix;
        if (!_anyInterpolating) return m;
        for (Transform? p = t; p is not null; p = p.parent)
        {
            var comps = p.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Rigidbody rb || rb.RawBody is not { } body) continue;
                if (rb.interpolation != RigidbodyInterpolation.Interpolate || !body.GetInterpolated(out var ip, out var iq)) return m;
                var bodyWorld = Matrix4x4.CreateFromQuaternion(p.rotation) * Matrix4x4.CreateTranslation(p.position);
                Matrix4x4.Invert(bodyWorld, out var inv);
                var drawn = Matrix4x4.CreateFromQuaternion(iq) * Matrix4x4.CreateTranslation(ip);
                return m * inv * drawn;
            }
        }
        return m;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world?.Dispose();
        _world = null;
        _bodies.Clear();
        _colliders.Clear();
        _triggers.Clear();
        _shapes.Clear();
        _dirty.Clear();
        _movedBodies.Clear();
        _movedColliders.Clear();
        _touched.Clear();
        _looked.Clear();
        _fellAsleep.Clear();
        _paramSet.Clear();
    }

    // ---------------------------------------------------------------- pair filter

    /// <summary>Broad-phase rule: triggers never make contacts; the layer matrix; directly jointed bodies don't collide.</summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _pw;
        public PairFilter(PhysicsWorld pw) => _pw = pw;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (!TryStateOf(proxyA, out var a) || !TryStateOf(proxyB, out var b)) return true;
            if (a.isTrigger || b.isTrigger) return false;
            return _pw.SolidPairAllowed(a, b);
        }
    }

    /// <summary>Two solid colliders may touch: the layer matrix allows it and their bodies are not directly jointed.</summary>
    private bool SolidPairAllowed(ColliderState a, ColliderState b)
    {
        if (!Matrix.Collides(a.layer, b.layer)) return false;
        var ja = a.body?.jointed;
        if (ja is not null && b.body is { } bb)
            for (int i = 0; i < ja.Count; i++)
                if (ReferenceEquals(ja[i], bb)) return false;
        return true;
    }
}
