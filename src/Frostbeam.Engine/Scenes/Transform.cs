/*
 * Keeps a scene object's place in the hierarchy and its pose relative to its parent, and derives
 * the world pose from them on demand. Local position, rotation and scale are the stored truth; the
 * world matrix and world rotation are a cache. Changing the pose or the parent ends in MarkDirty,
 * which tells physics and passes the dirty mark down to the children, and the next world read goes
 * through Refresh, which brings the parents up to date first. World-space setters convert through
 * the parent and store local values.
 */
using System.Numerics;

namespace Frostbeam.Engine.Scenes;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// In sibling order, since attaching appends at the end. A child's _parent and its entry here
    /// must change together, as SetParent and SetParentRaw do; Children hands out this same list,
    /// not a copy.
    /// </summary>
    internal readonly List<Transform> children = new(2);

    /// <summary>
    /// This matrix and _worldRotation hold good only while _dirty is false, so read them after
    /// Refresh. _dirty starts true, which makes the first read compute them.
    /// </summary>
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    /// <summary>Bumped on every change of this transform or a parent; lets caches notice moves cheaply.</summary>
    public int version { get; private set; }

    // The physics bodies built on this transform and the colliders on its object, told when it moves,
    // so the physics world syncs only what moved.
    internal PhysicsBody? physicsBodies;
    /// <summary>
    /// Like physicsBodies, the head of a chain linked through nextOnTransform, or null when there
    /// is none.
    /// </summary>
    internal ColliderState? physicsColliders;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    /// <summary>
    /// A root gives 0 whatever its place in the scene's root list.
    /// </summary>
    public int GetSiblingIndex() => _parent is null ? 0 : _parent.children.IndexOf(this);

    /// <summary>The direct child named <paramref name="path"/>, or a descendant by a "a/b/c" path.</summary>
    public Transform? Find(string path)
    {
        // Walked part by part over the path itself: animators resolve their parts with it as they bind.
        Transform? current = this;
        var rest = path.AsSpan();
        while (true)
        {
            // For "a/b", slash is 1, so the first pass looks for "a" and the second, finding no
            // slash, looks for "b" and returns it. The first live child that matches is taken for
            // good: with two children named "a", the second is not tried when the first has no
            // "b".
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in current!.children)
                if (!c.destroyed && part.SequenceEqual(c.gameObject.name)) { next = c; break; }
            if (next is null) return null;
            current = next;
            if (slash < 0) return current;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>
    /// Walks up from this transform itself, so a transform counts as its own child. SetParent
    /// relies on that to refuse parenting a transform to itself as well as to a descendant.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent {name} under its own descendant {newParent.name}");
        // Read before any link changes, because the world pose and the active state both depend on
        // the old parent chain.
        Vector3 wp = position;
        Quaternion wr = rotation;
        Vector3 ws = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;

        if (_parent is not null) { _parent.children.Remove(this); _parent.gameObject.SubtreeChanged(); }
        else OwnWorld.Scenes.RemoveRoot(gameObject);
        _parent = newParent;
        // A detached object that is not in the world gets no place in a scene's root list.
        if (newParent is not null) newParent.children.Add(this);
        else if (gameObject.inWorld) OwnWorld.Scenes.AddRoot(gameObject);
        gameObject.SubtreeChanged();

        if (worldPositionStays)
        {
            MarkDirty();
            // _parent is already the new one here, so these setters turn the saved world pose into
            // values local to the new parent.
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // A world scale of 6 under a parent whose world scale is 2 becomes a local scale of 3.
            localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        // Needed when the local pose is kept: its values are the same, but under another parent
        // they give a different world pose.
        MarkDirty();

        // Comes last, so the world is told when links and pose are final.
        OwnWorld.OnReparented(gameObject, newParent?.gameObject, wasActive);
    }

    /// <summary>Builders attach children without any world bookkeeping.</summary>
    /// <summary>Sets the world position and rotation as one change (a physics body writing its pose back).</summary>
    internal void SetWorldPose(Vector3 worldPosition, Quaternion worldRotation)
    {
        // The fields are written directly, not through the setters, so that MarkDirty runs once
        // for both and physics is notified once.
        if (_parent is null)
        {
            _localPosition = worldPosition;
            _localRotation = Quaternion.Normalize(worldRotation);
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(worldPosition);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * worldRotation);
        }
        MarkDirty();
    }

    /// <summary>
    /// Changes only the links and keeps the local pose, so the world pose may shift. Unlike
    /// SetParent it does not check for cycles, touch scene root lists or call OnReparented; the
    /// caller answers for those.
    /// </summary>
    internal void SetParentRaw(Transform? newParent)
    {
        if (_parent is not null) { _parent.children.Remove(this); _parent.gameObject.SubtreeChanged(); }
        _parent = newParent;
        newParent?.children.Add(this);
        gameObject.SubtreeChanged();
        MarkDirty();
    }

    /// <summary>
    /// A divisor within 1E-12 of zero leaves the value undivided, so a flattened parent axis does
    /// not produce infinity or NaN.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1E-12f ? a : a / b;

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalized so that rounding errors from repeated products do not build up.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>
    /// Worked out from the quaternion on each read, so the angles may differ from those set while
    /// meaning the same rotation.
    /// </summary>
    public Vector3 localEulerAngles
    {
        get => Rot.ToEuler(_localRotation);
        set => localRotation = Rot.Euler(value);
    }

    public Vector3 eulerAngles
    {
        get => Rot.ToEuler(rotation);
        set => rotation = Rot.Euler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    /// <summary>
    /// Inverted anew on each read, not cached; keep the result when converting many points.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get { Matrix4x4.Invert(localToWorldMatrix, out var inv); return inv; }
    }

    public Vector3 position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            // Under a parent at (10, 0, 0) with scale 2, a world position of (14, 0, 0) is stored
            // as (2, 0, 0).
            if (_parent is null) localPosition = value;
            else localPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // World rotation is parent * local, so the parent's inverse goes on the left.
            if (_parent is null) localRotation = value;
            else localRotation = Quaternion.Inverse(_parent.rotation) * value;
        }
    }

    public Vector3 lossyScale
    {
        get
        {
            // Multiplies scales axis by axis up the chain and ignores rotations, so it is only
            // approximate when a rotated child sits under an unevenly scaled parent.
            Vector3 s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Rot.LookRotation(value);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        // Sets the shortest turn from the world X axis to the value; the earlier rotation, roll
        // included, is not kept.
        set => rotation = FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>
    /// Shortest rotation from one direction to another; from must be of unit length, while to is
    /// normalized here.
    /// </summary>
    private static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        to = to.Normalized();
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            // For opposite directions the cross product vanishes and gives no axis, so a half turn
            // about some perpendicular is used. The second try covers a from that lies along Z.
            var axis = Vector3.Cross(Vector3.UnitZ, from);
            if (axis.LengthSquared() < 1E-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        // Cross product and 1 + cosine, once normalized, give the half-angle form. From X to Y
        // that is (0, 0, 1, 1), or about (0, 0, 0.707, 0.707): 90 degrees about Z.
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    /// <summary>Turns forward toward <paramref name="worldPosition"/> with y up.</summary>
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // Closer than about 1E-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1E-12f) return;
        rotation = Rot.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>
    /// Without world, delta follows this transform's own axes but is not scaled.
    /// </summary>
    public void Translate(Vector3 delta, bool world = false) =>
        position += world ? delta : Vector3.Transform(delta, rotation);

    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        var q = Rot.Euler(eulerDegrees);
        // In a quaternion product the right factor acts first: q on the left turns about world
        // axes, q on the right about the transform's own.
        if (world) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rot.AngleAxis(degrees, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    /// <summary>
    /// Applies rotation and scale but no translation, whereas TransformDirection only rotates and
    /// so keeps the length.
    /// </summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    private void MarkDirty()
    {
        version++;
        // Comes before the early return, so physics hears of a move even when the cache was
        // already dirty.
        if (physicsBodies is not null || physicsColliders is not null) TellPhysics();
        // A dirty transform's descendants are dirty too: refreshing a child refreshes its parent first.
        if (_dirty) return;
        _dirty = true;
        MarkChildrenDirty();
    }

    private void TellPhysics()
    {
        for (var b = physicsBodies; b is not null; b = b.nextOnTransform) b.world.BodyMoved(b);
        for (var c = physicsColliders; c is not null; c = c.nextOnTransform) c.world.ColliderMoved(c);
    }

    private void MarkChildrenDirty()
    {
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Vectors are rows here, so the leftmost matrix acts first: scale, then rotation, then
        // translation, then the parent's matrix.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.localToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        // Cleared only after the parent has been refreshed, which keeps the rule MarkDirty's early
        // return rests on: a clean transform has no dirty ancestor.
        _dirty = false;
    }
}
