using System.Text.Json.Nodes;

namespace Frostbeam.Authoring.Generating;

/// <summary>A gap in the ground line (world x), and what lies at its bottom.</summary>
public enum GapKind { Pool, Trench, Acid }

public readonly record struct Gap(double From, double To, GapKind Kind);

/// <summary>Where a stop is built and how hard it may be.</summary>
public sealed class StopContext
{
    public required LevelRandom Random { get; init; }
    /// <summary>1 (the first levels' distances and timings) to 5 (targets as far, high and late as a person still wins).</summary>
    public required int Difficulty { get; init; }
    /// <summary>The stop's point on the ground line.</summary>
    public required double X { get; init; }
    public required double GroundY { get; init; }
    /// <summary>Unique within the level: object ids of this stop carry it.</summary>
    public required string Tag { get; init; }

    /// <summary>0 at difficulty 1, 1 at difficulty 5: how far past the first levels' values a stop may go.</summary>
    public double Spread => (Difficulty - 1) / 4.0;

    /// <summary>A value from the first levels' <paramref name="easy"/> up to <paramref name="hard"/> as the difficulty allows.</summary>
    public double Vary(double easy, double hard, double step = 0.1) => Random.Range(Math.Min(easy, easy + (hard - easy) * Spread), Math.Max(easy, easy + (hard - easy) * Spread), step);

    public string Id(string name) => name + Tag;
}

/// <summary>One action point of a stop, before the camera settings are fitted.</summary>
public sealed class PointDraft
{
    public required string Name { get; init; }
    /// <summary>Offset from the stop's point.</summary>
    public double LocalX { get; init; }
    public required JsonObject Action { get; init; }
    public JsonArray Children { get; } = new();
    /// <summary>What the player must see while the task is pending (relative to the point and its ground).</summary>
    public List<Box> Targets { get; } = new();
    /// <summary>Heights the camera frames below this point (enemies' feet, the water's surface).</summary>
    public List<double> FramedHeights { get; } = new();
    public double PreferredYOffset { get; init; } = 0.5;
    /// <summary>Settings tuned by hand for a fixed arrangement; used as they stand.</summary>
    public PointCamera? FixedCamera { get; init; }
    /// <summary>False for running points with a task: the camera follows the hero through them.</summary>
    public bool Standing { get; init; } = true;
}

/// <summary>What a stop adds to the level: its points, its pieces of ground, its gaps.</summary>
public sealed class StopPlan
{
    public List<PointDraft> Points { get; } = new();
    /// <summary>Extra ground (shelves, walls, decoration) in world coordinates.</summary>
    public List<JsonObject> Ground { get; } = new();
    public List<Gap> Gaps { get; } = new();
    /// <summary>World x past which the way is clear once the task is done.</summary>
    public double End { get; set; }
}

/// <summary>One kind of stop: a mechanic and the arrangement that asks for it.</summary>
public abstract class StopKind
{
    /// <summary>The mechanic, as the level's point is named after it.</summary>
    public abstract string Name { get; }
    public virtual int MinDifficulty => 1;
    /// <summary>
    /// A gunner shoots along his eye line as soon as he is on screen, woken or not: no ground above his
    /// feet and no leap may come before him, or he shoots the hero from afar.
    /// </summary>
    public virtual bool Gunner => false;
    /// <summary>
    /// Without a player the stop keeps the hero (a standing task) or kills him. Running stops may let him
    /// through, and thorns' guards can die on the slot by themselves: a level needs one stop that holds.
    /// </summary>
    public virtual bool HoldsHero => true;
    /// <summary>
    /// The nearest mirror or portal of the stop (x from its point), if it has any. A beam aimed at the stop
    /// before can touch a reflector in view, so these stops keep out of the widest window's view from it.
    /// </summary>
    public virtual double? ReflectorX => null;
    /// <summary>The stop throws the hero high (a leap over its own hazard).</summary>
    public virtual bool Leaps => false;
    public abstract StopPlan Build(StopContext c);

    /// <summary>A stop of one point, clear to go on from <paramref name="end"/> (world x).</summary>
    protected static StopPlan Single(PointDraft point, double end)
    {
        var plan = new StopPlan { End = end };
        plan.Points.Add(point);
        return plan;
    }

    /// <summary>ManAction fields of a standing point with a task.</summary>
    protected static JsonObject Standing(string userAction) => new() { ["action"] = "IDLE", ["userAction"] = userAction };

    /// <summary>ManAction fields of a point the hero runs through in slow motion while the player acts.</summary>
    protected static JsonObject SlowRun(string userAction, double seconds) => new()
    {
        ["slowdown"] = true, ["slowdownDelay"] = 0, ["slowdownTime"] = seconds, ["action"] = "RUN", ["userAction"] = userAction,
    };

    /// <summary>The drawn box of an enemy standing at (x, y).</summary>
    protected static Box EnemyBox(double x, double y) => Box.Around(x, y, 0.5, 1.95);
}
