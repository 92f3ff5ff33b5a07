using System.Text.Json.Nodes;

namespace Frostbeam.Authoring.Generating;

/// <summary>The scene-file objects the generator writes: blocks, template instances, action points.</summary>
public static class SceneNodes
{
    public static JsonArray Vec(params double[] v)
    {
        var a = new JsonArray();
        foreach (var x in v) a.Add(JsonValue.Create(Tidy(x)));
        return a;
    }

    /// <summary>Rounds away float noise so a value prints as the designer's number (2.3, not 2.2999999999999998).</summary>
    public static double Tidy(double x)
    {
        double r = Math.Round(x, 3);
        return r == 0 ? 0 : r;
    }

    /// <summary>A box of the level: drawn with a library material, solid unless <paramref name="solid"/> is false.</summary>
    public static JsonObject Block(string name, double x, double y, double w, double h, double depth, string material, bool solid = true, double z = 0, string? layer = null)
    {
        var components = new JsonArray { new JsonObject { ["type"] = "MeshRenderer", ["sharedMaterial"] = "res:Materials/" + material, ["mesh"] = "Cube" } };
        if (solid) components.Add(new JsonObject { ["type"] = "BoxCollider" });
        var o = new JsonObject { ["name"] = name };
        if (layer is not null) o["layer"] = layer;
        o["position"] = Vec(x, y, z);
        o["scale"] = Vec(w, h, depth);
        o["components"] = components;
        return o;
    }

    /// <summary>An instance of a shipped template at a position relative to its parent.</summary>
    public static JsonObject Instance(string name, string template, double x, double y, double rotZ = 0, string? id = null)
    {
        var o = new JsonObject();
        if (id is not null) o["id"] = id;
        o["name"] = name;
        o["template"] = template;
        o["position"] = Vec(x, y, 0);
        if (rotZ != 0) o["rotation"] = Vec(0, 0, rotZ);
        return o;
    }

    /// <summary>
    /// A switch wired to the mechanism with that id. <paramref name="deep"/> gives it a collider as deep as
    /// the shelves around it, so a beam that comes in at a slant through a vault's opening still hits it.
    /// </summary>
    public static JsonObject Switch(string name, double x, double y, string mechanismId, bool deep = false)
    {
        var o = Instance(name, "Mechanism/Switch", x, y);
        if (deep) o.Set("BoxCollider", new JsonObject { ["center"] = Vec(0, 0.65, 0), ["size"] = Vec(1.1, 1.3, 1.2) });
        return o.Set("Trigger", new JsonObject { ["mechanism"] = "@" + mechanismId });
    }

    /// <summary>An enemy facing the hero (left), or away from him when it comes from behind.</summary>
    public static JsonObject Enemy(string name, string template, double x, double y, JsonObject fields, bool facesLeft = true, double radius = 0.45)
    {
        var o = Instance(name, template, x, y);
        o["rotation"] = Vec(0, facesLeft ? -90 : 90, 0);
        o["set"] = new JsonObject
        {
            ["CapsuleCollider"] = new JsonObject { ["radius"] = radius },
            ["Enemy"] = fields,
        };
        return o;
    }

    /// <summary>Assigns fields of the instance root's first component of <paramref name="type"/>.</summary>
    public static JsonObject Set(this JsonObject instance, string type, JsonObject fields)
    {
        if (instance["set"] is not JsonObject set) instance["set"] = set = new JsonObject();
        set[type] = fields;
        return instance;
    }

    public static JsonObject WithScale(this JsonObject o, double x, double y, double z)
    {
        o["scale"] = Vec(x, y, z);
        return o;
    }

    /// <summary>A point of the action chain at (x, y) with its ManAction fields.</summary>
    public static JsonObject Point(string name, double x, double y, JsonObject action, JsonArray? children = null)
    {
        var o = new JsonObject
        {
            ["name"] = name,
            ["template"] = "Level/ActionPoint",
            ["position"] = Vec(x, y, 0),
            ["set"] = new JsonObject { ["ManAction"] = action },
        };
        if (children is { Count: > 0 }) o["children"] = children;
        return o;
    }

    /// <summary>A plain marker object (patrol ends, aim points).</summary>
    public static JsonObject Marker(string id, string name, double x, double y) =>
        new() { ["id"] = id, ["name"] = name, ["position"] = Vec(x, y, 0) };
}
