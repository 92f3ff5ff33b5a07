/*
 * Compares ray hits on a shape placed away from its object's origin with hits on an identical
 * reference shape. The theory builds both in one world, a fixed distance apart, and casts each ray
 * twice, once shifted to the reference. The last test has fixed numbers instead and covers a ray
 * that starts inside a shape. No test steps the world, so queries must see colliders as soon as
 * they are set up.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.PhysicsLayer;

/// <summary>
/// Rays against colliders whose shape sits off its body's centre and turned (a child collider, a box with a
/// centre) hit them exactly where they hit the same collider standing alone, which Jitter casts against
/// directly: a wrong turn or offset of the ray moves the hit.
/// </summary>
[Trait("Category", "unit")]
public class OffsetShapeRayTests
{
    public static TheoryData<string, float, bool> Cases()
    {
        var data = new TheoryData<string, float, bool>();
        foreach (var kind in new[] { "box", "sphere", "capsule" })
            foreach (var angle in new[] { 0f, 30f, -50f })
                foreach (var viaCenter in new[] { false, true })
                    data.Add(kind, angle, viaCenter);
        return data;
    }

    private static readonly Vector3 Place = new(3f, 1f, 0f);
    /// <summary>
    /// Far enough along z that the two shapes do not overlap. The ray along +Z could reach both
    /// within its 100 units, but meets the offset shape first because it starts at z = -9.
    /// </summary>
    private static readonly Vector3 Apart = new(0f, 0f, 40f);

    private static Collider Add(GameObject go, string kind, Vector3 center)
    {
        switch (kind)
        {
            case "box":
                var b = go.AddComponent<BoxCollider>();
                // Three different side lengths, so a mixed-up axis or a missing turn shifts the
                // hit.
                b.size = new Vector3(4f, 1f, 1.5f);
                b.center = center;
                return b;
            case "sphere":
                var s = go.AddComponent<SphereCollider>();
                s.radius = 0.8f;
                s.center = center;
                return s;
            default:
                var c = go.AddComponent<CapsuleCollider>();
                c.radius = 0.5f;
                c.height = 3f;
                // Lying along X, the capsule's long axis is tipped by the turn about Z; along Z
                // the turn would change nothing.
                c.direction = CapsuleDirection.X;
                c.center = center;
                return c;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_ray_hits_an_offset_turned_shape_where_it_hits_the_shape_alone(string kind, float angle, bool viaCenter)
    {
        using var host = new HeadlessHost();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);

        // the reference: the collider on its own static object, placed and turned there
        var alone = new GameObject("alone");
        alone.transform.position = Place + Apart;
        alone.transform.rotation = turn;
        Add(alone, kind, Vector3.Zero);

        // the same shape moved off its body: as a turned child of a rigid body, or through a centre on a turned object
        Collider offset;
        if (viaCenter)
        {
            var go = new GameObject("offset");
            go.transform.rotation = turn;
            // The centre is in local space and gets turned with the object, so Place is turned
            // back first to end up at Place in the world. At 30 degrees (3, 1, 0) becomes about
            // (3.10, -0.63, 0), which the object's turn brings back to (3, 1, 0).
            offset = Add(go, kind, Vector3.Transform(Place, Quaternion.Conjugate(turn)));
        }
        else
        {
            var root = new GameObject("root");
            var rb = root.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.isKinematic = true;
            // Gives the body a second shape on the other side of its origin. With radius 0.8
            // around (-3, -3, 0) it lies clear of all five rays, so it cannot be the collider they
            // report.
            Add(root, "sphere", new Vector3(-3f, -3f, 0f)).isTrigger = true;
            var child = new GameObject("offset");
            child.transform.SetParent(root.transform, false);
            child.transform.localPosition = Place;
            child.transform.localRotation = turn;
            offset = Add(child, kind, Vector3.Zero);
        }

        var rays = new (Vector3 from, Vector3 dir)[]
        {
            (new Vector3(-6f, 1.3f, 0f), Vector3.UnitX),
            (new Vector3(-6f, 0.4f, 0.2f), Vector3.UnitX),
            (new Vector3(3.6f, 8f, 0f), -Vector3.UnitY),
            (new Vector3(-2f, -4f, 0.3f), Vector3.Normalize(new Vector3(1f, 1f, 0f))),
            (new Vector3(3f, 1f, -9f), Vector3.UnitZ),
        };
        int hits = 0;
        foreach (var (from, dir) in rays)
        {
            bool hitAlone = Physics.Raycast(from + Apart, dir, out var a, 100f);
            bool hitOffset = Physics.Raycast(from, dir, out var o, 100f);
            // A miss has to agree too: a ray that passes the reference must also pass the offset
            // shape.
            Assert.Equal(hitAlone, hitOffset);
            if (!hitAlone) continue;
            hits++;
            Assert.Equal("alone", a.collider.name);
            Assert.Same(offset, o.collider);
            Assert.Equal(a.distance, o.distance, 3);
            // The reference hit is shifted back by Apart before the points are compared; normals
            // and distances need no shift, since the two setups differ only by a translation.
            Assert.True(Vector3.Distance(a.point - Apart, o.point) < 1e-3f, $"{from}: {a.point - Apart} against {o.point}");
            Assert.True(Vector3.Dot(a.normal, o.normal) > 0.999f, $"{from}: normal {a.normal} against {o.normal}");
        }
        // Without this, a case where nearly every ray missed both shapes would pass with little
        // compared.
        Assert.True(hits >= 3, $"only {hits} rays hit");
    }

    [Fact]
    public void A_ray_starting_inside_an_offset_shape_passes_on_to_the_next()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("offset");
        var box = go.AddComponent<BoxCollider>();
        box.size = Vector3.One * 2f;
        box.center = new Vector3(4f, 0f, 0f);
        Phys.StaticBox("wall", new Vector3(9f, 0f, 0f), Vector3.One);

        // The box spans x = 3 to 5 and the ray starts at its middle, so its own far face must not
        // count. The wall's near face is at 9 - 0.5 = 8.5, which gives 4.5.
        Assert.True(Physics.Raycast(new Vector3(4f, 0f, 0f), Vector3.UnitX, out var hit));
        Assert.Equal("wall", hit.collider.name);
        Assert.Equal(4.5f, hit.distance, 3);
        // From outside, the same box is hit on its near face at x = 3, so the first result came
        // from the starting point and not from a box that rays cannot see.
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, 0f), Vector3.UnitX, out hit));
        Assert.Equal("offset", hit.collider.name);
        Assert.Equal(3f, hit.distance, 3);
    }
}
