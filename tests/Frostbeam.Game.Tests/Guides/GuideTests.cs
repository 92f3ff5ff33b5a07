/*
 * Follows the guides of the "guides" scene from waiting off screen to glowing and ending. Most
 * tests run one frame, bring an object into view through GuideWorld, run a known number of frames,
 * and compare the materials with a MatState snapshot taken earlier. A guide that shows also sets a
 * stored key for its kind, and that key is what keeps guides of the kind from showing again. The
 * frame counts follow from the length of a pulse half, 30 frames or 18 for water, so a change of
 * pace has to be carried through them.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Guides;

/// <summary>When guides show, what they store, how their glow pulses and when it ends.</summary>
[Trait("Category", "unit")]
public class GuideTests
{
    private const float Tol = 1e-5f;

    /// <summary>
    /// Object name in the scene, and the key its guide stores on showing.
    /// </summary>
    public static TheoryData<string, string> Kinds => new()
    {
        { "Enemy", "EnemyGuide" },
        { "Hammer", "HammerGuide" },
        { "Pipe", "PipeGuide" },
        { "Portal", "PortalGuide" },
        { "Mirror", "ReflectGuide" },
        { "Switch", "TriggerGuide" },
        { "Water", "WaterGuide" },
    };

    /// <summary>
    /// Child renderers are included, so a guide on an object with several parts is checked on each
    /// part. Snapshots are compared index by index and rely on the order staying the same.
    /// </summary>
    private static Renderer[] Renderers(GuideWorld w, string obj) => w.Object(obj).GetComponentsInChildren<Renderer>().ToArray();
    private static MatState[] States(GuideWorld w, string obj) => Renderers(w, obj).Select(MatState.Of).ToArray();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_guide_shows_once_under_its_own_key_and_not_on_a_replay_nor_in_a_later_run(string obj, string key)
    {
        string data = Path.Combine(Path.GetTempPath(), "frostbeam-guide-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both worlds get the same data folder, so the key saved by the first is there for the
            // second, as between two runs of the game.
            using (var w = new GuideWorld(dataDir: data))
            {
                // Taken before the first frame, while the materials are as the scene set them.
                var authored = States(w, obj);
                var guide = w.Get<GuideBase>(obj);
                w.RunFrames(30);
                // Off screen it waits: no key taken, the object keeps its look.
                Assert.False(guide.guideShowed);
                Assert.Empty(GuideWorld.SetKeys());
                Assert.Equal(authored, States(w, obj));

                w.BringOnScreen(obj);
                w.RunFrame();
                Assert.True(guide.guideShowed);
                // The whole set of keys is compared, so a guide that also set another kind's key
                // would fail.
                Assert.Equal(new[] { key }, GuideWorld.SetKeys());
                w.RunFrames(10);
                // Ten frames into the rising half the look must already differ from the authored
                // one.
                Assert.NotEqual(authored, States(w, obj));

                w.Host.LoadScene("guides"); // the player replays the level
                AssertGoneAtFirstFrame(w, obj, key);
            }
            using (var next = new GuideWorld(dataDir: data)) // the next run of the game
                AssertGoneAtFirstFrame(next, obj, key);
        }
        finally { GuideWorld.Delete(data); }
    }

    /// <summary>
    /// Expects a freshly loaded scene in which no frame has run yet: the guide component must still
    /// be there at first and be gone after a single frame.
    /// </summary>
    private static void AssertGoneAtFirstFrame(GuideWorld w, string obj, string key)
    {
        var authored = States(w, obj);
        Assert.NotNull(w.Object(obj).GetComponent<GuideBase>());
        w.RunFrame();
        Assert.Null(w.Object(obj).GetComponent<GuideBase>());
        // Bringing the object into view afterwards shows that nothing is left to start a glow, and
        // that the key set has not grown.
        w.BringOnScreen(obj);
        w.RunFrames(40);
        Assert.Equal(authored, States(w, obj));
        Assert.Equal(new[] { key }, GuideWorld.SetKeys());
    }

    /// <summary>
    /// The bounds hold at the ends of each half. With half = 18 the water's red channel is 0.6 at
    /// frames 18 and 54, and 0.2 at frames 36 and 72.
    /// </summary>
    public static TheoryData<string, string, float, float, int, Color?> Pulses => new()
    {
        // object, pulsed property, its value at pulse 0 and at pulse 1, frames per half, shine colour set once (null: shine untouched)
        { "Enemy", "_ShnIntense", 0f, 2f / 3f, 30, new Color(1f, 0f, 0f, 1f) },
        { "Hammer", "_ShnIntense", 0f, 2f / 3f, 30, new Color(1f, 1f, 0f, 1f) },
        { "Portal", "_ShnIntense", 0f, 2f / 3f, 30, new Color(1f, 1f, 0f, 1f) },
        { "Mirror", "_ShnIntense", 0f, 2f / 3f, 30, new Color(1f, 1f, 0f, 1f) },
        { "Switch", "_ShnIntense", 0f, 2f / 3f, 30, new Color(1f, 1f, 0.5f, 1f) },
        { "Pipe", "_Emission", 1.5f, 5f, 30, null },
        { "Water", "_Color", 0.2f, 0.6f, 18, null }, // red channel of the tint
    };

    /// <summary>
    /// _Color is a colour, not a float, so its red channel stands for the whole tint; the test of
    /// the water tint covers the other channels.
    /// </summary>
    private static float Read(Renderer r, string prop) =>
        prop == "_Color" ? r.sharedMaterial!.GetColor("_Color").r : r.sharedMaterial!.GetFloat(prop);

    [Theory]
    [MemberData(nameof(Pulses))]
    public void The_glow_pulses_between_its_bounds_at_its_half_period_until_the_level_ends(
        string obj, string prop, float low, float high, int half, Color? shine)
    {
        using var w = new GuideWorld();
        // Lets the guide run its first frame off screen, so that the frames counted below start
        // with the one in which it comes into view.
        w.RunFrame();
        var renders = Renderers(w, obj);
        var before = States(w, obj);
        w.BringOnScreen(obj);

        // The placeholder at index 0 is skipped by the checks below, none of which reads it.
        var samples = new List<float> { float.NaN }; // 1-based: sample i is the i-th frame of the guide
        for (int i = 1; i <= 4 * half; i++)
        {
            w.RunFrame();
            samples.Add(Read(renders[0], prop));
            // Each renderer of the object must pulse together with the first one.
            foreach (var r in renders) Assert.Equal(samples[i], Read(r, prop), Tol);
        }

        // Odd halves end at the high bound and even ones at the low: with half = 30, frames 30 and
        // 90 are high, 60 and 120 low.
        for (int k = 1; k <= 4; k++) Assert.Equal(k % 2 == 1 ? high : low, samples[k * half], Tol);
        // Starts at 2 because frame 1 has no earlier sample to compare with.
        for (int i = 2; i <= half; i++) Assert.True(samples[i] > samples[i - 1], $"rising at frame {i}");
        // Leaves out the comparison of the first falling frame with the peak: with half = 30 it
        // covers frames 32 to 60.
        for (int i = half + 2; i <= 2 * half; i++) Assert.True(samples[i] < samples[i - 1], $"falling at frame {i}");
        Assert.All(samples.Skip(1), v => Assert.InRange(v, low - Tol, high + Tol));

        for (int i = 0; i < renders.Length; i++)
        {
            var now = MatState.Of(renders[i]);
            // Rows with a colour are the shine guides; for the null rows, pipe and water, the
            // three shine values must stay as they were.
            if (shine is { } c)
            {
                Assert.Equal(c, now.shnColor);
                Assert.Equal(1f, now.shnRange);
            }
            else
            {
                Assert.Equal(before[i].shnColor, now.shnColor);
                Assert.Equal(before[i].shnRange, now.shnRange);
                Assert.Equal(before[i].shnIntense, now.shnIntense);
            }
            // Only water pulses the tint itself; for the others it must not move.
            if (prop != "_Color") Assert.Equal(before[i].color, now.color);
        }
    }

    [Fact]
    public void The_water_tint_swings_between_its_two_colours_at_full_opacity()
    {
        using var w = new GuideWorld();
        w.RunFrame();
        var render = w.Get<Renderer>("Water");
        w.BringOnScreen("Water");
        w.RunFrames(18);
        // Rounded to four digits because the swing ends within float error of the exact colour.
        Assert.Equal(new Color(0.6f, 0.9f, 1.0f, 1f), Rounded(render.sharedMaterial!.color));
        w.RunFrames(18);
        Assert.Equal(new Color(0.2f, 0.4f, 0.8f, 1f), Rounded(render.sharedMaterial!.color));
        // 36 + 9 = 45 frames, halfway in time through the third half, which rises again.
        w.RunFrames(9);
        var mid = render.sharedMaterial!.color;
        Assert.Equal(1f, mid.a);
        // Each channel is at the same point between its two ends.
        float t = (mid.r - 0.2f) / 0.4f;
        // Rules out both ends, where the two checks below would hold even if the channels moved at
        // different rates.
        Assert.InRange(t, 0.05f, 0.95f);
        // Green runs from 0.4 to 0.9 and blue from 0.8 to 1 while red runs from 0.2 to 0.6. At t =
        // 0.5 that is red 0.4, green 0.65 and blue 0.9.
        Assert.Equal(0.4f + 0.5f * t, mid.g, 4);
        Assert.Equal(0.8f + 0.2f * t, mid.b, 4);
    }

    private static Color Rounded(Color c) =>
        new(MathF.Round(c.r, 4), MathF.Round(c.g, 4), MathF.Round(c.b, 4), MathF.Round(c.a, 4));

    [Theory]
    [InlineData(0f, 0f, 0f, true)]       // exactly on the bottom-left corner of the view
    [InlineData(1f, 1f, 0f, true)]       // exactly on the top-right corner
    [InlineData(1f, 0.5f, 0f, true)]     // on the right edge
    [InlineData(0f, 0f, 0.01f, false)]   // just past the bottom-left corner
    [InlineData(1f, 1f, 0.01f, false)]   // just past the top-right corner
    [InlineData(1f, 0.5f, 0.01f, false)] // just past the right edge
    public void The_view_counts_its_own_edges(float sx, float sy, float nudge, bool shows)
    {
        using var w = new GuideWorld();
        w.RunFrame();
        // Worked out from the live screen size and camera, so the edge is exact whatever size the
        // view has.
        var edge = GameController.screenToWorld(new Vector3(sx * Screen.width, sy * Screen.height, 0f));
        // Away from the middle of the view across the edges the point lies on.
        var outward = new Vector3(sx == 0f ? -1f : sx == 1f ? 1f : 0f, sy == 0f ? -1f : sy == 1f ? 1f : 0f, 0f);
        // A centred coordinate gives 0 in outward: for (1, 0.5) the nudge moves the enemy only to
        // the right, by 0.01, while at a corner it moves on both axes.
        w.Object("Enemy").transform.position = edge + outward * nudge;
        w.RunFrames(3);
        Assert.Equal(shows, w.Get<GuideEnemy>("Enemy").guideShowed);
        Assert.Equal(shows ? 1 : 0, GuideWorld.Key("EnemyGuide"));
    }

    [Fact]
    public void Of_two_guides_of_one_kind_only_the_first_on_screen_shows()
    {
        using var w = new GuideWorld();
        w.RunFrame();
        var second = w.Get<GuideEnemy>("Enemy2");
        // Enemy2 comes into view first and takes the key the two enemies share.
        w.Object("Enemy2").transform.position = new Vector3(1f, 0f, 0f);
        w.RunFrames(5);
        Assert.True(second.guideShowed);

        var first = w.Object("Enemy");
        var untouched = States(w, "Enemy");
        first.transform.position = new Vector3(-1f, 0f, 0f);
        w.RunFrame();
        // With the key already set, the guide that arrives later is removed instead of shown.
        Assert.Null(first.GetComponent<GuideBase>());
        w.RunFrames(40);
        Assert.Equal(untouched, States(w, "Enemy"));
        // Removing the other guide must not stop the pulse that is already running.
        Assert.True(second.isPulsing);
        Assert.Equal(new[] { "EnemyGuide" }, GuideWorld.SetKeys());
    }

    [Theory]
    [InlineData("guide")]
    [InlineData("renderer")]
    [InlineData("object")]
    public void The_pulse_ends_with_its_guide_or_its_renderer(string removed)
    {
        using var w = new GuideWorld();
        w.RunFrame();
        var guide = w.Get<GuideEnemy>("Enemy");
        w.BringOnScreen("Enemy");
        w.RunFrames(10);
        Assert.True(guide.isPulsing);
        var rt = w.Host.Runtime;
        // One tween in the whole world: the other guides are still off screen and have started
        // none.
        Assert.Equal(1, rt.Tweens.Count);

        // The pulse needs both the guide and the renderer, so losing either one must end it;
        // destroying the object takes both.
        EngineObject target = removed switch { "guide" => guide, "renderer" => guide.render!, _ => w.Object("Enemy") };
        EngineObject.Destroy(target);
        // A period is 60 frames, so a tween that only stops at the end of a half or a period has
        // had time to do so.
        w.RunFrames(70); // past both halves of a period
        Assert.Equal(0, rt.Tweens.Count);
        Assert.Empty(w.Log.Errors);
    }

    // ------------------------------------------------------------ switch

    private static readonly MatState SwitchAuthored = new(new Color(0.2f, 0.3f, 0.4f, 1f), 0.4f, 0.5f, 0f, Color.white);

    [Fact]
    public void A_fired_switch_gets_its_exact_shine_back_and_keeps_it()
    {
        using var w = new GuideWorld();
        w.RunFrame();
        var guide = w.Get<GuideTrigger>("Switch");
        w.BringOnScreen("Switch");
        w.RunFrames(20); // in the middle of the rising half
        // Makes sure the shine really was changed; otherwise the check for its return would prove
        // nothing.
        Assert.All(States(w, "Switch"), s => Assert.NotEqual(SwitchAuthored.shnColor, s.shnColor));

        // Fires in the middle of a half, when the shine is at neither bound, so the old values
        // must be put back and not merely reached by the pulse.
        w.Get<Trigger>("Switch").onTrigger();
        w.RunFrame();
        var restored = States(w, "Switch");
        Assert.All(restored, s => Assert.Equal(
            (SwitchAuthored.shnColor, SwitchAuthored.shnRange, SwitchAuthored.shnIntense), (s.shnColor, s.shnRange, s.shnIntense)));
        Assert.Null(w.Object("Switch").GetComponent<GuideTrigger>());
        // Another whole period, in which a pulse left running would change the shine again.
        w.RunFrames(60);
        Assert.Equal(restored, States(w, "Switch"));
        Assert.Equal(0, w.Host.Runtime.Tweens.Count);
        // The guide had been shown before the switch fired, so its key stays set.
        Assert.Equal(1, GuideWorld.Key("TriggerGuide"));
    }

    [Fact]
    public void A_switch_that_fires_before_its_guide_showed_removes_it_and_leaves_the_key_unset()
    {
        using var w = new GuideWorld();
        w.RunFrame();
        var authored = States(w, "Switch");
        // Fired while still off screen: the guide goes without having been seen.
        w.Get<Trigger>("Switch").onTrigger();
        w.RunFrame();
        Assert.Null(w.Object("Switch").GetComponent<GuideTrigger>());
        w.BringOnScreen("Switch");
        w.RunFrames(40);
        Assert.Equal(authored, States(w, "Switch"));
        // 0 means the key was not used up, because this guide never came into view.
        Assert.Equal(0, GuideWorld.Key("TriggerGuide"));
    }

    // ------------------------------------------------------------ water

    public static TheoryData<Vector3, Vector3, bool> WaterViews => new()
    {
        // centre of the 4 × 2 pool, world position of its surface marker, whether the guide shows; the centre is off screen each time
        { new Vector3(4.5f, 0f, 0f), new Vector3(40f, 40f, 0f), true },   // only the top-left corner (2.5, 1) is in view
        { new Vector3(-4.5f, 0f, 0f), new Vector3(40f, 40f, 0f), true },  // only the top-right corner (-2.5, 1)
        { new Vector3(0f, -7f, 0f), new Vector3(0f, -5f, 0f), true },     // corners at y -6 are below the view, the marker is in it
        { new Vector3(0f, -7f, 0f), new Vector3(40f, 40f, 0f), false },   // nothing of it in view
        { new Vector3(5.5f, 0f, 0f), new Vector3(40f, 40f, 0f), false },  // its left corner (3.5, 1) just past the right edge
    };

    /// <summary>
    /// The pool's top corners lie at its centre plus or minus 2 across and 1 up. A centre at x =
    /// 4.5 puts the left corner at 2.5, in view; one at 5.5 puts it at 3.5, outside.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaterViews))]
    public void Water_shows_when_a_top_corner_or_its_surface_marker_is_in_view(Vector3 centre, Vector3 marker, bool shows)
    {
        using var w = new GuideWorld();
        w.RunFrame();
        var pool = w.Object("Water");
        pool.transform.position = centre;
        // Set after the pool has moved and in world coordinates, so the marker ends at the place
        // the row gives whatever the move did to it.
        w.Get<Water>("Water").waterTop!.position = marker;
        w.RunFrames(3);
        Assert.Equal(shows, w.Get<GuideWater>("Water").guideShowed);
        // The key follows the guide: set when it shows and left at 0 when nothing of the pool is
        // in view.
        Assert.Equal(shows ? 1 : 0, GuideWorld.Key("WaterGuide"));
    }
}
