/*
 * Traces the ice beam with HandIce.laserRaycast through small scenes built in an IceWorld, and
 * checks both results of a call: the returned points and the side effect on hand.icableTarget.
 * Trace turns a start and a direction into a beam of full length, and Near compares points within
 * a tolerance. The target lives in the HandIce between calls, so tests that trace twice depend on
 * the order: the second call must release or replace what the first one froze.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Ice;

/// <summary>The ice laser's trace through the level: hits, mirrors, portals, the ignored layers and the target it feeds.</summary>
[Trait("Category", "unit")]
public class LaserTraceTests
{
    /// <summary>
    /// At the height of most boxes here, so a level beam meets a unit box centred at X = 5 on its
    /// face at X = 4.5.
    /// </summary>
    private static readonly Vector3 Origin = new(0f, 1.5f, 0f);

    /// <summary>
    /// Normalizing makes only the direction of dir count, so callers may pass any length but not
    /// zero, which would give NaN. ToList runs the query at once and keeps the points as values, so
    /// a path stays as it was when the same hand traces again.
    /// </summary>
    private static List<(Vector3 p, bool start)> Trace(HandIce hand, Vector3 from, Vector3 dir) =>
        hand.laserRaycast(from, from + Vector3.Normalize(dir) * HandIce.laserMaxLength).Select(l => (l.point, l.isStart)).ToList();

    private static void Near(Vector3 want, Vector3 got, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(want, got) < tol, $"expected {want}, got {got}");

    [Fact]
    public void A_beam_that_hits_nothing_ends_at_full_length_and_releases_its_target()
    {
        using var w = new IceWorld();
        var a = IceWorld.Freezable("A", new Vector3(5f, 1.5f, 0f), Vector3.One);
        var hand = new HandIce();
        Trace(hand, Origin, Vector3.UnitX);
        Assert.Same(a.icable, hand.icableTarget);

        // The beam now points away from the box, so the path is the single far end, at X = 0 - 30.
        // The release must come from this call itself, as no frame runs between the two traces.
        var path = Trace(hand, Origin, -Vector3.UnitX);
        Assert.Single(path);
        Near(Origin - Vector3.UnitX * 30f, path[0].p);
        Assert.False(path[0].start);
        Assert.Null(hand.icableTarget);
        Assert.False(a.icable.inFrozen);
        Assert.True(a.icable.unfrozenTweener.isActive); // its thaw has begun
    }

    [Fact]
    public void Over_an_object_onto_a_mirror_and_back_onto_it_freezes_it()
    {
        using var w = new IceWorld();
        // The beam passes above the pipe, a tilted mirror sends it back down onto the pipe's right face.
        var pipe = IceWorld.Freezable("Pipe", new Vector3(5f, 0f, 0f), Vector3.One);
        // Turning a mirror by an angle turns the reflected beam by twice that angle, hence the
        // half. From the mirror at (8, 1.5) to the pipe at (5, 0) the way is 3 back and 1.5 down,
        // about 26.6 degrees, so the mirror is tilted by about 13.3.
        float tilt = MathF.Atan2(1.5f, 3f) * 0.5f * Mathf.Rad2Deg;
        IceWorld.Box("Mirror", new Vector3(8f, 1.5f, 0f), new Vector3(0.1f, 2f, 1f), tag: TagLayers.TAG_REFLECT, rotZ: tilt);
        var hand = new HandIce();

        var path = Trace(hand, Origin, Vector3.UnitX);
        Assert.Equal(2, path.Count);
        Assert.All(path, p => Assert.False(p.start));
        Assert.InRange(path[0].p.X, 7.9f, 8f);
        // The return run falls 0.5 for each unit it goes left, so from about (8, 1.5) it is down
        // to about 0.25 at the pipe's right face, X = 5.5. The tolerance is wider than usual
        // because the beam turns on the mirror's front, slightly before X = 8.
        Near(new Vector3(5.5f, 0.25f, 0f), path[1].p, 0.08f);
        Assert.Same(pipe.icable, hand.icableTarget);
        Assert.Equal(1, pipe.starts);

        // Without the mirror's tag the first run ends on the mirror: nothing is frozen.
        GameObject.Find("Mirror")!.tag = "Untagged";
        path = Trace(hand, Origin, Vector3.UnitX);
        Assert.Single(path);
        Assert.Null(hand.icableTarget);
        Assert.False(pipe.icable.inFrozen);
    }

    [Fact]
    public void Moving_from_A_to_B_in_one_frame_stops_A_before_B_starts()
    {
        using var w = new IceWorld();
        var a = IceWorld.Freezable("A", new Vector3(5f, 1.5f, 0f), Vector3.One);
        var b = IceWorld.Freezable("B", new Vector3(0f, 6.5f, 0f), Vector3.One);
        var hand = new HandIce();
        // Starts as true so that the test also fails if B's start event never fires; only a
        // listener that finds A already released sets it to false.
        bool aFrozenWhenBStarted = true;
        b.icable.onFrozenStart.AddListener(() => aFrozenWhenBStarted = a.icable.inFrozen);

        Trace(hand, Origin, Vector3.UnitX);
        // Release of A and start of B both have to happen inside this one call, since no frame is
        // run between the traces.
        Trace(hand, Origin, Vector3.UnitY);
        Assert.False(aFrozenWhenBStarted);
        Assert.Same(b.icable, hand.icableTarget);
        Assert.True(b.icable.inFrozen);
        Assert.True(a.icable.unfrozenTweener.isActive);
        Assert.Equal(1, a.starts);
        Assert.Equal(1, b.starts);
    }

    [Fact]
    public void Holding_the_beam_on_one_object_starts_freezing_once()
    {
        using var w = new IceWorld();
        // The freeze time is far longer than the 90 frames of the test, so the freeze can't
        // complete and end the count early.
        var a = IceWorld.Freezable("A", new Vector3(5f, 1.5f, 0f), Vector3.One, frozenTime: 100f);
        var hand = new HandIce();
        for (int i = 0; i < 90; i++)
        {
            // A slightly different aim every frame still ends on the same object.
            Trace(hand, Origin, new Vector3(1f, 0.05f * MathF.Sin(i), 0f));
            w.RunFrame();
        }
        Assert.Equal(1, a.starts);
        Assert.True(a.icable.inFrozen);
        // The frozen time must be the sum of all 90 frames; an interrupted or restarted freeze
        // would come out shorter even if the start count were right.
        Assert.Equal(90 * HeadlessHost.FrameTime, a.icable.usedFrozenTime, 3);
    }

    /// <summary>
    /// The flag tells whether the beam is expected to find the Icable when it sits at the named
    /// place.
    /// </summary>
    public static TheoryData<string, bool> Owners => new()
    {
        { "parent", false },   // the Icable sits on the hit collider's parent, which has no body
        { "child", false },    // on a child of the hit collider
        { "self", true },      // on the hit collider's own object
        { "body", true },      // collider on a child, Icable on the object of its rigid body
    };

    [Theory]
    [MemberData(nameof(Owners))]
    public void Only_an_Icable_on_the_hit_object_itself_is_frozen(string where, bool found)
    {
        using var w = new IceWorld();
        var holder = new GameObject("holder");
        holder.transform.position = new Vector3(5f, 1.5f, 0f);
        var shape = IceWorld.Box("shape", new Vector3(5f, 1.5f, 0f), Vector3.One, parent: holder.transform);
        var inner = new GameObject("inner");
        inner.transform.SetParent(shape.transform, false);
        // The body makes the child's collider part of the holder, which is the only difference
        // between the "body" and "parent" cases. It is kinematic so that it stays in place.
        if (where == "body")
        {
            var rb = holder.AddComponent<Rigidbody>();
            rb.isKinematic = true;
        }
        // "parent" and "body" both put the Icable on the holder; "self" takes the default branch
        // and uses the collider's own object.
        var owner = where switch { "parent" or "body" => holder, "child" => inner, _ => shape };
        var icable = owner.AddComponent<Icable>();
        var hand = new HandIce();

        var path = Trace(hand, Origin, Vector3.UnitX);
        // The beam ends on the collider's face at X = 4.5 in all four cases: whether an Icable is
        // found changes the target, not the path.
        Assert.Single(path);
        Assert.InRange(path[0].p.X, 4.49f, 4.51f);
        Assert.Equal(found, hand.icableTarget == icable);
        Assert.Equal(found, icable.inFrozen);
        if (!found) Assert.Null(hand.icableTarget);
    }

    /// <summary>
    /// The flag tells whether a box on that layer stops the beam.
    /// </summary>
    public static TheoryData<string, bool> Layers => new()
    {
        { "Man", false }, { "ManBody", false }, { "ManAction", false }, { "EnemyBody", false },
        { "IceFracture", false }, { "IgnoreIce", false },
        { "Default", true }, { "Enemy", true }, { "IgnorEnemyBullet", true },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void Ignored_layers_neither_stop_nor_reflect_the_beam(string layer, bool stops)
    {
        using var w = new IceWorld();
        var target = IceWorld.Freezable("Target", new Vector3(10f, 1.5f, 0f), Vector3.One);
        // A blocker and a mirror tilted to send the beam up, both on the layer under test.
        IceWorld.Box("Blocker", new Vector3(3f, 1.5f, 0f), Vector3.One, layer: layer);
        // The row is blocker at 3, mirror at 6, target at 10. A layer that is passed by the
        // blocker but still reflected by the mirror would turn the beam away from the target, so
        // one trace covers both halves of the rule.
        IceWorld.Box("Mirror", new Vector3(6f, 1.5f, 0f), new Vector3(0.1f, 2f, 1f), TagLayers.TAG_REFLECT, layer, rotZ: 45f);
        var hand = new HandIce();

        var path = Trace(hand, Origin, Vector3.UnitX);
        if (stops)
        {
            Assert.Single(path);
            // The near face of the blocker, 3 - 0.5. If the layer is ignored, the end is the
            // target's face instead, 10 - 0.5 = 9.5.
            Assert.InRange(path[0].p.X, 2.49f, 2.51f);
            Assert.Null(hand.icableTarget);
        }
        else
        {
            Assert.Single(path);
            Assert.InRange(path[0].p.X, 9.49f, 9.51f);
            Assert.Same(target.icable, hand.icableTarget);
        }
    }

    [Fact]
    public void A_portal_starts_a_new_run_at_its_exit_toward_its_second_point()
    {
        using var w = new IceWorld();
        var portal = IceWorld.Box("Portal", new Vector3(4f, 1.5f, 0f), Vector3.One, tag: TagLayers.TAG_PORTAL);
        var exitStart = new GameObject("OutStart");
        // The two points fix the way out: the new run begins at the first, (-6, 8), and heads for
        // the second, straight up. How the beam entered the portal has no part in it.
        exitStart.transform.position = new Vector3(-6f, 8f, 0f);
        var exitEnd = new GameObject("OutEnd");
        exitEnd.transform.position = new Vector3(-6f, 9f, 0f);
        var p = portal.AddComponent<Portal>();
        p.outDirStart = exitStart.transform;
        p.outDirEnd = exitEnd.transform;
        var target = IceWorld.Freezable("Above", new Vector3(-6f, 14f, 0f), Vector3.One);
        var hand = new HandIce();

        var path = Trace(hand, Origin, Vector3.UnitX);
        // One point where the beam enters, one marked as a start at the exit, and one where the
        // new run ends. The start mark separates the two runs, as no beam is to join the entry to
        // the exit.
        Assert.Equal(3, path.Count);
        Near(new Vector3(3.5f, 1.5f, 0f), path[0].p);
        Assert.False(path[0].start);
        Near(new Vector3(-6f, 8f, 0f), path[1].p);
        Assert.True(path[1].start);
        Near(new Vector3(-6f, 13.5f, 0f), path[2].p);
        Assert.False(path[2].start);
        Assert.Same(target.icable, hand.icableTarget);

        // Nothing beyond the exit: the last run ends 30 units on, and nothing is frozen.
        EngineObject.Destroy(target.icable.gameObject);
        // Lets the destruction take effect before the next trace.
        w.RunFrame();
        path = Trace(hand, Origin, Vector3.UnitX);
        // The run after the portal has the full length again, 8 + 30 = 38; the 3.5 units spent
        // before the portal are not taken off.
        Near(new Vector3(-6f, 38f, 0f), path[^1].p);
        Assert.Null(hand.icableTarget);
    }

    [Fact]
    public void Two_facing_mirrors_end_the_path_after_the_run_bound()
    {
        using var w = new IceWorld();
        var left = IceWorld.Box("Left", new Vector3(-3f, 1.5f, 0f), new Vector3(0.2f, 4f, 1f), TagLayers.TAG_REFLECT);
        IceWorld.Box("Right", new Vector3(3f, 1.5f, 0f), new Vector3(0.2f, 4f, 1f), TagLayers.TAG_REFLECT);
        left.AddComponent<Icable>(); // the run that ends at the bound decides the target as any other run
        var hand = new HandIce();

        var path = Trace(hand, Origin, Vector3.UnitX);
        // Nothing else could end this path, as each mirror sends the beam straight back at the
        // other, so the count is the bound itself. The hits lie on the inner faces, 3 - 0.1 = 2.9
        // from the middle.
        Assert.Equal(HandIce.maxLaserRuns, path.Count);
        for (int i = 0; i < path.Count; i++)
            Assert.InRange(MathF.Abs(path[i].p.X), 2.89f, 2.91f);
        // Even indexes are hits on the right mirror and odd ones on the left, so with 32 runs the
        // last index, 31, is on the left. An odd bound would end on the right and break the checks
        // below.
        Assert.True(path[0].p.X > 0f);
        // 32 runs: the last one ends on the left mirror.
        Assert.True(path[^1].p.X < 0f);
        Assert.Same(left.GetComponent<Icable>(), hand.icableTarget);
    }
}
