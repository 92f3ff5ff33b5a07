using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.PhysicsLayer;

/// <summary>
/// A transform moved by code reaches its body and the broad phase whichever part of the pose changed, and a
/// transform set to where it already is leaves the body where it was, with the next step as it would have been.
/// </summary>
[Trait("Category", "unit")]
public class MovedPoseTests
{
    public static TheoryData<string, string, bool> Cases()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var body in new[] { "static", "dynamic" })
            foreach (var change in new[] { "same", "nudge", "position", "rotation", "both" })
                foreach (var stepFirst in new[] { false, true })
                    data.Add(body, change, stepFirst);
        return data;
    }

    private static readonly Quaternion Upright = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bar_moved_by_its_transform_is_found_where_it_now_is(string body, string change, bool stepFirst)
    {
        using var host = new HeadlessHost();
        // other colliders around, so the broad phase is a real tree whose boxes must follow the bar
        for (int i = 0; i < 6; i++) Phys.StaticBox("far" + i, new Vector3(-20f + 8f * i, -12f, 0f), Vector3.One);
        var bar = Phys.StaticBox("bar", Vector3.Zero, new Vector3(4f, 0.2f, 0.2f));
        if (body == "dynamic")
        {
            var rb = bar.gameObject.AddComponent<Rigidbody>();
            rb.useGravity = false;
        }
        host.Steps(3);

        var t = bar.transform;
        var (position, rotation) = change switch
        {
            "nudge" => (new Vector3(0.3f, 0.04f, 0f), Quaternion.Identity),
            "position" => (new Vector3(0f, 3f, 0f), Quaternion.Identity),
            "rotation" => (Vector3.Zero, Upright),
            "both" => (new Vector3(0f, 3f, 0f), Upright),
            _ => (t.position, t.rotation),
        };
        t.position = position;
        t.rotation = rotation;
        if (stepFirst) host.Steps(1);

        // the bar's far end, where it is now and where it was
        var end = position + Vector3.Transform(new Vector3(1.7f, 0f, 0f), rotation);
        var oldEnd = new Vector3(change == "nudge" ? -1.9f : 1.7f, 0f, 0f);
        Assert.Contains(bar, Physics.OverlapSphere(end, 0.05f));
        if (change != "same") Assert.DoesNotContain(bar, Physics.OverlapSphere(oldEnd, 0.05f));
        var from = end + new Vector3(0f, 0f, -5f);
        Assert.True(Physics.Raycast(from, Vector3.UnitZ, out var hit, 10f));
        Assert.Same(bar, hit.collider);
        Assert.Equal(4.9f, hit.distance, 3);
        host.Steps(2);
        Assert.Equal(position, t.position);
        Assert.True(Quaternion.Dot(rotation, t.rotation) > 0.99999f);
    }

    /// <summary>
    /// Game code that sets a resting body's transform to its own pose every frame: the body stays put and in
    /// touch with the floor (one contact, never ended), as a teleport to the same place always did.
    /// </summary>
    [Fact]
    public void A_resting_body_set_to_its_own_pose_every_frame_stays_in_touch()
    {
        using var host = new HeadlessHost();
        Phys.Floor();
        var box = Phys.Box("box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var log = box.gameObject.AddComponent<ContactLog>();
        host.Steps(60);
        var rest = box.transform.position;
        Assert.Equal(1, log.Count("CollisionEnter"));
        for (int i = 0; i < 60; i++)
        {
            box.transform.position = box.transform.position;
            box.transform.rotation = box.transform.rotation;
            host.Steps(1);
        }
        Assert.True(Vector3.Distance(rest, box.transform.position) < 0.02f, $"moved to {box.transform.position}");
        Assert.Equal(1, log.Count("CollisionEnter"));
        Assert.Equal(0, log.Count("CollisionExit"));
    }

    /// <summary>A body whose scale changes in place (shrinking debris, a growing block) is hit at its new faces at once.</summary>
    [Theory]
    [InlineData(0.97f, false)]
    [InlineData(0.5f, false)]
    [InlineData(1.04f, true)]
    [InlineData(3f, true)]
    [InlineData(3f, false)]
    public void A_body_scaled_in_place_is_hit_at_its_new_size(float factor, bool asleep)
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 6; i++) Phys.StaticBox("far" + i, new Vector3(-20f + 8f * i, -12f, 0f), Vector3.One);
        var body = Phys.Box("block", new Vector3(0f, 4f, 0f), new Vector3(2f, 2f, 2f), gravity: false);
        host.Steps(asleep ? 80 : 2);
        Assert.Equal(asleep, body.IsSleeping());

        for (int n = 1; n <= 2; n++)
        {
            float scale = MathF.Pow(factor, n);
            body.transform.localScale = new Vector3(scale, scale, scale);
            // from the side and from above, before and after the next step
            for (int pass = 0; pass < 2; pass++)
            {
                Assert.True(Physics.Raycast(new Vector3(-10f, 4f + 0.9f * scale, 0f), Vector3.UnitX, out var side, 30f));
                Assert.Same(body.GetComponent<BoxCollider>(), side.collider);
                Assert.Equal(10f - scale, side.distance, 3);
                Assert.True(Physics.Raycast(new Vector3(0.9f * scale, 20f, 0f), -Vector3.UnitY, out var top, 30f));
                Assert.Equal(16f - scale, top.distance, 3);
                host.Steps(1);
            }
        }
    }
}
