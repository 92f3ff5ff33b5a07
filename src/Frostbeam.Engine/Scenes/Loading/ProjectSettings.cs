using System.Text.Json;

namespace Frostbeam.Engine.Scenes.Loading;

/// <summary>
/// "assets/ProjectSettings.json": names of the user layers (8..31), layer pairs that never collide,
/// which non-dynamic pairs report contacts, and the project's tags. Read once at start-up; a missing file leaves the engine defaults with one
/// warning, a bad file leaves them with one error naming the file.
/// </summary>
public sealed class ProjectSettings
{
    public const string FileName = "ProjectSettings.json";

    /// <summary>User layer names by number.</summary>
    public IReadOnlyDictionary<int, string> layers { get; private init; } = new Dictionary<int, string>();
    /// <summary>Pairs of layer names whose objects never collide.</summary>
    public IReadOnlyList<(string a, string b)> ignoreCollisions { get; private init; } = Array.Empty<(string, string)>();
    /// <summary>Which pairs of non-dynamic bodies report contacts.</summary>
    public ContactPairsMode contactPairs { get; private init; } = ContactPairsMode.Default;
    /// <summary>Tags the project declares, for tools; any tag string is accepted on objects.</summary>
    public IReadOnlyList<string> tags { get; private init; } = Array.Empty<string>();

    private static readonly WorldLocal<ProjectSettings> s_current = new(static () => new ProjectSettings());

    /// <summary>The settings applied last to the current world (empty before any).</summary>
    public static ProjectSettings Current => s_current.Value;

    /// <summary>Reads the settings of an assets folder into the layer names and the current runtime's collision matrix.</summary>
    public static ProjectSettings Apply(string assetsDirectory) => Apply(assetsDirectory, EngineRuntime.Current);

    public static ProjectSettings Apply(string assetsDirectory, EngineRuntime runtime)
    {
        string file = Path.Combine(Path.GetFullPath(assetsDirectory), FileName);
        ProjectSettings settings;
        if (!File.Exists(file))
        {
            Debug.LogWarning($"{file} not found: using the engine's default layers and collisions");
            settings = new ProjectSettings();
        }
        else
        {
            try { settings = Read(file); }
            catch (SceneLoadException e)
            {
                Debug.LogError(e.Message + " (using the engine's default layers and collisions)");
                settings = new ProjectSettings();
            }
        }
        settings.ApplyTo(runtime);
        return settings;
    }

    /// <summary>Parses a settings file; throws a <see cref="SceneLoadException"/> naming the file and key on bad data.</summary>
    public static ProjectSettings Read(string file)
    {
        SceneLoadException Fail(string key, string problem) => new(file, "", key, problem);
        JsonDocument doc;
        try { doc = StrictJson.Parse(BoundedFile.ReadAllBytes(file, BoundedFile.SmallMaxBytes)); }
        catch (JsonException e) { throw Fail("", $"not valid JSON: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Fail("", $"the file couldn't be read: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fail("", "the file must hold one JSON object");
            var seen = new HashSet<string>();
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name is not ("format" or "layers" or "ignoreCollisions" or "contactPairs" or "tags"))
                    throw Fail(p.Name, "unknown key (allowed: format, layers, ignoreCollisions, contactPairs, tags)");
                if (!seen.Add(p.Name)) throw Fail(p.Name, "the key appears twice");
            }
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int fv) || fv != 1)
                throw Fail("format", "expected \"format\": 1");

            var layers = new Dictionary<int, string>();
            if (root.TryGetProperty("layers", out var ls))
            {
                if (ls.ValueKind != JsonValueKind.Object) throw Fail("layers", "expected an object of \"number\": \"name\"");
                foreach (var p in ls.EnumerateObject())
                {
                    string key = "layers." + p.Name;
                    if (!int.TryParse(p.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < 8 || n > 31)
                        throw Fail(key, "user layers are numbered 8 to 31");
                    if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString() is not { Length: > 0 } name)
                        throw Fail(key, "expected a layer name");
                    if (!layers.TryAdd(n, name)) throw Fail(key, "the layer is named twice");
                    if (layers.Count(kv => kv.Value == name) > 1 || IsEngineLayerName(name))
                        throw Fail(key, $"the name \"{name}\" is already used by another layer");
                }
            }

            var pairs = new List<(string, string)>();
            if (root.TryGetProperty("ignoreCollisions", out var ic))
            {
                if (ic.ValueKind != JsonValueKind.Array) throw Fail("ignoreCollisions", "expected an array of [\"LayerA\", \"LayerB\"] pairs");
                int i = 0;
                foreach (var pair in ic.EnumerateArray())
                {
                    string key = $"ignoreCollisions[{i++}]";
                    if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2 || pair.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
                        throw Fail(key, "expected a pair of layer names");
                    string a = pair[0].GetString()!, b = pair[1].GetString()!;
                    foreach (var n in new[] { a, b })
                        if (!IsEngineLayerName(n) && !layers.ContainsValue(n)) throw Fail(key, $"unknown layer \"{n}\"");
                    pairs.Add((a, b));
                }
            }

            var contactPairs = ContactPairsMode.Default;
            if (root.TryGetProperty("contactPairs", out var cp))
            {
                int mode = cp.ValueKind == JsonValueKind.String ? Array.IndexOf(s_contactPairNames, cp.GetString()) : -1;
                if (mode < 0) throw Fail("contactPairs", "expected one of " + string.Join(", ", s_contactPairNames.Select(n => $"\"{n}\"")));
                contactPairs = (ContactPairsMode)mode;
            }

            var tags = new List<string>();
            if (root.TryGetProperty("tags", out var ts))
            {
                if (ts.ValueKind != JsonValueKind.Array) throw Fail("tags", "expected an array of tag names");
                int i = 0;
                foreach (var t in ts.EnumerateArray())
                {
                    if (t.ValueKind != JsonValueKind.String || t.GetString() is not { Length: > 0 } tag) throw Fail($"tags[{i}]", "expected a tag name");
                    tags.Add(tag);
                    i++;
                }
            }
            return new ProjectSettings { layers = layers, ignoreCollisions = pairs, contactPairs = contactPairs, tags = tags };
        }
    }

    /// <summary>The file's names of <see cref="ContactPairsMode"/>, in its order.</summary>
    private static readonly string[] s_contactPairNames = { "default", "kinematicKinematic", "kinematicStatic", "all" };

    private static readonly string[] s_engineLayers = { "Default", "TransparentFX", "Ignore Raycast", "Water", "UI" };
    private static bool IsEngineLayerName(string name) => Array.IndexOf(s_engineLayers, name) >= 0;

    /// <summary>Resets the layer names to the engine's, then names the user layers and fills the collision matrix.</summary>
    public void ApplyTo(EngineRuntime runtime)
    {
        LayerMask.ResetToEngineDefaults(runtime);
        foreach (var (n, name) in layers) LayerMask.Configure(runtime, n, name);
        foreach (var (a, b) in ignoreCollisions)
            runtime.Physics.Matrix.SetIgnore(LayerMask.NameToLayer(runtime, a), LayerMask.NameToLayer(runtime, b), true);
        runtime.Physics.ContactPairs = contactPairs;
        s_current.Set(runtime, this);
    }
}
