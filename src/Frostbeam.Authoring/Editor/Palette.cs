using System.Text.Json.Nodes;

namespace Frostbeam.Authoring.Editor;

/// <summary>Where a placed thing goes in the level's hierarchy.</summary>
public enum Placement
{
    /// <summary>At the top level of the scene (the hero).</summary>
    Root,
    /// <summary>Into the action chain (the ManActionGroup), after the selected point.</summary>
    ChainPoint,
    /// <summary>Under an action point: what that point's task is about (enemies, water, switches …).</summary>
    UnderPoint,
    /// <summary>Into the "Ground" group: blocks that carry the hero.</summary>
    Ground,
    /// <summary>Into the "Scenery" group: blocks for the look only.</summary>
    Scenery,
}

public sealed record PaletteEntry(string Label, string? Template, Placement Placement, string? Material = null)
{
    /// <summary>The object to put into the scene at a position (in the parent's space).</summary>
    public JsonObject Make(string name, System.Numerics.Vector3 position)
    {
        var o = new JsonObject { ["name"] = name };
        if (Template is not null) o["template"] = Template;
        o["position"] = LevelEditOps.Vec(LevelEditOps.Tidy(position));
        if (Template is null)
        {
            bool ground = Placement == Placement.Ground;
            o["scale"] = LevelEditOps.Vec(ground ? new System.Numerics.Vector3(4, 2, 3) : new System.Numerics.Vector3(4, 4, 1));
            var comps = new JsonArray(new JsonObject
            {
                ["type"] = "MeshRenderer",
                ["sharedMaterial"] = "res:Materials/" + (Material ?? "Snow"),
                ["mesh"] = "Cube",
            });
            if (ground) comps.Add(new JsonObject { ["type"] = "BoxCollider" });
            o["components"] = comps;
        }
        return o;
    }
}

/// <summary>The templates and blocks the editor places by click.</summary>
public static class Palette
{
    public static readonly IReadOnlyList<PaletteEntry> Entries = new PaletteEntry[]
    {
        new("Hero", "Hero/Man", Placement.Root),
        new("Action point", "Level/ActionPoint", Placement.ChainPoint),
        new("Walker", "Enemy/Enemy", Placement.UnderPoint),
        new("Shooter", "Enemy/EnemyShooter", Placement.UnderPoint),
        new("Water", "Ice/WaterPool", Placement.UnderPoint),
        new("Pipe", "Ice/FreezablePipe", Placement.UnderPoint),
        new("Mirror", "Ice/Mirror", Placement.UnderPoint),
        new("Portal in", "Ice/PortalIn", Placement.UnderPoint),
        new("Portal out", "Ice/PortalOut", Placement.UnderPoint),
        new("Switch", "Mechanism/Switch", Placement.UnderPoint),
        new("Door", "Mechanism/LaserDoor", Placement.UnderPoint),
        new("Thorns", "Mechanism/Thorns", Placement.UnderPoint),
        new("Turret", "Mechanism/Gatling", Placement.UnderPoint),
        new("Hammer", "Mechanism/Hammer", Placement.UnderPoint),
        new("Bomb", "Mechanism/Bomb", Placement.UnderPoint),
        new("Kill zone", "Mechanism/KillZone", Placement.UnderPoint),
        new("Guide arrow", "Guide/Arrow", Placement.UnderPoint),
        new("Ground", null, Placement.Ground, "Snow"),
        new("Rock", null, Placement.Ground, "Rock"),
        new("Scenery", null, Placement.Scenery, "Mountain"),
    };

    /// <summary>A skeleton for a new level: light, camera, level screen, empty ground and scenery, the hero, a chain from a run to the goal.</summary>
    public static JsonObject NewLevel() => (JsonObject)Formatting.JsonTree.Parse("""
        {
          "format": 1,
          "objects": [
            { "name": "Sun", "rotation": [40, -30, 0], "components": [{ "type": "Light", "intensity": 1.1 }] },
            { "name": "Main Camera", "template": "Level/MainCamera" },
            { "name": "Level", "template": "Level/LevelScreen" },
            { "name": "Ground", "children": [
              { "name": "Start", "position": [0.5, -1, 0], "scale": [13, 2, 3],
                "components": [{ "type": "MeshRenderer", "sharedMaterial": "res:Materials/Snow", "mesh": "Cube" }, { "type": "BoxCollider" }] } ] },
            { "name": "Scenery", "children": [] },
            { "name": "Hero", "template": "Hero/Man", "position": [0, 0, 0] },
            { "name": "Actions", "components": [{ "type": "ManActionGroup" }], "children": [
              { "name": "Run", "template": "Level/ActionPoint", "position": [2, 0, 0], "set": { "ManAction": { "action": "RUN" } } },
              { "name": "Goal", "template": "Level/ActionPoint", "position": [5, 0, 0], "set": { "ManAction": { "action": "LEVEL_COMPLETE" } } } ] }
          ]
        }
        """);
}
