using System.Text.Json;

namespace Frostbeam.Engine.Scenes.Loading;

/// <summary>
/// "assets/ProjectSettings.json": names of the user layers (8..31), layer pairs that never collide,
/// which non-dynamic pairs report contacts, the project's tags, and its shader names. Read once at start-up; a missing file leaves the engine defaults with one
/// warning, a bad file leaves them with one error naming the file.
/// </summary>
public sealed partial class ProjectSettings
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
    /// <summary>The project's shader names and the shading model that draws each.</summary>
    public IReadOnlyDictionary<string, ShadingModel> shaders { get; private init; } = new Dictionary<string, ShadingModel>();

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
            // every world of a run reads the same file: read and checked once while it is unchanged
            try { settings = SharedResources.Load<ProjectSettings>(file, typeof(ProjectSettings), () => (Read(file), null), 0); }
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
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw Fail("", "the file must hold one JSON object");
            SettingsFile f;
            try { f = TypedJson.Read(doc.RootElement, SettingsFileJson.Strict.SettingsFile); }
            catch (TypedJsonException e)
            {
                throw Fail(e.Key, e.Problem switch
                {
                    TypedJsonProblem.UnknownKey => "unknown key (allowed: format, layers, ignoreCollisions, contactPairs, tags, shaders)",
                    TypedJsonProblem.Duplicate => "the key appears twice",
                    TypedJsonProblem.Null => "expected a value, not null",
                    _ => "expected " + e.Expected,
                });
            }
            if (f.format != 1) throw Fail("format", "expected \"format\": 1");

            var layers = new Dictionary<int, string>();
            foreach (var (number, name) in f.layers ?? new())
            {
                string key = "layers." + number;
                if (!int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < 8 || n > 31)
                    throw Fail(key, "user layers are numbered 8 to 31");
                if (name is not { Length: > 0 }) throw Fail(key, "expected a layer name");
                if (!layers.TryAdd(n, name)) throw Fail(key, "the layer is named twice");
                if (layers.Count(kv => kv.Value == name) > 1 || IsEngineLayerName(name))
                    throw Fail(key, $"the name \"{name}\" is already used by another layer");
            }

            var pairs = new List<(string, string)>();
            for (int i = 0; i < (f.ignoreCollisions?.Length ?? 0); i++)
            {
                string key = $"ignoreCollisions[{i}]";
                if (f.ignoreCollisions![i] is not [{ } a, { } b]) throw Fail(key, "expected a pair of layer names");
                foreach (var n in new[] { a, b })
                    if (!IsEngineLayerName(n) && !layers.ContainsValue(n)) throw Fail(key, $"unknown layer \"{n}\"");
                pairs.Add((a, b));
            }

            var contactPairs = ContactPairsMode.Default;
            if (f.contactPairs is { } cp)
            {
                int mode = Array.IndexOf(s_contactPairNames, cp);
                if (mode < 0) throw Fail("contactPairs", "expected one of " + string.Join(", ", s_contactPairNames.Select(n => $"\"{n}\"")));
                contactPairs = (ContactPairsMode)mode;
            }

            var tags = new List<string>();
            for (int i = 0; i < (f.tags?.Length ?? 0); i++)
            {
                if (f.tags![i] is not { Length: > 0 } tag) throw Fail($"tags[{i}]", "expected a tag name");
                tags.Add(tag);
            }
            var shaders = new Dictionary<string, ShadingModel>(StringComparer.Ordinal);
            foreach (var (shader, model) in f.shaders ?? new())
            {
                string key = "shaders." + shader;
                if (shader.Length == 0) throw Fail(key, "expected a shader name");
                if (model is null || !ShaderTable.TryParseModel(model, out var m))
                    throw Fail(key, "expected one of " + string.Join(", ", Enum.GetNames<ShadingModel>().Select(n => $"\"{n}\"")));
                shaders[shader] = m;
            }
            return new ProjectSettings { layers = layers, ignoreCollisions = pairs, contactPairs = contactPairs, tags = tags, shaders = shaders };
        }
    }

    /// <summary>The file as written; every key may be absent except "format".</summary>
    [System.Text.Json.Serialization.JsonSerializable(typeof(SettingsFile))]
    private sealed partial class SettingsFileJson : System.Text.Json.Serialization.JsonSerializerContext
    {
        public static SettingsFileJson Strict { get; } = new(TypedJson.NewOptions());
    }

    private sealed class SettingsFile
    {
        public int? format { get; set; }
        public Dictionary<string, string?>? layers { get; set; }
        public string?[]?[]? ignoreCollisions { get; set; }
        public string? contactPairs { get; set; }
        public string?[]? tags { get; set; }
        public Dictionary<string, string?>? shaders { get; set; }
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
        var table = RenderWorld.Of(runtime).Shaders;
        table.Reset();
        foreach (var (shader, model) in shaders) table.Map(shader, model);
        s_current.Set(runtime, this);
    }
}
