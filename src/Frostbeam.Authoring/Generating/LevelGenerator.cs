using System.Text.Json.Nodes;
using Frostbeam.Authoring.Formatting;
using static Frostbeam.Authoring.Generating.SceneNodes;

namespace Frostbeam.Authoring.Generating;

/// <summary>
/// Builds a level from a seed: a ground line with gaps and drops, and a chain of action points whose
/// stops mix the mechanics, each arranged within reach and framed by the camera the way the level
/// checker demands. It knows what each stop asks of the player, never how the player does it.
/// The same seed and difficulty always give the same file.
/// </summary>
public sealed class LevelGenerator
{
    public const int MinDifficulty = 1, MaxDifficulty = 5;
    /// <summary>Points of the chain, the start and the goal included.</summary>
    public const int MaxPoints = 10, MinPoints = 4;

    public static readonly IReadOnlyList<StopKind> Kinds = new StopKind[]
    {
        new PipeStop(), new PoolStop(), new HammerStop(), new BrawlerStop(), new LeaperStop(), new DoorStop(),
        new TurretStop(), new GratingStop(), new PatrolStop(), new ThornsStop(), new MirrorStop(),
        new RunningHammerStop(), new DuoStop(), new LookoutStop(), new PortalStop(), new BombStop(), new LedgeStop(),
        new WorksStop(),
    };

    private const double FirstStop = 6, StopSpacing = 9, WalkAhead = 3.5;

    private readonly string _assetsDir;

    public LevelGenerator(string assetsDir) => _assetsDir = assetsDir;

    /// <summary>What was generated: the scene's text and, for reports, the stops in order.</summary>
    public sealed record Level(string Text, IReadOnlyList<string> Stops, int Points);

    public Level Generate(long seed, int difficulty)
    {
        if (difficulty is < MinDifficulty or > MaxDifficulty) throw new ArgumentOutOfRangeException(nameof(difficulty));
        var random = new LevelRandom(seed * 8 + difficulty);
        var ground = new GroundLine(-14);
        var points = new List<JsonObject> { Point("Run", 2, 0, new JsonObject { ["action"] = "RUN" }) };
        var extraGround = new List<JsonObject>();
        var stops = new List<string>();

        int wanted = difficulty switch { 1 => 2, 2 => random.Int(2, 3), 3 => 3, 4 => random.Int(3, 4), _ => 4 };
        var kinds = Choose(random, difficulty, wanted);
        double x = FirstStop, lastStop = double.NegativeInfinity;
        for (int i = 0; i < kinds.Count; i++)
        {
            x = Math.Max(x, lastStop + StopSpacing);
            if (kinds[i].ReflectorX is { } reflector) x = Math.Max(x, Math.Round(lastStop + CameraFraming.WidestSight + 1 - reflector, 1));
            var built = BuildStop(kinds[i], random, difficulty, x, ground.Y, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (built is null) continue;
            var (plan, drafts) = built.Value;
            // Room for this stop, a way on and the goal.
            if (points.Count + drafts.Count + 2 > MaxPoints) break;
            foreach (var gap in plan.Gaps) ground.Cut(gap);
            extraGround.AddRange(plan.Ground);
            points.AddRange(drafts);
            stops.Add(kinds[i].Name);
            lastStop = x;
            double end = plan.End;
            bool last = i == kinds.Count - 1;
            bool landed = drafts[^1]["set"]!["ManAction"]!["action"]!.GetValue<string>() == "RUN" && drafts.Count > 1;
            if (!landed)
            {
                bool gunnerAhead = kinds.Skip(i + 1).Any(k => k.Gunner);
                var way = last ? (Traversals.Kind?)null : PickTraversal(random, difficulty, gunnerAhead);
                if (way is { } k && points.Count + 2 + 2 <= MaxPoints) end = Traversals.Add(k, end + 1, ground, points, random, i + 1);
                else points.Add(Point("Walk" + (i + 1), end + 0.5, ground.Y, new JsonObject { ["action"] = "RUN" }));
            }
            x = end + WalkAhead;
        }
        double goal = x + 5;
        points.Add(Point("Goal", goal, ground.Y, new JsonObject { ["action"] = "LEVEL_COMPLETE" }));

        var root = new JsonObject
        {
            ["format"] = 1,
            ["objects"] = new JsonArray
            {
                new JsonObject { ["name"] = "Sun", ["rotation"] = Vec(40, -30, 0), ["components"] = new JsonArray { new JsonObject { ["type"] = "Light", ["intensity"] = 1.1 } } },
                new JsonObject { ["name"] = "Main Camera", ["template"] = "Level/MainCamera" },
                new JsonObject { ["name"] = "Level", ["template"] = "Level/LevelScreen" },
                new JsonObject { ["name"] = "Ground", ["children"] = Concat(ground.Build(goal + 20), extraGround) },
                new JsonObject { ["name"] = "Scenery", ["children"] = Scenery(random, goal, ground.Y) },
                new JsonObject { ["name"] = "Hero", ["template"] = "Hero/Man", ["position"] = Vec(0, 0, 0), ["rotation"] = Vec(0, 90, 0) },
                new JsonObject
                {
                    ["name"] = "Actions",
                    ["components"] = new JsonArray { new JsonObject { ["type"] = "ManActionGroup" } },
                    ["children"] = Concat(new JsonArray(), points),
                },
            },
        };
        var canonical = new SceneCanonicalizer(MaterialLibrary.Load(_assetsDir)).Canonical(root, SceneCanonicalizer.FileKind.Scene);
        return new Level(CanonicalJsonWriter.Write(canonical), stops, points.Count);
    }

    /// <summary>Kinds the difficulty allows, no kind twice while others are left.</summary>
    private static List<StopKind> Choose(LevelRandom random, int difficulty, int count)
    {
        var pool = Kinds.Where(k => k.MinDifficulty <= difficulty).ToList();
        var chosen = new List<StopKind>();
        // The harder levels lean on the mechanics they bring in.
        var fresh = pool.Where(k => k.MinDifficulty == difficulty).ToList();
        if (difficulty > 1 && fresh.Count > 0) chosen.Add(random.Pick(fresh));
        while (chosen.Count < count)
        {
            var left = pool.Where(k => !chosen.Contains(k)).ToList();
            chosen.Add(random.Pick(left.Count > 0 ? left : pool));
        }
        // Without a player the level must be lost or wait: one stop at least must hold the hero.
        if (!chosen.Any(k => k.HoldsHero))
        {
            var holding = pool.Where(k => k.HoldsHero && !chosen.Contains(k)).ToList();
            chosen[^1] = random.Pick(holding);
        }
        // Shuffle so the new mechanic is not always first.
        for (int i = chosen.Count - 1; i > 0; i--)
        {
            int j = random.Int(0, i);
            (chosen[i], chosen[j]) = (chosen[j], chosen[i]);
        }
        // Leaps come after the gunners, who would see the hero in the air.
        var gunnersFirst = chosen.Where(k => !k.Leaps).ToList();
        int lastGunner = gunnersFirst.FindLastIndex(k => k.Gunner);
        gunnersFirst.InsertRange(lastGunner + 1, chosen.Where(k => k.Leaps));
        return gunnersFirst;
    }

    /// <summary>A way on that needs nobody, or null for a plain walk. Only a low hop while a gunner waits ahead.</summary>
    private static Traversals.Kind? PickTraversal(LevelRandom random, int difficulty, bool gunnerAhead)
    {
        if (!random.Chance(0.25 + 0.1 * difficulty)) return null;
        var ways = Enum.GetValues<Traversals.Kind>()
            .Where(k => Traversals.MinDifficulty(k) <= difficulty && (!gunnerAhead || k == Traversals.Kind.Jump)).ToList();
        return random.Pick(ways);
    }

    /// <summary>
    /// Builds the stop and fits the camera at each of its standing points; tries new values a few times,
    /// then the first levels' values, and gives up (null) when even those cannot be framed.
    /// </summary>
    private static (StopPlan plan, List<JsonObject> points)? BuildStop(StopKind kind, LevelRandom random, int difficulty, double x, double groundY, string tag)
    {
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var c = new StopContext { Random = random, Difficulty = attempt < 6 ? difficulty : 1, X = x, GroundY = groundY, Tag = tag };
            var plan = kind.Build(c);
            var points = new List<JsonObject>();
            foreach (var d in plan.Points)
            {
                var action = d.Action;
                if (d.FixedCamera is { } fixedCam && !CameraFraming.Holds(fixedCam, d.Targets, d.FramedHeights, d.Standing)) { points = null; break; }
                if (action["userAction"] is not null && d.Standing)
                {
                    var cam = d.FixedCamera ?? CameraFraming.Fit(d.Targets, d.FramedHeights, d.PreferredYOffset);
                    if (cam is not { } settings) { points = null; break; }
                    if (settings.YOffset != 0) action["idleCameraYOffset"] = settings.YOffset;
                    if (settings.XOffset != 0) action["cameraXOffset"] = settings.XOffset;
                    if (settings.WidthOffset != 0) action["cameraWidthOffset"] = settings.WidthOffset;
                }
                var name = plan.Points.Count > 1 || d.Name != kind.Name ? d.Name + tag : kind.Name + tag;
                points!.Add(Point(name, x + d.LocalX, groundY, action, d.Children));
            }
            if (points is not null) return (plan, points);
        }
        return null;
    }

    private static JsonArray Concat(JsonArray first, IEnumerable<JsonObject> more)
    {
        foreach (var o in more) first.Add(o);
        return first;
    }

    private static JsonArray Scenery(LevelRandom random, double goal, double goalY)
    {
        var a = new JsonArray();
        int n = 0;
        for (double px = -1; px < goal + 6; px += random.Range(11, 14, 0.5))
        {
            double size = random.Range(6, 8, 1);
            var peak = Block("Peak" + ++n, px, random.Range(1.5, 2.5, 0.5), size, size, 1, "Mountain", solid: false, z: random.Pick(new[] { 9.0, 10.0 }));
            peak["rotation"] = Vec(0, 0, 45);
            a.Add(peak);
        }
        var pole = Block("GoalPole", goal, goalY + 1.5, 0.12, 1.5, 0.12, "Steel", solid: false, z: 0.8);
        pole["components"]![0]!["mesh"] = "Cylinder";
        a.Add(pole);
        a.Add(Block("GoalFlag", goal + 0.45, goalY + 2.6, 0.8, 0.5, 0.05, "GoalFlag", solid: false, z: 0.8));
        return a;
    }
}
