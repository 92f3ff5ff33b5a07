/*
 * Answers ray casts, sphere overlaps and closest-point requests from the shapes in Jitter's world.
 * Each query first passes `PrepareQuery`; ray and sphere queries then store their layer mask and
 * trigger choice in fields, because the filters take no such arguments. Results gather in reused
 * lists that are copied out and cleared before returning. This shared state means that one query
 * must finish before another starts on the same world.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Frostbeam.Engine.PhysicsLayer;

public sealed partial class PhysicsWorld
{
    private int _qMask;
    private bool _qTriggers;
    /// <summary>
    /// Chooses what `RayPost` does: when false it accepts a hit and the tree keeps the nearest,
    /// when true it records hits and refuses them so the cast goes on.
    /// </summary>
    private bool _qCollect;
    /// <summary>
    /// Set and read only by collecting casts, where `RayPost` needs them to work out the hit point.
    /// </summary>
    private Vector3 _qOrigin, _qDir;
    private readonly List<RaycastHit> _hits = new(ListRoom);
    private readonly List<Collider> _overlaps = new(ListRoom);
    // made with the world (while its level loads), not by its first query
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private static readonly Comparison<RaycastHit> s_byDistance = static (x, y) => x.distance.CompareTo(y.distance);

    private bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    /// <summary>
    /// A layer is one bit of the mask: layer 3 passes when the mask contains 8. Triggers must also
    /// be allowed by the current query.
    /// </summary>
    private bool Accepts(ColliderState st) =>
        ((1 << (st.layer & 31)) & _qMask) != 0 && (_qTriggers || !st.isTrigger);

    /// <summary>
    /// Must succeed before a query touches the tree. With no world and nothing dirty there is
    /// nothing to hit; otherwise transforms are synchronized first, so the query doesn't run on old
    /// poses.
    /// </summary>
    private bool PrepareQuery()
    {
        if (_disposed) return false;
        if (_world is null && _dirty.Count == 0) return false;
        SyncTransforms();
        return true;
    }

    /// <summary>
    /// Runs before the shape itself is tested, so a refused collider does not hide one behind it.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy) => TryStateOf(proxy, out var st) && Accepts(st);

    private bool RayPost(DynamicTree.RayCastResult result)
    {
        // a ray starting inside a shape reports it at 0: skip to the next hit
        if (result.Lambda <= 0f) return false;
        if (!_qCollect) return true;
        if (result.Entity is { } e && TryStateOf(e, out var st))
            _hits.Add(new RaycastHit
            {
                point = _qOrigin + _qDir * result.Lambda,
                normal = result.Normal.ToN(),
                distance = result.Lambda,
                collider = st.collider,
            });
        // Refusing the recorded hit keeps the cast from ending at it, so farther shapes are still
        // reported.
        return false;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        float len = direction.Length();
        // The negated comparison also turns away a NaN distance, which `maxDistance <= 0f` would
        // let through.
        if (len < 1e-12f || !(maxDistance > 0f) || !PrepareQuery()) return false;
        // With a unit direction, lambda is a distance in world units: direction (0, 0, 5) becomes
        // (0, 0, 1), and a hit at lambda 3 lies 3 units away.
        var dir = direction / len;
        _qMask = layerMask;
        _qTriggers = HitsTriggers(triggers);
        _qCollect = false;
        if (!W.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out float lambda))
            return false;
        if (proxy is null || !TryStateOf(proxy, out var st)) return false;
        hit = new RaycastHit { point = origin + dir * lambda, normal = normal.ToN(), distance = lambda, collider = st.collider };
        return true;
    }

    /// <summary>Fills <see cref="_hits"/> with every hit along the ray, nearest first.</summary>
    private void CollectRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        // Cleared before the early return, so a refused query leaves an empty list and not the
        // hits of an earlier one.
        _hits.Clear();
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f) || !PrepareQuery()) return;
        var dir = direction / len;
        _qMask = layerMask;
        _qTriggers = HitsTriggers(triggers);
        _qCollect = true;
        _qOrigin = origin;
        _qDir = dir;
        W.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayPost, out _, out _, out _);
        _qCollect = false;
        // Hits arrive in the order the tree visits shapes, which is not by distance.
        if (_hits.Count > 1) _hits.Sort(s_byDistance);
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        CollectRay(origin, direction, maxDistance, layerMask, triggers);
        var result = _hits.Count == 0 ? Array.Empty<RaycastHit>() : _hits.ToArray();
        _hits.Clear();
        return result;
    }

    /// <summary>The nearest hits (up to the buffer's length), nearest first; returns how many were written.</summary>
    internal int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        CollectRay(origin, direction, maxDistance, layerMask, triggers);
        // The list is already sorted, so a short buffer loses the farthest hits: five hits and
        // room for three give the nearest three. Slots past the returned count keep their old
        // contents.
        int n = Math.Min(results.Length, _hits.Count);
        for (int i = 0; i < n; i++) results[i] = _hits[i];
        _hits.Clear();
        return n;
    }

    /// <summary>
    /// Works in two stages: the tree returns shapes whose boxes meet the sphere's box, then the
    /// narrow phase drops those the sphere itself does not reach, such as one near a corner of the
    /// box.
    /// </summary>
    private void CollectSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        _overlaps.Clear();
        // A radius of zero is allowed; negative and NaN radii find nothing.
        if (!(radius >= 0f) || !PrepareQuery()) return;
        _qMask = layerMask;
        _qTriggers = HitsTriggers(triggers);
        var ext = new Vector3(radius);
        var box = new JBoundingBox((position - ext).ToJ(), (position + ext).ToJ());
        _query.Clear();
        W.DynamicTree.Query(_query, in box);
        // The small floor keeps the support shape from collapsing at radius zero; the search box
        // above still uses the given radius.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var identity = JQuaternion.Identity;
        var centre = position.ToJ();
        for (int i = 0; i < _query.Count; i++)
        {
            if (_query[i] is not RigidBodyShape s || !TryStateOf(s, out var st) || !Accepts(st)) continue;
            if (st.body?.jb is not { IsValid: true } jb) continue;
            var pos = jb.Position;
            var ori = jb.Orientation;
            var shape = s;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in ori, in centre, in pos)) _overlaps.Add(st.collider);
        }
        // `_query` is shared with the trigger and contact passes; emptying it also lets go of the
        // shapes it held.
        _query.Clear();
    }

    internal Collider[] OverlapSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        CollectSphere(position, radius, layerMask, triggers);
        var result = _overlaps.Count == 0 ? Array.Empty<Collider>() : _overlaps.ToArray();
        _overlaps.Clear();
        return result;
    }

    internal int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask, QueryTriggerInteraction triggers)
    {
        CollectSphere(position, radius, layerMask, triggers);
        // Overlaps are not sorted, so a short buffer keeps the first ones found, not the nearest.
        int n = Math.Min(results.Length, _overlaps.Count);
        for (int i = 0; i < n; i++) results[i] = _overlaps[i];
        _overlaps.Clear();
        return n;
    }

    /// <summary>
    /// Measures from a point shape to the collider's shape in its body's pose. The position comes
    /// back unchanged when the collider has no valid body or shape, or when no distance is found,
    /// as for a point inside the shape.
    /// </summary>
    internal Vector3 ClosestPoint(Collider c, Vector3 position)
    {
        if (!PrepareQuery() || c.State is not { shape: { } shape, body.jb: { IsValid: true } jb }) return position;
        var point = SupportPrimitives.CreatePoint();
        var identity = JQuaternion.Identity;
        var p = position.ToJ();
        var pos = jb.Position;
        var ori = jb.Orientation;
        var s = shape;
        if (!NarrowPhase.Distance(in point, in s, in identity, in ori, in p, in pos, out _, out var onShape, out _, out _))
            return position;
        return onShape.ToN();
    }
}
