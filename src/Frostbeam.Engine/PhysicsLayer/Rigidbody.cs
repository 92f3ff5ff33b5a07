using System.Numerics;
using Jitter2.Dynamics;

namespace Frostbeam.Engine.PhysicsLayer;

/// <summary>Axes a body may not move or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126,
    /// <summary>Keeps the body in the plane z = const, turning only about z (side-view play).</summary>
    LockToPlaneXY = FreezePositionZ | FreezeRotationX | FreezeRotationY,
}

/// <summary>
/// A simulated body; its colliders are those on its object and on children without a body of their own.
/// Dynamic bodies write their pose to the transform after every physics step; setting the transform from code
/// teleports the body. Kinematic bodies follow their transform (or <see cref="MovePosition"/>) by velocity, so they
/// push dynamic bodies and are never pushed.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f, _drag, _angularDrag = 0.05f;
    private bool _useGravity = true, _isKinematic, _freezeRotation, _ccd;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity, _angularVelocity;
    private PhysicsBody? _body, _spare;

    /// <summary>Mass in kilograms (at least 1e-6); the centre of mass follows the colliders' volumes.</summary>
    [SerializeField]
    public float mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-6f, value); Body?.ApplyMass(); }
    }

    /// <summary>
    /// Linear drag: after each physics step's forces the velocity is multiplied by max(0, 1 − drag × fixed delta),
    /// so drag 5 at 0.02 s removes 10 % per step (a falling body settles at about 1.77 m/s).
    /// </summary>
    [SerializeField]
    public float drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); Body?.ApplyDamping(); }
    }

    /// <summary>Angular drag with the same per-step rule as <see cref="drag"/>.</summary>
    [SerializeField]
    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); Body?.ApplyDamping(); }
    }

    [SerializeField]
    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; Body?.ApplyFlags(); }
    }

    [SerializeField]
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Body?.ApplyMotionType();
        }
    }

    /// <summary>Interpolated bodies are drawn between physics steps (<see cref="GetInterpolatedPose"/>); the transform keeps the simulated pose.</summary>
    [SerializeField]
    public RigidbodyInterpolation interpolation
    {
        get => _interpolation;
        set
        {
            if (_interpolation == value) return;
            _interpolation = value;
            RawBody?.world.InterpolationChanged(value == RigidbodyInterpolation.Interpolate);
        }
    }

    private RigidbodyInterpolation _interpolation;

    [SerializeField]
    public bool freezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; Body?.ApplyFlags(); }
    }

    [SerializeField]
    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { _constraints = value; Body?.ApplyFlags(); }
    }

    /// <summary>Continuous collision detection for small fast bodies (bullets): they stop at thin walls instead of passing.</summary>
    [SerializeField]
    public bool continuousCollision
    {
        get => _ccd;
        set { _ccd = value; Body?.ApplyFlags(); }
    }

    /// <summary>Linear velocity in m/s (of the centre of mass). Setting it is ignored for kinematic bodies: they follow their transform.</summary>
    public Vector3 velocity
    {
        get => Body is { } b ? b.GetVelocity() : _velocity;
        set { _velocity = value; Body?.SetVelocity(value); }
    }

    /// <summary>Angular velocity in rad/s, world axes.</summary>
    public Vector3 angularVelocity
    {
        get => Body is { } b ? b.GetAngularVelocity() : _angularVelocity;
        set { _angularVelocity = value; Body?.SetAngularVelocity(value); }
    }

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    /// <summary>Centre of mass relative to the body's position, in the body's (rotated, unscaled) frame.</summary>
    public Vector3 centerOfMass => Body is { } b ? b.Com : Vector3.Zero;

    public Vector3 worldCenterOfMass => Body is { } b ? b.WorldCom : transform.position;

    internal PhysicsBody? Body
    {
        get
        {
            var b = _body;
            if (b is null || !ReferenceEquals(b.rb, this)) return null;
            b.EnsureBuilt();
            return b;
        }
    }

    internal PhysicsBody? RawBody
    {
        get => _body is { } b && ReferenceEquals(b.rb, this) ? b : null;
        set => _body = value;
    }

    /// <summary>The world's body for this component while it is disabled, taken up again when it is enabled.</summary>
    internal PhysicsBody? SpareBody
    {
        get => _spare is { } b && ReferenceEquals(b.rb, this) ? b : null;
        set => _spare = value;
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void RememberVelocities(Vector3 v, Vector3 w) { _velocity = v; _angularVelocity = w; }

    internal override void ResetForReuse()
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
    }

    protected internal override void OnEnable() => OwnWorld.Physics.RegisterBody(this);
    protected internal override void OnDisable() => OwnWorld.Physics.UnregisterBody(this);

    internal override void OnRemoved()
    {
        if (RawBody is not null) OwnWorld.Physics.UnregisterBody(this);
    }

    /// <summary>Applies a force at the centre of mass. See <see cref="ForceMode"/> for the modes.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Body?.AddForce(force, null, mode);

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, transform.rotation), mode);

    /// <summary>Applies a force at a world point: it pushes and, off the centre of mass, turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) => Body?.AddForce(force, position, mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => Body?.AddTorque(torque, mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, transform.rotation), mode);

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/> with
    /// explosionForce × (1 − distance / explosionRadius) (nothing beyond the radius; no fall-off for a radius ≤ 0).
    /// The distance is measured to the centre of mass; the direction runs from the centre shifted down by
    /// <paramref name="upwardsModifier"/>, which throws bodies upwards. A body exactly at the centre is pushed up.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var b = Body;
        if (b is null) return;
        var com = b.WorldCom;
        float dist = Vector3.Distance(com, explosionPosition);
        float falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (dist >= explosionRadius) return;
            falloff = 1f - dist / explosionRadius;
        }
        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = com - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        b.AddForce(dir * (explosionForce * falloff), null, mode);
    }

    /// <summary>Kinematic bodies travel to <paramref name="p"/> during the next step (pushing what is in the way); dynamic ones are placed there.</summary>
    public void MovePosition(Vector3 p)
    {
        if (_isKinematic && RawBody is { } b) b.SetMoveTarget(p, null);
        else position = p;
    }

    public void MoveRotation(Quaternion q)
    {
        if (_isKinematic && RawBody is { } b) b.SetMoveTarget(null, q);
        else rotation = q;
    }

    /// <summary>Puts the body to sleep at the next step; it wakes when touched, pushed or moved.</summary>
    public void Sleep() => Body?.Sleep();

    public void WakeUp() => Body?.WakeUp();

    public bool IsSleeping() => Body?.IsSleeping() ?? false;

    /// <summary>
    /// The pose to draw: between the last two physics steps when <see cref="interpolation"/> is on,
    /// otherwise the transform's pose.
    /// </summary>
    public void GetInterpolatedPose(out Vector3 position, out Quaternion rotation)
    {
        if (interpolation == RigidbodyInterpolation.Interpolate && RawBody is { } b && b.GetInterpolated(out position, out rotation)) return;
        position = transform.position;
        rotation = transform.rotation;
    }
}

/// <summary>Adds the same force and torque to the rigid body on its object every physics step.</summary>
public sealed class ConstantForce : Behaviour
{
    /// <summary>World-space force (N), applied as <see cref="ForceMode.Force"/>.</summary>
    public Vector3 force;
    /// <summary>Force in the body's local axes.</summary>
    public Vector3 relativeForce;
    public Vector3 torque;
    public Vector3 relativeTorque;

    protected internal override void OnEnable() => OwnWorld.Physics.AddConstantForce(this);
    protected internal override void OnDisable() => OwnWorld.Physics.RemoveConstantForce(this);
}
