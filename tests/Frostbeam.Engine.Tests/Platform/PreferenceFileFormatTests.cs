/*
 * Compares PreferenceStore with JsonSerializer in both directions, using the serializer as the
 * reference. One test stores the same values through both and compares the resulting text; the
 * other feeds a set of valid and broken files to both and compares what they read. FileData and
 * s_serializer define the reference format, so changing either changes what the store is held to.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Xunit;

namespace Frostbeam.Engine.Tests.Platform;

/// <summary>
/// "prefs.json" is written and read by hand with the JSON reader and writer. Saved progress must survive that:
/// the file is byte for byte what the serializer wrote for the same values, and every file the serializer
/// accepted (or refused) reads the same way.
/// </summary>
[Trait("Category", "unit")]
public class PreferenceFileFormatTests
{
    // The file's shape and options as the serializer had them.
    private sealed class FileData
    {
        /// <summary>
        /// The serializer writes these properties in declaration order, so the order int, float,
        /// string is part of the expected file.
        /// </summary>
        [JsonPropertyName("int")] public Dictionary<string, int>? Ints { get; set; }
        [JsonPropertyName("float")] public Dictionary<string, float>? Floats { get; set; }
        [JsonPropertyName("string")] public Dictionary<string, string>? Strings { get; set; }
    }

    /// <summary>
    /// Named literals let NaN and the infinities be written and read as strings, but an ordinary
    /// number in quotes, such as "1.5", is still refused. Unknown members are skipped instead of
    /// failing the file.
    /// </summary>
    private static readonly JsonSerializerOptions s_serializer = new()
    {
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        WriteIndented = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    [Fact]
    public void The_file_written_is_the_one_the_serializer_wrote_for_the_same_values()
    {
        using var dir = new TempDir();
        var store = PreferenceStore.Open(dir.Path);
        var expected = new FileData { Ints = new(), Floats = new(), Strings = new() };
        // Each helper gives the same key and value to the store and to the reference. Both sides
        // see the keys in the same order, which matters because the comparison covers the whole
        // text.
        void Int(string k, int v) { store.SetInt(k, v); expected.Ints![k] = v; }
        void Float(string k, float v) { store.SetFloat(k, v); expected.Floats![k] = v; }
        void Str(string k, string v) { store.SetString(k, v); expected.Strings![k] = v; }
        Int("current_level", 12);
        Str("cnauth_birth", "p1:vhZ1UYDaMMBDKDUi4goXld0O++ArL7ZI0EuwZLm9OU+9WyAG");
        Float("volume", 0.8f);
        Int("min", int.MinValue);
        Float("tiny", 1.5e-30f);
        Float("nan", float.NaN);
        Float("inf", float.PositiveInfinity);
        Float("-inf", float.NegativeInfinity);
        // The serializer's default encoder writes non-ASCII and HTML-sensitive characters as
        // escapes, so the store must escape the same set in the same form.
        Str("chinese", "简体中文 <b>&'\"</b>\n\t\\");
        Str("", "");
        Int("privaceShowed", 1);
        store.Save();
        Assert.Equal(JsonSerializer.Serialize(expected, s_serializer), File.ReadAllText(Path.Combine(dir.Path, "prefs.json")));

        // With no value of a kind, its map is written empty, as before.
        var empty = PreferenceStore.Open(dir.File("empty"));
        empty.SetInt("only", 1);
        empty.Save();
        Assert.Equal(JsonSerializer.Serialize(new FileData { Ints = new() { ["only"] = 1 }, Floats = new(), Strings = new() }, s_serializer),
            File.ReadAllText(Path.Combine(dir.File("empty"), "prefs.json")));
    }

    /// <summary>
    /// The expected outcome isn't listed, as the serializer decides it for each text. Some rows
    /// turn on a detail: with a repeated key the last value wins, a fraction or an overflow such as
    /// 3000000000 is no int, and a trailing comma or a second value after the object is an error.
    /// </summary>
    public static readonly TheoryData<string> Files = new()
    {
        "{\"int\":{\"a\":1,\"b\":-2},\"float\":{\"c\":0.25,\"d\":\"NaN\",\"e\":\"-Infinity\"},\"string\":{\"f\":\"x\",\"g\":null}}",
        "{\"string\":{\"f\":\"\\u00e9\\n\"},\"int\":{\"a\":1}}",
        "{\"int\":null,\"float\":{},\"extra\":{\"deep\":[1,{\"x\":2}]},\"string\":{\"k\":\"v\"}}",
        "{\"int\":{\"a\":1,\"a\":2}}",
        "  {}  ",
        "{\"int\":{\"a\":1.0}}",
        "{\"int\":{\"a\":3000000000}}",
        "{\"int\":{\"a\":\"3\"}}",
        "{\"float\":{\"a\":\"1.5\"}}",
        "{\"float\":{\"a\":\"nan\"}}",
        "{\"string\":{\"a\":3}}",
        "{\"int\":{\"a\\ud800\":1}}",
        "{\"string\":{\"a\":\"\\udc00x\"}}",
        "{\"in\\ud800t\":{}}",
        "{\"float\":{\"a\":\"\\ud800\"}}",
        "{\"int\":[1]}",
        "{\"int\":{\"a\":1}} {}",
        "{\"int\":{\"a\":1},}",
        "{\"int\":{\"a\":1}",
        "null",
        "[]",
        "",
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_reads_as_the_serializer_read_it(string text)
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), text, new UTF8Encoding(false));
        // Stays null when the serializer throws, but also for the text "null", which it accepts.
        // Both cases count as a refused file below.
        FileData? data = null;
        try { data = JsonSerializer.Deserialize<FileData>(text, s_serializer); }
        catch (JsonException) { }

        using var log = new LogCapture();
        var store = PreferenceStore.Open(dir.Path);
        if (data is null)
        {
            Assert.Contains(log.Errors, e => e.Contains("prefs.json", StringComparison.Ordinal));
            // Nothing may be kept from a refused file, even if a valid "a" was read before the
            // error.
            Assert.False(store.HasKey("a"));
            return;
        }
        Assert.Empty(log.Errors);
        // The fallback -99 occurs in none of the files, so a key the store lost can't pass by
        // chance. A null string is expected back as empty, not as the "absent" fallback.
        foreach (var (k, v) in data.Ints ?? new()) Assert.Equal(v, store.GetInt(k, -99));
        foreach (var (k, v) in data.Floats ?? new()) Assert.Equal(v, store.GetFloat(k, -99f));
        foreach (var (k, v) in data.Strings ?? new()) Assert.Equal(v ?? "", store.GetString(k, "absent"));
    }
}
