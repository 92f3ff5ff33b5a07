/*
 * Builds the stops where the hero meets enemies, from a lone charger on the path to a lookout
 * reached off a mirror. Each Build draws its distances and timings from the context, then fills a
 * point with enemies, the boxes the camera must show and the heights it frames. Simple stops wrap
 * that point with Single, while those with scenery make their own StopPlan and add blocks to it.
 * Blocks use level coordinates, and everything inside a point is relative to it. Stops met on the
 * run set HoldsHero and Standing to false together.
 */
using System.Text.Json.Nodes;
using static Frostbeam.Authoring.Generating.SceneNodes;

namespace Frostbeam.Authoring.Generating;

/// <summary>A brawler charging the hero: freeze him before he reaches him.</summary>
public sealed class BrawlerStop : StopKind
{
    public override string Name => "Brawler";

    public override StopPlan Build(StopContext c)
    {
        double x = c.Vary(4.5, 7.5), delay = c.Vary(1.5, 0.6);
        var p = new PointDraft { Name = Name, Action = Standing("KILL_ENEMY") };
        p.Children.Add(Enemy("Brawler", "Enemy/Enemy", x, 0, new JsonObject { ["enemyAction"] = "RUN_ATTTACK", ["actionDelay"] = delay }));
        p.Targets.Add(EnemyBox(x, 0));
        // A height of 0 leaves CameraFraming.BaseHeight unchanged, but a non-empty list makes
        // Holds apply the vertical offset already on arrival.
        p.FramedHeights.Add(0);
        // The stop ends 1 past the enemy's starting place, in level coordinates.
        return Single(p, c.X + x + 1);
    }
}

/// <summary>A leaper that pounces on the hero: freeze him before or while he is in the air.</summary>
public sealed class LeaperStop : StopKind
{
    public override string Name => "Leaper";

    public override StopPlan Build(StopContext c)
    {
        // The jump is capped 0.3 short of the leaper's distance, so it can't carry him past the
        // point: at x = 4.2 a drawn 4.5 becomes 3.9, while at x = 7.5 the cap of 7.2 leaves it
        // alone.
        double x = c.Vary(4.2, 7.5), delay = c.Vary(1.2, 0.6), jump = Math.Min(x - 0.3, c.Vary(4.5, 6));
        var p = new PointDraft { Name = Name, Action = Standing("KILL_ENEMY") };
        p.Children.Add(Enemy("Leaper", "Enemy/Enemy", x, 0, new JsonObject
        {
            ["enemyAction"] = "JUMP_ATTACK", ["actionDelay"] = delay, ["jumpDistance"] = jump,
        }));
        p.Targets.Add(EnemyBox(x, 0));
        p.FramedHeights.Add(0);
        return Single(p, c.X + x + 1);
    }
}

/// <summary>A brawler and a leaper met on the run in slow motion.</summary>
public sealed class DuoStop : StopKind
{
    public override bool HoldsHero => false;
    public override string Name => "Duo";
    public override int MinDifficulty => 3;

    public override StopPlan Build(StopContext c)
    {
        // The leaper's place is measured from the brawler's, which keeps a gap of about 3 between
        // them however far out the first one starts.
        double b = c.Vary(5.5, 6), l = b + c.Vary(3, 3.3);
        var p = new PointDraft
        {
            Name = Name, Action = SlowRun("KILL_ENEMY", 3), Standing = false, FixedCamera = new PointCamera(1, 0, 0),
        };
        // Repeats the XOffset of FixedCamera for the running action; the two values have to stay
        // equal.
        p.Action["cameraXOffset"] = 1;
        p.Children.Add(Enemy("Brawler", "Enemy/Enemy", b, 0, new JsonObject { ["enemyAction"] = "RUN_ATTTACK", ["actionDelay"] = 0.3 }));
        p.Children.Add(Enemy("Leaper", "Enemy/Enemy", l, 0, new JsonObject
        {
            ["enemyAction"] = "JUMP_ATTACK", ["actionDelay"] = 0.5, ["jumpDistance"] = 4,
        }));
        p.FramedHeights.Add(0);
        p.Targets.Add(EnemyBox(b, 0));
        p.Targets.Add(EnemyBox(l, 0));
        // The end is counted from the leaper, the farther of the two.
        return Single(p, c.X + l + 1);
    }
}

/// <summary>A gunner on a see-through grating over the path: he shoots down through it.</summary>
public sealed class GratingStop : StopKind
{
    public override bool HoldsHero => false;
    public override bool Gunner => true;
    public override string Name => "Grating";
    public override int MinDifficulty => 2;

    public override StopPlan Build(StopContext c)
    {
        // Higher, and the grating's own edge hides him from the hero until he is past saving.
        double x = c.Vary(5, 6), y = c.Vary(3.2, 3.8);
        // Half the grating's 0.2 thickness is taken off, so its top lies exactly at y. It reaches
        // from x - 1.5 to x + 1.7, wider than the patrol.
        double gx = c.X + x + 0.1, gy = c.GroundY + y - 0.1;
        var plan = new StopPlan { End = c.X + x + 2 };
        // The layer is what sets this block apart from an ordinary ledge: the gunner's shots have
        // to pass down through it.
        plan.Ground.Add(Block("Grating" + c.Tag, gx, gy, 3.2, 0.2, 1.6, "Steel", layer: "IgnorEnemyBullet"));
        // Both posts run from the ground to the grating's underside: at y = 3.2 they are 3.0 high
        // and centred at 1.5. They aren't solid and stand off the plane of play, so they don't
        // block the path.
        plan.Ground.Add(Block("GratingPost" + c.Tag, gx - 1.4, c.GroundY + (y - 0.2) / 2, 0.25, y - 0.2, 0.25, "Wood", solid: false, z: 0.9));
        plan.Ground.Add(Block("GratingPost2" + c.Tag, gx + 1.4, c.GroundY + (y - 0.2) / 2, 0.25, y - 0.2, 0.25, "Wood", solid: false, z: 0.9));
        var p = new PointDraft
        {
            Name = Name, Action = SlowRun("KILL_ENEMY", 2.5), Standing = false, FixedCamera = new PointCamera(0, 0, 1),
        };
        // Has to equal the YOffset of FixedCamera above.
        p.Action["idleCameraYOffset"] = 1;
        // The same ids go to the markers below and, with "@" in front, into the gunner's patrol
        // fields; the references hold only while both sides use these variables.
        string a = c.Id("gA"), b = c.Id("gB");
        p.Children.Add(Enemy("Gunner", "Enemy/EnemyShooter", x, y + 0.1, new JsonObject
        {
            ["enemyAction"] = "PATROL", ["actionDelay"] = 0.1, ["patrolStartX"] = "@" + a, ["patrolEndX"] = "@" + b,
        }));
        p.Children.Add(Marker(a, "PatrolA", x - 0.8, y + 0.1));
        p.Children.Add(Marker(b, "PatrolB", x + 0.8, y + 0.1));
        p.FramedHeights.Add(y + 0.1);
        // Joining the boxes at both ends of the patrol keeps the gunner in view wherever he is on
        // it.
        p.Targets.Add(EnemyBox(x - 0.8, y + 0.1).Union(EnemyBox(x + 0.8, y + 0.1)));
        plan.Points.Add(p);
        return plan;
    }
}

/// <summary>A gunner pacing a shelf above the path, met in slow motion.</summary>
public sealed class PatrolStop : StopKind
{
    public override bool HoldsHero => false;
    public override bool Gunner => true;
    public override string Name => "Patrol";
    public override int MinDifficulty => 2;

    public override StopPlan Build(StopContext c)
    {
        double x = c.Vary(6, 6.6), y = 2.8;
        // Centred at 2.725 and 0.15 thick, the shelf has its top at 2.8, which is the y the gunner
        // walks at. Changing y means changing this and the post's height of 2.65 too.
        double sx = c.X + x, sy = c.GroundY + 2.725;
        var plan = new StopPlan { End = c.X + x + 1.5 };
        plan.Ground.Add(Block("Shelf" + c.Tag, sx, sy, 2.4, 0.15, 1.6, "Ledge"));
        plan.Ground.Add(Block("ShelfPost" + c.Tag, sx, c.GroundY + 1.325, 0.4, 2.65, 0.4, "Ledge", solid: false, z: 1.1));
        var p = new PointDraft
        {
            Name = Name, Action = SlowRun("KILL_ENEMY", 3), Standing = false, FixedCamera = new PointCamera(0, 0, 1),
        };
        p.Action["idleCameraYOffset"] = 1;
        string a = c.Id("pA"), b = c.Id("pB");
        p.Children.Add(Enemy("Gunner", "Enemy/EnemyShooter", x, y, new JsonObject
        {
            ["enemyAction"] = "PATROL", ["actionDelay"] = 0.2, ["patrolStartX"] = "@" + a, ["patrolEndX"] = "@" + b,
        }));
        // The patrol starts at the far end and heads towards the hero. With 0.5 to either side it
        // stays well within the shelf's half width of 1.2.
        p.Children.Add(Marker(a, "PatrolA", x + 0.5, y));
        p.Children.Add(Marker(b, "PatrolB", x - 0.5, y));
        p.FramedHeights.Add(y);
        p.Targets.Add(EnemyBox(x - 0.5, y).Union(EnemyBox(x + 0.5, y)));
        plan.Points.Add(p);
        return plan;
    }
}

/// <summary>A lookout on a ledge behind a parapet, reached only off a hanging mirror.</summary>
public sealed class LookoutStop : StopKind
{
    public override string Name => "Lookout";
    /// <summary>
    /// The mirror's offset in Build without dx; keep the two equal.
    /// </summary>
    public override double? ReflectorX => 6.5;
    public override int MinDifficulty => 3;

    public override StopPlan Build(StopContext c)
    {
        double dx = c.Vary(0, 0.8), x0 = c.X + dx, g = c.GroundY;
        var plan = new StopPlan { End = c.X + dx + 8 };
        // The top is at 2.2, where the watchman stands, and the ledge spans 3.4 to 7.2 from x0.
        plan.Ground.Add(Block("Ledge" + c.Tag, x0 + 5.3, g + 2, 3.8, 0.4, 2, "Ledge"));
        plan.Ground.Add(Block("LedgePost" + c.Tag, x0 + 4.2, g + 0.9, 0.5, 1.8, 0.5, "Ledge", solid: false, z: 1));
        plan.Ground.Add(Block("LedgePost2" + c.Tag, x0 + 6.4, g + 0.9, 0.5, 1.8, 0.5, "Ledge", solid: false, z: 1));
        // Rises from the ledge's top at 2.2 to 4.3 between the hero and the watchman at 4.9, which
        // is what forces the shot over it and off the mirror.
        plan.Ground.Add(Block("Parapet" + c.Tag, x0 + 3.65, g + 3.25, 0.3, 2.1, 1.8, "Ledge"));
        plan.Ground.Add(Block("ParapetCap" + c.Tag, x0 + 3.65, g + 4.36, 0.5, 0.12, 2, "Wood"));
        plan.Ground.Add(Block("Rod" + c.Tag, x0 + 6.5, g + 10.8, 0.08, 6.4, 0.08, "Wood", solid: false, z: 0.7));
        var p = new PointDraft
        {
            Name = Name, Action = Standing("KILL_ENEMY"), FixedCamera = new PointCamera(1.5, 8, 0.8),
        };
        p.Children.Add(Enemy("Watchman", "Enemy/Enemy", dx + 4.9, 2.2, new JsonObject { ["enemyAction"] = "IDLE" }));
        p.Children.Add(Instance("Mirror", "Ice/Mirror", dx + 6.5, 7.5, -120));
        p.FramedHeights.Add(2.2);
        p.Targets.Add(EnemyBox(dx + 4.9, 2.2));
        // The mirror needs its own box, since the player aims at it and not at the watchman; it
        // covers 6.3 to 8.7 around the mirror's 7.5.
        p.Targets.Add(Box.Around(dx + 6.5, 6.3, 0.6, 2.4));
        plan.Points.Add(p);
        return plan;
    }
}

/// <summary>A leaper pouncing from a ledge above the path, with a brawler charging first at the harder levels.</summary>
public sealed class LedgeStop : StopKind
{
    public override string Name => "Ledge";
    public override int MinDifficulty => 2;

    public override StopPlan Build(StopContext c)
    {
        double lx = c.Vary(5.8, 6.8), h = c.Vary(2.6, 3.4), delay = c.Vary(2.8, 2.2);
        var plan = new StopPlan { End = c.X + lx + 1 };
        // Centre and thickness put the top at h, under the leaper. The ledge reaches from lx - 2.7
        // to lx + 0.8, so most of it lies on the hero's side.
        plan.Ground.Add(Block("Ledge" + c.Tag, c.X + lx - 0.95, c.GroundY + h - 0.25, 3.5, 0.5, 1.6, "Ledge"));
        plan.Ground.Add(Block("LedgePost" + c.Tag, c.X + lx - 0.95, c.GroundY + (h - 0.5) / 2, 0.4, h - 0.5, 0.4, "Ledge", solid: false, z: 1.1));
        var p = new PointDraft { Name = Name, Action = Standing("KILL_ENEMY"), PreferredYOffset = 0.6 };
        // The stop is allowed from difficulty 2, but the brawler only from 3. Below that the
        // chance isn't rolled at all, so no random draw is used up.
        if (c.Difficulty >= 3 && c.Random.Chance(0.6))
        {
            double bx = c.Vary(2.6, 3.2);
            // His delay of 1.4 is shorter than the 2.8 to 2.2 drawn for the leaper, so the player
            // deals with the charge first.
            p.Children.Add(Enemy("Brawler", "Enemy/Enemy", bx, 0, new JsonObject { ["enemyAction"] = "RUN_ATTTACK", ["actionDelay"] = 1.4 }, radius: 0.42));
            p.Targets.Add(EnemyBox(bx, 0));
            p.FramedHeights.Add(0);
        }
        p.Children.Add(Enemy("Leaper", "Enemy/Enemy", lx, h, new JsonObject
        {
            ["enemyAction"] = "JUMP_ATTACK", ["actionDelay"] = delay, ["jumpDistance"] = 3,
        }, radius: 0.42));
        p.Targets.Add(EnemyBox(lx, h));
        // With h = 3.4 the camera's base height lies half way, at 1.7 plus the camera height. The
        // brawler's 0 doesn't alter this, because BaseHeight starts from 0 anyway.
        p.FramedHeights.Add(h);
        plan.Points.Add(p);
        return plan;
    }
}
