using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Frostbeam.Engine.Core;

/// <summary>
/// Typed reading of the engine's own JSON files: System.Text.Json binds a checked document
/// (<see cref="StrictJson"/>) onto a plain file class, refusing keys the class lacks, keys given twice and
/// values of the wrong kind. A refusal comes back as a <see cref="TypedJsonException"/> holding the key's
/// path and the reason in the files' own words, for the caller to name its file with.
/// </summary>
public static partial class TypedJson
{
    private static readonly JsonSerializerOptions s_options = NewOptions();

    /// <summary>
    /// The reading rules, for a file class's generated context (<c>new Context(TypedJson.NewOptions())</c>):
    /// generated readers need no reflection or emitted code on their first use, which cost tens of
    /// milliseconds on a level's first load.
    /// </summary>
    public static JsonSerializerOptions NewOptions() => new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        AllowDuplicateProperties = false,
        RespectNullableAnnotations = true,
        PropertyNameCaseInsensitive = false,
        // The document was parsed already, with the caller's rules for comments and trailing commas.
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The document's root as a <typeparamref name="T"/>; absent keys stay at the class's defaults.</summary>
    public static T Read<T>(JsonElement root) where T : class => Read(root, (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)s_options.GetTypeInfo(typeof(T)));

    /// <summary>As <see cref="Read{T}(JsonElement)"/>, with the class's generated reader (made with <see cref="NewOptions"/>).</summary>
    public static T Read<T>(JsonElement root, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) where T : class
    {
        try
        {
            return root.Deserialize(info) ?? throw new TypedJsonException(TypedJsonProblem.WrongKind, "", "an object");
        }
        catch (JsonException e)
        {
            throw Classify(e);
        }
    }

    // The serializer's messages are stable resource texts; each kind of refusal is told apart by its text.
    private static TypedJsonException Classify(JsonException e)
    {
        string m = e.Message;
        string key = KeyOf(e.Path);
        if (m.Contains("could not be mapped to any .NET member", StringComparison.Ordinal))
            return new TypedJsonException(TypedJsonProblem.UnknownKey, key);
        if (m.StartsWith("Duplicate property", StringComparison.Ordinal))
            return new TypedJsonException(TypedJsonProblem.Duplicate, key);
        if (m.Contains("doesn't allow setting null", StringComparison.Ordinal))
            return new TypedJsonException(TypedJsonProblem.Null, key);
        var conv = ConvertedTo().Match(m);
        if (conv.Success) return new TypedJsonException(TypedJsonProblem.WrongKind, key, Expected(conv.Groups[1].Value));
        return new TypedJsonException(TypedJsonProblem.WrongKind, key, "of the right kind");
    }

    /// <summary>"$.layers.8" → "layers.8"; "$['a b'][2]" → "a b[2]".</summary>
    private static string KeyOf(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == "$") return "";
        string p = BracketName().Replace(path[1..], m => "." + m.Groups[1].Value);
        return p.TrimStart('.');
    }

    private static string Expected(string clrType) => NullableOf().Replace(clrType, "$1") switch
    {
        "System.Int32" or "System.Int64" or "System.UInt32" => "an integer",
        "System.Single" or "System.Double" => "a number",
        "System.String" => "a string",
        "System.Boolean" => "true or false",
        var t when t.EndsWith("[]", StringComparison.Ordinal) || t.StartsWith("System.Collections.Generic.List", StringComparison.Ordinal) => "an array",
        var t when t.StartsWith("System.Collections.Generic.Dictionary", StringComparison.Ordinal) => "an object",
        _ => "an object",
    };

    [GeneratedRegex(@"could not be converted to ([^\s]+?)\.(?:\s|$)")]
    private static partial Regex ConvertedTo();

    [GeneratedRegex(@"^System\.Nullable`1\[\[?([^\],]+).*$")]
    private static partial Regex NullableOf();

    [GeneratedRegex(@"\['([^']*)'\]")]
    private static partial Regex BracketName();
}

public enum TypedJsonProblem { UnknownKey, Duplicate, Null, WrongKind }

/// <summary>A file that does not fit its class: where (the key's path, "" for the whole file) and why.</summary>
public sealed class TypedJsonException : Exception
{
    public TypedJsonException(TypedJsonProblem problem, string key, string expected = "")
        : base(Describe(problem, key, expected))
    {
        Problem = problem;
        Key = key;
        Expected = expected;
    }

    public TypedJsonProblem Problem { get; }
    /// <summary>Path of the offending key or value, as "layers[0].states[1].name".</summary>
    public string Key { get; }
    /// <summary>For a value of the wrong kind: what belongs there ("an integer", "a string", ...).</summary>
    public string Expected { get; }

    /// <summary>Path of the object or array holding <see cref="Key"/> ("" for the top level).</summary>
    public string Parent
    {
        get
        {
            int cut = Key.EndsWith(']') ? Key.LastIndexOf('[') : Key.LastIndexOf('.');
            return cut < 0 ? "" : Key[..cut];
        }
    }

    /// <summary>The last name of <see cref="Key"/>: "name" of "layers[0].name".</summary>
    public string Name => Key.Length == Parent.Length ? Key : Key[(Parent.Length + (Key[Parent.Length] == '.' ? 1 : 0))..];

    private static string Describe(TypedJsonProblem problem, string key, string expected)
    {
        string at = key.Length == 0 ? "the file" : $"\"{key}\"";
        return problem switch
        {
            TypedJsonProblem.UnknownKey => $"unknown key \"{key[(key.LastIndexOf('.') + 1)..]}\"",
            TypedJsonProblem.Duplicate => $"the key \"{key}\" appears twice",
            TypedJsonProblem.Null => $"{at} must not be null",
            _ => $"{at} holds a value that is not {expected}",
        };
    }
}
