/*
 * Checks ray casts and sphere overlaps against scenes whose distances can be worked out by hand.
 * Each test opens its own HeadlessHost, builds colliders and then calls the static Physics
 * queries, which act on the world of that host. Several tests change a layer, a transform or an
 * active flag and query again without a physics step between, because a query must reflect the
 * scene as it stands at the call. Boxes are mostly unit cubes on the x axis, so a hit from the
 * origin lies half a unit before the box centre.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.PhysicsLayer;

[Trait("Category", "unit")]
public class QueryTests
{
    /// <summary>
    /// Bit n of the mask admits layer n: 1 &lt;&lt; 8 misses layer 9, and 0 admits nothing. ~(1
    /// &lt;&lt; 9) is a negative int whose top bit is set, so it must still admit layer 31.
    /// DefaultRaycastLayers leaves out layer 2.
    /// </summary>
    [Theory]
    [InlineData(0, Physics.DefaultRaycastLayers, true)]
    [InlineData(2, Physics.DefaultRaycastLayers, false)]   // "Ignore Raycast"
    [InlineData(9, 1 << 9, true)]
    [InlineData(9, 1 << 8, false)]
    [InlineData(9, ~(1 << 9), false)]
    [InlineData(31, ~(1 << 9), true)]
    [InlineData(31, 0, false)]
    [InlineData(12, Physics.AllLayers, true)]
    public void Ray_casts_hit_only_layers_in_the_mask(int layer, int mask, bool hits)
    {
        using var host = new HeadlessHost();
        Phys.StaticBox("wall", new Vector3(5f, 0f, 0f), new Vector3(1f, 4f, 4f), layer: layer);
        Assert.Equal(hits, Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, mask));
        if (hits)
        {
            // The wall is 1 thick and centred at x = 5, so its near face is at 4.5.
            Assert.Equal(4.5f, hit.distance, 3);
            Assert.Equal("wall", hit.collider.name);
        }
    }

    [Fact]
    public void A_layer_set_after_the_collider_joined_the_world_filters_the_next_ray()
    {
        using var host = new HeadlessHost();
        var wall = Phys.StaticBox("wall", new Vector3(5f, 0f, 0f), new Vector3(1f, 4f, 4f));
        host.Steps(1);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, ~(1 << 9)));
        // No step is taken between this assignment and the next ray, so the query itself must pick
        // up the new layer.
        wall.gameObject.layer = 9;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, ~(1 << 9)));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, 1 << 9));
        wall.gameObject.layer = 0;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, ~(1 << 9)));
    }

    [Fact]
    public void A_ray_reports_point_normal_distance_collider_and_the_body_of_a_child_collider()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        root.transform.position = new Vector3(0f, 0f, 10f);
        var rb = root.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var child = new GameObject("shield");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(0f, 0f, -2f);
        child.transform.localScale = new Vector3(2f, 2f, 2f);
        child.AddComponent<SphereCollider>().radius = 0.5f; // radius 1 after scale

        // The direction has length 3, yet distance is expected in world units. The sphere centre
        // is at z = 10 − 2 = 8 and its scaled radius is 1, so the ray meets it at z = 7, which is
        // 17 from the start at −10.
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, -10f), new Vector3(0f, 0f, 3f), out var hit));
        Assert.Equal(17f, hit.distance, 3);
        Assert.Equal(7f, hit.point.Z, 3);
        Assert.True(Vector3.Dot(hit.normal, -Vector3.UnitZ) > 0.999f);
        Assert.Equal("shield", hit.collider.name);
        // The shield has no body of its own, so the hit must name the Rigidbody on its parent.
        Assert.Same(rb, hit.rigidbody);
        // 16.9 ends just short of the surface at 17, and an infinite length must be accepted as
        // well.
        Assert.False(Physics.Raycast(new Vector3(0f, 0f, -10f), Vector3.UnitZ, 16.9f));
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, -10f), Vector3.UnitZ, float.PositiveInfinity));
    }

    /// <summary>
    /// UseGlobal follows Physics.queriesHitTriggers, while Ignore and Collide override it. The last
    /// two cases set the global to the opposite value to prove that.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, "trigger")]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, "wall")]
    [InlineData(QueryTriggerInteraction.Ignore, true, "wall")]
    [InlineData(QueryTriggerInteraction.Collide, false, "trigger")]
    public void Triggers_are_hit_by_default_and_skipped_on_request(QueryTriggerInteraction mode, bool hitTriggers, string expected)
    {
        using var host = new HeadlessHost();
        Phys.StaticBox("trigger", new Vector3(3f, 0f, 0f), Vector3.One, trigger: true);
        Phys.StaticBox("wall", new Vector3(6f, 0f, 0f), Vector3.One);
        // The property is static, so a false left over from an earlier case would show here,
        // before this case sets its own value.
        Assert.True(Physics.queriesHitTriggers);
        Physics.queriesHitTriggers = hitTriggers;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, Physics.DefaultRaycastLayers, mode));
        Assert.Equal(expected, hit.collider.name);
    }

    [Fact]
    public void Ray_all_is_sorted_skips_the_shape_it_starts_in_and_the_buffer_form_keeps_the_nearest()
    {
        using var host = new HeadlessHost();
        // Created out of order, so a result sorted by distance cannot come from the order of
        // creation.
        foreach (var x in new[] { 9f, 3f, 6f, 0f })
            Phys.StaticBox("b" + x, new Vector3(x, 0f, 0f), Vector3.One);

        // starts inside b0: that box is skipped
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var first));
        Assert.Equal("b3", first.collider.name);

        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitX);
        Assert.Equal(new[] { "b3", "b6", "b9" }, all.Select(h => h.collider.name));
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, all.Select(h => MathF.Round(h.distance, 3)));

        var buffer = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitX, buffer));
        Assert.Equal(new[] { "b3", "b6" }, buffer.Select(h => h.collider.name));
        // The length limit of 5 admits b3 at 2.5 but not b6 at 5.5. The return value is the number
        // of hits, not the size of the buffer.
        Assert.Equal(1, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitX, buffer, 5f));
    }

    [Fact]
    public void Overlap_sphere_returns_the_colliders_it_touches()
    {
        using var host = new HeadlessHost();
        Phys.StaticBox("near", new Vector3(1.4f, 0f, 0f), Vector3.One);          // face at 0.9
        Phys.StaticBox("corner", new Vector3(1.2f, 1.2f, 0f), Vector3.One);      // corner at (0.7, 0.7): 0.99 away
        // Centred at x = 3.4, so its near face at 2.9 lies well outside the sphere.
        Phys.StaticBox("far", new Vector3(1.7f, 0f, 0f) * 2f, Vector3.One);
        Phys.StaticBox("masked", new Vector3(0f, -1.2f, 0f), Vector3.One, layer: 9);
        // The nearest point of the ball is 1.3 − 0.5 = 0.8 from the origin. It has a Rigidbody, so
        // the overlap must find moving bodies as well as static ones.
        var ball = Phys.Sphere("ball", new Vector3(-1.3f, 0f, 0f), 0.5f, gravity: false);

        // Sorted by name so that the test does not depend on the order in which the query returns
        // colliders.
        var names = Physics.OverlapSphere(Vector3.Zero, 1f).Select(c => c.name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "ball", "corner", "masked", "near" }, names);
        Assert.DoesNotContain("masked", Physics.OverlapSphere(Vector3.Zero, 1f, ~(1 << 9)).Select(c => c.name));
        var buffer = new Collider[8];
        Assert.Equal(4, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer));
        // Radius 0.95 loses the corner at 0.99 and the mask removes layer 9, which leaves near at
        // 0.9 and ball at 0.8.
        Assert.Equal(2, Physics.OverlapSphereNonAlloc(Vector3.Zero, 0.95f, buffer, ~(1 << 9)));
        Assert.NotNull(ball);
    }

    [Fact]
    public void Queries_see_colliders_moved_added_and_disabled_in_the_same_frame()
    {
        using var host = new HeadlessHost();
        var wall = Phys.StaticBox("wall", new Vector3(5f, 0f, 0f), Vector3.One);
        host.Steps(2);
        // No step follows the move, yet the ray must find the near face at 8 − 0.5 = 7.5.
        wall.transform.position = new Vector3(8f, 0f, 0f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal(7.5f, hit.distance, 3);

        Phys.StaticBox("new", new Vector3(2f, 0f, 0f), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal("new", hit.collider.name);

        // The last hit is the new box in front. Disabling its collider must uncover the wall
        // behind it.
        hit.collider.enabled = false;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal("wall", hit.collider.name);
        wall.gameObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
    }

    /// <summary>Only moved bodies are synced before a query: a move must reach the ray however it was made.</summary>
    [Theory]
    [InlineData("self")]
    [InlineData("parent")]
    [InlineData("grandparent")]
    [InlineData("sleeping body")]
    public void A_ray_sees_a_collider_moved_through_itself_or_an_ancestor_between_two_queries(string how)
    {
        using var host = new HeadlessHost();
        var top = new GameObject("top");
        var mid = new GameObject("mid");
        mid.transform.SetParent(top.transform, false);
        var wall = Phys.StaticBox("wall", new Vector3(5f, 0f, 0f), Vector3.One);
        // Passing true keeps the world position, so the wall stays at x = 5 under its new parent.
        wall.transform.SetParent(mid.transform, true);
        if (how == "sleeping body")
        {
            var rb = wall.gameObject.AddComponent<Rigidbody>();
            rb.useGravity = false;
        }
        // 80 steps give the motionless body time to fall asleep. A sleeping body is the case where
        // a sync limited to active bodies would miss the move.
        host.Steps(how == "sleeping body" ? 80 : 2);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal(4.5f, hit.distance, 3);

        // The default arm covers both "self" and "sleeping body", which move the wall's own
        // transform.
        var moved = how switch { "parent" => mid.transform, "grandparent" => top.transform, _ => wall.transform };
        moved.position += new Vector3(3f, 0f, 0f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal(7.5f, hit.distance, 3);
        // A second move after a query shows that the first sync did not stop later moves from
        // being noticed: 7.5 − 1 = 6.5.
        moved.position += new Vector3(-1f, 0f, 0f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal(6.5f, hit.distance, 3);
        // The step must keep the moved pose and not write an older one back.
        host.Steps(1);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal(6.5f, hit.distance, 3);
    }
}
