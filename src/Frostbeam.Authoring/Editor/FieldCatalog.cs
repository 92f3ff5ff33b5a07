using System.Numerics;
using System.Text.Json.Nodes;
using Frostbeam.Authoring.Formatting;

namespace Frostbeam.Authoring.Editor;

/// <summary>What kind of value a field takes, for the inspector's editor of it.</summary>
public enum FieldKind { Text, Number, Bool, Enum, Vector, Color, Material, Reference, Other }

/// <summary>One field an object's components expose to scene files.</summary>
public sealed record FieldInfo(FieldTarget Target, string Name, Type Type, FieldKind Kind)
{
    public string[] Choices => Type.IsEnum ? Enum.GetNames(Type) : Array.Empty<string>();
}

/// <summary>
/// The fields the inspector offers for an object: its own components' fields, and for a template
/// instance the fields of the template root's components (set through the object's "set" block).
/// </summary>
public sealed class FieldCatalog
{
    private readonly string _resources;

    public FieldCatalog(string resourcesDir) => _resources = resourcesDir;

    public IReadOnlyList<FieldInfo> Of(JsonObject obj)
    {
        var result = new List<FieldInfo>();
        if (obj["template"] is JsonValue tv && tv.TryGetValue<string>(out var template))
            foreach (var type in TemplateRootTypes(template, 0).Distinct())
                foreach (var m in Editable(type)) result.Add(new FieldInfo(new FieldTarget(type.Name, null), m.Name, m.Type, KindOf(m.Type)));
        if (obj["components"] is JsonArray comps)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is JsonObject c && c["type"] is JsonValue t && t.TryGetValue<string>(out var name) && ComponentTypes.Find(name, out _) is { } type)
                    foreach (var m in Editable(type)) result.Add(new FieldInfo(new FieldTarget(name, i), m.Name, m.Type, KindOf(m.Type)));
        return result;
    }

    /// <summary>The value a file gives the field, or null when it keeps the template's or class's.</summary>
    public static JsonNode? Given(JsonObject obj, FieldInfo f)
    {
        if (f.Target.ComponentIndex is { } i)
            return obj["components"] is JsonArray comps && comps[i] is JsonObject c ? c[f.Name] ?? (c["fields"] as JsonObject)?[f.Name] : null;
        return (obj["set"] as JsonObject)?[f.Target.Type] is JsonObject s ? s[f.Name] : null;
    }

    private IEnumerable<Type> TemplateRootTypes(string template, int depth)
    {
        if (depth > 8) yield break;
        JsonObject? root;
        try { root = (JsonTree.Parse(File.ReadAllText(Path.Combine(_resources, template + ".prefab.json"))) as JsonObject)?["root"] as JsonObject; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { yield break; }
        if (root is null) yield break;
        if (root["template"] is JsonValue inner && inner.TryGetValue<string>(out var innerPath))
            foreach (var t in TemplateRootTypes(innerPath, depth + 1)) yield return t;
        if (root["components"] is JsonArray comps)
            foreach (var c in comps.OfType<JsonObject>())
                if (c["type"] is JsonValue tv && tv.TryGetValue<string>(out var name) && ComponentTypes.Find(name, out _) is { } type)
                    yield return type;
    }

    private static IEnumerable<SerializedMember> Editable(Type type) =>
        SerializedMembers.Of(type).Where(m => KindOf(m.Type) != FieldKind.Other);

    public static FieldKind KindOf(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(string)) return FieldKind.Text;
        if (t == typeof(bool)) return FieldKind.Bool;
        if (t.IsEnum) return FieldKind.Enum;
        if (t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long)) return FieldKind.Number;
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4)) return FieldKind.Vector;
        if (t == typeof(Color)) return FieldKind.Color;
        if (t == typeof(Material)) return FieldKind.Material;
        if (typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)) return FieldKind.Reference;
        return FieldKind.Other;
    }

    /// <summary>
    /// The JSON for what was typed into a field: JSON as it stands when it parses, else the text as a
    /// string (names of enumeration values, "@id", "res:path", "#RRGGBB" need no quotes).
    /// </summary>
    public static JsonNode? Parse(string typed)
    {
        typed = typed.Trim();
        if (typed.Length == 0) return null;
        try { return JsonTree.Parse(typed); }
        catch (FormatException) { }
        if (typed is "null") return null;
        try
        {
            // A lone number or literal isn't an object: read it through an array.
            if (JsonTree.Parse("[" + typed + "]") is JsonArray a && a.Count == 1) return a[0]?.DeepClone();
        }
        catch (FormatException) { }
        return JsonValue.Create(typed);
    }

    /// <summary>A live value as a file would write it.</summary>
    public static string ShowLive(object? v) => v switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        float f => LevelEditOps.Num(f).ToJsonString(),
        Enum e => e.ToString(),
        int or long or double => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)!,
        Vector3 v3 => CanonicalJsonWriter.Write(LevelEditOps.Vec(LevelEditOps.Tidy(v3))).TrimEnd('\n'),
        Vector2 v2 => $"[{LevelEditOps.Num(v2.X).ToJsonString()}, {LevelEditOps.Num(v2.Y).ToJsonString()}]",
        Color c => $"#{(int)MathF.Round(c.r * 255):X2}{(int)MathF.Round(c.g * 255):X2}{(int)MathF.Round(c.b * 255):X2}{(c.a < 1 ? ((int)MathF.Round(c.a * 255)).ToString("X2") : "")}",
        Material => "(material)",
        GameObject go => go ? "→ " + go.name : "",
        Component comp => comp ? "→ " + comp.gameObject.name : "",
        _ => "",
    };

    public static string Show(JsonNode? n) => n switch
    {
        null => "",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => CanonicalJsonWriter.Write(n).TrimEnd('\n').Replace("\n", " ").Replace("  ", " "),
    };
}
