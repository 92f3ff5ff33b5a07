using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Frostbeam.Authoring.Formatting;

/// <summary>
/// The shared materials under "Resources/Materials": each a material file, named in scenes by
/// "res:Materials/&lt;name&gt;". An inline material that loads to the same values as one of them can be
/// replaced by its reference.
/// </summary>
public sealed class MaterialLibrary
{
    public const string Folder = "Materials";

    private readonly Dictionary<string, string> _pathByKey = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, JsonObject> _byPath = new(StringComparer.Ordinal);

    /// <summary>Resource paths of the library's materials, in order.</summary>
    public IEnumerable<string> Paths => _byPath.Keys;

    /// <summary>The material file's content (without "format"), e.g. for inlining or showing in the editor.</summary>
    public JsonObject? Content(string path) => _byPath.TryGetValue(path, out var o) ? (JsonObject)o.DeepClone() : null;

    public static MaterialLibrary Load(string assetsDir, List<string>? problems = null)
    {
        var lib = new MaterialLibrary();
        string dir = Path.Combine(assetsDir, "Resources", Folder);
        if (!Directory.Exists(dir)) return lib;
        foreach (var file in Directory.EnumerateFiles(dir, "*.mat.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(Path.Combine(assetsDir, "Resources"), file).Replace('\\', '/');
            string path = rel[..^".mat.json".Length];
            JsonObject? o = null;
            try { o = JsonNode.Parse(File.ReadAllText(file)) as JsonObject; }
            catch (JsonException e) { problems?.Add($"{file}: not valid JSON: {e.Message}"); continue; }
            if (o is null) { problems?.Add($"{file}: the file must hold one JSON object"); continue; }
            o.Remove("format");
            string? key = Key(o);
            if (key is null) { problems?.Add($"{file}: not a material the loader accepts"); continue; }
            lib._byPath[path] = o;
            lib._pathByKey.TryAdd(key, path);
        }
        return lib;
    }

    /// <summary>The library path of a material equal to this inline one, or null.</summary>
    public string? Find(JsonObject inline) => Key(inline) is { } k && _pathByKey.TryGetValue(k, out var p) ? p : null;

    /// <summary>
    /// What the loader makes of a material object, as text: equal keys load to equal materials.
    /// Null when the loader would refuse it, so that a broken material is never swapped for a good one.
    /// </summary>
    internal static string? Key(JsonObject m)
    {
        string shader = "Lit";
        var color = Color.white;
        var props = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, _) in m)
            if (k is not ("shader" or "color" or "properties")) return null;
        // The loader applies these in this order whatever the file's, so "_Color" in the properties wins.
        if (m.TryGetPropertyValue("shader", out var sv))
        {
            if (sv is not JsonValue s || s.GetValueKind() != JsonValueKind.String || s.GetValue<string>().Length == 0) return null;
            shader = s.GetValue<string>();
        }
        if (m.TryGetPropertyValue("color", out var cv))
        {
            if (ReadColor(cv) is not { } c) return null;
            color = c;
        }
        if (m.TryGetPropertyValue("properties", out var pv0))
        {
            if (pv0 is not JsonObject po) return null;
            foreach (var (name, pv) in po)
            {
                string? text = PropertyKey(pv);
                if (text is null) return null;
                if (name == "_Color" && text.StartsWith("c:", StringComparison.Ordinal)) { color = ReadColor(pv)!.Value; continue; }
                props[name] = text;
            }
        }
        var sb = new StringBuilder();
        sb.Append(shader).Append('|').Append(ColorKey(color));
        foreach (var (name, text) in props) sb.Append('|').Append(name).Append('=').Append(text);
        return sb.ToString();
    }

    private static string? PropertyKey(JsonNode? v)
    {
        switch (v)
        {
            case JsonValue n when n.GetValueKind() == JsonValueKind.Number:
                return "f:" + F((float)n.GetValue<double>());
            case JsonValue s when s.GetValueKind() == JsonValueKind.String:
                return ReadColor(s) is { } c ? "c:" + ColorKey(c) : null;
            case JsonArray a when a.Count == 2:
                if (!a.All(e => e is JsonValue ev && ev.GetValueKind() == JsonValueKind.Number)) return null;
                return "v:" + F((float)a[0]!.GetValue<double>()) + "," + F((float)a[1]!.GetValue<double>());
            case JsonArray a when a.Count == 4:
                return ReadColor(a) is { } c4 ? "c:" + ColorKey(c4) : null;
            default:
                return null;
        }
    }

    internal static Color? ReadColor(JsonNode? v)
    {
        if (v is JsonValue s && s.GetValueKind() == JsonValueKind.String)
            return Color.TryParseHex(s.GetValue<string>(), out var c) ? c : null;
        if (v is JsonArray a && a.Count == 4)
        {
            var f = new float[4];
            for (int i = 0; i < 4; i++)
            {
                if (a[i] is not JsonValue e || e.GetValueKind() != JsonValueKind.Number) return null;
                double d = e.GetValue<double>();
                if (d < 0 || d > 1) return null;
                f[i] = (float)d;
            }
            return new Color(f[0], f[1], f[2], f[3]);
        }
        return null;
    }

    private static string ColorKey(Color c) => $"{F(c.r)},{F(c.g)},{F(c.b)},{F(c.a)}";
    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
