using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Frostbeam.Engine.Scenes.Loading;

/// <summary>
/// Reads one scene or template file into detached objects. Objects are made depth first in file order;
/// field values (which may refer to any object of the file) are set once every object exists.
/// </summary>
internal sealed class SceneFileReader
{
    private static readonly JsonDocumentOptions s_json = new() { MaxDepth = 256 };

    /// <summary>The largest size a number of a scene or template may have: a world far bigger than any level.</summary>
    public const double MaxMagnitude = 1e6;
    private static readonly string[] s_objectKeys =
        { "id", "name", "template", "active", "tag", "layer", "position", "rotation", "scale", "components", "set", "children" };

    private readonly ResourceStore _store;
    private readonly string _file;
    private readonly Dictionary<string, GameObject> _ids = new(StringComparer.Ordinal);
    private readonly List<(Loc loc, Action apply)> _deferred = new();

    /// <summary>Where a value sits in the file: the object's path and the key.</summary>
    internal readonly record struct Loc(string ObjectPath, string Key)
    {
        public Loc Sub(string key) => new(ObjectPath, Key.Length == 0 ? key : Key + "." + key);
        public Loc At(int i) => new(ObjectPath, $"{Key}[{i}]");
    }

    private SceneFileReader(ResourceStore store, string file)
    {
        _store = store;
        _file = file;
        EventBinding.Install();
    }

    // ---------------------------------------------------------------- entry points

    public static IReadOnlyList<GameObject> ReadScene(ResourceStore store, string file) =>
        Guard(file, () => ReadSceneCore(store, file));

    public static GameObject ReadTemplate(ResourceStore store, string file) =>
        Guard(file, () => ReadTemplateCore(store, file));

    /// <summary>Whatever goes wrong while building (a component's own code throwing) is reported as a load error of the file.</summary>
    private static T Guard<T>(string file, Func<T> read)
    {
        try { return read(); }
        catch (Exception e) when (e is not (SceneLoadException or OutOfMemoryException or InsufficientExecutionStackException))
        {
            throw new SceneLoadException(file, "", "", $"building the objects failed: {e.GetType().Name}: {e.Message}", e);
        }
    }

    private static IReadOnlyList<GameObject> ReadSceneCore(ResourceStore store, string file)
    {
        var r = new SceneFileReader(store, file);
        using var doc = r.Parse(File.Exists(file) ? null : "no such scene file");
        var top = r.Props(doc.RootElement, new Loc("", ""), "format", "objects");
        r.CheckFormat(top);
        if (!top.TryGetValue("objects", out var objects)) throw r.Fail(new Loc("", ""), "the key \"objects\" is missing");
        var roots = new List<GameObject>();
        var loc = new Loc("", "objects");
        if (objects.ValueKind != JsonValueKind.Array) throw r.Fail(loc, $"expected an array of objects, got {Describe(objects)}");
        int i = 0;
        foreach (var o in objects.EnumerateArray()) roots.Add(r.BuildObject(o, null, "", loc.At(i++)));
        r.ApplyDeferred();
        return roots;
    }

    private static GameObject ReadTemplateCore(ResourceStore store, string file)
    {
        var r = new SceneFileReader(store, file);
        using var doc = r.Parse(null);
        var top = r.Props(doc.RootElement, new Loc("", ""), "format", "root");
        r.CheckFormat(top);
        if (!top.TryGetValue("root", out var root)) throw r.Fail(new Loc("", ""), "the key \"root\" is missing");
        var go = r.BuildObject(root, null, "", new Loc("", "root"));
        r.ApplyDeferred();
        return go;
    }

    /// <summary>A material file: the inline material form, optionally with "format": 1.</summary>
    public static Material ReadMaterialFile(ResourceStore store, string file)
    {
        var r = new SceneFileReader(store, file);
        using var doc = r.Parse(null);
        return r.ReadMaterial(doc.RootElement, new Loc("", ""), allowFormat: true);
    }

    private JsonDocument Parse(string? missing)
    {
        var top = new Loc("", "");
        if (missing is not null) throw Fail(top, missing);
        byte[] bytes;
        try { bytes = BoundedFile.ReadAllBytes(_file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Fail(top, $"the file couldn't be read: {e.Message}");
        }
        try
        {
            var doc = StrictJson.Parse(bytes, s_json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                doc.Dispose();
                throw Fail(top, "the file must hold one JSON object");
            }
            return doc;
        }
        catch (JsonException e)
        {
            throw Fail(top, $"not valid JSON: {e.Message}");
        }
    }

    private void CheckFormat(Dictionary<string, JsonElement> top)
    {
        var loc = new Loc("", "format");
        if (!top.TryGetValue("format", out var f)) throw Fail(new Loc("", ""), "the key \"format\" is missing (expected 1)");
        if (f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out int v) || v != 1)
            throw Fail(loc, $"unsupported format {f.GetRawText()} (expected 1)");
    }

    private SceneLoadException Fail(Loc loc, string problem, Exception? inner = null) =>
        new(_file, loc.ObjectPath, loc.Key, problem, inner);

    /// <summary>The keys of a JSON object; duplicates and keys outside <paramref name="allowed"/> are errors.</summary>
    private Dictionary<string, JsonElement> Props(JsonElement obj, Loc loc, params string[] allowed)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw Fail(loc, $"expected an object, got {Describe(obj)}");
        var d = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (allowed.Length > 0 && Array.IndexOf(allowed, p.Name) < 0)
                throw Fail(loc.Sub(p.Name), $"unknown key (allowed here: {string.Join(", ", allowed)})");
            if (!d.TryAdd(p.Name, p.Value)) throw Fail(loc.Sub(p.Name), "the key appears twice");
        }
        return d;
    }

    // ---------------------------------------------------------------- objects

    private GameObject BuildObject(JsonElement json, Transform? parent, string parentPath, Loc at)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Fail(at, $"expected an object, got {Describe(json)}");
        // The name comes first so that every later error names the object's own path.
        string? name = null;
        if (json.TryGetProperty("name", out var nameJson))
        {
            if (nameJson.ValueKind != JsonValueKind.String) throw Fail(new Loc(parentPath, at.Key + ".name"), $"expected a string, got {Describe(nameJson)}");
            name = nameJson.GetString()!;
        }
        string provisional = Join(parentPath, name ?? "GameObject");
        var keys = Props(json, new Loc(provisional, ""), s_objectKeys);

        GameObject go;
        bool isInstance = keys.TryGetValue("template", out var templateJson);
        if (isInstance)
        {
            var loc = new Loc(provisional, "template");
            if (templateJson.ValueKind != JsonValueKind.String) throw Fail(loc, $"expected a resource path, got {Describe(templateJson)}");
            string path = templateJson.GetString()!;
            if (path.StartsWith("res:", StringComparison.Ordinal)) throw Fail(loc, "a template is named by its plain resource path, without \"res:\"");
            GameObject template;
            try { template = (GameObject)_store.LoadOrThrow(path, typeof(GameObject)); }
            catch (ResourceLoadException e) { throw Fail(loc, e.Message, e); }
            go = ObjectCloner.Clone(template, null, out _);
            if (name is not null)
            {
                go.name = name;
                foreach (var c in go.components) c.name = name;
            }
        }
        else
        {
            go = new GameObject(name ?? "GameObject", EngineRuntime.Current, addToWorld: false);
        }
        string path2 = Join(parentPath, go.name);
        if (parent is not null) go.transform.SetParentRaw(parent);

        if (keys.TryGetValue("id", out var idJson))
        {
            var loc = new Loc(path2, "id");
            if (idJson.ValueKind != JsonValueKind.String || idJson.GetString() is not { Length: > 0 } id)
                throw Fail(loc, $"expected a non-empty string, got {Describe(idJson)}");
            if (id.Contains('/') || id.StartsWith('@')) throw Fail(loc, $"an id can't contain \"/\" or start with \"@\": \"{id}\"");
            if (_ids.TryGetValue(id, out var other))
                throw Fail(loc, $"duplicate id \"{id}\" (also used by \"{PathOf(other)}\")");
            _ids[id] = go;
        }
        if (keys.TryGetValue("active", out var active)) go.SetActiveSilently(ReadBool(active, new Loc(path2, "active")));
        if (keys.TryGetValue("tag", out var tag))
        {
            var loc = new Loc(path2, "tag");
            if (tag.ValueKind != JsonValueKind.String || tag.GetString() is not { Length: > 0 } t) throw Fail(loc, $"expected a tag name, got {Describe(tag)}");
            go.tag = t;
        }
        if (keys.TryGetValue("layer", out var layer))
        {
            var loc = new Loc(path2, "layer");
            if (layer.ValueKind != JsonValueKind.String) throw Fail(loc, $"expected a layer name, got {Describe(layer)}");
            string layerName = layer.GetString()!;
            int n = LayerMask.NameToLayer(layerName);
            if (n < 0) throw Fail(loc, $"unknown layer \"{layerName}\"");
            go.layer = n;
        }
        if (keys.TryGetValue("position", out var pos)) go.transform.localPosition = (Vector3)ReadVector(pos, 3, new Loc(path2, "position"));
        if (keys.TryGetValue("rotation", out var rot)) go.transform.localEulerAngles = (Vector3)ReadVector(rot, 3, new Loc(path2, "rotation"));
        if (keys.TryGetValue("scale", out var scale)) go.transform.localScale = (Vector3)ReadVector(scale, 3, new Loc(path2, "scale"));

        if (keys.TryGetValue("components", out var comps))
        {
            var loc = new Loc(path2, "components");
            if (comps.ValueKind != JsonValueKind.Array) throw Fail(loc, $"expected an array of components, got {Describe(comps)}");
            int i = 0;
            foreach (var c in comps.EnumerateArray()) BuildComponent(go, c, loc.At(i++));
        }
        if (keys.TryGetValue("set", out var set))
        {
            var loc = new Loc(path2, "set");
            if (!isInstance) throw Fail(loc, "\"set\" is only for template instances (objects with \"template\")");
            foreach (var (typeName, fields) in Props(set, loc))
            {
                var tloc = loc.Sub(typeName);
                var type = FindComponentType(typeName, tloc);
                var target = go.GetComponent(type) ?? throw Fail(tloc, $"the template's root has no {typeName} component");
                foreach (var (field, value) in Props(fields, tloc))
                    DeferField(target, field, value, tloc.Sub(field));
            }
        }
        if (keys.TryGetValue("children", out var children))
        {
            var loc = new Loc(path2, "children");
            if (children.ValueKind != JsonValueKind.Array) throw Fail(loc, $"expected an array of objects, got {Describe(children)}");
            int i = 0;
            foreach (var c in children.EnumerateArray()) BuildObject(c, go.transform, path2, loc.At(i++));
        }
        return go;
    }

    private void BuildComponent(GameObject go, JsonElement json, Loc at)
    {
        var props = Props(json, at);
        if (!props.TryGetValue("type", out var typeJson)) throw Fail(at, "the key \"type\" is missing");
        if (typeJson.ValueKind != JsonValueKind.String) throw Fail(at.Sub("type"), $"expected a class name, got {Describe(typeJson)}");
        string typeName = typeJson.GetString()!;
        var type = FindComponentType(typeName, at.Sub("type"));
        if (type == typeof(Transform)) throw Fail(at.Sub("type"), "the transform is set by the object's \"position\", \"rotation\" and \"scale\"");
        if (type.IsAbstract) throw Fail(at.Sub("type"), $"{typeName} is abstract and can't be added");
        // "fields" holds fields whose names the component keys take ("type", "enabled"), unless the
        // class has a field of that name itself.
        var fields = new List<(string name, JsonElement value, Loc loc)>();
        foreach (var (key, value) in props)
        {
            if (key == "type" || key == "enabled") continue;
            if (key == "fields" && SerializedMembers.Find(type, "fields") is null)
            {
                foreach (var (inner, v) in Props(value, at.Sub("fields")))
                {
                    if (inner != "type" && inner != "enabled" && props.ContainsKey(inner))
                        throw Fail(at.Sub("fields").Sub(inner), $"\"{inner}\" is given twice, here and on the component");
                    fields.Add((inner, v, at.Sub("fields").Sub(inner)));
                }
            }
            else fields.Add((key, value, at.Sub(key)));
        }
        // Field names are checked now; values wait until every object of the file exists.
        foreach (var (name, _, loc) in fields)
            if (SerializedMembers.Find(type, name) is null)
                throw Fail(loc, $"{typeName} has no field \"{name}\"");

        Component c;
        try { c = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception e) when (e is System.Reflection.TargetInvocationException or MissingMethodException or MemberAccessException)
        {
            throw Fail(at.Sub("type"), $"{typeName} couldn't be created: {(e.InnerException ?? e).Message}", e);
        }
        go.AttachComponent(c);
        if (props.TryGetValue("enabled", out var enabled))
        {
            bool on = ReadBool(enabled, at.Sub("enabled"));
            if (c is Behaviour b) b.SetEnabledSilently(on);
            else throw Fail(at.Sub("enabled"), $"{typeName} has no enabled switch");
        }
        foreach (var (name, value, loc) in fields) DeferField(c, name, value, loc);
    }

    private void DeferField(object owner, string field, JsonElement value, Loc loc)
    {
        var member = SerializedMembers.Find(owner.GetType(), field)
            ?? throw Fail(loc, $"{owner.GetType().Name} has no field \"{field}\"");
        var v = value.Clone();
        _deferred.Add((loc, () => member.SetValue(owner, ReadValue(v, member.Type, loc))));
    }

    private void ApplyDeferred()
    {
        foreach (var (loc, apply) in _deferred)
        {
            try { apply(); }
            catch (SceneLoadException) { throw; }
            catch (Exception e)
            {
                throw Fail(loc, $"setting it failed: {e.GetType().Name}: {e.Message}", e);
            }
        }
        _deferred.Clear();
    }

    private Type FindComponentType(string name, Loc loc) =>
        ComponentTypes.Find(name, out var error) ?? throw Fail(loc, error!);

    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    private static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (Transform? t = go.transform; t is not null; t = t.parent) parts.Add(t.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    // ---------------------------------------------------------------- values

    private object? ReadValue(JsonElement v, Type t, Loc loc)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner)
            return v.ValueKind == JsonValueKind.Null ? null : ReadValue(v, inner, loc);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType) throw Fail(loc, $"null is not a {TypeName(t)}");
            return null;
        }
        if (t == typeof(bool)) return ReadBool(v, loc);
        if (t == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.String) throw Fail(loc, $"expected a string, got {Describe(v)}");
            return v.GetString();
        }
        if (t.IsEnum) return ReadEnum(v, t, loc);
        if (IsInteger(t)) return ReadInteger(v, t, loc);
        if (t == typeof(float)) return (float)ReadNumber(v, loc);
        if (t == typeof(double)) return ReadNumber(v, loc);
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4))
            return ReadVector(v, t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4, loc);
        if (t == typeof(Quaternion))
        {
            var q = (Vector4)ReadVector(v, 4, loc);
            if (q.LengthSquared() < 1e-12f) throw Fail(loc, "a rotation [x,y,z,w] can't be all zeros");
            return Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));
        }
        if (t == typeof(Color)) return ReadColor(v, loc);
        if (t == typeof(Material))
        {
            if (v.ValueKind == JsonValueKind.Object) return ReadMaterial(v, loc, allowFormat: false);
            return ReadResource(v, t, loc);
        }
        if (typeof(EngineEvent).IsAssignableFrom(t)) return ReadEvent(v, t, loc);
        if (typeof(EngineObject).IsAssignableFrom(t)) return ReadObjectReference(v, t, loc);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var et = t.GetElementType()!;
            var items = ReadArray(v, et, loc);
            var arr = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = ReadArray(v, t.GetGenericArguments()[0], loc);
            var list = (IList)Activator.CreateInstance(t, items.Count)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        if (_store.CanLoad(t)) return ReadResource(v, t, loc);
        if (IsPlainSerializable(t)) return ReadPlain(v, t, loc);
        throw Fail(loc, $"fields of type {TypeName(t)} can't be set from a file");
    }

    // Classes must opt in with [Serializable]; structs of ours are plain data and are read as they are.
    private static bool IsPlainSerializable(Type t) =>
        (ObjectCloner.IsPlainSerializable(t) || (t.IsValueType && !t.IsPrimitive && !t.IsEnum && !(t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false)))
        && SerializedMembers.Of(t).Count > 0;

    private List<object?> ReadArray(JsonElement v, Type elementType, Loc loc)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Fail(loc, $"expected an array of {TypeName(elementType)}, got {Describe(v)}");
        var items = new List<object?>(v.GetArrayLength());
        int i = 0;
        foreach (var e in v.EnumerateArray()) items.Add(ReadValue(e, elementType, loc.At(i++)));
        return items;
    }

    /// <summary>A [Serializable] class or struct of ours from an object of its fields; missing fields keep the class defaults.</summary>
    private object ReadPlain(JsonElement v, Type t, Loc loc)
    {
        var props = Props(v, loc);
        object obj = t.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is not null || t.IsValueType
            ? Activator.CreateInstance(t, nonPublic: true)!
            : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t);
        foreach (var (key, value) in props)
        {
            var m = SerializedMembers.Find(t, key) ?? throw Fail(loc.Sub(key), $"{t.Name} has no field \"{key}\"");
            m.SetValue(obj, ReadValue(value, m.Type, loc.Sub(key)));
        }
        return obj;
    }

    private bool ReadBool(JsonElement v, Loc loc) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail(loc, $"expected true or false, got {Describe(v)}"),
    };

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    private object ReadInteger(JsonElement v, Type t, Loc loc)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Fail(loc, $"expected a whole number, got {Describe(v)}");
        if (!v.TryGetDecimal(out var d) || d != decimal.Truncate(d)) throw Fail(loc, $"expected a whole number, got {v.GetRawText()}");
        try { return Convert.ChangeType(d, t, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw Fail(loc, $"{v.GetRawText()} is out of range for {TypeName(t)}"); }
    }

    private object ReadEnum(JsonElement v, Type t, Loc loc)
    {
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            var names = s.Split(',', StringSplitOptions.TrimEntries);
            if ((names.Length == 1 || flags) && names.All(n => n.Length > 0 && !char.IsDigit(n[0]) && n[0] != '-' && Enum.GetNames(t).Contains(n, StringComparer.Ordinal)))
                return Enum.Parse(t, s, ignoreCase: false);
            throw Fail(loc, $"\"{s}\" is not a value of {t.Name} ({string.Join(", ", Enum.GetNames(t))})");
        }
        if (v.ValueKind == JsonValueKind.Number)
        {
            var under = Enum.GetUnderlyingType(t);
            var n = ReadInteger(v, under, loc);
            var value = Enum.ToObject(t, n);
            if (!flags && !Enum.IsDefined(t, value)) throw Fail(loc, $"{v.GetRawText()} is not a value of {t.Name}");
            return value;
        }
        throw Fail(loc, $"expected a {t.Name} name or number, got {Describe(v)}");
    }

    /// <summary>
    /// Every number of a file goes through here: it must be finite and no bigger than
    /// <see cref="MaxMagnitude"/>, so a stray exponent can't reach the physics or the drawing.
    /// </summary>
    private double ReadNumber(JsonElement v, Loc loc)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Fail(loc, $"expected a number, got {Describe(v)}");
        double d = v.GetDouble();
        if (!double.IsFinite(d) || Math.Abs(d) > MaxMagnitude)
            throw Fail(loc, $"{v.GetRawText()} is out of range (numbers are finite and at most {MaxMagnitude:0e0} in size)");
        return d;
    }

    private object ReadVector(JsonElement v, int n, Loc loc)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n)
            throw Fail(loc, $"expected [{string.Join(",", "xyzw".Take(n))}], got {Describe(v)}");
        Span<float> f = stackalloc float[4];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            f[i] = (float)ReadNumber(e, loc.At(i));
            i++;
        }
        return n switch
        {
            2 => new Vector2(f[0], f[1]),
            3 => new Vector3(f[0], f[1], f[2]),
            _ => new Vector4(f[0], f[1], f[2], f[3]),
        };
    }

    private Color ReadColor(JsonElement v, Loc loc)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            if (Color.TryParseHex(s, out var c)) return c;
            throw Fail(loc, $"\"{s}\" is not a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r,g,b,a])");
        }
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 4)
        {
            var f = new float[4];
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number) throw Fail(loc.At(i), $"expected a number 0..1, got {Describe(e)}");
                double d = ReadNumber(e, loc.At(i));
                if (d < 0 || d > 1) throw Fail(loc.At(i), $"colour components are 0..1, got {e.GetRawText()}");
                f[i++] = (float)d;
            }
            return new Color(f[0], f[1], f[2], f[3]);
        }
        throw Fail(loc, $"expected a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r,g,b,a]), got {Describe(v)}");
    }

    private Material ReadMaterial(JsonElement v, Loc loc, bool allowFormat)
    {
        var props = allowFormat ? Props(v, loc, "format", "shader", "color", "properties") : Props(v, loc, "shader", "color", "properties");
        if (allowFormat && props.ContainsKey("format")) CheckFormat(props);
        var m = new Material();
        if (props.TryGetValue("shader", out var shader))
        {
            if (shader.ValueKind != JsonValueKind.String || shader.GetString() is not { Length: > 0 } s)
                throw Fail(loc.Sub("shader"), $"expected a shader name, got {Describe(shader)}");
            m.shader = s;
        }
        if (props.TryGetValue("color", out var color)) m.color = ReadColor(color, loc.Sub("color"));
        if (props.TryGetValue("properties", out var ps))
        {
            var ploc = loc.Sub("properties");
            foreach (var (name, value) in Props(ps, ploc))
            {
                var at = ploc.Sub(name);
                switch (value.ValueKind)
                {
                    case JsonValueKind.Number:
                        m.SetFloat(name, (float)ReadNumber(value, at));
                        break;
                    case JsonValueKind.String:
                        m.SetColor(name, ReadColor(value, at));
                        break;
                    case JsonValueKind.Array when value.GetArrayLength() == 2:
                        m.SetVector(name, (Vector2)ReadVector(value, 2, at));
                        break;
                    case JsonValueKind.Array when value.GetArrayLength() == 4:
                        m.SetColor(name, ReadColor(value, at));
                        break;
                    default:
                        throw Fail(at, $"expected a number, a colour or [x,y], got {Describe(value)}");
                }
            }
        }
        return m;
    }

    private object ReadResource(JsonElement v, Type t, Loc loc)
    {
        if (v.ValueKind != JsonValueKind.String || v.GetString() is not { } s || !s.StartsWith("res:", StringComparison.Ordinal))
            throw Fail(loc, $"expected a resource \"res:path\", got {Describe(v)}");
        try { return _store.LoadOrThrow(s[4..], t); }
        catch (ResourceLoadException e) { throw Fail(loc, e.Message, e); }
    }

    private object ReadObjectReference(JsonElement v, Type t, Loc loc)
    {
        if (v.ValueKind != JsonValueKind.String) throw Fail(loc, $"expected \"@id\" or \"res:path\", got {Describe(v)}");
        string s = v.GetString()!;
        GameObject go;
        string what = s;
        if (s.StartsWith("res:", StringComparison.Ordinal))
        {
            try { go = (GameObject)_store.LoadOrThrow(s[4..], typeof(GameObject)); }
            catch (ResourceLoadException e) { throw Fail(loc, e.Message, e); }
            what = "template \"" + s[4..] + "\"";
        }
        else if (s.StartsWith('@')) go = ResolveReference(s, loc);
        else throw Fail(loc, $"expected \"@id\" or \"res:path\", got \"{s}\"");

        if (t.IsAssignableFrom(typeof(GameObject))) return go;
        if (t == typeof(Transform)) return go.transform;
        if (typeof(Component).IsAssignableFrom(t))
            return go.GetComponent(t) ?? throw Fail(loc, $"{what} has no {t.Name} component");
        throw Fail(loc, $"fields of type {TypeName(t)} can't be set from a file");
    }

    /// <summary>"@id" or "@id/child/grandchild": an object of this file, then descendants by name.</summary>
    private GameObject ResolveReference(string s, Loc loc)
    {
        var parts = s[1..].Split('/');
        if (parts[0].Length == 0) throw Fail(loc, $"\"{s}\" names no id");
        if (!_ids.TryGetValue(parts[0], out var go)) throw Fail(loc, $"unresolved reference \"{s}\": no object has the id \"{parts[0]}\"");
        for (int i = 1; i < parts.Length; i++)
        {
            GameObject? next = null;
            foreach (var c in go.transform.children)
                if (c.gameObject.name == parts[i]) { next = c.gameObject; break; }
            go = next ?? throw Fail(loc, $"unresolved reference \"{s}\": \"{PathOf(go)}\" has no child named \"{parts[i]}\"");
        }
        return go;
    }

    private EngineEvent ReadEvent(JsonElement v, Type t, Loc loc)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Fail(loc, $"expected an array of calls, got {Describe(v)}");
        var ev = (EngineEvent)Activator.CreateInstance(t, nonPublic: true)!;
        int i = 0;
        foreach (var callJson in v.EnumerateArray())
        {
            var at = loc.At(i++);
            var props = Props(callJson, at, "target", "call", "arg");
            if (!props.TryGetValue("target", out var targetJson)) throw Fail(at, "the key \"target\" is missing");
            if (!props.TryGetValue("call", out var callName)) throw Fail(at, "the key \"call\" is missing");
            if (targetJson.ValueKind != JsonValueKind.String || !targetJson.GetString()!.StartsWith('@'))
                throw Fail(at.Sub("target"), $"expected \"@id\", got {Describe(targetJson)}");
            var target = ResolveReference(targetJson.GetString()!, at.Sub("target"));

            var cloc = at.Sub("call");
            if (callName.ValueKind != JsonValueKind.String || !EventBinding.TrySplit(callName.GetString()!, out var typeName, out var method))
                throw Fail(cloc, $"expected \"Type.method\", got {Describe(callName)}");
            var type = FindComponentType(typeName, cloc);
            if (target.GetComponent(type) is null) throw Fail(cloc, $"\"{PathOf(target)}\" has no {typeName} component");

            object? arg = null;
            if (props.TryGetValue("arg", out var argJson))
            {
                var aloc = at.Sub("arg");
                if (argJson.ValueKind is JsonValueKind.Object or JsonValueKind.Array or JsonValueKind.Null)
                    throw Fail(aloc, $"an argument is one literal (number, string or bool), got {Describe(argJson)}");
                var candidates = EventBinding.OneParameterTypes(type, method);
                if (candidates.Count == 0)
                    throw Fail(cloc, EventBinding.HasMethodNamed(type, method)
                        ? $"{typeName}.{method} takes no argument but \"arg\" gives one"
                        : $"unknown method: {typeName} has no method \"{method}\"");
                bool found = false;
                foreach (var pt in candidates)
                {
                    if (!IsLiteralType(pt)) continue;
                    try { arg = ReadValue(argJson, pt, aloc); found = true; break; }
                    catch (SceneLoadException) { }
                }
                if (!found)
                    throw Fail(aloc, $"{argJson.GetRawText()} doesn't fit the parameter of {typeName}.{method} ({string.Join(" or ", candidates.Select(TypeName))})");
            }
            else if (EventBinding.FindMethod(type, method, null) is null)
            {
                throw Fail(cloc, EventBinding.HasMethodNamed(type, method)
                    ? $"{typeName}.{method} needs an argument: add \"arg\""
                    : $"unknown method: {typeName} has no method \"{method}\"");
            }
            ev.persistentCalls.Add(new PersistentCall { target = target, call = callName.GetString()!, arg = arg });
        }
        return ev;
    }

    private static bool IsLiteralType(Type t) =>
        t == typeof(string) || t == typeof(bool) || t == typeof(float) || t == typeof(double) || t.IsEnum || IsInteger(t);

    private static string TypeName(Type t) =>
        t.IsGenericType ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(",", t.GetGenericArguments().Select(TypeName))}>" : t.Name;

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{v.GetString()}\"",
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {v.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString(),
    };
}
