/*
 * Lays out two stops whose door switch sits behind walls, so that the shot has to arrive by way of
 * a mirror or a pair of portals. Each Build draws one shift, dx, and moves the whole set piece by
 * it. Scenery goes into plan.Ground in level coordinates (x0, g), while the interactive parts go
 * into a single point in coordinates relative to it (dx, height). Ids from c.Id tie a switch to
 * its door and one portal to the other.
 */
using System.Text.Json.Nodes;
using static Frostbeam.Authoring.Generating.SceneNodes;

namespace Frostbeam.Authoring.Generating;

/// <summary>A door switch on a walled shelf, only reachable off a hanging mirror.</summary>
public sealed class MirrorStop : StopKind
{
    public override string Name => "Mirror";
    /// <summary>
    /// Matches the mirror's offset in Build before dx is added, so the two have to change together.
    /// </summary>
    public override double? ReflectorX => 2;
    public override int MinDifficulty => 2;

    public override StopPlan Build(StopContext c)
    {
        double dx = c.Vary(0, 0.8), x0 = c.X + dx, g = c.GroundY;
        string door = c.Id("door");
        var plan = new StopPlan { End = x0 + 5.6 };
        // Centred at 2.6 and 0.4 thick, the shelf has its top at 2.8, the height at which the
        // switch stands.
        plan.Ground.Add(Block("Shelf" + c.Tag, x0 + 2.8, g + 2.6, 2.6, 0.4, 1.6, "Ledge"));
        // Stands on the shelf's near edge from 2.8 up to 4.0, screening the switch from a straight
        // shot.
        plan.Ground.Add(Block("Lip" + c.Tag, x0 + 1.65, g + 3.4, 0.3, 1.2, 1.6, "Ledge"));
        plan.Ground.Add(Block("ShelfPost" + c.Tag, x0 + 2.8, g + 1.2, 0.4, 2.4, 0.4, "Ledge", solid: false, z: 1.1));
        plan.Ground.Add(Block("Rod" + c.Tag, x0 + 2, g + 9.3, 0.08, 6.4, 0.08, "Wood", solid: false, z: 0.7));
        var p = new PointDraft
        {
            Name = Name, Action = Standing("TRIGGER_MECHANISM"), FixedCamera = new PointCamera(-0.5, 0, 1.5),
        };
        p.Children.Add(Switch("Switch", dx + 2.9, 2.8, door, deep: true));
        p.Children.Add(Instance("Mirror", "Ice/Mirror", dx + 2, 5.7, -85));
        p.Children.Add(Instance("Door", "Mechanism/LaserDoor", dx + 4.6, 0, id: door));
        // Targets are the boxes the camera has to show: here the switch, 0.55 to either side of
        // 2.9, then the mirror. Moving a part means moving its box.
        p.Targets.Add(new Box(dx + 2.35, 2.8, dx + 3.45, 4.1));
        p.Targets.Add(Box.Around(dx + 2, 4.5, 0.3, 2.4));
        plan.Points.Add(p);
        return plan;
    }
}

/// <summary>A door switch sealed in a vault, reached through a portal.</summary>
public sealed class PortalStop : StopKind
{
    public override string Name => "Portal";
    public override double? ReflectorX => 1.5;
    public override int MinDifficulty => 3;

    public override StopPlan Build(StopContext c)
    {
        double dx = c.Vary(0, 0.8), x0 = c.X + dx, g = c.GroundY;
        string door = c.Id("door"), exit = c.Id("vaultExit");
        var plan = new StopPlan { End = x0 + 7.9 };
        // Shelf, two walls and roof close a chamber from 3.5 to 6.1 across and 3.0 to 5.2 high;
        // the exit portal and the switch both lie inside it.
        plan.Ground.Add(Block("VaultShelf" + c.Tag, x0 + 4.8, g + 2.8, 3.6, 0.4, 1.8, "Ledge"));
        plan.Ground.Add(Block("VaultPost" + c.Tag, x0 + 4.8, g + 1.3, 0.45, 2.6, 0.45, "Ledge", solid: false, z: 1.1));
        plan.Ground.Add(Block("VaultLeft" + c.Tag, x0 + 3.35, g + 4.1, 0.3, 2.2, 1.8, "Ledge"));
        plan.Ground.Add(Block("VaultRight" + c.Tag, x0 + 6.25, g + 4.1, 0.3, 2.2, 1.8, "Ledge"));
        plan.Ground.Add(Block("VaultRoof" + c.Tag, x0 + 4.8, g + 5.35, 3.2, 0.3, 2, "Ledge"));
        plan.Ground.Add(Block("PortalPost" + c.Tag, x0 + 1.5, g + 1.6, 0.25, 3.2, 0.25, "Wood", solid: false, z: 0.9));
        var p = new PointDraft
        {
            Name = Name, Action = Standing("TRIGGER_MECHANISM"), FixedCamera = new PointCamera(1, 0, 1),
        };
        // The "@" references name children of the exit portal, so they work only with the same id
        // that PortalOut receives below.
        p.Children.Add(Instance("PortalIn", "Ice/PortalIn", dx + 1.5, 3.6, 55).Set("Portal", new JsonObject
        {
            ["outDirStart"] = "@" + exit + "/OutStart", ["outDirEnd"] = "@" + exit + "/OutEnd",
        }));
        p.Children.Add(Instance("PortalOut", "Ice/PortalOut", dx + 4, 4.5, -35, id: exit));
        p.Children.Add(Switch("Switch", dx + 5.3, 3, door, deep: true));
        p.Children.Add(Instance("Door", "Mechanism/LaserDoor", dx + 6.9, 0, id: door));
        p.Targets.Add(new Box(dx + 4.75, 3, dx + 5.85, 4.3));
        p.Targets.Add(Box.Around(dx + 1.5, 2.9, 0.7, 1.4));
        p.Targets.Add(Box.Around(dx + 4, 3.8, 0.7, 1.4));
        plan.Points.Add(p);
        return plan;
    }
}
