using System.Text.Json;

namespace Frostbeam.Services;

/// <summary>
/// JSON as the stand-ins accept it from a client: one document, no member named twice, and every name and string
/// real text (no lone surrogate, no bytes that are not UTF-8). Anything else is the client's fault, a 400.
/// </summary>
public static class StrictJson
{
    private static readonly JsonDocumentOptions s_options = new() { AllowDuplicateProperties = false, MaxDepth = 64 };

    /// <summary>The document, or null when the input is not strict JSON; the caller disposes it.</summary>
    public static JsonDocument? Parse(ReadOnlyMemory<byte> utf8)
    {
        JsonDocument doc;
        // The check for a member named twice decodes names, and throws on one that is not text.
        try { doc = JsonDocument.Parse(utf8, s_options); }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
        return Checked(doc);
    }

    public static JsonDocument? Parse(string text)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, s_options); }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
        return Checked(doc);
    }

    private static JsonDocument? Checked(JsonDocument doc)
    {
        try
        {
            // Strings are only decoded when read: read them all once, here.
            Walk(doc.RootElement);
            return doc;
        }
        catch (InvalidOperationException)
        {
            doc.Dispose();
            return null;
        }
    }

    private static void Walk(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                _ = e.GetString();
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) Walk(item);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    _ = p.Name;
                    Walk(p.Value);
                }
                break;
        }
    }
}
