/*
 * Generates levels over a spread of seeds and difficulties and holds them to the rules a playable
 * level must keep. Tests of the chain and its stops parse the written text again through Points,
 * Action and Field, so they judge the file itself; tests of the mechanics read the Stops list
 * instead and match each name to its entry in LevelGenerator.Kinds. Levels supplies the same seeds
 * to the theories, so a failing case names the seed and difficulty that reproduce it.
 */
using System.Text.Json.Nodes;
using Frostbeam.Authoring.Formatting;
using Frostbeam.Authoring.Generating;
using Xunit;

namespace Frostbeam.Authoring.Tests.Generating;

/// <summary>What the generator writes, read back as a level designer would: the file, the chain, the stops.</summary>
[Trait("Category", "unit")]
public class LevelGeneratorTests
{
    /// <summary>
    /// Shared by all the tests, so Generate must not carry anything over from one call to the next;
    /// the repeatability test compares it with a fresh generator for that reason.
    /// </summary>
    private static readonly LevelGenerator Generator = new(CheckAssets.RepoAssets);

    /// <summary>A spread of seeds at every difficulty.</summary>
    public static IEnumerable<object[]> Levels()
    {
        // Seven seeds at each of five difficulties make 35 levels, with a negative and a large
        // seed among them.
        for (int d = LevelGenerator.MinDifficulty; d <= LevelGenerator.MaxDifficulty; d++)
            foreach (long seed in new long[] { 1, 2, 3, 17, 404, -9, 123456789 })
                yield return new object[] { seed, d };
    }

    /// <summary>
    /// The points are the children of the object named "Actions", in file order. A level without
    /// that object throws here.
    /// </summary>
    private static JsonArray Points(string text) =>
        JsonNode.Parse(text)!["objects"]!.AsArray().First(o => (string?)o!["name"] == "Actions")!["children"]!.AsArray();

    /// <summary>
    /// Points are template instances, so their action settings sit in the "set" block under the
    /// component's name.
    /// </summary>
    private static JsonObject Action(JsonNode point) => point["set"]!["ManAction"]!.AsObject();

    /// <summary>
    /// Gives null when the point does not set the field, which is how the tests tell a point
    /// without a player task from one with it.
    /// </summary>
    private static string? Field(JsonNode point, string name) => Action(point)[name]?.ToString();

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_same_seed_and_difficulty_always_give_the_same_file(long seed, int difficulty)
    {
        var again = new LevelGenerator(CheckAssets.RepoAssets);
        Assert.Equal(Generator.Generate(seed, difficulty).Text, again.Generate(seed, difficulty).Text);
    }

    [Fact]
    public void Other_seeds_and_difficulties_give_other_levels()
    {
        var texts = Levels().Select(l => Generator.Generate((long)l[0], (int)l[1]).Text).ToList();
        // All 35 texts are compared together, so one seed must also give different levels at
        // different difficulties.
        Assert.Equal(texts.Count, texts.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_file_is_already_in_the_canonical_layout(long seed, int difficulty)
    {
        string text = Generator.Generate(seed, difficulty).Text;
        // The formatter needs the same material library, because an inline material equal to a
        // library one would be rewritten as a reference and the text would differ.
        var formatter = new SceneCanonicalizer(MaterialLibrary.Load(CheckAssets.RepoAssets));
        Assert.Equal(text, formatter.Format(text, SceneCanonicalizer.FileKind.Scene));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_chain_runs_left_to_right_from_a_start_to_the_goal_with_four_to_ten_points(long seed, int difficulty)
    {
        var points = Points(Generator.Generate(seed, difficulty).Text);
        Assert.InRange(points.Count, LevelGenerator.MinPoints, LevelGenerator.MaxPoints);
        Assert.Equal("RUN", Field(points[0]!, "action"));
        Assert.Equal("LEVEL_COMPLETE", Field(points[^1]!, "action"));
        // The check of the last point alone would allow a second goal halfway along the chain.
        Assert.Single(points, p => Field(p!, "action") == "LEVEL_COMPLETE");
        var xs = points.Select(p => p!["position"]![0]!.GetValue<double>()).ToList();
        // The comparison is strict: two points at the same x fail as well.
        for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] > xs[i - 1], $"point {i} at x {xs[i]} is not past point {i - 1} at {xs[i - 1]}");
        Assert.Equal(points.Count, points.Select(p => (string)p!["name"]!).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_point_that_needs_the_player_holds_what_its_task_asks_for(long seed, int difficulty)
    {
        var points = Points(Generator.Generate(seed, difficulty).Text);
        // A point needs the player exactly when it sets userAction; running, leaping or finishing
        // points leave it out.
        var tasks = points.Where(p => Field(p!, "userAction") is not null).ToList();
        Assert.InRange(tasks.Count, 2, 6);
        foreach (var p in tasks)
        {
            // A point may have no children. The empty list then matches no wanted template, and
            // the assertion below fails with the point's name.
            var templates = (p!["children"]?.AsArray() ?? new JsonArray()).Select(c => (string?)c!["template"]).ToList();
            // One of the listed templates is enough. A task not listed here throws, so a new task
            // in the generator also needs its templates added to this switch.
            string[] wanted = Field(p, "userAction") switch
            {
                "KILL_ENEMY" => new[] { "Enemy/Enemy", "Enemy/EnemyShooter" },
                "FROZEN_WATER" => new[] { "Ice/WaterPool" },
                "FROZEN_OBJ" => new[] { "Ice/FreezablePipe", "Mechanism/Hammer" },
                "TRIGGER_MECHANISM" => new[] { "Mechanism/Switch" },
                var other => throw new Xunit.Sdk.XunitException("unknown task " + other),
            };
            Assert.True(templates.Any(t => wanted.Contains(t)), $"{p["name"]} asks {Field(p, "userAction")} but holds {string.Join(", ", templates)}");
        }
    }

    [Fact]
    public void Across_the_difficulties_every_mechanic_turns_up_and_none_before_its_difficulty()
    {
        var seen = new HashSet<string>();
        // Five difficulties with 40 seeds each give 200 levels, enough for the rarer kinds to turn
        // up. A kind with a very small chance would need more seeds.
        for (int d = LevelGenerator.MinDifficulty; d <= LevelGenerator.MaxDifficulty; d++)
            for (long seed = 1; seed <= 40; seed++)
                foreach (var stop in Generator.Generate(seed, d).Stops)
                {
                    // Single fails on a stop whose name is missing from Kinds or is there twice.
                    var kind = LevelGenerator.Kinds.Single(k => k.Name == stop);
                    Assert.True(kind.MinDifficulty <= d, $"{stop} at difficulty {d}");
                    seen.Add(stop);
                }
        // Both sides are sorted, so only membership counts: a kind that never appeared makes the
        // lists differ.
        Assert.Equal(LevelGenerator.Kinds.Select(k => k.Name).OrderBy(n => n), seen.OrderBy(n => n));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void No_leap_or_drop_comes_before_a_gunner_who_would_see_the_hero_from_afar(long seed, int difficulty)
    {
        var points = Points(Generator.Generate(seed, difficulty).Text);
        // Stays at -1 when the level has no gunner, and the second loop then checks nothing. With
        // gunners at points 2 and 5, points 0 to 4 are checked and the last gunner's own point is
        // not.
        int lastGunner = -1;
        for (int i = 0; i < points.Count; i++)
            if (points[i]!["children"]?.AsArray().Any(c => (string?)c!["template"] == "Enemy/EnemyShooter") == true) lastGunner = i;
        for (int i = 0; i < lastGunner; i++)
            Assert.DoesNotContain(Field(points[i]!, "action"), new[] { "JUMP2", "SLIDE" });
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_has_a_stop_that_holds_or_kills_the_hero_when_nobody_plays(long seed, int difficulty)
    {
        var stops = Generator.Generate(seed, difficulty).Stops;
        Assert.Contains(stops, s => LevelGenerator.Kinds.Single(k => k.Name == s).HoldsHero);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_mirror_or_portal_is_out_of_sight_from_the_stop_before_it(long seed, int difficulty)
    {
        var points = Points(Generator.Generate(seed, difficulty).Text);
        // Null until the first idle stop with a task; a mirror or portal before that has no
        // earlier stop to be seen from.
        double? lastTask = null;
        foreach (var p in points)
        {
            double px = p!["position"]![0]!.GetValue<double>();
            // A child's position is relative to its point, so the two x values are added before
            // they are compared with the earlier stop plus the widest sight.
            foreach (var c in p["children"]?.AsArray() ?? new JsonArray())
                if ((string?)c!["template"] is "Ice/Mirror" or "Ice/PortalIn" && lastTask is { } before)
                    Assert.True(px + c["position"]![0]!.GetValue<double>() > before + CameraFraming.WidestSight,
                        $"{c["name"]} of {p["name"]} at x {px + c["position"]![0]!.GetValue<double>()} is in view from the stop at {before}");
            // Updated only after the children are checked, or a point's own mirror would be
            // measured against the point itself. A task at a point with another action leaves the
            // earlier stop in force.
            if (Field(p, "userAction") is not null && Field(p, "action") == "IDLE") lastTask = px;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void A_difficulty_outside_one_to_five_is_refused(int difficulty)
    {
        // 0 and 6 lie just outside the range and must throw, not be pulled back to 1 or 5.
        Assert.Throws<ArgumentOutOfRangeException>(() => Generator.Generate(1, difficulty));
    }
}
