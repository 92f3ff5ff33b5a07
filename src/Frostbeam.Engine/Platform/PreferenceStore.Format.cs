using System.Buffers;
using System.Text.Json;

namespace Frostbeam.Engine.Platform;

/// <summary>
/// The text of "prefs.json": an object with the maps "int", "float" and "string" (other members are skipped, a
/// map may be null or missing; floats may be "NaN", "Infinity" or "-Infinity"). Read and written with the JSON
/// reader and writer directly: the file is read on the way to the first frame and written the first time a value
/// changes in play, and the serializer's converters for these maps compiled some two hundred methods there.
/// </summary>
public sealed partial class PreferenceStore
{
    private static readonly Kind[] s_kinds = { Kind.Int, Kind.Float, Kind.String };

    /// <summary>The values of a file, in file order, into <paramref name="into"/>; throws <see cref="JsonException"/> on a damaged file.</summary>
    private static void ReadFile(ReadOnlySpan<byte> json, Dictionary<string, Entry> into)
    {
        // A name or text that is no text (half a surrogate pair) makes the file damaged, like bad syntax.
        try { ReadObject(json, into); }
        catch (InvalidOperationException e) { throw new JsonException(e.Message, e); }
    }

    private static void ReadObject(ReadOnlySpan<byte> json, Dictionary<string, Entry> into)
    {
        var reader = new Utf8JsonReader(json);
        if (Next(ref reader) != JsonTokenType.StartObject) throw new JsonException("the file holds no object");
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            int kind = reader.ValueTextEquals("int"u8) ? 0 : reader.ValueTextEquals("float"u8) ? 1 : reader.ValueTextEquals("string"u8) ? 2 : -1;
            Next(ref reader);
            if (kind < 0 || reader.TokenType == JsonTokenType.Null)
            {
                reader.Skip();
                continue;
            }
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"\"{Name(s_kinds[kind])}\" is not an object");
            while (Next(ref reader) == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                Next(ref reader);
                into[key] = s_kinds[kind] switch
                {
                    Kind.Int => reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i)
                        ? new Entry(i)
                        : throw new JsonException($"\"{key}\" is not a whole number"),
                    Kind.Float => new Entry(ReadFloat(ref reader, key)),
                    _ => reader.TokenType is JsonTokenType.String or JsonTokenType.Null
                        ? new Entry(reader.GetString() ?? "")
                        : throw new JsonException($"\"{key}\" is not a text"),
                };
            }
        }
        // Nothing may follow the object (the reader throws on anything but blank space).
        while (reader.Read()) { }
    }

    private static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException("the file ends early");
        return reader.TokenType;
    }

    private static float ReadFloat(ref Utf8JsonReader reader, string key)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float f)) return f;
        if (reader.TokenType == JsonTokenType.String)
        {
            if (reader.ValueTextEquals("NaN"u8)) return float.NaN;
            if (reader.ValueTextEquals("Infinity"u8)) return float.PositiveInfinity;
            if (reader.ValueTextEquals("-Infinity"u8)) return float.NegativeInfinity;
        }
        throw new JsonException($"\"{key}\" is not a number");
    }

    private static string Name(Kind k) => k switch { Kind.Int => "int", Kind.Float => "float", _ => "string" };

    /// <summary>The file for these values: each map in the order the store holds them, indented.</summary>
    private static byte[] WriteFile(Dictionary<string, Entry> values)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var kind in s_kinds)
            {
                w.WriteStartObject(Name(kind));
                foreach (var (key, e) in values)
                {
                    if (e.kind != kind) continue;
                    if (kind == Kind.Int) w.WriteNumber(key, e.i);
                    else if (kind == Kind.String) w.WriteString(key, e.s);
                    else if (float.IsFinite(e.f)) w.WriteNumber(key, e.f);
                    else w.WriteString(key, float.IsNaN(e.f) ? "NaN" : e.f > 0 ? "Infinity" : "-Infinity");
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
