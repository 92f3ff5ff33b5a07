using System.Text.Json.Nodes;
using static Frostbeam.Authoring.Generating.SceneNodes;

namespace Frostbeam.Authoring.Generating;

/// <summary>
/// The ways between stops that need nobody: a jump over a trench, a slow-motion leap over acid, a slide
/// down to lower ground. Each is a take-off point and a landing point.
/// </summary>
public static class Traversals
{
    public enum Kind { Jump, Leap, Drop }

    public static int MinDifficulty(Kind k) => k switch { Kind.Jump => 1, Kind.Drop => 2, _ => 3 };

    /// <summary>Adds the take-off at <paramref name="x"/> and the landing; returns the landing point's x.</summary>
    public static double Add(Kind kind, double x, GroundLine ground, List<JsonObject> points, LevelRandom random, int n)
    {
        double y = ground.Y;
        switch (kind)
        {
            case Kind.Jump:
            {
                double land = x + Math.Round(PlayRules.JumpLength(PlayRules.JumpYSpeed), 1);
                ground.Cut(new Gap(x + 0.3, x + 2.1, GapKind.Trench));
                points.Add(Point("Hop" + n, x, y, new JsonObject { ["action"] = "JUMP" }));
                points.Add(Point("Land" + n, land, y, new JsonObject { ["action"] = "RUN" }));
                return land;
            }
            case Kind.Leap:
            {
                double land = x + 7;
                ground.Cut(new Gap(x + 1.4, x + 6.4, GapKind.Acid));
                var acid = new JsonArray { Instance("Acid", "Mechanism/KillZone", 3.9, -1).WithScale(1.25, 1, 1) };
                points.Add(Point("Vault" + n, x, y, new JsonObject
                {
                    ["slowdown"] = true, ["slowdownDelay"] = 0.25, ["slowdownTime"] = 0.8, ["action"] = "JUMP2",
                }, acid));
                points.Add(Point("Touch" + n, land, y, new JsonObject { ["action"] = "RUN" }));
                return land;
            }
            default:
            {
                double depth = random.Range(2, 4, 0.5);
                ground.Drop(x + 0.7, depth);
                double land = x + 5;
                points.Add(Point("Slide" + n, x, y, new JsonObject { ["action"] = "SLIDE" }));
                points.Add(Point("Below" + n, land, ground.Y, new JsonObject { ["action"] = "RUN" }));
                return land;
            }
        }
    }
}
