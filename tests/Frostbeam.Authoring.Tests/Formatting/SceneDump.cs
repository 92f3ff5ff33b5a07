/*
 * Writes loaded objects as text in two passes. Index first gives every object in the trees a path,
 * then Of prints each object and its components, with Value formatting the fields recursively. The
 * paths must be complete before printing starts, because a field may refer to an object that comes
 * later. Everything is printed in a fixed order and culture, so texts can be compared as plain
 * strings.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Frostbeam.Authoring.Tests.Formatting;

/// <summary>
/// What a scene or template loads to, as text: every object with its activation, tag, layer and
/// transform, every component with every saved field's value (materials by content, references by
/// the path of their target). Two files that load alike give equal dumps.
/// </summary>
public static class SceneDump
{
    public static string Of(IReadOnlyList<GameObject> roots)
    {
        // Keys are compared by identity, so two objects with equal content still get separate
        // entries.
        var paths = new Dictionary<GameObject, string>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < roots.Count; i++) Index(roots[i], $"{i}:{roots[i].name}", paths);
        var sb = new StringBuilder();
        foreach (var (go, path) in paths)
        {
            var t = go.transform;
            sb.Append(path).Append(" active=").Append(go.activeSelf).Append(" tag=").Append(go.tag).Append(" layer=").Append(go.layer)
              .Append(" pos=").Append(V(t.localPosition)).Append(" rot=").Append(Q(t.localRotation)).Append(" scale=").Append(V(t.localScale)).Append('\n');
            foreach (var c in go.GetAllComponents())
            {
                // The transform's local values are already on the object's own line.
                if (c is Transform) continue;
                sb.Append("  ").Append(c.GetType().FullName);
                if (c is Behaviour b) sb.Append(" enabled=").Append(b.enabled);
                sb.Append('\n');
                foreach (var m in SerializedMembers.Of(c.GetType()))
                    sb.Append("    ").Append(m.Name).Append(" = ").Append(Value(m.GetValue(c), paths, 0)).Append('\n');
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Adds a parent before its children. The position in each step keeps siblings with the same
    /// name apart: the first child Pool of a second root Actions gets "1:Actions/0:Pool".
    /// </summary>
    private static void Index(GameObject go, string path, Dictionary<GameObject, string> paths)
    {
        paths[go] = path;
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) Index(children[i].gameObject, $"{path}/{i}:{children[i].gameObject.name}", paths);
    }

    private static string Value(object? v, Dictionary<GameObject, string> paths, int depth)
    {
        // Ends the recursion for values that contain themselves; anything nested more than 6
        // levels down prints as "…", so differences there do not show.
        if (depth > 6) return "…";
        switch (v)
        {
            case null: return "null";
            case string s: return "\"" + s + "\"";
            case float f: return f.ToString("R", CultureInfo.InvariantCulture);
            case double d: return d.ToString("R", CultureInfo.InvariantCulture);
            // Takes integers and enums, the latter printed by name; float and double were handled
            // above, and bool is not IFormattable, so it falls through to the next case.
            case IFormattable when v.GetType().IsPrimitive || v.GetType().IsEnum: return Convert.ToString(v, CultureInfo.InvariantCulture)!;
            case bool b: return b ? "true" : "false";
            case Vector2 v2: return $"({F(v2.X)},{F(v2.Y)})";
            case Vector3 v3: return V(v3);
            case Vector4 v4: return $"({F(v4.X)},{F(v4.Y)},{F(v4.Z)},{F(v4.W)})";
            case Quaternion q: return Q(q);
            case Color c: return $"rgba({F(c.r)},{F(c.g)},{F(c.b)},{F(c.a)})";
            // Printed by content and without its name, so two separate materials with equal values
            // match. The entries are sorted by key because the order in which they were set must
            // not count.
            case Material m:
                return $"material({m.shader},{Value(m.color, paths, depth)}"
                    + string.Concat(m.Floats.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $",{p.Key}={F(p.Value)}"))
                    + string.Concat(m.Colors.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $",{p.Key}={Value(p.Value, paths, depth)}"))
                    + string.Concat(m.Vectors.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $",{p.Key}={Value(p.Value, paths, depth)}"))
                    + ")";
            case EngineEvent e:
                return "calls[" + string.Join("; ", e.persistentCalls.Select(p => $"{Value(p.target, paths, depth + 1)} {p.call} {Value(p.arg, paths, depth + 1)}")) + "]";
            // An object reference prints as a path and is not followed, so objects that point at
            // each other cannot cause a loop.
            case GameObject go: return "go:" + Where(go, paths);
            case Component comp: return comp.GetType().Name + "@" + Where(comp.gameObject, paths);
            // Catches the engine objects not matched above; only type and name are printed, so a
            // difference in their content does not show.
            case EngineObject eo: return eo.GetType().Name + ":" + eo.name;
            // Arrays land here as well as lists, and the order of items counts.
            case IList list:
            {
                var parts = new List<string>();
                foreach (var item in list) parts.Add(Value(item, paths, depth + 1));
                return "[" + string.Join(", ", parts) + "]";
            }
        }
        // Other types are printed member by member if they have saved members, and otherwise
        // through their own ToString.
        var t = v.GetType();
        var members = SerializedMembers.Of(t);
        if (members.Count > 0)
            return t.Name + "{" + string.Join(", ", members.Select(m => m.Name + "=" + Value(m.GetValue(v), paths, depth + 1))) + "}";
        return t.Name + ":" + v;
    }

    /// <summary>
    /// A target that is not in the dumped trees has no path, so it is marked "outside:" with its
    /// name.
    /// </summary>
    private static string Where(GameObject go, Dictionary<GameObject, string> paths) =>
        paths.TryGetValue(go, out var p) ? p : "outside:" + go.name;

    private static string V(Vector3 v) => $"({F(v.X)},{F(v.Y)},{F(v.Z)})";
    private static string Q(Quaternion q) => $"({F(q.X)},{F(q.Y)},{F(q.Z)},{F(q.W)})";
    /// <summary>
    /// "R" gives text that parses back to the same float, so even the smallest difference shows,
    /// and the invariant culture keeps the decimal point a dot.
    /// </summary>
    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
