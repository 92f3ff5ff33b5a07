/*
 * Tests a pool from the "water" scene, whose surface is at Y = 0, with bodies dropped or placed in
 * it. Forces act in physics steps while the world is advanced in frames, so OneStep runs frames
 * until the fixed clock moves, and StepProbe runs an action inside a step. Body builds the things
 * that float. The pool's objInWater list is the state most tests read: it holds a body once for
 * each of its colliders in the water, and freezing the pool leaves it as it is.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Ice;

/// <summary>Calls a physics-step action once, inside the step, so a force lands on exactly one step.</summary>
public sealed class StepProbe : Behaviour
{
    public Action? once;
    protected override void FixedUpdate()
    {
        // Cleared before the call, so the action runs once even if it throws, and it may set a new
        // one for the next step.
        var a = once;
        once = null;
        a?.Invoke();
    }
}

/// <summary>Buoyancy, drag, drowning and freezing of a pool of water.</summary>
[Trait("Category", "unit")]
public class WaterTests
{
    /// <summary>
    /// Upward force per unit of submerged volume, 1.5696.
    /// </summary>
    private const float Factor = 9.81f * 0.16f;
    private static float Step => Time.fixedDeltaTime;

    /// <summary>
    /// Gravity is off by default, so buoyancy is the only vertical force on the body. Each further
    /// collider sits 1.5 local units above the last, which the scale shrinks: at scale 0.5 the
    /// second is 0.75 higher.
    /// </summary>
    private static Rigidbody Body(Vector3 position, Vector3 scale, bool gravity = false, int colliders = 1, string tag = "Untagged")
    {
        var go = new GameObject("body");
        go.tag = tag;
        go.transform.position = position;
        go.transform.localScale = scale;
        for (int i = 0; i < colliders; i++) go.AddComponent<BoxCollider>().center = new Vector3(0f, 1.5f * i, 0f);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = gravity;
        return rb;
    }

    /// <summary>Runs frames until one more physics step has happened.</summary>
    private static void OneStep(IceWorld w)
    {
        // A frame need not contain a physics step, so the fixed clock is watched instead of
        // counting frames; the test fails if it hasn't moved within three.
        float t = Time.fixedTime;
        Assert.True(w.RunUntil(() => Time.fixedTime > t, 3));
    }

    /// <summary>
    /// Each row is the body's height, its scale and the expected submerged volume: the depth of the
    /// box's bottom below the surface, held between 0 and the box's height, times its X by Z
    /// footprint. A unit box at 0.2 has its bottom at -0.3, which gives 0.3; at -4 the depth of 4.5
    /// is cut to 1.
    /// </summary>
    public static TheoryData<float, Vector3, float> Depths => new()
    {
        { 0.2f, Vector3.One, 0.3f },                      // bottom 0.3 below the surface
        { -4f, Vector3.One, 1f },                          // fully under: the whole height counts
        { 0.8f, Vector3.One, 0f },                         // bottom above the surface: nothing
        { 0f, new Vector3(2f, 0.5f, 3f), 0.25f * 6f },    // half of a flat box: depth 0.25 times its 2 × 3 footprint
    };

    [Theory]
    [MemberData(nameof(Depths))]
    public void Buoyancy_is_the_submerged_box_volume_times_1_5696(float y, Vector3 scale, float volume)
    {
        using var w = new IceWorld("water");
        var water = w.Get<Water>("Pool");
        // Far from the pool, so only the force under test acts.
        var rb = Body(new Vector3(50f, y, 0f), scale);
        var probe = new GameObject("probe").AddComponent<StepProbe>();
        w.RunFrames(3);
        // Called from within a step, so the force acts for just that one step.
        probe.once = () => water.calFloatage(rb);
        OneStep(w);
        // Speed after one step from rest is force times step length over mass.
        Assert.Equal(volume * Factor * Step / rb.mass, rb.velocity.Y, 5);
        Assert.Equal(0f, rb.velocity.X, 6);
    }

    [Fact]
    public void A_body_in_the_water_is_listed_pushed_and_damped_and_leaves_with_drag_zero()
    {
        using var w = new IceWorld("water");
        var water = w.Get<Water>("Pool");
        var rb = Body(new Vector3(1f, -1f, 0f), Vector3.One);
        rb.drag = 2f;
        OneStep(w); // the entry is reported after the first step
        Assert.Equal(new[] { rb }, water.objInWater);
        // The step that reports the entry doesn't push yet; force and drag show only after the
        // next one.
        Assert.Equal(Vector3.Zero, rb.velocity);

        OneStep(w);
        // The water's drag has replaced the body's own 2.
        Assert.Equal(5f, rb.drag);
        // The box lies wholly under water, so its volume is 1. The push is added first and the
        // drag then takes its share of the new speed, which is the last factor; with the two
        // swapped, the first step would have no damping. The mass is left out because it is 1.
        Assert.Equal(1f * Factor * Step * (1f - 5f * Step), rb.velocity.Y, 5);

        // A push out of the pool: it leaves without drag, whatever it had before.
        rb.velocity = new Vector3(0f, 30f, 0f);
        Assert.True(w.RunUntil(() => water.objInWater.Count == 0, 30));
        Assert.Equal(0f, rb.drag);
        float v = rb.velocity.Y;
        w.RunFrames(6);
        // With gravity off and no drag left, nothing may change the speed once the body is out.
        Assert.Equal(v, rb.velocity.Y, 4);
    }

    [Fact]
    public void A_body_with_two_colliders_is_listed_twice_and_pushed_twice_until_both_have_left()
    {
        using var w = new IceWorld("water");
        var water = w.Get<Water>("Pool");
        var one = Body(new Vector3(-2f, -1.5f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        // Same size and depth as the first body, but its second collider, centred at -0.75, is
        // under water too.
        var two = Body(new Vector3(2f, -1.5f, 0f), new Vector3(0.5f, 0.5f, 0.5f), colliders: 2);
        OneStep(w);
        Assert.Equal(1, water.objInWater.Count(b => b == one));
        Assert.Equal(2, water.objInWater.Count(b => b == two));
        OneStep(w);
        // Both bodies started from rest with equal mass, volume and drag, so the second push shows
        // as exactly twice the speed.
        Assert.Equal(2f * one.velocity.Y, two.velocity.Y, 5);
        Assert.True(one.velocity.Y > 0f);

        // Rising, the upper collider leaves first: listed once, then not at all.
        two.velocity = new Vector3(0f, 30f, 0f);
        // Waiting for a count of one before zero proves that each collider's exit removes one
        // entry, not all of the body's.
        Assert.True(w.RunUntil(() => water.objInWater.Count(b => b == two) == 1, 60));
        Assert.True(w.RunUntil(() => water.objInWater.Count(b => b == two) == 0, 60));
        Assert.Equal(0f, two.drag);
    }

    [Fact]
    public void Every_entry_splashes_at_the_surface_above_the_entering_object()
    {
        using var w = new IceWorld("water");
        Body(new Vector3(1.5f, -1f, 0.3f), Vector3.One);
        OneStep(w);
        w.RunFrame();
        var splash = GameObject.Find("Splash(Clone)") ?? GameObject.Find("Splash");
        Assert.NotNull(splash);
        // Only X is taken from the body: Y is the surface, though the body starts a unit below it,
        // and Z is 0, not the body's 0.3.
        Assert.Equal(new Vector3(1.5f, 0f, 0f), splash!.transform.position);
    }

    [Fact]
    public void The_hero_drowns_at_once_and_is_not_listed_an_enemy_dies_and_floats()
    {
        using var w = new IceWorld("water");
        var water = w.Get<Water>("Pool");
        var heroPrefab = Resources.Load<GameObject>("Test/Hero")!;
        var hero = EngineObject.Instantiate(heroPrefab, new Vector3(-1f, 1f, 0f), Quaternion.Identity);
        var man = hero.GetComponent<Man>()!;
        // Starts with its bottom at 0.3, just above the surface, and needs gravity to fall in.
        var enemyRb = Body(new Vector3(2f, 0.8f, 0f), Vector3.One, gravity: true, tag: TagLayers.TAG_ENEMY);
        var enemy = enemyRb.gameObject.AddComponent<Enemy>();
        var manRb = man.rb;

        Assert.True(w.RunUntil(() => man.isDead, 120));
        // Compared by reference, so no overloaded equality on engine objects can affect the
        // answer.
        Assert.DoesNotContain(water.objInWater, b => ReferenceEquals(b, manRb));
        Assert.True(w.RunUntil(() => enemy.isDead(), 120));
        Assert.Contains(enemyRb, water.objInWater);
    }

    [Fact]
    public void Freezing_blends_the_material_to_ice_and_makes_solid_ground_that_locks_floating_bodies()
    {
        using var w = new IceWorld("water");
        var water = w.Get<Water>("Pool");
        var icable = w.Get<Icable>("Pool");
        // Taken before freezing and read to the end, so the blend must be written to this same
        // material.
        var mat = water.meshRenderer!.material;
        var rb = Body(new Vector3(1f, -0.5f, 0f), Vector3.One, gravity: true);
        w.RunFrames(20);
        Assert.Contains(rb, water.objInWater);

        icable.startFrozen();
        w.RunFrames(15);
        // The blend follows the share of the freeze time that has passed.
        Assert.Equal(15 * HeadlessHost.FrameTime / icable.frozenTime, mat.GetFloat("_MixValue"), 3);
        icable.stopFrozen();
        w.RunFrames(3);
        float thawing = mat.GetFloat("_MixValue");
        // Three frames into the thaw the blend is below its peak but above zero: it runs back
        // gradually from where it had got to.
        Assert.InRange(thawing, 0.01f, 15 * HeadlessHost.FrameTime / icable.frozenTime - 0.01f);

        icable.startFrozen();
        Assert.True(w.RunUntil(() => water.isIced(), 60));
        Assert.Equal(1f, mat.GetFloat("_MixValue"));
        // A trigger lets bodies pass; turned off, the same collider becomes the ground.
        Assert.False(w.Get<BoxCollider>("Pool").isTrigger);
        Assert.True(rb.isKinematic);
        var locked = rb.position;
        w.RunFrames(60);
        Assert.Equal(locked, rb.position);
        // The water turning solid is no exit: the frozen-in body stays listed and keeps the water's drag.
        Assert.Contains(rb, water.objInWater);
        Assert.Equal(water.waterDrag, rb.drag);

        // Solid now: a box dropped on it comes to rest on the surface, and nothing new is listed.
        int listed = water.objInWater.Count;
        var dropped = Body(new Vector3(-2f, 2f, 0f), new Vector3(0.5f, 0.5f, 0.5f), gravity: true);
        w.RunFrames(120);
        // The box is 0.5 high, so at rest on the surface its centre is at 0.25.
        Assert.InRange(dropped.position.Y, 0.2f, 0.3f);
        Assert.Equal(listed, water.objInWater.Count);
    }

    [Fact]
    public void The_top_corners_are_the_unrotated_box_top()
    {
        using var w = new IceWorld("water");
        var water = w.Get<Water>("Pool");
        // Also pins the pool's measures that the other tests count on: surface at 0, sides at -3
        // and 3.
        Assert.Equal(new Vector3(-3f, 0f, 0f), water.getLeftTop());
        Assert.Equal(new Vector3(3f, 0f, 0f), water.getRightTop());
    }
}
