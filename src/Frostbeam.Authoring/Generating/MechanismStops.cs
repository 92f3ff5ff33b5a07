/*
 * Builds the stops the player solves through a switch that works a laser door, a turret or thorns.
 * Each Build places a switch and its mechanism under one shared id, which carries the stop's tag
 * so that it stays unique in the level. Pieces in plan.Ground are in world coordinates, so c.X and
 * c.GroundY are added there, while a point's children and targets are relative to that point.
 * LevelGenerator checks or fits the camera afterwards and calls Build again when the framing
 * fails, so a call must return a fresh plan and keep no state.
 */
using System.Text.Json.Nodes;
using static Frostbeam.Authoring.Generating.SceneNodes;

namespace Frostbeam.Authoring.Generating;

/// <summary>A laser door across the path, turned off by freezing its switch.</summary>
public sealed class DoorStop : StopKind
{
    public override string Name => "Door";

    public override StopPlan Build(StopContext c)
    {
        // Difficulty 1 gives the first numbers exactly: switch at 3.5, door at 3.5 + 1.5 = 5.
        // Difficulty 5 can move the switch out to 6.5 and the door to 9.
        double x = c.Vary(3.5, 6.5), y = c.Vary(2.4, 5), door = x + c.Vary(1.5, 2.5);
        string doorId = c.Id("door");
        var plan = new StopPlan { End = c.X + door + 1 };
        // Centred 0.1 below y and 0.2 thick, so its top meets the switch's foot.
        plan.Ground.Add(Block("Bracket" + c.Tag, c.X + x, c.GroundY + y - 0.1, 1.3, 0.2, 0.6, "Wood", solid: false, z: 0.45));
        var p = new PointDraft { Name = Name, Action = Standing("TRIGGER_MECHANISM") };
        p.Children.Add(Switch("Switch", x, y, doorId));
        p.Children.Add(Instance("Door", "Mechanism/LaserDoor", door, 0, id: doorId));
        // Only the switch is a target, so the fitted camera need not show the door.
        p.Targets.Add(new Box(x - 0.55, y, x + 0.55, y + 1.3));
        plan.Points.Add(p);
        return plan;
    }
}

/// <summary>A turret set off by its switch cuts down two guards charging the hero.</summary>
public sealed class TurretStop : StopKind
{
    public override string Name => "Turret";

    public override StopPlan Build(StopContext c)
    {
        // Here harder means smaller: at difficulty 5 the guards start up to 0.4 nearer and charge
        // after 2.4 to 3 seconds.
        double shift = c.Vary(0, -0.4), delay = c.Vary(3, 2.4);
        string gun = c.Id("gun");
        var plan = new StopPlan { End = c.X + 9 };
        plan.Ground.Add(Block("GunBeam" + c.Tag, c.X + 4, c.GroundY + 7.6, 3, 0.3, 0.3, "Wood", solid: false, z: 0.9));
        var p = new PointDraft
        {
            Name = Name, Action = Standing("TRIGGER_MECHANISM"), FixedCamera = new PointCamera(2, 6, 0),
        };
        p.Children.Add(Switch("Switch", 1.2, 2.1, gun));
        p.Children.Add(Instance("Gatling", "Mechanism/Gatling", 2.2, 3.8, -28, id: gun));
        p.Children.Add(Enemy("Guard1", "Enemy/Enemy", 7 + shift, 0, new JsonObject { ["enemyAction"] = "RUN_ATTTACK", ["actionDelay"] = delay }, radius: 0.34));
        p.Targets.Add(new Box(0.65, 2.1, 1.75, 3.4));
        p.Targets.Add(EnemyBox(7 + shift, 0).Union(EnemyBox(8.2 + shift, 0)));
        p.FramedHeights.Add(0);
        p.Children.Add(Enemy("Guard2", "Enemy/Enemy", 8.2 + shift, 0, new JsonObject { ["enemyAction"] = "RUN_ATTTACK", ["actionDelay"] = delay + 0.2 }, radius: 0.34));
        plan.Points.Add(p);
        return plan;
    }
}

/// <summary>Guards charging over a spike slot: fire the thorns from a switch on a post, then leap the slot.</summary>
public sealed class ThornsStop : StopKind
{
    public override bool HoldsHero => false;
    /// <summary>
    /// Makes LevelGenerator place this stop behind the last gunner it chose.
    /// </summary>
    public override bool Leaps => true;
    public override string Name => "Thorns";
    public override int MinDifficulty => 2;

    public override StopPlan Build(StopContext c)
    {
        double delay = c.Vary(2, 1.6), sy = c.Vary(4.4, 4.8);
        string thorns = c.Id("thorns");
        var plan = new StopPlan { End = c.X + 7.4 };
        plan.Ground.Add(Block("ThornPost" + c.Tag, c.X + 1, c.GroundY + sy - 0.125, 1.4, 0.25, 1.6, "Ledge"));
        // Fills the height from the ground to the cap's underside: with sy = 4.4 the cap spans
        // 4.15 to 4.4 and this post 0 to 4.15.
        plan.Ground.Add(Block("ThornPostPost" + c.Tag, c.X + 1, c.GroundY + (sy - 0.25) / 2, 0.4, sy - 0.25, 0.4, "Ledge", solid: false, z: 1.1));
        var p = new PointDraft
        {
            Name = Name, Action = Standing("KILL_ENEMY"), FixedCamera = new PointCamera(1, 6, 0.4),
        };
        p.Children.Add(Switch("ThornSwitch", 1, sy, thorns));
        p.Children.Add(Instance("Thorns", "Mechanism/Thorns", 3.6, 0.05, id: thorns));
        // The fields are created inside the loop because a JSON node can have only one parent.
        for (int i = 0; i < 3; i++)
            p.Children.Add(Enemy("Guard" + (i + 1), "Enemy/Enemy", 5.8 + 0.8 * i, 0, new JsonObject { ["enemyAction"] = "RUN_ATTTACK", ["actionDelay"] = delay }, radius: 0.34));
        p.FramedHeights.Add(0);
        p.Targets.Add(new Box(0.45, sy, 1.55, sy + 1.3));
        p.Targets.Add(EnemyBox(5.8, 0).Union(EnemyBox(7.4, 0)));
        plan.Points.Add(p);
        // The slot stays armed: the hero springs over it.
        plan.Points.Add(new PointDraft { Name = "Spring", LocalX = 0.3, Action = new JsonObject { ["action"] = "JUMP2" } });
        // 2 × 7 / 9.81 × 5 is about 7.14, so the landing lies at 7.4. Ending on a RUN point tells
        // LevelGenerator that the hero has landed, and it adds no walk or traversal.
        plan.Points.Add(new PointDraft { Name = "Landing", LocalX = Math.Round(0.3 + PlayRules.JumpLength(PlayRules.Jump2YSpeed), 1), Action = new JsonObject { ["action"] = "RUN" } });
        // Follows the landing point, so a changed jump speed moves the end too.
        plan.End = c.X + plan.Points[^1].LocalX;
        return plan;
    }
}

/// <summary>A turret set off to shoot a bomb beside two guards behind a parapet, then the guards that are left.</summary>
public sealed class BombStop : StopKind
{
    public override bool Gunner => true;
    public override string Name => "Bomb";
    public override int MinDifficulty => 4;

    public override StopPlan Build(StopContext c)
    {
        // Nothing is drawn at random here, so a retry yields the same plan; if a fixed camera
        // fails to hold its targets, the stop is left out.
        double x0 = c.X, g = c.GroundY;
        string gun = c.Id("gun");
        var plan = new StopPlan { End = c.X + 9 };
        plan.Ground.Add(Block("GunPole" + c.Tag, x0 + 2.8, g + 2.9, 0.25, 5.8, 0.25, "Wood", solid: false, z: 0.9));
        plan.Ground.Add(Block("GunArm" + c.Tag, x0 + 2.8, g + 5.55, 0.2, 0.2, 0.9, "Wood", solid: false, z: 0.45));
        plan.Ground.Add(Block("SwitchBracket" + c.Tag, x0 + 1.6, g + 2.5, 1.3, 0.2, 0.6, "Wood", solid: false, z: 0.45));
        plan.Ground.Add(Block("FortDeck" + c.Tag, x0 + 6, g + 2.8, 5, 0.4, 2, "Ledge"));
        plan.Ground.Add(Block("FortPost" + c.Tag, x0 + 4, g + 1.3, 0.5, 2.6, 0.5, "Ledge", solid: false, z: 1));
        plan.Ground.Add(Block("FortPost2" + c.Tag, x0 + 8, g + 1.3, 0.5, 2.6, 0.5, "Ledge", solid: false, z: 1));
        // Stands on the deck, whose top is at g + 3, and rises to g + 4.8 in front of the guards.
        plan.Ground.Add(Block("Parapet" + c.Tag, x0 + 3.65, g + 3.9, 0.3, 1.8, 1.8, "Ledge"));
        var arsenal = new PointDraft
        {
            Name = "Arsenal", Action = Standing("TRIGGER_MECHANISM"), FixedCamera = new PointCamera(1.2, 4, 1.5),
        };
        arsenal.Children.Add(Switch("GunSwitch", 1.6, 2.6, gun, deep: true));
        arsenal.Children.Add(Instance("Gatling", "Mechanism/Gatling", 2.8, 6.2, -45.5, id: gun));
        arsenal.Children.Add(Instance("Bomb", "Mechanism/Bomb", 5.5, 3.45));
        arsenal.Targets.Add(new Box(1.05, 2.6, 2.15, 3.9));
        plan.Points.Add(arsenal);
        // Zero offsets still count as a fixed camera: they skip the fitting, and no camera fields
        // are written.
        var fort = new PointDraft { Name = "Fort", LocalX = 0.3, Action = Standing("KILL_ENEMY"), FixedCamera = new PointCamera(0, 0, 0) };
        // The fort point's own 0.3 adds to its children: this guard stands at x0 + 6.5, one unit
        // past the bomb at x0 + 5.5.
        fort.Children.Add(Enemy("Guard1", "Enemy/Enemy", 6.2, 3, new JsonObject { ["enemyAction"] = "IDLE" }));
        fort.Children.Add(Enemy("Guard2", "Enemy/EnemyShooter", 7.2, 3, new JsonObject { ["enemyAction"] = "IDLE" }));
        fort.FramedHeights.Add(3);
        fort.Targets.Add(EnemyBox(6.2, 3).Union(EnemyBox(7.2, 3)));
        plan.Points.Add(fort);
        return plan;
    }
}
