/*
 * Parses text with JsonDocument, then rebuilds it recursively as JsonNode objects. The detour
 * exists because JsonDocument still lists repeated keys, so Convert can refuse them while it
 * copies. Syntax errors, repeated keys and a top-level null all reach the caller as
 * FormatException.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Frostbeam.Authoring.Formatting;

/// <summary>Reads JSON into an editable tree that keeps key order and the numbers' text, refusing duplicate keys as the loader does.</summary>
public static class JsonTree
{
    /// <summary>
    /// Raises the nesting limit above the library's default of 64; comments and trailing commas
    /// stay refused.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 256 };

    /// <exception cref="FormatException">not JSON, or a key given twice in one object</exception>
    public static JsonNode Parse(string text)
    {
        try
        {
            // The document is disposed on return, so the finished tree must not depend on its
            // memory.
            using var doc = JsonDocument.Parse(text, s_options);
            return Convert(doc.RootElement, "") ?? throw new FormatException("the file holds null");
        }
        catch (JsonException e)
        {
            throw new FormatException("not valid JSON: " + e.Message, e);
        }
    }

    private static JsonNode? Convert(JsonElement e, string where)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
            {
                var o = new JsonObject();
                foreach (var p in e.EnumerateObject())
                {
                    // The message locates the object by the path built on the way down, such as
                    // "objects[3].children[0]"; it is empty at the top.
                    if (o.ContainsKey(p.Name)) throw new FormatException($"the key \"{p.Name}\" appears twice in one object{At(where)}");
                    o[p.Name] = Convert(p.Value, where.Length == 0 ? p.Name : where + "." + p.Name);
                }
                return o;
            }
            case JsonValueKind.Array:
            {
                var a = new JsonArray();
                int i = 0;
                foreach (var item in e.EnumerateArray()) a.Add(Convert(item, $"{where}[{i++}]"));
                return a;
            }
            case JsonValueKind.Null:
                return null;
            default:
                // Clone detaches the value from the document and keeps a number's text, so 1.50 is
                // still "1.50" when the writer normalizes it.
                return JsonValue.Create(e.Clone());
        }
    }

    private static string At(string where) => where.Length == 0 ? "" : $" (at {where})";
}
