using System.Numerics;

namespace Frostbeam.Engine.Animation;

/// <summary>
/// Turns a chain of parts (shoulder to hand) so the aim transform's axis points at a target, blended
/// with the animated pose by <see cref="IKPositionWeight"/>. Runs after the animators each frame.
/// </summary>
public sealed class AimSolver : Behaviour
{
    /// <summary>Parts from the root of the chain to the aiming part.</summary>
    public Transform[] bones = Array.Empty<Transform>();
    /// <summary>The part whose local axis should point at the target (defaults to the last bone).</summary>
    public Transform? aimTransform;
    /// <summary>The aiming axis in the aim transform's local space.</summary>
    public Vector3 axis = Vector3.UnitZ;
    /// <summary>0 leaves the animated pose, 1 points exactly at the target.</summary>
    public float IKPositionWeight;
    /// <summary>The target in world space.</summary>
    public Vector3 IKPosition;
    /// <summary>Passes over the chain per frame; more converge better when the aim transform sits off the last bone.</summary>
    public int iterations = 4;

    internal int systemSlot = -1;
    private Quaternion[] _animated = Array.Empty<Quaternion>();
    private Quaternion[] _written = Array.Empty<Quaternion>();
    private bool _hasWritten;

    // The pose buffers are made with the object, not on the first touch that turns the solver on.
    protected internal override void Awake() => SizeBuffers();

    protected internal override void OnEnable() => OwnWorld.Animation.Register(this);

    protected internal override void OnDisable()
    {
        OwnWorld.Animation.Unregister(this);
        RestoreUntouched();
        _hasWritten = false;
    }

    /// <summary>
    /// Bones nothing re-posed since the last solve still hold our output; put their pose back first,
    /// or a partial weight would compound frame after frame on parts no clip animates.
    /// </summary>
    private void RestoreUntouched()
    {
        if (!_hasWritten || _written.Length != bones.Length) return;
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            if (b is not null && !b.destroyed && b.localRotation == _written[i]) b.localRotation = _animated[i];
        }
    }

    private void SizeBuffers()
    {
        if (_animated.Length == bones.Length) return;
        _animated = new Quaternion[bones.Length];
        _written = new Quaternion[bones.Length];
        _hasWritten = false;
    }

    internal void Solve()
    {
        int n = bones.Length;
        if (n == 0) return;
        RestoreUntouched();
        SizeBuffers();
        for (int i = 0; i < n; i++)
        {
            var b = bones[i];
            if (b is null || b.destroyed) { _hasWritten = false; return; }
            _animated[i] = b.localRotation;
        }
        float w = Mathf.Clamp01(IKPositionWeight);
        var aim = aimTransform is not null && !aimTransform.destroyed ? aimTransform : bones[n - 1];
        if (w <= 0f || axis.LengthSquared() < 1e-12f) { _hasWritten = false; return; }

        int passes = Math.Max(1, iterations);
        for (int pass = 0; pass < passes; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                if (!TurnToward(aim, out var turn)) break;
                // Spread the turn along the chain: each bone takes its share of what is left.
                var share = Quaternion.Slerp(Quaternion.Identity, turn, 1f / (n - i));
                bones[i].rotation = share * bones[i].rotation;
            }
            if (AngleToTarget(aim) < 0.01f) break;
        }

        for (int i = 0; i < n; i++)
        {
            var b = bones[i];
            if (w < 1f) b.localRotation = Quaternion.Slerp(_animated[i], b.localRotation, w);
            _written[i] = b.localRotation;
        }
        _hasWritten = true;
    }

    /// <summary>The world rotation that turns the aim axis onto the line from the aim transform to the target.</summary>
    private bool TurnToward(Transform aim, out Quaternion turn)
    {
        turn = Quaternion.Identity;
        var dir = aim.TransformDirection(axis);
        var to = IKPosition - aim.position;
        if (to.LengthSquared() < 1e-10f || dir.LengthSquared() < 1e-12f) return false;
        turn = FromTo(Vector3.Normalize(dir), Vector3.Normalize(to));
        return true;
    }

    private float AngleToTarget(Transform aim) => Vec.Angle(aim.TransformDirection(axis), IKPosition - aim.position);

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var ax = Vector3.Cross(Vector3.UnitX, from);
            if (ax.LengthSquared() < 1e-6f) ax = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(ax), MathF.PI);
        }
        return Quaternion.Normalize(new Quaternion(Vector3.Cross(from, to), 1f + d));
    }
}
