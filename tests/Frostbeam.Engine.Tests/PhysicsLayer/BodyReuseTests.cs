/*
 * Checks that bodies and shapes carry nothing over from an earlier use, by stepping a headless
 * world and comparing poses, velocities and contact logs. Two theories first run MakeAndRemove,
 * which leaves behind a body with unusual settings, then build new objects in the same host and
 * watch them move or hold still. The other tests keep one object and change it in place, by
 * switching it off and on or by scaling it down while it rests on the floor. Each test owns its
 * host, so nothing passes from one case to the next.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.PhysicsLayer;

/// <summary>
/// Bodies that leave the world hand their physics objects on, and shapes are resized in place: whatever takes
/// them up must behave exactly like something made fresh.
/// </summary>
[Trait("Category", "unit")]
public class BodyReuseTests
{
    /// <summary>
    /// "bullet" and "disabled bullet" build the same dynamic body with continuous collision; they
    /// differ only in how it leaves, destroyed or deactivated.
    /// </summary>
    public static TheoryData<string> LastUsers => new() { "bullet", "kinematic", "locked", "static", "disabled bullet" };

    /// <summary>A body that leaves the world, set up as unlike the defaults as a game object gets.</summary>
    private static void MakeAndRemove(HeadlessHost host, string kind)
    {
        var go = new GameObject("last");
        go.transform.position = new Vector3(-20f, 5f, 0f);
        go.AddComponent<SphereCollider>().radius = 0.2f;
        // The static case gets no Rigidbody, so what it leaves behind comes from a lone collider.
        if (kind != "static")
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.drag = 20f;
            rb.angularDrag = 20f;
            rb.continuousCollision = true;
            rb.isKinematic = kind == "kinematic";
            // Z stays free, so the locked body still moves at the velocity of 4 set below.
            if (kind == "locked") rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
            if (!rb.isKinematic) rb.velocity = new Vector3(0f, 0f, 4f);
        }
        // Steps before the removal so the settings have been simulated, and once after it so the
        // world has stepped without the body before the caller makes new ones.
        host.Steps(3);
        if (kind == "disabled bullet") go.SetActive(false);
        else EngineObject.Destroy(go);
        host.Steps(1);
    }

    [Theory]
    [MemberData(nameof(LastUsers))]
    public void A_body_made_after_another_left_moves_like_one_made_fresh(string lastUser)
    {
        using var host = new HeadlessHost();
        MakeAndRemove(host, lastUser);
        var taker = Phys.Box("taker", new Vector3(0f, 10f, 0f), Vector3.One);
        var fresh = Phys.Box("fresh", new Vector3(10f, 10f, 0f), Vector3.One);
        // Equal linear and angular starts, 10 apart on x, make the two paths comparable once that
        // offset is subtracted. A leftover drag of 20, missing gravity or a frozen axis would pull
        // the taker off.
        taker.velocity = fresh.velocity = new Vector3(1f, 2f, 0f);
        taker.angularVelocity = fresh.angularVelocity = new Vector3(0f, 0f, 3f);
        host.Steps(40);

        var offset = taker.transform.position - (fresh.transform.position - new Vector3(10f, 0f, 0f));
        Assert.True(offset.Length() < 1e-4f, $"{offset} off the fresh body's path");
        Assert.Equal(fresh.velocity, taker.velocity);
        Assert.Equal(fresh.angularVelocity, taker.angularVelocity);
        // Equality alone would pass if both bodies had lost gravity. After 40 steps the fall must
        // exceed 30 steps' worth, which leaves room for small losses.
        Assert.True(taker.velocity.Y < 2f - 30 * Phys.G * Phys.Dt, "gravity pulls it");
    }

    [Theory]
    [MemberData(nameof(LastUsers))]
    public void A_static_collider_made_after_a_body_left_stays_put_and_holds_what_falls_on_it(string lastUser)
    {
        using var host = new HeadlessHost();
        MakeAndRemove(host, lastUser);
        var ledge = Phys.StaticBox("ledge", new Vector3(0f, 0f, 0f), new Vector3(4f, 1f, 4f));
        var ball = Phys.Sphere("ball", new Vector3(0f, 3f, 0f));
        host.Steps(120);

        Assert.Equal(Vector3.Zero, ledge.transform.position);
        // The ledge's top is at 0.5, so a ball of radius 0.5 rests with its centre near 1.
        Assert.InRange(ball.transform.position.Y, 0.97f, 1.02f);
    }

    [Fact]
    public void A_body_enabled_again_starts_where_its_object_is_now_with_the_motion_it_had()
    {
        using var host = new HeadlessHost();
        Phys.Floor();
        var ball = Phys.Sphere("ball", new Vector3(0f, 0.5f, 0f), gravity: false);
        ball.gameObject.AddComponent<ContactLog>();
        host.Steps(2);
        ball.velocity = new Vector3(2f, 0f, 0f);
        host.Steps(5);
        ball.gameObject.SetActive(false);
        ball.transform.position = new Vector3(-5f, 3f, 0f);
        host.Steps(5);
        var log = ball.GetComponent<ContactLog>()!;
        // Cleared while the ball is still inactive, so the final check sees only what arrives
        // after it is enabled again.
        log.entries.Clear();
        ball.gameObject.SetActive(true);
        host.Steps(10);

        var p = ball.transform.position;
        // Only the 10 steps since enabling count: at speed 2 the ball covers 10 * 2 * Dt from -5,
        // and the 5 steps spent disabled add nothing.
        Assert.InRange(p.X, -5f + 10 * 2f * Phys.Dt - 0.05f, -5f + 10 * 2f * Phys.Dt + 0.05f);
        Assert.Equal(3f, p.Y, 3);
        Assert.Empty(log.entries); // up in the air: nothing of its old floor contact came back
    }

    public static TheoryData<string, float> Shrinking => new()
    {
        { "box", 0.25f },       // size 1 at scale 0.5
        { "sphere", 0.25f },    // radius 0.5 at 0.5
        { "capsule", 0.75f },   // height 3 at 0.5
        { "offset box", 0.45f }, // centre 0.4 below: its bottom 0.5·(0.4 + 0.5) below the object
    };

    [Theory]
    [MemberData(nameof(Shrinking))]
    public void A_shrinking_body_comes_to_rest_on_its_new_size(string kind, float restY)
    {
        using var host = new HeadlessHost();
        Phys.Floor();
        var go = new GameObject("debris");
        go.transform.position = new Vector3(0f, 2f, 0f);
        switch (kind)
        {
            case "box": go.AddComponent<BoxCollider>(); break;
            case "sphere": go.AddComponent<SphereCollider>(); break;
            case "capsule": go.AddComponent<CapsuleCollider>().height = 3f; break;
            default:
                var c = go.AddComponent<BoxCollider>();
                c.center = new Vector3(0f, -0.4f, 0f);
                go.transform.position = new Vector3(0f, 1.5f, 0f);
                break;
        }
        var rb = go.AddComponent<Rigidbody>();
        // Kept upright, the body rests at a height set by its vertical size alone; a tipped
        // capsule would settle elsewhere.
        rb.freezeRotation = true;
        var log = go.AddComponent<ContactLog>();
        // Waits for the landing, at most 100 steps, then lets it settle, so the shrinking starts
        // from an established floor contact.
        host.StepUntil(() => log.Count("CollisionEnter") > 0, 100);
        host.Steps(30);
        for (int s = 1; s <= 25; s++)
        {
            // Scale runs from 0.98 at s = 1 down to 0.5 at s = 25, one change per step.
            go.transform.localScale = new Vector3(1f - 0.02f * s);
            host.Steps(1);
        }
        host.Steps(60);

        // For the plain box this allows 0.22 to 0.26; a shape still at full size would rest near
        // 0.5 and fail.
        Assert.InRange(go.transform.position.Y, restY - 0.03f, restY + 0.01f);
        // shrinking lifts it off the floor now and then; it ends touching it
        Assert.Equal(log.Count("CollisionEnter", "floor"), log.Count("CollisionExit", "floor") + 1);
    }
}
