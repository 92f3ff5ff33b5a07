using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Frostbeam.Engine.Scenes.Loading;

/// <summary>
/// Reads one scene or template file and checks it into a <see cref="ScenePlan"/>; the plan then makes the
/// objects. Plans are kept for every world of the process while their file stays as it was
/// (<see cref="SharedResources"/>), so a level played in a fresh world reads and checks its files once.
/// </summary>
internal sealed class SceneFileReader
{
    /// <summary>
    /// The depth limit also bounds the recursion of PlanObject and CompileValue. Each level of
    /// "children" costs two JSON levels, an array and an object, so a scene can nest its objects
    /// about 127 deep.
    /// </summary>
    private static readonly JsonDocumentOptions s_json = new() { MaxDepth = 256 };

    /// <summary>The largest size a number of a scene or template may have: a world far bigger than any level.</summary>
    public const double MaxMagnitude = 1e6;
    /// <summary>
    /// PlanObject hands this list to Props, so a key that PlanObject learns to read must be added
    /// here too, or files using it are refused as having an unknown key.
    /// </summary>
    private static readonly string[] s_objectKeys =
        { "id", "name", "template", "active", "tag", "layer", "position", "rotation", "scale", "components", "set", "children" };

    // Only to name an unnamed template instance in an error: a plan itself never depends on another file.
    private readonly ResourceStore _store;
    private readonly string _file;
    /// <summary>
    /// Filled by PlanObject as the tree is walked, and looked up by ReadReference only in the
    /// second pass. Ids are unique across the whole file, not per parent, and compare by exact
    /// case.
    /// </summary>
    private readonly Dictionary<string, Node> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Each entry says which slot of which array a compiled value goes to. The JsonElement still
    /// reads from its JsonDocument, so the queue must be emptied by CompilePending before that
    /// document is disposed.
    /// </summary>
    private readonly List<(FieldPlan?[] into, int at, SerializedMember member, JsonElement value, Loc loc)> _pending = new();
    /// <summary>
    /// The next free index, and at the end the number of objects. A root with children A and B,
    /// where A has a child C, gets 0 for the root, 1 for A, 2 for C and 3 for B.
    /// </summary>
    private int _objects;

    /// <summary>An object while its file is read: enough to name it in an error.</summary>
    internal sealed class Node(int index, string? name, string? template, Node? parent)
    {
        /// <summary>
        /// References in a plan are stored as this index rather than as the node, which is only
        /// needed while reading.
        /// </summary>
        public readonly int Index = index;
        public readonly string? Name = name;
        public readonly string? Template = template;
        public readonly Node? Parent = parent;
    }

    /// <summary>Where a value sits in the file: the object (named at its final name, or as first written) and the key.</summary>
    internal readonly record struct Loc(Node? Obj, bool Provisional, string Key)
    {
        /// <summary>
        /// Builds the key path shown in errors: "" then "components" gives "components", and
        /// "components[0]" then "speed" gives "components[0].speed".
        /// </summary>
        public Loc Sub(string key) => this with { Key = Key.Length == 0 ? key : Key + "." + key };
        public Loc At(int i) => this with { Key = $"{Key}[{i}]" };
        /// <summary>
        /// The value is -1 where the location belongs to the file itself and not to an object.
        /// </summary>
        public int Object => Obj?.Index ?? -1;
    }

    private SceneFileReader(ResourceStore store, string file)
    {
        _store = store;
        _file = file;
        EventBinding.Install();
    }

    // ---------------------------------------------------------------- entry points

    public static IReadOnlyList<GameObject> ReadScene(ResourceStore store, string file) =>
        Guard(file, () => PlanOf(store, file, typeof(Scene), r => r.PlanScene()).Build(store));

    /// <summary>
    /// PlanTemplate always puts exactly one root in its plan, so taking element 0 can't miss. Guard
    /// covers both the planning and the building here, as it does for scenes.
    /// </summary>
    public static GameObject ReadTemplate(ResourceStore store, string file) =>
        Guard(file, () => PlanOf(store, file, typeof(GameObject), r => r.PlanTemplate()).Build(store)[0]);

    /// <summary>A material file: the inline material form, optionally with "format": 1.</summary>
    public static Material ReadMaterialFile(ResourceStore store, string file) =>
        PlanOf(store, file, typeof(Material), r =>
        {
            var (doc, bytes) = r.Parse(null);
            using (doc) return (r.ReadMaterial(doc.RootElement, new Loc(null, false, ""), allowFormat: true), bytes);
        }).Make();

    /// <summary>
    /// The plan of a file, shared by every world whose store reads files as the engine does (a store with loaders
    /// of its own may read values differently) while the file and the loaded component types stay as they were.
    /// </summary>
    private static T PlanOf<T>(ResourceStore store, string file, Type kind, Func<SceneFileReader, (T, byte[])> plan) where T : class
    {
        // CompileValue asks the store which types it can load, so the same file can give a
        // different plan under a store with its own loaders. Such a store gets a fresh plan each
        // time and the file's bytes are dropped.
        if (!store.ReadsLikeEveryStore) return plan(new SceneFileReader(store, file)).Item1;
        // The file's kind is part of the request, because a scene, a template and a material give
        // different plan types. Generation is read before the planning starts. The reader is
        // created inside the callback, so its per-file state starts empty for each planning run.
        return SharedResources.Load(file, kind, () => plan(new SceneFileReader(store, file)), ComponentTypes.Generation);
    }

    /// <summary>Whatever goes wrong while building (a component's own code throwing) is reported as a load error of the file.</summary>
    private static T Guard<T>(string file, Func<T> read)
    {
        // A SceneLoadException passes unchanged because it already names its object and key;
        // wrapping it would lose that place. Running out of memory or stack also passes, as
        // neither says anything about the file.
        try { return read(); }
        catch (Exception e) when (e is not (SceneLoadException or OutOfMemoryException or InsufficientExecutionStackException))
        {
            throw new SceneLoadException(file, "", "", $"building the objects failed: {e.GetType().Name}: {e.Message}", e);
        }
    }

    private (ScenePlan, byte[]) PlanScene()
    {
        // Only scenes get the "no such scene file" wording. Templates and materials pass null and
        // rely on the read itself to fail.
        var (doc, bytes) = Parse(File.Exists(_file) ? null : "no such scene file");
        using (doc)
        {
            // Keys are checked before the format number, so a file with both an unknown key and a
            // wrong format reports the key.
            var top = Props(doc.RootElement, new Loc(null, false, ""), "format", "objects");
            CheckFormat(top);
            if (!top.TryGetValue("objects", out var objects)) throw Fail(new Loc(null, false, ""), "the key \"objects\" is missing");
            var roots = new List<ObjectPlan>();
            var loc = new Loc(null, false, "objects");
            if (objects.ValueKind != JsonValueKind.Array) throw Fail(loc, $"expected an array of objects, got {Describe(objects)}");
            int i = 0;
            foreach (var o in objects.EnumerateArray()) roots.Add(PlanObject(o, null, loc.At(i++)));
            // This must come after the last root, so that the first object can refer to an id
            // declared by the last one, and before the using block ends, because queued values
            // still read from the document.
            CompilePending();
            return (new ScenePlan { File = _file, Roots = roots.ToArray(), ObjectCount = _objects }, bytes);
        }
    }

    private (ScenePlan, byte[]) PlanTemplate()
    {
        var (doc, bytes) = Parse(null);
        using (doc)
        {
            var top = Props(doc.RootElement, new Loc(null, false, ""), "format", "root");
            CheckFormat(top);
            if (!top.TryGetValue("root", out var root)) throw Fail(new Loc(null, false, ""), "the key \"root\" is missing");
            var plan = PlanObject(root, null, new Loc(null, false, "root"));
            // A template needs the second pass as much as a scene does: its fields may refer to
            // ids declared further down in the same template.
            CompilePending();
            return (new ScenePlan { File = _file, Roots = new[] { plan }, ObjectCount = _objects }, bytes);
        }
    }

    /// <summary>
    /// On success the caller owns the returned document and has to dispose it. The bytes are
    /// returned beside it because PlanOf passes them on together with the plan.
    /// </summary>
    private (JsonDocument, byte[]) Parse(string? missing)
    {
        var top = new Loc(null, false, "");
        if (missing is not null) throw Fail(top, missing);
        byte[] bytes;
        // Only I/O and access failures are reworded here. Any other exception leaves as it is, and
        // for scenes and templates Guard then wraps it.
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
                // The caller never receives this document, so it has to be released here before
                // the error is thrown.
                doc.Dispose();
                throw Fail(top, "the file must hold one JSON object");
            }
            return (doc, bytes);
        }
        catch (JsonException e)
        {
            throw Fail(top, $"not valid JSON: {e.Message}");
        }
    }

    private void CheckFormat(Dictionary<string, JsonElement> top)
    {
        var loc = new Loc(null, false, "format");
        if (!top.TryGetValue("format", out var f)) throw Fail(new Loc(null, false, ""), "the key \"format\" is missing (expected 1)");
        // TryGetInt32 takes only plain integer text, so 1 passes while 1.0, 1e0 and "1" are
        // refused.
        if (f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out int v) || v != 1)
            throw Fail(loc, $"unsupported format {f.GetRawText()} (expected 1)");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// expressions and the compiler sees that the path ends. Working out the object's path may load
    /// a template through PathOf, and if that load fails, the template's error is thrown in place
    /// of the one asked for.
    /// </summary>
    private SceneLoadException Fail(Loc loc, string problem, Exception? inner = null) =>
        new(_file, loc.Obj is null ? "" : loc.Provisional ? ProvisionalPath(loc.Obj) : PathOf(loc.Obj), loc.Key, problem, inner);

    /// <summary>The object's path as its name was first written (an instance without a name is "GameObject" until made).</summary>
    private string ProvisionalPath(Node n) => Join(n.Parent is null ? "" : PathOf(n.Parent), n.Name ?? "GameObject");

    /// <summary>The object's path as built: an instance without a name of its own has its template root's.</summary>
    private string PathOf(Node n)
    {
        // An unnamed instance under "Level" whose template root is called "Crate" gives
        // "Level/Crate", where ProvisionalPath would give "Level/GameObject". The error raised
        // when the template doesn't load uses a provisional location, because asking for the final
        // path again would try the same template without end.
        string name = n.Name ?? "GameObject";
        if (n.Name is null && n.Template is not null)
        {
            // only ever asked while reporting a fault; a template that doesn't load is the fault to report first
            try { name = ((GameObject)_store.LoadOrThrow(n.Template, typeof(GameObject))).name; }
            catch (ResourceLoadException e) { throw Fail(new Loc(n, true, "template"), e.Message, e); }
        }
        return Join(n.Parent is null ? "" : PathOf(n.Parent), name);
    }

    /// <summary>The keys of a JSON object; duplicates and keys outside <paramref name="allowed"/> are errors.</summary>
    private Dictionary<string, JsonElement> Props(JsonElement obj, Loc loc, params string[] allowed)
    {
        // An empty allowed list means that any key passes; callers use this where the keys are
        // type or field names and check them themselves. Keys compare by exact case, so "Name" is
        // not "name".
        if (obj.ValueKind != JsonValueKind.Object) throw Fail(loc, $"expected an object, got {Describe(obj)}");
        var d = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (allowed.Length > 0 && Array.IndexOf(allowed, p.Name) < 0)
                throw Fail(loc.Sub(p.Name), $"unknown key (allowed here: {string.Join(", ", allowed)})");
            // JsonElement enumerates repeated keys one by one, so without this check a second
            // value would have to replace or lose to the first in silence.
            if (!d.TryAdd(p.Name, p.Value)) throw Fail(loc.Sub(p.Name), "the key appears twice");
        }
        return d;
    }

    // ---------------------------------------------------------------- objects

    private ObjectPlan PlanObject(JsonElement json, Node? parent, Loc at)
    {
        // Until the object has a node of its own, errors are placed by the caller's location, such
        // as "objects[2]", or "children[0]" on the parent.
        if (json.ValueKind != JsonValueKind.Object) throw Fail(at, $"expected an object, got {Describe(json)}");
        // The name comes first so that every later error names the object's own path.
        string? name = null;
        if (json.TryGetProperty("name", out var nameJson))
        {
            if (nameJson.ValueKind != JsonValueKind.String) throw Fail(new Loc(parent, false, at.Key + ".name"), $"expected a string, got {Describe(nameJson)}");
            name = nameJson.GetString()!;
        }
        // The number is taken before the children are visited, so a parent's index is always lower
        // than those of its descendants.
        int index = _objects++;
        // This node has no template on purpose: the "template" value isn't checked yet, so an
        // error raised now must not try to load it to find a name.
        var provisionalNode = new Node(index, name, null, parent);
        var keys = Props(json, new Loc(provisionalNode, true, ""), s_objectKeys);

        string? template = null;
        bool isInstance = keys.TryGetValue("template", out var templateJson);
        if (isInstance)
        {
            var loc = new Loc(provisionalNode, true, "template");
            if (templateJson.ValueKind != JsonValueKind.String) throw Fail(loc, $"expected a resource path, got {Describe(templateJson)}");
            template = templateJson.GetString()!;
            // Here the prefix is refused, while object and resource fields require it.
            if (template.StartsWith("res:", StringComparison.Ordinal)) throw Fail(loc, "a template is named by its plain resource path, without \"res:\"");
        }
        // The final node repeats the index of the provisional one and adds the checked template.
        // Ids, children and later errors use this one. Keys from Here start at the object, so a
        // location reads "position" and not "objects[2].position".
        var node = new Node(index, name, template, parent);
        Loc Here(string key) => new(node, false, key);

        if (keys.TryGetValue("id", out var idJson))
        {
            var loc = Here("id");
            if (idJson.ValueKind != JsonValueKind.String || idJson.GetString() is not { Length: > 0 } id)
                throw Fail(loc, $"expected a non-empty string, got {Describe(idJson)}");
            if (id.Contains('/') || id.StartsWith('@')) throw Fail(loc, $"an id can't contain \"/\" or start with \"@\": \"{id}\"");
            if (_ids.TryGetValue(id, out var other))
                throw Fail(loc, $"duplicate id \"{id}\" (also used by \"{PathOf(other)}\")");
            _ids[id] = node;
        }
        // Null records that the key was absent, which the plan has to keep apart from a written
        // false. Tag, layer, position, rotation and scale follow the same rule.
        bool? active = keys.TryGetValue("active", out var activeJson) ? ReadBool(activeJson, Here("active")) : null;
        string? tag = null;
        if (keys.TryGetValue("tag", out var tagJson))
        {
            if (tagJson.ValueKind != JsonValueKind.String || tagJson.GetString() is not { Length: > 0 } t) throw Fail(Here("tag"), $"expected a tag name, got {Describe(tagJson)}");
            tag = t;
        }
        string? layer = null;
        if (keys.TryGetValue("layer", out var layerJson))
        {
            if (layerJson.ValueKind != JsonValueKind.String) throw Fail(Here("layer"), $"expected a layer name, got {Describe(layerJson)}");
            layer = layerJson.GetString()!;
            // layers are a world's own: checked here against this one, found again where the object is made
            if (LayerMask.NameToLayer(layer) < 0) throw Fail(Here("layer"), $"unknown layer \"{layer}\"");
        }
        // ReadVector returns a boxed value whose type follows the count, so the cast and the 3
        // must agree; a count of 2 would make this unboxing throw.
        Vector3? position = keys.TryGetValue("position", out var pos) ? (Vector3)ReadVector(pos, 3, Here("position")) : null;
        Vector3? euler = keys.TryGetValue("rotation", out var rot) ? (Vector3)ReadVector(rot, 3, Here("rotation")) : null;
        Vector3? scale = keys.TryGetValue("scale", out var sc) ? (Vector3)ReadVector(sc, 3, Here("scale")) : null;
        var plan = new ObjectPlan
        {
            Index = index, Name = name, Template = template, Active = active, Tag = tag, Layer = layer,
            Position = position, Euler = euler, Scale = scale,
        };

        if (keys.TryGetValue("components", out var comps))
        {
            var loc = Here("components");
            if (comps.ValueKind != JsonValueKind.Array) throw Fail(loc, $"expected an array of components, got {Describe(comps)}");
            var list = new List<ComponentPlan>();
            int i = 0;
            foreach (var c in comps.EnumerateArray()) list.Add(PlanComponent(c, loc.At(i++)));
            plan.Components = list.ToArray();
        }
        if (keys.TryGetValue("set", out var set))
        {
            var loc = Here("set");
            if (!isInstance) throw Fail(loc, "\"set\" is only for template instances (objects with \"template\")");
            var sets = new List<SetPlan>();
            // No key list is given because the keys are component type names, which
            // FindComponentType checks. Props still refuses the same name written twice.
            foreach (var (typeName, fields) in Props(set, loc))
            {
                var tloc = loc.Sub(typeName);
                var type = FindComponentType(typeName, tloc);
                var values = Props(fields, tloc);
                // One slot for each written field, at the same index as its entry in names. A
                // field that the type lacks is never queued, so its slot stays null and only its
                // name and key reach the plan.
                var into = new FieldPlan?[values.Count];
                var names = new List<(string, string)>();
                int i = 0;
                foreach (var (field, value) in values)
                {
                    // a field the type lacks is reported once the instance shows whether it has the component at all
                    if (SerializedMembers.Find(type, field) is not null) Pend(into, i, type, field, value, tloc.Sub(field));
                    names.Add((field, tloc.Sub(field).Key));
                    i++;
                }
                sets.Add(new SetPlan
                {
                    Type = type, TypeName = typeName, Key = tloc.Key,
                    Fields = names.Select((n, k) => (n.Item1, (FieldPlan?)null, n.Item2)).ToArray(),
                });
                // The set was just made with null field plans, as its values can't be compiled
                // yet. This pair lets CompilePending copy them over once they exist.
                _setFills.Add((sets[^1], into));
            }
            plan.Sets = sets.ToArray();
        }
        if (keys.TryGetValue("children", out var children))
        {
            var loc = Here("children");
            if (children.ValueKind != JsonValueKind.Array) throw Fail(loc, $"expected an array of objects, got {Describe(children)}");
            var list = new List<ObjectPlan>();
            int i = 0;
            // Children get the final node as their parent, so their error paths are built from the
            // name this object will really have.
            foreach (var c in children.EnumerateArray()) list.Add(PlanObject(c, node, loc.At(i++)));
            plan.Children = list.ToArray();
        }
        return plan;
    }

    private ComponentPlan PlanComponent(JsonElement json, Loc at)
    {
        // Keys other than "type", "enabled" and "fields" are field names that depend on the class,
        // so they can't be checked until the type is known.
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
            // Both words belong to the component itself. A class with a field called "enabled"
            // gets it through {"type": "Lamp", "fields": {"enabled": true}}, while an "enabled"
            // beside "type" is the component's switch.
            if (key == "type" || key == "enabled") continue;
            if (key == "fields" && SerializedMembers.Find(type, "fields") is null)
            {
                foreach (var (inner, v) in Props(value, at.Sub("fields")))
                {
                    // A field may be written on the component or inside "fields", but not in both
                    // places, as neither would have a clear claim to win. "type" and "enabled" are
                    // exempt because outside "fields" they mean something else.
                    if (inner != "type" && inner != "enabled" && props.ContainsKey(inner))
                        throw Fail(at.Sub("fields").Sub(inner), $"\"{inner}\" is given twice, here and on the component");
                    fields.Add((inner, v, at.Sub("fields").Sub(inner)));
                }
            }
            else fields.Add((key, value, at.Sub(key)));
        }
        foreach (var (name, _, loc) in fields)
            if (SerializedMembers.Find(type, name) is null)
                throw Fail(loc, $"{typeName} has no field \"{name}\"");

        bool? enabled = null;
        if (props.TryGetValue("enabled", out var enabledJson))
        {
            enabled = ReadBool(enabledJson, at.Sub("enabled"));
            // Only Behaviour and its subclasses accept the key, so even "enabled": true is an
            // error on other components.
            if (!typeof(Behaviour).IsAssignableFrom(type)) throw Fail(at.Sub("enabled"), $"{typeName} has no enabled switch");
        }
        // The plan below receives this very array while its slots are still null, and
        // CompilePending fills them afterwards. Passing a copy would leave the component with
        // empty fields.
        var into = new FieldPlan?[fields.Count];
        for (int i = 0; i < fields.Count; i++) Pend(into, i, type, fields[i].name, fields[i].value, fields[i].loc);
        return new ComponentPlan { Type = type, Enabled = enabled, Fields = into!, Object = at.Object, TypeKey = at.Sub("type").Key };
    }

    /// <summary>Field names are checked now; values wait until every object of the file is known (they may refer to any).</summary>
    private void Pend(FieldPlan?[] into, int at, Type owner, string field, JsonElement value, Loc loc)
    {
        // Finding the member now makes a misspelt field fail while the tree is walked, and spares
        // the second pass the lookup.
        var member = SerializedMembers.Find(owner, field)
            ?? throw Fail(loc, $"{owner.Name} has no field \"{field}\"");
        _pending.Add((into, at, member, value, loc));
    }

    private void CompilePending()
    {
        // Values are compiled in the order they were queued, so among faulty values the first one
        // queued is reported. The object index and key are stored in the FieldPlan as well, since
        // the JSON is gone when the objects are built.
        foreach (var (into, at, member, value, loc) in _pending)
            into[at] = new FieldPlan(member, CompileValue(value, member.Type, loc), loc.Object, loc.Key);
        _pending.Clear();
        // This has to follow the loop above, which fills the slots. Fields is an array of tuples,
        // so the assignment changes the element in place. Slots of unknown fields are copied as
        // null.
        foreach (var (set, into) in _setFills)
            for (int i = 0; i < into.Length; i++) set.Fields[i].plan = into[i];
        _setFills.Clear();
    }

    /// <summary>
    /// Override sets waiting for their compiled values, each with the slot array that its queued
    /// fields write to.
    /// </summary>
    private readonly List<(SetPlan set, FieldPlan?[] into)> _setFills = new();

    private Type FindComponentType(string name, Loc loc) =>
        ComponentTypes.Find(name, out var error) ?? throw Fail(loc, error!);

    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    // ---------------------------------------------------------------- values

    private ValuePlan CompileValue(JsonElement v, Type t, Loc loc)
    {
        // The nullable wrapper comes off before the general null check. Otherwise null for an
        // "int?" field would be refused, since Nullable is itself a value type.
        if (Nullable.GetUnderlyingType(t) is { } inner)
            return v.ValueKind == JsonValueKind.Null ? new ConstPlan(null) : CompileValue(v, inner, loc);
        // Any reference type takes null, including strings, lists, events and object references,
        // so the cases below never see a JSON null.
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType) throw Fail(loc, $"null is not a {TypeName(t)}");
            return new ConstPlan(null);
        }
        if (t == typeof(bool)) return new ConstPlan(ReadBool(v, loc));
        if (t == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.String) throw Fail(loc, $"expected a string, got {Describe(v)}");
            return new ConstPlan(v.GetString());
        }
        if (t.IsEnum) return new ConstPlan(ReadEnum(v, t, loc));
        if (IsInteger(t)) return new ConstPlan(ReadInteger(v, t, loc));
        if (t == typeof(float)) return new ConstPlan((float)ReadNumber(v, loc));
        if (t == typeof(double)) return new ConstPlan(ReadNumber(v, loc));
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4))
            return new ConstPlan(ReadVector(v, t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4, loc));
        if (t == typeof(Quaternion))
        {
            // The limit is on the squared length, so a quaternion shorter than one millionth is
            // refused: normalizing it would divide by almost nothing. Other lengths are accepted
            // and scaled, so [0,0,0,2] becomes [0,0,0,1].
            var q = (Vector4)ReadVector(v, 4, loc);
            if (q.LengthSquared() < 1e-12f) throw Fail(loc, "a rotation [x,y,z,w] can't be all zeros");
            return new ConstPlan(Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W)));
        }
        if (t == typeof(Color)) return new ConstPlan(ReadColor(v, loc));
        // A material field takes either an object written in place or a "res:" path. The form
        // written in place can't carry "format", which belongs to a material file.
        if (t == typeof(Material))
        {
            if (v.ValueKind == JsonValueKind.Object) return ReadMaterial(v, loc, allowFormat: false);
            return ReadResource(v, t, loc);
        }
        if (typeof(EngineEvent).IsAssignableFrom(t)) return ReadEvent(v, t, loc);
        // Every type derived from EngineObject that gets this far ends here, so the store's
        // loaders below are never asked about it. ReadObjectReference refuses those that are
        // neither objects nor components.
        if (typeof(EngineObject).IsAssignableFrom(t)) return ReadObjectReference(v, t, loc);
        // The element type goes back through CompileValue, so arrays of arrays, of references or
        // of plain structs all work.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var et = t.GetElementType()!;
            return new ArrayPlan(et, ReadArray(v, et, loc));
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return new ListPlan(t, ReadArray(v, t.GetGenericArguments()[0], loc));
        // The answer depends on the store, which is why PlanOf shares plans only between stores
        // that read alike.
        if (_store.CanLoad(t)) return ReadResource(v, t, loc);
        if (IsPlainSerializable(t)) return ReadPlain(v, t, loc);
        throw Fail(loc, $"fields of type {TypeName(t)} can't be set from a file");
    }

    // Classes must opt in with [Serializable]; structs of ours are plain data and are read as they are.
    private static bool IsPlainSerializable(Type t) =>
        (ObjectCloner.IsPlainSerializable(t) || (t.IsValueType && !t.IsPrimitive && !t.IsEnum && !(t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false)))
        && SerializedMembers.Of(t).Count > 0;

    private ValuePlan[] ReadArray(JsonElement v, Type elementType, Loc loc)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Fail(loc, $"expected an array of {TypeName(elementType)}, got {Describe(v)}");
        var items = new ValuePlan[v.GetArrayLength()];
        int i = 0;
        // The index is part of each element's location, so a fault in the third item of "points"
        // is reported at "points[2]".
        foreach (var e in v.EnumerateArray()) { items[i] = CompileValue(e, elementType, loc.At(i)); i++; }
        return items;
    }

    /// <summary>A [Serializable] class or struct of ours from an object of its fields; missing fields keep the class defaults.</summary>
    private PlainPlan ReadPlain(JsonElement v, Type t, Loc loc)
    {
        // Nested values are compiled at once instead of being queued: this runs only within
        // CompilePending, when all ids are known.
        var props = Props(v, loc);
        var members = new List<(SerializedMember, ValuePlan)>(props.Count);
        foreach (var (key, value) in props)
        {
            var m = SerializedMembers.Find(t, key) ?? throw Fail(loc.Sub(key), $"{t.Name} has no field \"{key}\"");
            members.Add((m, CompileValue(value, m.Type, loc.Sub(key))));
        }
        return new PlainPlan(t, members.ToArray());
    }

    /// <summary>
    /// Numbers and strings are not converted, so 1 and "true" are errors.
    /// </summary>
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
        // Decimal holds the full range of long and ulong exactly, which double does not. 3.0
        // passes as 3, while 2.5 must be stopped here because ChangeType would round it. A number
        // too big for decimal also fails here.
        if (!v.TryGetDecimal(out var d) || d != decimal.Truncate(d)) throw Fail(loc, $"expected a whole number, got {v.GetRawText()}");
        // The limit is the type's own range and not MaxMagnitude: 300 overflows a byte and is
        // reported, while 2000000 is fine for an int.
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
            // The names are checked before parsing because Enum.Parse by itself also accepts
            // numeric text and combines comma lists for any enum. "A, B" is therefore valid only
            // on a flags enum, and case must match.
            if ((names.Length == 1 || flags) && names.All(n => n.Length > 0 && !char.IsDigit(n[0]) && n[0] != '-' && Enum.GetNames(t).Contains(n, StringComparer.Ordinal)))
                return Enum.Parse(t, s, ignoreCase: false);
            throw Fail(loc, $"\"{s}\" is not a value of {t.Name} ({string.Join(", ", Enum.GetNames(t))})");
        }
        if (v.ValueKind == JsonValueKind.Number)
        {
            var under = Enum.GetUnderlyingType(t);
            // Reading as the underlying type catches a number that a smaller enum can't hold
            // before ToObject would cut it down.
            var n = ReadInteger(v, under, loc);
            var value = Enum.ToObject(t, n);
            // Flags enums skip this test because a combination such as 3, made of 1 and 2, usually
            // has no name of its own. Any number in range is then accepted.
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
        // The bound itself is allowed: 1000000 passes and 1000001 doesn't. Text such as 1e400
        // parses to infinity and is caught by the finite test. Integer and enum fields are read by
        // ReadInteger instead.
        if (!double.IsFinite(d) || Math.Abs(d) > MaxMagnitude)
            throw Fail(loc, $"{v.GetRawText()} is out of range (numbers are finite and at most {MaxMagnitude:0e0} in size)");
        return d;
    }

    private object ReadVector(JsonElement v, int n, Loc loc)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n)
            throw Fail(loc, $"expected [{string.Join(",", "xyzw".Take(n))}], got {Describe(v)}");
        // Four floats cover every count the callers pass, which is 2, 3 or 4. The result is boxed,
        // so a caller that unboxes it must name the vector type that belongs to its count.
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
        // Alpha is required in the array form, so [1,0,0] is refused.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 4)
        {
            var f = new float[4];
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number) throw Fail(loc.At(i), $"expected a number 0..1, got {Describe(e)}");
                double d = ReadNumber(e, loc.At(i));
                // Components are fractions and not bytes: [255,0,0,1] fails at index 0, although
                // 255 is well inside the general number limit.
                if (d < 0 || d > 1) throw Fail(loc.At(i), $"colour components are 0..1, got {e.GetRawText()}");
                f[i++] = (float)d;
            }
            return new Color(f[0], f[1], f[2], f[3]);
        }
        throw Fail(loc, $"expected a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r,g,b,a]), got {Describe(v)}");
    }

    private MaterialPlan ReadMaterial(JsonElement v, Loc loc, bool allowFormat)
    {
        var props = allowFormat ? Props(v, loc, "format", "shader", "color", "properties") : Props(v, loc, "shader", "color", "properties");
        if (allowFormat && props.ContainsKey("format")) CheckFormat(props);
        // Shader and colour stay null when their keys are absent, so the plan can tell "not given"
        // from a written value.
        string? shaderName = null;
        Color? colour = null;
        var properties = new List<(string, object)>();
        if (props.TryGetValue("shader", out var shader))
        {
            if (shader.ValueKind != JsonValueKind.String || shader.GetString() is not { Length: > 0 } s)
                throw Fail(loc.Sub("shader"), $"expected a shader name, got {Describe(shader)}");
            shaderName = s;
        }
        if (props.TryGetValue("color", out var color)) colour = ReadColor(color, loc.Sub("color"));
        if (props.TryGetValue("properties", out var ps))
        {
            var ploc = loc.Sub("properties");
            // The shape of the JSON alone decides the kind of a property: a number is a float, a
            // string or four numbers a colour, two numbers a vector. Three numbers match nothing,
            // and [2,0,0,1] fails as a colour because 2 is above 1.
            foreach (var (name, value) in Props(ps, ploc))
            {
                var at = ploc.Sub(name);
                switch (value.ValueKind)
                {
                    case JsonValueKind.Number:
                        properties.Add((name, (float)ReadNumber(value, at)));
                        break;
                    case JsonValueKind.String:
                        properties.Add((name, ReadColor(value, at)));
                        break;
                    case JsonValueKind.Array when value.GetArrayLength() == 2:
                        properties.Add((name, (Vector2)ReadVector(value, 2, at)));
                        break;
                    case JsonValueKind.Array when value.GetArrayLength() == 4:
                        properties.Add((name, ReadColor(value, at)));
                        break;
                    default:
                        throw Fail(at, $"expected a number, a colour or [x,y], got {Describe(value)}");
                }
            }
        }
        return new MaterialPlan { Shader = shaderName, Color = colour, Properties = properties.ToArray() };
    }

    private ResourcePlan ReadResource(JsonElement v, Type t, Loc loc)
    {
        // Nothing is loaded here. The plan keeps the path without its prefix, so
        // "res:textures/brick" is stored as "textures/brick", together with the expected type, the
        // object and the key.
        if (v.ValueKind != JsonValueKind.String || v.GetString() is not { } s || !s.StartsWith("res:", StringComparison.Ordinal))
            throw Fail(loc, $"expected a resource \"res:path\", got {Describe(v)}");
        return new ResourcePlan(s[4..], t, loc.Object, loc.Key);
    }

    private ReferencePlan ReadObjectReference(JsonElement v, Type t, Loc loc)
    {
        if (v.ValueKind != JsonValueKind.String) throw Fail(loc, $"expected \"@id\" or \"res:path\", got {Describe(v)}");
        string s = v.GetString()!;
        ReferencePlan plan;
        // The prefix chooses the kind of reference: "res:" keeps a template path, and "@" keeps
        // the index of an object of this file plus child names. Whether the target has a wanted
        // component is not checked at this stage.
        if (s.StartsWith("res:", StringComparison.Ordinal))
            plan = new ReferencePlan { Template = s[4..], Text = s, Type = t, Object = loc.Object, Key = loc.Key };
        else if (s.StartsWith('@'))
        {
            var (target, children) = ReadReference(s, loc);
            plan = new ReferencePlan { Target = target, Children = children, Text = s, Type = t, Object = loc.Object, Key = loc.Key };
        }
        else throw Fail(loc, $"expected \"@id\" or \"res:path\", got \"{s}\"");

        // What remains allowed is GameObject or a type it can be assigned to, Transform, and
        // Component with its subclasses. The text is parsed first, so a malformed reference is
        // reported before an unsuitable field type.
        if (!t.IsAssignableFrom(typeof(GameObject)) && t != typeof(Transform) && !typeof(Component).IsAssignableFrom(t))
            throw Fail(loc, $"fields of type {TypeName(t)} can't be set from a file");
        return plan;
    }

    /// <summary>"@id" or "@id/child/grandchild": an object of this file, then descendants by name (found when built).</summary>
    private (int target, string[] children) ReadReference(string s, Loc loc)
    {
        var parts = s[1..].Split('/');
        if (parts[0].Length == 0) throw Fail(loc, $"\"{s}\" names no id");
        if (!_ids.TryGetValue(parts[0], out var node)) throw Fail(loc, $"unresolved reference \"{s}\": no object has the id \"{parts[0]}\"");
        return (node.Index, parts[1..]);
    }

    private EventPlan ReadEvent(JsonElement v, Type t, Loc loc)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Fail(loc, $"expected an array of calls, got {Describe(v)}");
        var calls = new List<EventPlan.Call>();
        int i = 0;
        foreach (var callJson in v.EnumerateArray())
        {
            var at = loc.At(i++);
            var props = Props(callJson, at, "target", "call", "arg");
            if (!props.TryGetValue("target", out var targetJson)) throw Fail(at, "the key \"target\" is missing");
            if (!props.TryGetValue("call", out var callName)) throw Fail(at, "the key \"call\" is missing");
            // A call can only go to an object of this file, so a "res:" path, which an object
            // field would take, is refused.
            if (targetJson.ValueKind != JsonValueKind.String || !targetJson.GetString()!.StartsWith('@'))
                throw Fail(at.Sub("target"), $"expected \"@id\", got {Describe(targetJson)}");
            string targetText = targetJson.GetString()!;
            var (target, children) = ReadReference(targetText, at.Sub("target"));

            var cloc = at.Sub("call");
            if (callName.ValueKind != JsonValueKind.String || !EventBinding.TrySplit(callName.GetString()!, out var typeName, out var method))
                throw Fail(cloc, $"expected \"Type.method\", got {Describe(callName)}");
            var type = FindComponentType(typeName, cloc);

            // JSON null is refused as an argument, so a null here reliably means that the file
            // gave no "arg".
            object? arg = null;
            if (props.TryGetValue("arg", out var argJson))
            {
                var aloc = at.Sub("arg");
                if (argJson.ValueKind is JsonValueKind.Object or JsonValueKind.Array or JsonValueKind.Null)
                    throw Fail(aloc, $"an argument is one literal (number, string or bool), got {Describe(argJson)}");
                var candidates = EventBinding.OneParameterTypes(type, method);
                // These are the parameter types of the method's one-parameter overloads. With
                // none, the message depends on whether a method of that name exists at all, so a
                // misspelt name isn't reported as an argument problem.
                if (candidates.Count == 0)
                    throw Fail(cloc, EventBinding.HasMethodNamed(type, method)
                        ? $"{typeName}.{method} takes no argument but \"arg\" gives one"
                        : $"unknown method: {typeName} has no method \"{method}\"");
                bool found = false;
                foreach (var pt in candidates)
                {
                    if (!IsLiteralType(pt)) continue;
                    // Overloads are tried in the order of the candidates and the first that
                    // accepts the literal wins: 3 fits both int and float, while 2.5 fails on int
                    // and goes on to float. A failed attempt is expected here, so its error is
                    // dropped. The cast holds because IsLiteralType admits only types that
                    // CompileValue turns into a ConstPlan.
                    try { arg = ((ConstPlan)CompileValue(argJson, pt, aloc)).Value; found = true; break; }
                    catch (SceneLoadException) { }
                }
                if (!found)
                    throw Fail(aloc, $"{argJson.GetRawText()} doesn't fit the parameter of {typeName}.{method} ({string.Join(" or ", candidates.Select(TypeName))})");
            }
            else if (EventBinding.FindMethod(type, method, null) is null)
            {
                // Without "arg" the method must be callable with no argument. If the name exists
                // in another form, the message asks for the argument instead of calling the method
                // unknown.
                throw Fail(cloc, EventBinding.HasMethodNamed(type, method)
                    ? $"{typeName}.{method} needs an argument: add \"arg\""
                    : $"unknown method: {typeName} has no method \"{method}\"");
            }
            // Target and call keep separate keys, so a fault found while building can point to the
            // half that caused it. The object index is that of the object holding the event, not
            // of the target.
            calls.Add(new EventPlan.Call(target, children, targetText, type, typeName, callName.GetString()!, arg, loc.Object, at.Sub("target").Key, cloc.Key));
        }
        return new EventPlan(t, calls.ToArray());
    }

    /// <summary>
    /// A type added here must also give a ConstPlan in CompileValue, because ReadEvent casts the
    /// result. Vectors, colours and object references are left out, so "#FF0000" never matches a
    /// Color parameter.
    /// </summary>
    private static bool IsLiteralType(Type t) =>
        t == typeof(string) || t == typeof(bool) || t == typeof(float) || t == typeof(double) || t.IsEnum || IsInteger(t);

    /// <summary>
    /// Gives generic types a readable name for messages: List of float becomes "List&lt;Single&gt;"
    /// instead of "List`1", and type arguments are treated the same way.
    /// </summary>
    private static string TypeName(Type t) =>
        t.IsGenericType ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(",", t.GetGenericArguments().Select(TypeName))}>" : t.Name;

    /// <summary>
    /// Describes the offending value for an error message. Arrays give only their length and
    /// objects only their kind, so a large value can't flood the message; numbers appear exactly as
    /// written in the file.
    /// </summary>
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
