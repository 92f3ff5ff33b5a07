/*
 * Tests how collider size, scale, axis and offset turn into the shape that physics simulates. Make
 * builds one falling body per Kind together with the numbers expected of it, and the first two
 * tests check those bodies through resting height, raycasts, bounds and centre of mass. The other
 * tests change or rotate colliders and read the result back directly. Each test opens its own
 * HeadlessHost before it creates objects, and steps it by hand.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.PhysicsLayer;

[Trait("Category", "unit")]
public class ShapeTests
{
    public enum Kind { Box, SphereStretched, CapsuleX, CapsuleZScaled, Pyramid, PyramidScaled }

    /// <summary>Makes a body of the kind; returns the rest height of its origin on a floor at y = 0 and its half-length along x.</summary>
    private static (Rigidbody body, float restY, float halfX) Make(Kind kind)
    {
        var go = new GameObject(kind.ToString());
        go.transform.position = new Vector3(0f, 4f, 0f);
        float restY, halfX;
        // The expected numbers are worked out by hand for each kind, not read from the collider,
        // so a wrong scale or axis rule in the engine can't cancel itself out.
        switch (kind)
        {
            case Kind.Box:
                go.AddComponent<BoxCollider>().size = new Vector3(3f, 2f, 1f);
                restY = 1f; halfX = 1.5f;
                break;
            case Kind.SphereStretched:
                go.transform.localScale = new Vector3(1f, 2f, 1f); // spheres take the largest axis
                go.AddComponent<SphereCollider>().radius = 0.5f;
                restY = 1f; halfX = 1f;
                break;
            case Kind.CapsuleX:
            {
                var c = go.AddComponent<CapsuleCollider>();
                c.direction = CapsuleDirection.X;
                c.height = 3f;
                c.radius = 0.4f;
                // The height includes the round ends, so the half-length is 3 / 2 = 1.5; lying on
                // its side, the capsule rests one radius up.
                restY = 0.4f; halfX = 1.5f;
                break;
            }
            case Kind.CapsuleZScaled:
            {
                go.transform.localScale = new Vector3(2f, 1f, 3f);
                var c = go.AddComponent<CapsuleCollider>();
                c.direction = CapsuleDirection.Z;
                c.height = 2f;   // 6 long after scale
                c.radius = 0.25f; // 0.5 after the larger of x and y
                // The long axis is z, so x shows only the scaled radius.
                restY = 0.5f; halfX = 0.5f;
                break;
            }
            // Both pyramids land here, and so would any new Kind without a case of its own. The
            // origin lies in the base, not the middle, which makes the rest height 0 at either
            // scale.
            default:
            {
                float s = kind == Kind.PyramidScaled ? 2f : 1f;
                go.transform.localScale = new Vector3(s);
                go.AddComponent<MeshCollider>().points = new[]
                {
                    new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, 0.5f), new Vector3(-0.5f, 0f, 0.5f),
                    new Vector3(0f, 1f, 0f),
                };
                restY = 0f; halfX = 0.5f * s;
                break;
            }
        }
        return (go.AddComponent<Rigidbody>(), restY, halfX);
    }

    [Theory]
    [InlineData(Kind.Box)]
    [InlineData(Kind.SphereStretched)]
    [InlineData(Kind.CapsuleX)]
    [InlineData(Kind.CapsuleZScaled)]
    [InlineData(Kind.Pyramid)]
    [InlineData(Kind.PyramidScaled)]
    public void Shapes_take_their_size_scale_and_axis_and_rest_on_the_floor(Kind kind)
    {
        using var host = new HeadlessHost();
        Phys.Floor();
        var (body, restY, halfX) = Make(kind);
        host.Steps(200);
        // The band is wider below than above: a body may sink 0.03 into the floor but hover only
        // 0.01 over it.
        Assert.InRange(body.transform.position.Y, restY - 0.03f, restY + 0.01f);
        var p = body.transform.position;
        // The ray is raised by 0.05 because a pyramid's origin is level with the floor. Sloping
        // sides cost little there: the unscaled pyramid is 0.475 wide on each side, so the
        // distance is 9.525, which still rounds to 9.5.
        Assert.True(Physics.Raycast(p + new Vector3(10f, 0.05f, 0f), -Vector3.UnitX, out var hit));
        Assert.Equal(10f - halfX, hit.distance, 1);
        var b = body.GetComponent<Collider>()!.bounds;
        Assert.Equal(halfX, b.extents.X, 1);
    }

    [Fact]
    public void A_pyramid_hull_has_its_centre_of_mass_a_quarter_up()
    {
        using var host = new HeadlessHost();
        var (body, _, _) = Make(Kind.PyramidScaled);
        // Without gravity the body stays near y = 4, yet 0.5 is expected: the centre of mass is
        // measured from the body's origin.
        body.useGravity = false;
        host.Steps(1);
        Assert.Equal(0.5f, body.centerOfMass.Y, 2); // height 2 after scale
        Assert.Equal(0f, body.centerOfMass.X, 3);
    }

    [Fact]
    public void Colliders_added_to_and_removed_from_a_moving_body_change_its_shape_at_once()
    {
        using var host = new HeadlessHost();
        var body = Phys.Sphere("core", Vector3.Zero, 0.5f, gravity: false);
        body.velocity = new Vector3(0f, 1f, 0f);
        host.Steps(10);
        var arm = new GameObject("arm");
        arm.transform.SetParent(body.transform, false);
        arm.transform.localPosition = new Vector3(2f, 0f, 0f);
        var box = arm.AddComponent<BoxCollider>();
        // The body is moving, so the ray has to aim at its present height. No step runs between
        // adding the box and casting, which is what proves the change is immediate.
        var y = body.transform.position.Y;
        Assert.True(Physics.Raycast(new Vector3(2f, y, -5f), Vector3.UnitZ, out var hit));
        Assert.Equal("arm", hit.collider.name);
        Assert.Same(body, hit.rigidbody);
        // the body's centre of mass moved toward the box (volumes 0.52 and 1)
        Assert.True(body.centerOfMass.X > 1f);
        host.Steps(10);
        Assert.Equal(2f, arm.transform.position.X, 3); // carried along, not pushed apart
        box.enabled = false;
        // The core reaches only x = 0.5, so nothing but the arm could stop this ray.
        Assert.False(Physics.Raycast(new Vector3(2f, body.transform.position.Y, -5f), Vector3.UnitZ, 10f));
        Assert.Equal(0f, body.centerOfMass.X, 3);
    }

    [Fact]
    public void Bounds_cover_rotated_and_offset_shapes()
    {
        using var host = new HeadlessHost();
        var box = Phys.StaticBox("box", new Vector3(1f, 2f, 3f), new Vector3(2f, 1f, 1f));
        box.center = new Vector3(0f, 1f, 0f);
        box.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f); // x onto y
        var b = box.bounds;
        Assert.Equal(0f, b.center.X, 3);   // centre (0,1,0) turned onto −x
        Assert.Equal(2f, b.center.Y, 3);
        // The half-sizes (1, 0.5, 0.5) swap x and y under the quarter turn.
        Assert.Equal(new Vector3(0.5f, 1f, 0.5f), b.extents, new Vector3Comparer(1e-3f));
    }

    private sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < eps;
        /// <summary>
        /// Nearly equal vectors must share a hash code, and a constant is the simplest way to keep
        /// that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
