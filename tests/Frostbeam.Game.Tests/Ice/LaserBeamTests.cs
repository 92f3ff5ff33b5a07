/*
 * Checks how a LaserBeam turns the path it is handed into drawn lines and hit effects. A test
 * builds a path, and Frame hands it over with updateStatus and then runs one host frame, in which
 * the drawn length grows. The path leaves out the origin, since the beam's own position is the
 * first point, and a point marked as a start opens a new polyline with its own line renderer. The
 * last class repeats the portal case with the game's own template.
 */
using System.Numerics;
using Xunit;
using LaserPoint = Frostbeam.Game.Game.Ice.HandIce.LaserPoint;

namespace Frostbeam.Game.Tests.Ice;

/// <summary>The drawn beam: polylines, growth on real time, the hit-effect pool and the line renderers per polyline.</summary>
[Trait("Category", "unit")]
public class LaserBeamTests
{
    private static LaserBeam Beam(string template = "Laser/LaserIce")
    {
        var prefab = Resources.Load<LaserBeam>(template)!;
        Assert.NotNull(prefab);
        return EngineObject.Instantiate(prefab, Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>
    /// Lays the points in the plane z = 0; start marks a point the beam jumps to, such as a portal
    /// exit.
    /// </summary>
    private static List<LaserPoint> Path(params (float x, float y, bool start)[] pts) =>
        pts.Select(p => new LaserPoint(new Vector3(p.x, p.y, 0f), p.start)).ToList();

    private static Vector3[] Drawn(LineRenderer lr)
    {
        // Sized to the current point count, so a test sees just the points in use.
        var a = new Vector3[lr.positionCount];
        lr.GetPositions(a);
        return a;
    }

    /// <summary>Hands the beam the same path every frame, as the hand does, and runs one frame.</summary>
    private static void Frame(IceWorld w, LaserBeam beam, List<LaserPoint> path)
    {
        // The path goes in first, because the frame that follows draws it.
        beam.updateStatus(path);
        w.RunFrame();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)]
    public void A_straight_run_grows_at_180_units_a_second_of_real_time_and_shows_its_end_effect_at_full_length(float timeScale)
    {
        using var w = new IceWorld();
        Time.timeScale = timeScale;
        var beam = Beam();
        var path = Path((30f, 0f, false));
        beam.updateStatus(path);
        // The length to draw is known right after the call, while growth waits for the first
        // frame.
        Assert.Equal(30f, beam.totalLength, 4);
        Assert.Equal(0f, beam.lengthFactor);

        int frames = 0;
        float before = 0f;
        while (beam.lengthFactor < beam.totalLength)
        {
            Frame(w, beam, path);
            frames++;
            // Each frame adds 180 / 60 = 3 units, also in slow motion, because growth uses real
            // time.
            Assert.Equal(180f * HeadlessHost.FrameTime, beam.lengthFactor - before, 3);
            before = beam.lengthFactor;
            var line = Drawn(beam.Lasers[0]);
            Assert.Equal(2, line.Length);
            Assert.Equal(Vector3.Zero, line[0]);
            // The drawn end stops at the wall even when the last step overshoots the total length.
            Assert.Equal(MathF.Min(beam.lengthFactor, 30f), line[1].X, 3);
            Assert.Single(beam.hitEffects);
            Assert.Equal(beam.lengthFactor >= beam.totalLength, beam.hitEffects[0].activeSelf);
            // Ends the loop with a failure if the beam stops growing short of its total.
            Assert.True(frames < 20);
        }
        // Thirty units take a sixth of a second.
        Assert.InRange(frames, 10, 11);
        Assert.True(beam.hitEffects[0].activeSelf);
        Assert.Equal(new Vector3(30f, 0f, 0f), beam.hitEffects[0].transform.position);
        Assert.True(beam.Lasers[0].enabled);
        // One polyline needs one renderer, so the second stays off.
        Assert.False(beam.Lasers[1].enabled);

        // Full length stays; the length never shrinks back.
        float full = beam.lengthFactor;
        Frame(w, beam, path);
        Assert.Equal(full, beam.lengthFactor);
    }

    [Fact]
    public void A_bounce_shows_its_mirror_effect_once_the_drawn_beam_passes_it_and_the_end_effect_only_at_full_length()
    {
        using var w = new IceWorld();
        var beam = Beam();
        var path = Path((9f, 0f, false), (9f, 12f, false));
        var seen = new List<(float length, bool first, bool second, int points)>();
        // The full 21 units take about seven frames; the rest show that the state holds.
        for (int i = 0; i < 14; i++)
        {
            Frame(w, beam, path);
            // The pool may not hold a second effect yet, so the count is checked before indexing.
            seen.Add((beam.lengthFactor, beam.hitEffects[0].activeSelf, beam.hitEffects.Count > 1 && beam.hitEffects[1].activeSelf,
                beam.Lasers[0].positionCount));
        }
        Assert.Equal(21f, beam.totalLength, 4);
        foreach (var s in seen)
        {
            Assert.Equal(s.length > 9f, s.first);
            Assert.Equal(s.length >= 21f, s.second);
            // The corner joins the line only once the beam has passed it: two points up to 9
            // units, three beyond.
            Assert.Equal(s.length > 9f ? 3 : 2, s.points);
        }
        // Makes sure the stage between corner and end, at lengths such as 12, 15 and 18, was
        // really seen.
        Assert.Contains(seen, s => s.first && !s.second);
        Assert.Equal(2, beam.hitEffects.Count);
        Assert.Equal(new Vector3(9f, 0f, 0f), beam.hitEffects[0].transform.position);
        Assert.Equal(new Vector3(9f, 12f, 0f), beam.hitEffects[1].transform.position);
        // Pool copies take the first effect's local scale.
        Assert.Equal(beam.hitEffects[0].transform.localScale, beam.hitEffects[1].transform.localScale);
        Assert.Same(beam.transform, beam.hitEffects[1].transform.parent);

        // Back to one straight run: the mirror's effect is switched off and stays off; the pool keeps it.
        var shorter = Path((9f, 0f, false));
        var pooled = beam.hitEffects[1];
        for (int i = 0; i < 5; i++)
        {
            Frame(w, beam, shorter);
            Assert.False(pooled.activeSelf);
            Assert.True(beam.hitEffects[0].activeSelf);
        }
        Assert.Equal(2, beam.hitEffects.Count);
        Assert.Same(pooled, beam.hitEffects[1]);
    }

    [Fact]
    public void The_effect_pool_grows_only_past_the_most_segments_so_far()
    {
        using var w = new IceWorld();
        var beam = Beam();
        var zigzag = Path((2f, 0f, false), (2f, 2f, false), (4f, 2f, false), (4f, 0f, false));
        // Four segments of 2 units make 8, so five frames of 3 units reach the end and switch on
        // all four effects.
        for (int i = 0; i < 5; i++) Frame(w, beam, zigzag);
        Assert.Equal(4, beam.hitEffects.Count);
        var pool = beam.hitEffects.ToList();
        Assert.Equal(4, pool.Count(e => e.activeSelf));

        for (int i = 0; i < 3; i++) Frame(w, beam, Path((2f, 0f, false), (2f, 2f, false)));
        for (int i = 0; i < 3; i++) Frame(w, beam, zigzag);
        // The same objects in the same order: the shorter path neither dropped nor replaced any.
        Assert.Equal(pool, beam.hitEffects);
        // Counts the effects in the scene as well, so copies made outside the pool would be
        // noticed.
        Assert.Equal(4, EngineObject.FindObjectsOfType<MeshRenderer>().Count(r => r.transform.parent == beam.transform));
    }

    [Fact]
    public void A_path_through_a_portal_is_drawn_as_two_polylines_by_two_line_renderers()
    {
        using var w = new IceWorld();
        var beam = Beam();
        var path = Path((5f, 0f, false), (-5f, 8f, true), (-5f, 20f, false));
        beam.updateStatus(path);
        // The jump from the entrance to the exit is neither drawn nor counted.
        Assert.Equal(5f + 12f, beam.totalLength, 4);
        // The start point splits the path, which gives one list of positions per polyline.
        Assert.Equal(2, beam._linePos.Count);

        var states = new List<(float length, Vector3[] second)>();
        // Eight frames allow 24 units, more than the 17 to be drawn.
        for (int i = 0; i < 8; i++)
        {
            Frame(w, beam, path);
            states.Add((beam.lengthFactor, Drawn(beam.Lasers[1])));
            Assert.True(beam.Lasers[0].enabled);
            Assert.True(beam.Lasers[1].enabled);
        }
        // While the first run is still growing, the second one's end lies behind its start by what is left to draw.
        var early = states[0];
        Assert.True(early.length < 5f);
        Assert.Equal(new Vector3(-5f, 8f, 0f), early.second[0]);
        // After one frame the length is 3, so 2 units of the first run are missing and the second
        // run's end lies at 8 - 2 = 6, below its start.
        Assert.Equal(8f - (5f - early.length), early.second[1].Y, 3);

        Assert.True(beam.lengthFactor >= beam.totalLength);
        Assert.Equal(new[] { Vector3.Zero, new Vector3(5f, 0f, 0f) }, Drawn(beam.Lasers[0]));
        Assert.Equal(new[] { new Vector3(-5f, 8f, 0f), new Vector3(-5f, 20f, 0f) }, Drawn(beam.Lasers[1]));
        // Three points but two effects: the portal exit begins a run and ends no segment.
        Assert.Equal(2, beam.hitEffects.Count);
        Assert.Equal(new Vector3(5f, 0f, 0f), beam.hitEffects[0].transform.position);
        Assert.Equal(new Vector3(-5f, 20f, 0f), beam.hitEffects[1].transform.position);
        Assert.True(beam.hitEffects[1].activeSelf);
    }

    [Fact]
    public void A_single_line_renderer_cannot_draw_beyond_a_portal()
    {
        using var w = new IceWorld();
        // This template has a single line renderer, one fewer than the path has polylines.
        var beam = Beam("Test/OneLineBeam");
        var path = Path((5f, 0f, false), (-5f, 8f, true), (-5f, 20f, false));
        for (int i = 0; i < 8; i++) Frame(w, beam, path);
        Assert.Single(beam.Lasers);
        Assert.Equal(new[] { Vector3.Zero, new Vector3(5f, 0f, 0f) }, Drawn(beam.Lasers[0]));
        // Two segment ends exist, but the undrawn polyline moves no effect.
        Assert.Equal(2, beam.hitEffects.Count);
        Assert.Equal(new Vector3(5f, 0f, 0f), beam.hitEffects[0].transform.position);
        Assert.NotEqual(new Vector3(-5f, 20f, 0f), beam.hitEffects[1].transform.position);
    }

    [Fact]
    public void The_first_point_follows_the_hand_a_longer_path_grows_on_and_a_saved_beam_keeps_its_points()
    {
        using var w = new IceWorld();
        var beam = Beam();
        var wall = Path((6f, 0f, false));
        for (int i = 0; i < 4; i++) Frame(w, beam, wall);
        Assert.True(beam.lengthFactor >= 6f);
        // The longer path below must grow on from this length and not from zero.
        float reached = beam.lengthFactor;

        // Moves the beam as the hand would; the line's first point is read from this position.
        beam.transform.position = new Vector3(0f, 1f, 0f);
        var far = Path((30f, 1f, false));
        Frame(w, beam, far);
        Assert.Equal(new Vector3(0f, 1f, 0f), Drawn(beam.Lasers[0])[0]);
        Assert.Equal(reached + 180f * HeadlessHost.FrameTime, beam.lengthFactor, 3);

        // Once saved, the lines keep the points they had.
        beam.DisablePrepare();
        Assert.False(beam.Lasers[0].enabled);
        var kept = Drawn(beam.Lasers[0]);
        beam.transform.position = new Vector3(0f, 3f, 0f);
        // The beam has moved and gets a new path, yet the points drawn before must remain.
        Frame(w, beam, Path((20f, 3f, false)));
        Assert.Equal(kept, Drawn(beam.Lasers[0]));
    }
}

/// <summary>The game's own beam template.</summary>
[Trait("Category", "unit")]
public class LaserIceTemplateTests
{
    [Fact]
    public void The_game_beam_draws_a_portal_path_and_has_its_hit_effect()
    {
        using var w = new IceWorld(repoAssets: true);
        var prefab = Resources.Load<LaserBeam>("Laser/LaserIce");
        Assert.NotNull(prefab);
        // A portal path has two polylines, and each needs a renderer of its own.
        Assert.True(prefab!.Lasers.Length >= 2);
        Assert.NotNull(prefab.HitEffect);
        var beam = EngineObject.Instantiate(prefab);
        var path = new List<HandIce.LaserPoint>
        {
            new(new Vector3(5f, 0f, 0f), false), new(new Vector3(-5f, 8f, 0f), true), new(new Vector3(-5f, 20f, 0f), false),
        };
        // 24 units of growth cover the 17-unit path, so both lines and all effects should be
        // complete.
        for (int i = 0; i < 8; i++) { beam.updateStatus(path); w.RunFrame(); }
        Assert.True(beam.Lasers[0].enabled);
        Assert.True(beam.Lasers[1].enabled);
        // Index 1 is the end of the second line, which reaches the last path point only at full
        // length.
        Assert.Equal(new Vector3(-5f, 20f, 0f), beam.Lasers[1].GetPosition(1));
        Assert.All(beam.hitEffects, e => Assert.True(e.activeSelf));
        Assert.Empty(w.Log.Errors);
    }
}
