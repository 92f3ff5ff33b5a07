using System.Text.Json.Nodes;

namespace Frostbeam.Authoring.Formatting;

/// <summary>
/// Puts a scene, template or material file into canonical form: keys in a fixed order (objects as the
/// file contract lists them, component fields in their class's declaration order, "set" types and
/// material properties by name, unknown keys last in file order), and inline materials that equal a library material replaced by its "res:" reference.
/// Only key order, number text and those references change, so the file loads to the same objects.
/// </summary>
public sealed class SceneCanonicalizer
{
    public static readonly string[] ObjectKeys =
        { "id", "name", "template", "active", "tag", "layer", "position", "rotation", "scale", "components", "set", "children" };
    private static readonly string[] s_sceneKeys = { "format", "objects" };
    private static readonly string[] s_templateKeys = { "format", "root" };
    private static readonly string[] s_materialKeys = { "format", "shader", "color", "properties" };
    private static readonly string[] s_callKeys = { "target", "call", "arg" };
    private static readonly string[] s_componentKeys = { "type", "enabled" };
    private static readonly string[] s_componentKeysAndBlock = { "type", "enabled", "fields" };

    private readonly MaterialLibrary _library;

    public SceneCanonicalizer(MaterialLibrary library)
    {
        _library = library;
        // Field order and materials come from the component classes: the game's must be loaded.
        _ = typeof(Frostbeam.Game.Game.Hero.Man).Assembly;
    }

    public enum FileKind { Scene, Template, Material }

    public static FileKind? KindOf(string file) =>
        file.EndsWith(".scene.json", StringComparison.Ordinal) ? FileKind.Scene
        : file.EndsWith(".prefab.json", StringComparison.Ordinal) ? FileKind.Template
        : file.EndsWith(".mat.json", StringComparison.Ordinal) ? FileKind.Material
        : null;

    /// <summary>The canonical text of a file's content.</summary>
    /// <exception cref="FormatException">the text is not JSON or repeats a key</exception>
    public string Format(string text, FileKind kind) => CanonicalJsonWriter.Write(Canonical(JsonTree.Parse(text), kind));

    public JsonNode Canonical(JsonNode root, FileKind kind)
    {
        if (root is not JsonObject top) return root.DeepClone();
        switch (kind)
        {
            case FileKind.Material:
                return MaterialObject(top);
            case FileKind.Scene:
            {
                var o = Ordered(top, s_sceneKeys);
                if (o["objects"] is JsonArray objects) o["objects"] = ObjectList(objects);
                return o;
            }
            default:
            {
                var o = Ordered(top, s_templateKeys);
                if (o["root"] is JsonObject r) o["root"] = SceneObject(r);
                return o;
            }
        }
    }

    private JsonArray ObjectList(JsonArray list) =>
        new(list.Select(n => n is JsonObject o ? SceneObject(o) : n?.DeepClone()).ToArray());

    public JsonObject SceneObject(JsonObject src)
    {
        var o = Ordered(src, ObjectKeys);
        if (o["components"] is JsonArray comps)
            o["components"] = new JsonArray(comps.Select(c => c is JsonObject co ? Component(co) : c?.DeepClone()).ToArray());
        if (o["set"] is JsonObject set)
        {
            var s = new JsonObject();
            foreach (var (typeName, fields) in set.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                s[typeName] = fields is JsonObject f ? Fields(f, TypeOf(typeName)) : fields?.DeepClone();
            o["set"] = s;
        }
        if (o["children"] is JsonArray children) o["children"] = ObjectList(children);
        return o;
    }

    private JsonObject Component(JsonObject src)
    {
        Type? type = src["type"] is JsonValue tv && tv.TryGetValue<string>(out var name) ? TypeOf(name) : null;
        // "fields" is the block for fields named like component keys, unless the class has a field of that name.
        bool ownFields = type is not null && SerializedMembers.Find(type, "fields") is not null;
        var o = new JsonObject();
        Copy(src, o, "type");
        Copy(src, o, "enabled");
        var fields = Fields(src, type, ownFields ? s_componentKeys : s_componentKeysAndBlock);
        foreach (var (k, v) in fields.ToList())
        {
            fields.Remove(k);
            o[k] = v;
        }
        if (!ownFields && src.TryGetPropertyValue("fields", out var block))
            o["fields"] = block is JsonObject inner ? Fields(inner, type) : block?.DeepClone();
        return o;
    }

    /// <summary>Fields of a component or plain data type, in declaration order, then the unknown ones.</summary>
    private JsonObject Fields(JsonObject src, Type? type, string[]? skip = null)
    {
        var o = new JsonObject();
        if (type is not null)
            foreach (var m in SerializedMembers.Of(type))
            {
                if (skip is not null && Array.IndexOf(skip, m.Name) >= 0) continue;
                if (src.TryGetPropertyValue(m.Name, out var v)) o[m.Name] = Value(v, m.Type);
            }
        foreach (var (k, v) in src)
        {
            if (o.ContainsKey(k) || (skip is not null && Array.IndexOf(skip, k) >= 0)) continue;
            o[k] = v?.DeepClone();
        }
        return o;
    }

    private JsonNode? Value(JsonNode? v, Type? t)
    {
        if (v is null || t is null) return v?.DeepClone();
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(Material))
        {
            if (v is not JsonObject m) return v.DeepClone();
            if (_library.Find(m) is { } path) return JsonValue.Create("res:" + path);
            return MaterialObject(m);
        }
        if (typeof(EngineEvent).IsAssignableFrom(t))
            return v is JsonArray calls
                ? new JsonArray(calls.Select(c => c is JsonObject co ? Ordered(co, s_callKeys) : c?.DeepClone()).ToArray())
                : v.DeepClone();
        if (v is JsonArray a)
        {
            Type? et = t.IsArray ? t.GetElementType()
                : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
            return new JsonArray(a.Select(e => Value(e, et)).ToArray());
        }
        if (v is JsonObject obj && !typeof(EngineObject).IsAssignableFrom(t) && !t.IsPrimitive && t != typeof(string))
            return Fields(obj, t);
        return v.DeepClone();
    }

    private static JsonObject MaterialObject(JsonObject src)
    {
        var o = Ordered(src, s_materialKeys);
        if (o["properties"] is JsonObject props)
        {
            var sorted = new JsonObject();
            foreach (var (k, v) in props.OrderBy(kv => kv.Key, StringComparer.Ordinal)) sorted[k] = v?.DeepClone();
            o["properties"] = sorted;
        }
        return o;
    }

    private static Type? TypeOf(string name) => ComponentTypes.Find(name, out _);

    private static JsonObject Ordered(JsonObject src, string[] order)
    {
        var o = new JsonObject();
        foreach (var k in order) Copy(src, o, k);
        foreach (var (k, v) in src) if (!o.ContainsKey(k)) o[k] = v?.DeepClone();
        return o;
    }

    private static void Copy(JsonObject from, JsonObject to, string key)
    {
        if (from.TryGetPropertyValue(key, out var v)) to[key] = v?.DeepClone();
    }
}
