using System.Runtime.InteropServices;
using System.Text.Json;

namespace Frostbeam.Engine.Core;

/// <summary>
/// JSON parsing for the game's own files. The parser accepts an escaped lone surrogate ("\ud800") in a
/// string or a name but then refuses to hand it out as text, far from the parse; here such a document
/// is refused at once as damaged, with the place named.
/// </summary>
public static class StrictJson
{
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, JsonDocumentOptions options = default)
    {
        var doc = JsonDocument.Parse(utf8, options);
        return Checked(doc);
    }

    public static JsonDocument Parse(string text, JsonDocumentOptions options = default)
    {
        JsonDocument doc;
        // A lone surrogate in the text itself can't even be turned into UTF-8 for the parser.
        try { doc = JsonDocument.Parse(text, options); }
        catch (ArgumentException) { throw new JsonException("the text holds a lone surrogate (invalid UTF-16)"); }
        return Checked(doc);
    }

    private static JsonDocument Checked(JsonDocument doc)
    {
        try
        {
            // The common case, a clean file, is told without building a path per value; the path is worked out
            // only for the message of a file that has a fault.
            if (!Clean(doc.RootElement)) Check(doc.RootElement, "$");
            return doc;
        }
        catch
        {
            doc.Dispose();
            throw;
        }
    }

    private static void Check(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                if (!Decodes(e)) throw new JsonException($"{path} holds a lone surrogate (invalid UTF-16 escape)");
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray()) Check(item, $"{path}[{i++}]");
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException) { throw new JsonException($"a name in {path} holds a lone surrogate (invalid UTF-16 escape)"); }
                    Check(p.Value, path + "." + name);
                }
                break;
        }
    }

    private static bool Clean(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return !HasEscape(JsonMarshal.GetRawUtf8Value(e)) || Decodes(e);
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    if (!Clean(item)) return false;
                return true;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (HasEscape(JsonMarshal.GetRawUtf8PropertyName(p)))
                    {
                        try { _ = p.Name; }
                        catch (InvalidOperationException) { return false; }
                    }
                    if (!Clean(p.Value)) return false;
                }
                return true;
            default:
                return true;
        }
    }

    // The reader has already refused bytes that are not UTF-8: only an escape can spell a lone surrogate.
    private static bool HasEscape(ReadOnlySpan<byte> raw) => raw.IndexOf((byte)'\\') >= 0;

    private static bool Decodes(JsonElement e)
    {
        try { e.GetString(); return true; }
        catch (InvalidOperationException) { return false; }
    }
}
