using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Frostbeam.Authoring.Formatting;

/// <summary>
/// The one text layout of scene, template and material files: two-space indentation, arrays of
/// plain values always on one line, small flat objects on one line when they fit, everything else
/// one key or element per line. Keys are written in the order the node holds them.
/// </summary>
public static class CanonicalJsonWriter
{
    /// <summary>Widest line a flat object is folded onto, indentation included.</summary>
    public const int LineWidth = 120;

    private static readonly JavaScriptEncoder s_encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    public static string Write(JsonNode root)
    {
        var sb = new StringBuilder();
        WriteNode(sb, root, 0, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void WriteNode(StringBuilder sb, JsonNode? node, int indent, int prefix)
    {
        switch (node)
        {
            case JsonArray a when a.Count == 0: sb.Append("[]"); return;
            case JsonObject o when o.Count == 0: sb.Append("{}"); return;
            case JsonArray a when a.All(IsScalar):
            {
                sb.Append(Inline(a));
                return;
            }
            case JsonArray a:
                sb.Append("[\n");
                for (int i = 0; i < a.Count; i++)
                {
                    Indent(sb, indent + 1);
                    WriteNode(sb, a[i], indent + 1, 0);
                    if (i < a.Count - 1) sb.Append(',');
                    sb.Append('\n');
                }
                Indent(sb, indent);
                sb.Append(']');
                return;
            case JsonObject o:
            {
                // The file's own top object always opens up, however small.
                if (indent > 0 && IsFlat(o, 2))
                {
                    string one = Inline(o);
                    if (indent * 2 + prefix + one.Length <= LineWidth) { sb.Append(one); return; }
                }
                sb.Append("{\n");
                int i = 0;
                foreach (var (key, value) in o)
                {
                    Indent(sb, indent + 1);
                    string k = Str(key) + ": ";
                    sb.Append(k);
                    WriteNode(sb, value, indent + 1, k.Length);
                    if (++i < o.Count) sb.Append(',');
                    sb.Append('\n');
                }
                Indent(sb, indent);
                sb.Append('}');
                return;
            }
            default:
                sb.Append(Scalar(node));
                return;
        }
    }

    private static bool IsScalar(JsonNode? n) => n is null or JsonValue;

    /// <summary>Plain values and arrays of them, or objects of such up to <paramref name="depth"/> levels.</summary>
    private static bool IsFlat(JsonNode? n, int depth) => n switch
    {
        null or JsonValue => true,
        JsonArray a => a.All(IsScalar),
        JsonObject o => depth > 0 && o.All(kv => IsFlat(kv.Value, depth - 1)),
        _ => false,
    };

    private static string Inline(JsonNode? n) => n switch
    {
        JsonArray a when a.Count == 0 => "[]",
        JsonArray a => "[" + string.Join(", ", a.Select(Inline)) + "]",
        JsonObject o when o.Count == 0 => "{}",
        JsonObject o => "{ " + string.Join(", ", o.Select(kv => Str(kv.Key) + ": " + Inline(kv.Value))) + " }",
        _ => Scalar(n),
    };

    private static void Indent(StringBuilder sb, int level) => sb.Append(' ', level * 2);

    private static string Str(string s) => "\"" + JsonEncodedText.Encode(s, s_encoder).ToString() + "\"";

    private static string Scalar(JsonNode? n)
    {
        if (n is null) return "null";
        var v = (JsonValue)n;
        switch (v.GetValueKind())
        {
            case JsonValueKind.String: return Str(v.GetValue<string>());
            case JsonValueKind.True: return "true";
            case JsonValueKind.False: return "false";
            case JsonValueKind.Number: return Number(v.ToJsonString());
            default: return v.ToJsonString();
        }
    }

    /// <summary>
    /// Whole numbers stay as written (any size); others are written as the shortest text of the same
    /// double, which is what the loader reads, so "1.50" and "1.5" become one.
    /// </summary>
    internal static string Number(string raw)
    {
        if (raw.IndexOfAny(new[] { '.', 'e', 'E' }) < 0) return raw;
        double d = double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (double.IsInfinity(d)) return raw;
        return d.ToString("R", CultureInfo.InvariantCulture);
    }
}
