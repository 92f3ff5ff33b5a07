using System.Text.Json.Nodes;
using static Frostbeam.Authoring.Generating.SceneNodes;

namespace Frostbeam.Authoring.Generating;

/// <summary>A pipe standing on the path: freeze it and it shatters.</summary>
public sealed class PipeStop : StopKind
{
    public override string Name => "Pipe";

    public override StopPlan Build(StopContext c)
    {
        double x = c.Vary(2.6, 8), y = 1.5;
        var p = new PointDraft { Name = Name, Action = Standing("FROZEN_OBJ") };
        p.Children.Add(Instance("Pipe", "Ice/FreezablePipe", x, y));
        p.Targets.Add(Box.Around(x, y - 1.5, 0.5, 3.1));
        return Single(p, c.X + x + 1);
    }
}

/// <summary>A hammer hanging over the path: freeze it before it comes down, then pass under it.</summary>
public sealed class HammerStop : StopKind
{
    public override string Name => "Hammer";

    public override StopPlan Build(StopContext c)
    {
        double x = c.Vary(4, 7.5), y = c.Vary(3.2, 4.8);
        var p = new PointDraft { Name = Name, Action = Standing("FROZEN_OBJ"), PreferredYOffset = 0.8 };
        p.Children.Add(Instance("Hammer", "Mechanism/Hammer", x, y));
        p.Targets.Add(new Box(x - 1.2, y - 0.25, x + 1.2, y + 1));
        return Single(p, c.X + x + 1.5);
    }
}

/// <summary>A hammer met on the run: the game slows down while the player freezes it.</summary>
public sealed class RunningHammerStop : StopKind
{
    public override string Name => "HammerRun";
    public override int MinDifficulty => 3;

    public override StopPlan Build(StopContext c)
    {
        double x = c.Vary(5, 5.8), y = 3.2;
        var p = new PointDraft
        {
            Name = Name, Action = SlowRun("FROZEN_OBJ", 2.5), Standing = false,
            FixedCamera = new PointCamera(0, 0, 0.8),
        };
        p.Action["idleCameraYOffset"] = 0.8;
        p.Children.Add(Instance("Hammer", "Mechanism/Hammer", x, y));
        p.Targets.Add(new Box(x - 1.2, y - 0.25, x + 1.2, y + 1));
        return Single(p, c.X + x + 1.5);
    }
}

/// <summary>A pool across the way: freeze the water and walk over the ice.</summary>
public sealed class PoolStop : StopKind
{
    public override string Name => "Pool";

    public override StopPlan Build(StopContext c)
    {
        double from = c.Vary(0.5, 2.5), width = c.Vary(3, 7, 0.5);
        double centre = from + width / 2;
        var p = new PointDraft { Name = Name, Action = Standing("FROZEN_WATER"), PreferredYOffset = 0.5 };
        p.Children.Add(Instance("Water", "Ice/WaterPool", centre, -1).WithScale(width, 2, 3));
        p.Targets.Add(Box.Around(centre, -0.05, 0.05, 0.1));
        p.FramedHeights.Add(0);
        var plan = Single(p, c.X + from + width + 0.5);
        plan.Gaps.Add(new Gap(c.X + from, c.X + from + width, GapKind.Pool));
        return plan;
    }
}

/// <summary>A pipe in front of a hammer: the pipe screens the hammer until it is broken, then the hammer must be frozen too.</summary>
public sealed class WorksStop : StopKind
{
    public override string Name => "Works";
    public override int MinDifficulty => 3;

    public override StopPlan Build(StopContext c)
    {
        double px = c.Vary(2.6, 3.2), hx = c.Vary(5.8, 6.8), hy = 3.4;
        var p = new PointDraft { Name = Name, Action = Standing("FROZEN_OBJ"), PreferredYOffset = 1 };
        p.Children.Add(Instance("Pipe", "Ice/FreezablePipe", px, 1.5));
        p.Children.Add(Instance("Hammer", "Mechanism/Hammer", hx, hy));
        p.Targets.Add(Box.Around(px, 0, 0.5, 3.1));
        p.Targets.Add(new Box(hx - 1.2, hy - 0.25, hx + 1.2, hy + 1));
        return Single(p, c.X + hx + 1.5);
    }
}
