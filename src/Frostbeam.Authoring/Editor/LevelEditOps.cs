using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Frostbeam.Authoring.Editor;

/// <summary>
/// The editor's edits as plain operations on a document and its history: each builds one command,
/// runs it and returns it. The view decides what to edit; nothing here needs a window.
/// </summary>
public sealed class LevelEditOps
{
    public EditHistory History { get; }
    public SceneDocument Doc => History.Doc;

    public LevelEditOps(EditHistory history) => History = history;

    // ---------------------------------------------------------------- transform

    public static Vector3 GetVector(JsonObject o, string key, Vector3 fallback)
    {
        if (o[key] is JsonArray a && a.Count == 3 && a.All(e => e is JsonValue v && v.TryGetValue<double>(out _)))
            return new Vector3((float)a[0]!.GetValue<double>(), (float)a[1]!.GetValue<double>(), (float)a[2]!.GetValue<double>());
        return fallback;
    }

    public static Vector3 DefaultOf(string key) => key == "scale" ? Vector3.One : Vector3.Zero;

    /// <summary>A number as files write it: the shortest text that reads back as the same float.</summary>
    public static JsonNode Num(float f)
    {
        if (f == 0f) f = 0f; // no "-0"
        return JsonValue.Create(double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture))!;
    }

    public static JsonArray Vec(Vector3 v) => new(Num(v.X), Num(v.Y), Num(v.Z));

    /// <summary>Rounds away float noise from repeated steps (0.30000001 → 0.3) at a thousandth of a unit.</summary>
    public static Vector3 Tidy(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    /// <summary>Sets one transform key of several objects; a vector equal to the default removes the key.</summary>
    public EditCommand SetTransforms(string label, string key, IReadOnlyList<(ObjPath path, Vector3 value)> values)
    {
        var parts = new List<EditCommand>();
        foreach (var (path, value) in values)
        {
            var before = Doc.Get(path);
            var after = (JsonObject)before.DeepClone();
            var v = Tidy(value);
            if (v == DefaultOf(key) && key != "position") after.Remove(key);
            else after[key] = Vec(v);
            parts.Add(new ReplaceObject(label, path, before, after, transformOnly: true));
        }
        return Run(parts.Count == 1 ? parts[0] : new CompositeCommand(label, parts));
    }

    public EditCommand Move(IReadOnlyList<ObjPath> paths, Vector3 localDelta, float snap = 0f) =>
        SetTransforms("move", "position", paths.Select(p =>
        {
            var v = GetVector(Doc.Get(p), "position", Vector3.Zero) + localDelta;
            return (p, snap > 0 ? Snap(v, snap) : v);
        }).ToList());

    public static Vector3 Snap(Vector3 v, float step) =>
        new(MathF.Round(v.X / step) * step, MathF.Round(v.Y / step) * step, v.Z);

    public EditCommand RotateZ(IReadOnlyList<ObjPath> paths, float degrees) =>
        SetTransforms("rotate", "rotation", paths.Select(p =>
        {
            var r = GetVector(Doc.Get(p), "rotation", Vector3.Zero);
            float z = r.Z + degrees;
            z = ((z % 360f) + 540f) % 360f - 180f; // kept in -180..180
            return (p, new Vector3(r.X, r.Y, z));
        }).ToList());

    /// <summary>Scales x and y (z, the depth of the play plane, stays) by a factor.</summary>
    public EditCommand Scale(IReadOnlyList<ObjPath> paths, Vector2 factor) =>
        SetTransforms("scale", "scale", paths.Select(p =>
        {
            var s = GetVector(Doc.Get(p), "scale", Vector3.One);
            return (p, new Vector3(s.X * factor.X, s.Y * factor.Y, s.Z));
        }).ToList());

    // ---------------------------------------------------------------- keys and fields

    /// <summary>Sets (or with null removes) one key of an object, e.g. "name", "active", "tag".</summary>
    public EditCommand SetKey(ObjPath path, string key, JsonNode? value)
    {
        var before = Doc.Get(path);
        var after = (JsonObject)before.DeepClone();
        if (value is null) after.Remove(key);
        else after[key] = value.DeepClone();
        return Run(new ReplaceObject("set " + key, path, before, after));
    }

    /// <summary>
    /// Sets a component field of an object: on the object's own component <paramref name="componentIndex"/>,
    /// or for a template instance in its "set" block for the type. Null removes the field (the default again).
    /// </summary>
    public EditCommand SetField(ObjPath path, FieldTarget target, string field, JsonNode? value)
    {
        var before = Doc.Get(path);
        var after = (JsonObject)before.DeepClone();
        JsonObject holder;
        if (target.ComponentIndex is { } ci)
        {
            holder = (JsonObject)((JsonArray)after["components"]!)[ci]!;
        }
        else
        {
            if (after["set"] is not JsonObject set) after["set"] = set = new JsonObject();
            if (set[target.Type] is not JsonObject t) set[target.Type] = t = new JsonObject();
            holder = t;
        }
        if (value is null) holder.Remove(field);
        else holder[field] = value.DeepClone();
        if (target.ComponentIndex is null && after["set"] is JsonObject s2)
        {
            if (s2[target.Type] is JsonObject t2 && t2.Count == 0) s2.Remove(target.Type);
            if (s2.Count == 0) after.Remove("set");
        }
        return Run(new ReplaceObject($"set {target.Type}.{field}", path, before, after));
    }

    // ---------------------------------------------------------------- structure

    /// <summary>Puts a new object into a list (null: the scene's top level) at an index (default: the end).</summary>
    public InsertObject Insert(ObjPath? parent, JsonObject obj, int? index = null, string label = "add")
    {
        int at = index ?? (parent is { } p && Doc.Get(p)["children"] is JsonArray c ? c.Count : parent is null ? Doc.Objects.Count : 0);
        return (InsertObject)Run(new InsertObject(label, parent, at, obj));
    }

    /// <summary>Deletes objects; a path under another deleted one goes with it.</summary>
    public EditCommand Delete(IReadOnlyList<ObjPath> paths)
    {
        var parts = Outermost(paths)
            // Later siblings first, so earlier paths stay valid.
            .OrderByDescending(p => p, PathOrder.Instance)
            .Select(p => (EditCommand)new RemoveObject("delete", p)).ToList();
        return Run(new CompositeCommand("delete", parts));
    }

    /// <summary>Copies each object just after itself, moved by an offset; copies get fresh ids. Returns the copies' paths.</summary>
    public IReadOnlyList<ObjPath> Duplicate(IReadOnlyList<ObjPath> paths, Vector3 offset)
    {
        var ids = Doc.Ids();
        var sorted = Outermost(paths).OrderByDescending(p => p, PathOrder.Instance).ToList();
        var parts = new List<EditCommand>();
        foreach (var p in sorted)
        {
            var copy = (JsonObject)Doc.Get(p).DeepClone();
            RenewIds(copy, ids);
            copy["position"] = Vec(Tidy(GetVector(copy, "position", Vector3.Zero) + offset));
            parts.Add(new InsertObject("duplicate", p.Parent, p.Last + 1, copy));
        }
        Run(new CompositeCommand("duplicate", parts));
        // Copies were put in from the end of the document backwards: each one shifts the copies
        // already placed after it in the same list or below a later sibling.
        var copies = new List<ObjPath>();
        foreach (var p in sorted)
        {
            var inserted = p.WithLast(p.Last + 1);
            for (int i = 0; i < copies.Count; i++) copies[i] = Shifted(copies[i], p.Parent, p.Last + 1);
            copies.Add(inserted);
        }
        copies.Reverse();
        return copies;
    }

    /// <summary>Where a path ends up after an object was inserted at <paramref name="index"/> of a list.</summary>
    public static ObjPath Shifted(ObjPath x, ObjPath? parent, int index)
    {
        int d = parent?.Indices.Length ?? 0;
        if (x.Indices.Length <= d) return x;
        if (parent is { } pp && !x.Indices.AsSpan(0, d).SequenceEqual(pp.Indices)) return x;
        if (x.Indices[d] < index) return x;
        var a = (int[])x.Indices.Clone();
        a[d]++;
        return new ObjPath(a);
    }

    private static void RenewIds(JsonObject o, HashSet<string> ids)
    {
        if (o["id"] is JsonValue v && v.TryGetValue<string>(out var id))
        {
            string fresh = FreshId(id, ids);
            o["id"] = fresh;
        }
        if (o["children"] is JsonArray c)
            foreach (var child in c.OfType<JsonObject>()) RenewIds(child, ids);
    }

    public static string FreshId(string stem, HashSet<string> ids)
    {
        string b = stem.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
        if (b.Length == 0) b = "obj";
        for (int n = 2; ; n++)
        {
            string candidate = b + n.ToString(CultureInfo.InvariantCulture);
            if (ids.Add(candidate)) return candidate;
        }
    }

    /// <summary>Gives an object an id (for references to it) if it has none; returns the id.</summary>
    public string EnsureId(ObjPath path)
    {
        var o = Doc.Get(path);
        if (o["id"] is JsonValue v && v.TryGetValue<string>(out var id)) return id;
        string stem = new string(SceneDocument.NameOf(o).Where(char.IsLetterOrDigit).ToArray()).ToLowerInvariant();
        string fresh = FreshId(stem.Length == 0 ? "obj" : stem + "1", Doc.Ids());
        SetKey(path, "id", JsonValue.Create(fresh));
        return fresh;
    }

    private static IEnumerable<ObjPath> Outermost(IReadOnlyList<ObjPath> paths) =>
        paths.Distinct().Where(p => !paths.Any(q => p.IsUnder(q)));

    /// <summary>The command the last operation ran.</summary>
    public EditCommand? Last { get; private set; }

    private EditCommand Run(EditCommand c)
    {
        History.Do(c);
        Last = c;
        return c;
    }
}

/// <summary>Which component an inspector field belongs to: an index into the object's own components, or a type in its "set" block.</summary>
public readonly record struct FieldTarget(string Type, int? ComponentIndex);

/// <summary>Document order of paths.</summary>
public sealed class PathOrder : IComparer<ObjPath>
{
    public static readonly PathOrder Instance = new();
    public int Compare(ObjPath a, ObjPath b)
    {
        for (int i = 0; i < Math.Min(a.Indices.Length, b.Indices.Length); i++)
            if (a.Indices[i] != b.Indices[i]) return a.Indices[i].CompareTo(b.Indices[i]);
        return a.Indices.Length.CompareTo(b.Indices.Length);
    }
}
