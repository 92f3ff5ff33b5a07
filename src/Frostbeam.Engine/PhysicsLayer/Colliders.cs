using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Frostbeam.Engine.PhysicsLayer;

/// <summary>
/// A collision shape on a scene object. Without an enabled rigid body on it or a parent it is static:
/// its transform is the truth and moving the transform moves the shape. Layer and tag come from its object;
/// the object's lossy scale scales the shape.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private ColliderState? _state, _spare;

    /// <summary>A trigger reports overlaps (OnTriggerEnter/Stay/Exit) and never pushes anything.</summary>
    [SerializeField]
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (State is { } s) s.world.MarkColliderChanged(this);
        }
    }

    /// <summary>Physics state while the collider is in a world; null otherwise (and for copies of a registered collider).</summary>
    internal ColliderState? State
    {
        get => _state is { } s && ReferenceEquals(s.collider, this) ? s : null;
        set => _state = value;
    }

    /// <summary>What the world knew of this collider when it was last disabled, taken up again when it is enabled.</summary>
    internal ColliderState? SpareState
    {
        get => _spare is { } s && ReferenceEquals(s.collider, this) ? s : null;
        set => _spare = value;
    }

    /// <summary>The body this collider moves with: the nearest enabled rigid body on the object or a parent.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (State is { } s) return s.body?.rb;
            return PhysicsWorld.FindOwnerBody(gameObject);
        }
    }

    /// <summary>World-space axis-aligned box around the shape, from the transform as it is now.</summary>
    public virtual Bounds bounds => ComputeBounds(transform.localToWorldMatrix);

    /// <summary>Closest point on the collider to <paramref name="position"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => OwnWorld.Physics.ClosestPoint(this, position);

    protected internal override void OnEnable() => OwnWorld.Physics.RegisterCollider(this);
    protected internal override void OnDisable() => OwnWorld.Physics.UnregisterCollider(this);

    internal override void OnRemoved()
    {
        if (State is not null) OwnWorld.Physics.UnregisterCollider(this);
    }

    /// <summary>
    /// The shape in the collider object's frame with <paramref name="scale"/> applied, its offset and rotation
    /// in that (unscaled, scale-applied) frame. <paramref name="reuse"/> (the shape built last time, not in any
    /// body) is changed in place and returned when it is of the right kind: shrinking debris and re-enabled
    /// bullets make no new shapes.
    /// </summary>
    internal abstract RigidBodyShape BuildShape(Vector3 scale, RigidBodyShape? reuse, out Vector3 offset, out Quaternion rotation);

    /// <summary>True when a parameter changed since the shape was built.</summary>
    internal abstract bool ParamsChanged();

    /// <summary>A shape parameter was set: the world looks at this collider before its next step.</summary>
    private protected void ParamSet()
    {
        if (State is { } s) s.world.ColliderParamSet(s);
    }

    private protected void Set<T>(ref T field, T value)
    {
        field = value;
        ParamSet();
    }

    /// <summary>Remembers the parameters the shape is built from.</summary>
    internal abstract void SaveParams();

    internal abstract Bounds ComputeBounds(Matrix4x4 localToWorld);

    private protected static Bounds BoxBounds(Matrix4x4 m, Vector3 center, Vector3 half)
    {
        var c = Vector3.Transform(center, m);
        var ax = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * half.X;
        var ay = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * half.Y;
        var az = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * half.Z;
        return new Bounds(c, (ax + ay + az) * 2f);
    }
}

/// <summary>Axis-aligned (in its object's space) box: <see cref="center"/> and full <see cref="size"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center, _size = Vector3.One;
    private Vector3 _bCenter, _bSize;

    [SerializeField] public Vector3 center { get => _center; set => Set(ref _center, value); }
    [SerializeField] public Vector3 size { get => _size; set => Set(ref _size, value); }

    internal override RigidBodyShape BuildShape(Vector3 scale, RigidBodyShape? reuse, out Vector3 offset, out Quaternion rotation)
    {
        var s = Vector3.Max(JitterMath.Abs(size * scale), new Vector3(1e-4f));
        offset = center * scale;
        rotation = Quaternion.Identity;
        if (reuse is not BoxShape box) return new ColliderBox(s.X, s.Y, s.Z);
        if (box.Size.ToN() != s) box.Size = s.ToJ();
        return box;
    }

    internal override bool ParamsChanged() => center != _bCenter || size != _bSize;
    internal override void SaveParams() { _bCenter = center; _bSize = size; }
    internal override Bounds ComputeBounds(Matrix4x4 m) => BoxBounds(m, center, size * 0.5f);
}

/// <summary>Sphere of <see cref="radius"/> around <see cref="center"/>; scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private Vector3 _bCenter;

    [SerializeField] public Vector3 center { get => _center; set => Set(ref _center, value); }
    [SerializeField] public float radius { get => _radius; set => Set(ref _radius, value); }
    private float _bRadius;

    internal override RigidBodyShape BuildShape(Vector3 scale, RigidBodyShape? reuse, out Vector3 offset, out Quaternion rotation)
    {
        offset = center * scale;
        rotation = Quaternion.Identity;
        float r = MathF.Max(MathF.Abs(radius) * JitterMath.MaxComponent(JitterMath.Abs(scale)), 1e-4f);
        if (reuse is not SphereShape sphere) return new ColliderSphere(r);
        if (sphere.Radius != r) sphere.Radius = r;
        return sphere;
    }

    internal override bool ParamsChanged() => center != _bCenter || radius != _bRadius;
    internal override void SaveParams() { _bCenter = center; _bRadius = radius; }
    internal override Bounds ComputeBounds(Matrix4x4 m)
    {
        float r = radius * JitterMath.MaxComponent(JitterMath.Abs(new Vector3(
            new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length())));
        return new Bounds(Vector3.Transform(center, m), new Vector3(2f * r));
    }
}

/// <summary>
/// Capsule of total <see cref="height"/> (caps included) along <see cref="direction"/>; the radius scales with the
/// larger of the two other axes, the height with the capsule's own axis.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f, _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;
    private Vector3 _bCenter;

    [SerializeField] public Vector3 center { get => _center; set => Set(ref _center, value); }
    [SerializeField] public float radius { get => _radius; set => Set(ref _radius, value); }
    [SerializeField] public float height { get => _height; set => Set(ref _height, value); }
    [SerializeField] public CapsuleDirection direction { get => _direction; set => Set(ref _direction, value); }
    private float _bRadius, _bHeight;
    private CapsuleDirection _bDirection;

    internal override RigidBodyShape BuildShape(Vector3 scale, RigidBodyShape? reuse, out Vector3 offset, out Quaternion rotation)
    {
        var s = JitterMath.Abs(scale);
        float axisScale, radiusScale;
        switch (direction)
        {
            case CapsuleDirection.X:
                axisScale = s.X; radiusScale = MathF.Max(s.Y, s.Z);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f); // local y onto x
                break;
            case CapsuleDirection.Z:
                axisScale = s.Z; radiusScale = MathF.Max(s.X, s.Y);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f); // local y onto z
                break;
            default:
                axisScale = s.Y; radiusScale = MathF.Max(s.X, s.Z);
                rotation = Quaternion.Identity;
                break;
        }
        float r = MathF.Max(MathF.Abs(radius) * radiusScale, 1e-4f);
        float length = MathF.Max(0f, MathF.Abs(height) * axisScale - 2f * r);
        offset = center * scale;
        if (length < 1e-4f)
        {
            if (reuse is not SphereShape sphere) return new ColliderSphere(r);
            if (sphere.Radius != r) sphere.Radius = r;
            return sphere;
        }
        if (reuse is not CapsuleShape capsule) return new ColliderCapsule(r, length);
        if (capsule.Radius != r) capsule.Radius = r;
        if (capsule.Length != length) capsule.Length = length;
        return capsule;
    }

    internal override bool ParamsChanged() => center != _bCenter || radius != _bRadius || height != _bHeight || direction != _bDirection;
    internal override void SaveParams() { _bCenter = center; _bRadius = radius; _bHeight = height; _bDirection = direction; }

    internal override Bounds ComputeBounds(Matrix4x4 m)
    {
        float h = MathF.Max(height * 0.5f, radius);
        var half = direction switch
        {
            CapsuleDirection.X => new Vector3(h, radius, radius),
            CapsuleDirection.Z => new Vector3(radius, radius, h),
            _ => new Vector3(radius, h, radius),
        };
        return BoxBounds(m, center, half);
    }
}

/// <summary>
/// Convex hull of <see cref="points"/> (in the object's local space). Without points, a mesh provider
/// registered by the drawing layer may supply the vertices of the object's mesh; failing that the hull is a unit cube.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Only convex hulls are simulated; the flag is kept for scene files.</summary>
    public bool convex = true;

    private Vector3[]? _points;

    /// <summary>Vertices of the hull in the object's local space.</summary>
    [SerializeField] public Vector3[]? points { get => _points; set => Set(ref _points, value); }

    private Vector3[]? _bPoints;
    private int _bCount;

    private static readonly Vector3[] s_unitCube =
    {
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f),
    };

    internal Vector3[] EffectivePoints()
    {
        if (points is { Length: >= 4 }) return points;
        return s_unitCube;
    }

    // what the last hull was made from: a hull is kept while its points and scale stay
    private Vector3[]? _hullPoints;
    private int _hullCount;
    private Vector3 _hullScale, _hullOffset;

    internal override RigidBodyShape BuildShape(Vector3 scale, RigidBodyShape? reuse, out Vector3 offset, out Quaternion rotation)
    {
        var src = EffectivePoints();
        rotation = Quaternion.Identity;
        if (reuse is not null && ReferenceEquals(src, _hullPoints) && src.Length == _hullCount && scale == _hullScale)
        {
            offset = _hullOffset;
            return reuse;
        }
        var shape = BuildHull(src, scale, out offset);
        _hullPoints = src;
        _hullCount = src.Length;
        _hullScale = scale;
        _hullOffset = offset;
        return shape;
    }

    private RigidBodyShape BuildHull(Vector3[] src, Vector3 scale, out Vector3 offset)
    {
        var pts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) pts[i] = (src[i] * scale).ToJ();
        offset = Vector3.Zero;
        try
        {
            return new ColliderHull(pts);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Flat or degenerate hulls: fall back to a thin box around the points.
            var b = ComputeBounds(Matrix4x4.CreateScale(scale));
            var size = Vector3.Max(JitterMath.Abs(b.size), new Vector3(0.01f));
            offset = b.center;
            Debug.LogWarning($"MeshCollider on {name}: degenerate hull ({e.Message}); using its bounding box");
            return new ColliderBox(size.X, size.Y, size.Z);
        }
    }

    internal override bool ParamsChanged() => !ReferenceEquals(points, _bPoints) || (points?.Length ?? 0) != _bCount;
    internal override void SaveParams() { _bPoints = points; _bCount = points?.Length ?? 0; }

    internal override Bounds ComputeBounds(Matrix4x4 m)
    {
        var src = EffectivePoints();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in src)
        {
            var w = Vector3.Transform(p, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return new Bounds((min + max) * 0.5f, max - min);
    }
}
