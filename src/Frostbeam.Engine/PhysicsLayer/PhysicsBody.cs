using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Frostbeam.Engine.PhysicsLayer;

/// <summary>What the world knows about a registered collider.</summary>
internal sealed class ColliderState
{
    public readonly Collider collider;
    public readonly PhysicsWorld world;
    public PhysicsBody? body;
    public RigidBodyShape? shape;
    public bool isTrigger;
    private int _layer;
    /// <summary>The collider's object's layer, kept here as it is set; the world counts the changes.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            world.LayerChanged();
        }
    }
    public int listIndex = -1;
    public int triggerIndex = -1;
    /// <summary>Collider object's frame relative to the body's frame when the shape was built (child colliders).</summary>
    public Matrix4x4 relPose;
    public int version;
    public long listenStep = -1;
    public bool listens;
    /// <summary>What <see cref="listens"/> was last found from: the world's listener count of changes and the body's object.</summary>
    public int listenVersion = -1;
    public GameObject? listenBodyObject;
    /// <summary>The collider's own shape and its offset wrapper, kept across rebuilds and re-enables and changed in place.</summary>
    public RigidBodyShape? inner;
    public OffsetShape? wrapper;
    /// <summary>The static body made for this collider when it has no rigid body, kept for its next registration.</summary>
    public PhysicsBody? staticBody;
    /// <summary>In the world's queue of colliders whose transform moved since the last step.</summary>
    public bool moveQueued;
    /// <summary>In the world's queue of colliders whose shape parameters were set since the last step.</summary>
    public bool paramQueued;
    /// <summary>Marked queued only while its body writes its own pose.</summary>
    public bool ownWrite;
    public ColliderState? nextOnTransform;

    public ColliderState(Collider collider, PhysicsWorld world)
    {
        this.collider = collider;
        this.world = world;
    }

    public bool IsChildOfBody => body?.rb is { } rb && !ReferenceEquals(collider.gameObject, rb.gameObject);

    /// <summary>Back in the world after a disable. Queue flags stay: they say whether it is still in a queue.</summary>
    public void Revive(int transformVersion)
    {
        version = transformVersion;
        listenStep = -1;
        listens = false;
        listenVersion = -1;
        listenBodyObject = null;
        ownWrite = false;
    }
}

/// <summary>
/// One Jitter body: a rigid body component with its colliders, or a single static collider.
/// Jitter places a body at its centre of mass, so shapes are shifted by −com and the body sits at origin + R·com.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsWorld world;
    public readonly Rigidbody? rb;
    public readonly Transform transform;
    public readonly List<Collider> colliders = new(1);
    public RigidBody? jb;
    public bool dirty = true;
    public bool queued;
    /// <summary>In the world's queue of bodies whose transform moved (or that move kinematically) since the last sync.</summary>
    public bool moveQueued;
    public PhysicsBody? nextOnTransform;
    public bool preActive;
    public bool wakePending;
    /// <summary>In the world's list of bodies whose Jitter state code changed since the last step.</summary>
    public bool touchQueued;
    /// <summary>The step whose set of looked-at bodies this body was last put in.</summary>
    public long stepMark = -1;
    /// <summary>The step it was last counted among the bodies that moved, for the triggers.</summary>
    public long moverStep = -1;
    public int listIndex = -1;
    public long serial;
    public int depth;
    public int syncedVersion = int.MinValue;
    public Vector3 builtScale;
    public Vector3 Com;

    // kinematic motion
    public Vector3? movePos;
    public Quaternion? moveRot;
    public bool kinematicMoving;
    /// <summary>Built or placed by code since its query contacts were last looked at.</summary>
    public bool placed;
    /// <summary>The step it last looked for query contacts.</summary>
    public long lookedStep = -1;

    // state before the current step
    public Vector3 preVelocity, preAngular, prePosition;

    // interpolation (of the body's origin)
    public Vector3 prevPos, currPos;
    public Quaternion prevRot = Quaternion.Identity, currRot = Quaternion.Identity;

    public bool sleepPending;
    /// <summary>The last non-zero velocity code set, kept for the step that follows.</summary>
    public Vector3 setVelocity;
    public List<PhysicsBody>? jointed;
    public Action<Arbiter>? beginHandler, endHandler;

    public PhysicsBody(PhysicsWorld world, Rigidbody? rb, Transform transform)
    {
        this.world = world;
        this.rb = rb;
        this.transform = transform;
    }

    /// <summary>Back in the world after its component was disabled: nothing of its last registration carries over.</summary>
    public void Revive()
    {
        dirty = true;
        preActive = wakePending = false;
        syncedVersion = int.MinValue;
        builtScale = Com = default;
        movePos = null;
        moveRot = null;
        kinematicMoving = placed = false;
        lookedStep = -1;
        preVelocity = preAngular = prePosition = default;
        prevPos = currPos = default;
        prevRot = currRot = Quaternion.Identity;
        sleepPending = false;
        setVelocity = default;
        jointed?.Clear();
    }

    public bool IsStatic => rb is null;
    public bool IsDynamic => rb is { isKinematic: false };
    public bool IsKinematic => rb is { isKinematic: true };

    public void EnsureBuilt()
    {
        if (dirty) world.Rebuild(this);
    }

    public Vector3 WorldCom => jb is { IsValid: true } b ? b.Position.ToN() : transform.position;

    public Vector3 GetVelocity() => jb is { IsValid: true } b ? b.Velocity.ToN() : rb?.StoredVelocity ?? Vector3.Zero;
    public Vector3 GetAngularVelocity() => jb is { IsValid: true } b ? b.AngularVelocity.ToN() : rb?.StoredAngularVelocity ?? Vector3.Zero;

    public void SetVelocity(Vector3 v)
    {
        if (jb is not { IsValid: true } b || b.MotionType != MotionType.Dynamic) return;
        world.Touch(this);
        b.Velocity = v.ToJ();
        if (v == Vector3.Zero) return;
        setVelocity = v;
        world.NoteVelocitySet(this);
    }

    public void SetAngularVelocity(Vector3 w)
    {
        if (jb is not { IsValid: true } b || b.MotionType != MotionType.Dynamic) return;
        world.Touch(this);
        b.AngularVelocity = w.ToJ();
    }

    public void ApplyMass()
    {
        if (jb is not { IsValid: true } b || rb is null) return;
        float m = rb.mass;
        bool any = false;
        foreach (var s in b.Shapes) { any = true; break; }
        if (any) b.SetMassInertia(m);
        else
        {
            // no shapes: a solid sphere of radius 0.5
            var inertia = JSymmetricMatrix.CreateScale(0.1f * m, 0.1f * m, 0.1f * m);
            b.SetMassInertia(in inertia, m);
        }
    }

    public void ApplyDamping()
    {
        if (jb is not { IsValid: true } b || rb is null) return;
        float dt = world.DampingDelta;
        b.Damping = (Math.Clamp(rb.drag * dt, 0f, 1f), Math.Clamp(rb.angularDrag * dt, 0f, 1f));
    }

    public void ApplyFlags()
    {
        if (jb is not { IsValid: true } b || rb is null) return;
        b.AffectedByGravity = rb.useGravity;
        b.EnableCcd = rb.continuousCollision;
        var c = rb.constraints;
        if (rb.freezeRotation) c |= RigidbodyConstraints.FreezeRotation;
        var allowed = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        if (b.AllowedMotion != allowed) b.AllowedMotion = allowed;
    }

    public void ApplyMotionType()
    {
        if (jb is not { IsValid: true } b || rb is null) return;
        var want = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType == want) return;
        world.Touch(this);
        world.MotionTypeChanged();
        var v = b.Velocity;
        var w = b.AngularVelocity;
        b.MotionType = want;
        if (want == MotionType.Dynamic)
        {
            // a part released from animation keeps the motion it had
            b.Velocity = v;
            b.AngularVelocity = w;
            ApplyMass();
        }
        else
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        movePos = null;
        moveRot = null;
        kinematicMoving = false;
        b.SetActivationState(true);
        sleepPending = false;
    }

    /// <summary>
    /// Forces act as impulses of one step's worth at once (Δv = F·dt/m), so the step that follows sees them,
    /// as game code adding forces before the step expects.
    /// </summary>
    public void AddForce(Vector3 force, Vector3? at, ForceMode mode)
    {
        if (jb is not { IsValid: true } b || b.MotionType != MotionType.Dynamic) return;
        MarkWoken(b);
        float scale = mode switch
        {
            ForceMode.Force => world.FixedDelta,
            ForceMode.Acceleration => world.FixedDelta * b.Mass,
            ForceMode.VelocityChange => b.Mass,
            _ => 1f,
        };
        var j = (force * scale).ToJ();
        if (at is { } p)
        {
            var jp = p.ToJ();
            b.ApplyImpulse(in j, in jp);
        }
        else b.ApplyImpulse(in j);
    }

    public void AddTorque(Vector3 torque, ForceMode mode)
    {
        if (jb is not { IsValid: true } b || b.MotionType != MotionType.Dynamic) return;
        MarkWoken(b);
        var t = torque.ToJ();
        var inv = b.InverseInertia;
        b.AngularVelocity += mode switch
        {
            ForceMode.Force => JVector.Transform(in t, in inv) * world.FixedDelta,
            ForceMode.Impulse => JVector.Transform(in t, in inv),
            ForceMode.Acceleration => t * world.FixedDelta,
            _ => t,
        };
        b.SetActivationState(true);
    }

    private void MarkWoken(RigidBody b)
    {
        world.Touch(this);
        sleepPending = false;
        if (!b.IsActive) wakePending = true;
    }

    public void Sleep()
    {
        if (jb is not { IsValid: true } b || b.MotionType == MotionType.Static) return;
        world.Touch(this);
        b.SetActivationState(false);
        sleepPending = true;
        wakePending = false;
    }

    public void WakeUp()
    {
        if (jb is not { IsValid: true } b || b.MotionType == MotionType.Static) return;
        world.Touch(this);
        b.SetActivationState(true);
        sleepPending = false;
        wakePending = true;
    }

    public bool IsSleeping() => jb is { IsValid: true } b && (sleepPending || (!wakePending && !b.IsActive));

    public void SetMoveTarget(Vector3? p, Quaternion? q)
    {
        if (p is not null) movePos = p;
        if (q is not null) moveRot = q;
        world.BodyMoved(this);
        world.Touch(this);
    }

    public bool GetInterpolated(out Vector3 position, out Quaternion rotation)
    {
        if (jb is null || !IsDynamic)
        {
            position = default;
            rotation = default;
            return false;
        }
        float a = world.InterpolationAlpha;
        position = Vector3.Lerp(prevPos, currPos, a);
        rotation = Quaternion.Slerp(prevRot, currRot, a);
        return true;
    }

    public void ResetInterpolation(Vector3 origin, Quaternion rot)
    {
        prevPos = currPos = origin;
        prevRot = currRot = rot;
    }
}
