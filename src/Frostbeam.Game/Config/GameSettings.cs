using System.Net;
using Microsoft.Extensions.Configuration;
using System.Text;
using System.Text.Json;

namespace Frostbeam.Game.Config;

/// <summary>
/// Settings fixed per installation: identity, server addresses, the compliance payload key and vector, the
/// ad network's ids and key. Read from a JSON file ("settings.json" in the data directory unless the host
/// names one), then overridden by environment variables FROSTBEAM_&lt;KEY&gt; (the key in upper case, words
/// joined by underscores or not: FROSTBEAM_REMOTE_CONFIG_URL or FROSTBEAM_REMOTECONFIGURL). A missing or
/// damaged file is reported and the defaults are used. Secrets never appear in <see cref="ToString"/>.
/// Each world has its own (<see cref="Current"/>); the host's file seeds every world (<see cref="Apply"/>).
/// </summary>
public sealed class GameSettings
{
    public const string DefaultFileName = "settings.json";
    public const string EnvironmentPrefix = "FROSTBEAM_";

    // The host's settings seed the worlds made later on its own flow of work, never a test's beside it.
    private static readonly AsyncLocal<GameSettings?> s_processDefault = new();
    private static readonly WorldLocal<GameSettings> s_byWorld = new(() => s_processDefault.Value ?? new GameSettings());

    /// <summary>The current world's settings: what was set for it, else what the host applied, else defaults.</summary>
    public static GameSettings Current
    {
        get => In(EngineRuntime.Current);
        set => Set(EngineRuntime.Current, value);
    }

    public static GameSettings In(EngineRuntime world) => s_byWorld.In(world);

    public static void Set(EngineRuntime world, GameSettings settings) =>
        s_byWorld.Set(world, settings ?? throw new ArgumentNullException(nameof(settings)));

    /// <summary>
    /// Makes <paramref name="settings"/> the installation's settings for this world and the worlds after it,
    /// with its identity and initial remote switches handed to the engine.
    /// </summary>
    public static void Apply(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        s_processDefault.Value = settings;
        Current = settings;
        Application.SetIdentity(settings.Version, settings.Identifier);
        Application.SetRemoteSettingDefaults(settings.RemoteSettings);
    }

    /// <summary>Forgets what the host applied (tests that apply settings put them back).</summary>
    internal static void ResetProcessDefault() => s_processDefault.Value = null;

    public string Version { get; set; } = Application.DefaultVersion;
    public string Identifier { get; set; } = Application.DefaultIdentifier;
    /// <summary>Folder of scenes and resources; empty lets the host choose.</summary>
    public string AssetsDir { get; set; } = "";
    /// <summary>Server addresses; empty means the embedded stand-in services.</summary>
    public string RemoteConfigUrl { get; set; } = "";
    public string TrackingUrl { get; set; } = "";
    public string ComplianceUrl { get; set; } = "";
    public string ComplianceKey { get; set; } = "";
    public string ComplianceIv { get; set; } = "";
    public string TermsUrl { get; set; } = "";
    public string PrivacyUrl { get; set; } = "";
    public string AdAppId { get; set; } = "";
    public string AdAppKey { get; set; } = "";
    /// <summary>Ad placement ids by kind ("video", "interstitial", "banner", "native").</summary>
    public Dictionary<string, string> AdPlacements { get; set; } = new(StringComparer.Ordinal);
    /// <summary>Initial values of the remote switches.</summary>
    public Dictionary<string, bool> RemoteSettings { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The file the values came from, or null when none was read.</summary>
    public string? SourceFile { get; private init; }

    private enum Kind { Text, ServerUrl, PageUrl, Secret, StringMap, BoolMap }

    private sealed record Key(string Json, Kind Kind, Func<GameSettings, object> Get);

    private static readonly Key[] s_keys =
    {
        new("version", Kind.Text, s => s.Version),
        new("identifier", Kind.Text, s => s.Identifier),
        new("assetsDir", Kind.Text, s => s.AssetsDir),
        new("remoteConfigUrl", Kind.ServerUrl, s => s.RemoteConfigUrl),
        new("trackingUrl", Kind.ServerUrl, s => s.TrackingUrl),
        new("complianceUrl", Kind.ServerUrl, s => s.ComplianceUrl),
        new("complianceKey", Kind.Secret, s => s.ComplianceKey),
        new("complianceIv", Kind.Secret, s => s.ComplianceIv),
        new("termsUrl", Kind.PageUrl, s => s.TermsUrl),
        new("privacyUrl", Kind.PageUrl, s => s.PrivacyUrl),
        new("adAppId", Kind.Text, s => s.AdAppId),
        new("adAppKey", Kind.Secret, s => s.AdAppKey),
        new("adPlacements", Kind.StringMap, s => s.AdPlacements),
        new("remoteSettings", Kind.BoolMap, s => s.RemoteSettings),
    };

    /// <summary>The settings key names as they appear in the file.</summary>
    public static IEnumerable<string> KeyNames => s_keys.Select(k => k.Json);

    /// <summary>
    /// Reads <paramref name="settingsFile"/> (it must exist), or else "settings.json" in
    /// <paramref name="dataDirectory"/> when present, then applies environment overrides
    /// (<paramref name="getEnv"/> stands in for the process environment in tests).
    /// </summary>
    public static GameSettings Load(string? settingsFile, string? dataDirectory, Func<string, string?>? getEnv = null)
    {
        string? path = settingsFile;
        if (path is null && dataDirectory is not null)
        {
            string candidate = Path.Combine(dataDirectory, DefaultFileName);
            if (File.Exists(candidate)) path = candidate;
        }
        string? source = path is null ? null : Path.GetFullPath(path);
        var fromFile = source is null ? null : ReadFile(source);
        var fromEnvironment = ReadEnvironment(getEnv ?? ProcessEnvironment());

        // Two layers, the environment over the file. A map given in the environment replaces the file's
        // map as a whole (layers would merge it entry by entry).
        var builder = new ConfigurationBuilder();
        if (fromFile is not null)
            builder.AddInMemoryCollection(Flatten(fromFile.Where(kv => kv.Key.Kind is not (Kind.StringMap or Kind.BoolMap) || !fromEnvironment.ContainsKey(kv.Key))));
        builder.AddInMemoryCollection(Flatten(fromEnvironment));
        var s = new GameSettings { SourceFile = fromFile is null ? null : source };
        try { builder.Build().Bind(s, o => o.ErrorOnUnknownConfiguration = true); }
        catch (InvalidOperationException e)
        {
            Debug.LogError($"Settings from {(source is null ? "the environment" : $"'{source}'")} couldn't be applied ({e.Message}); using defaults");
            return new GameSettings();
        }
        return s;
    }

    /// <summary>The process's FROSTBEAM_ variables, looked up by full name.</summary>
    private static Func<string, string?> ProcessEnvironment()
    {
        var env = new ConfigurationBuilder().AddEnvironmentVariables(EnvironmentPrefix).Build();
        return name => name.StartsWith(EnvironmentPrefix, StringComparison.Ordinal) ? env[name[EnvironmentPrefix.Length..]] : null;
    }

    /// <summary>The file's values that are known, of the right kind and allowed; each fault is logged with the file's name.</summary>
    private static Dictionary<Key, object>? ReadFile(string path)
    {
        string text;
        try { text = BoundedFile.ReadAllText(path, BoundedFile.SmallMaxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Settings file '{path}' couldn't be read ({e.Message}); using defaults");
            return null;
        }
        JsonDocument doc;
        try { doc = StrictJson.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            Debug.LogError($"Settings file '{path}' is damaged ({e.Message}); using defaults");
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"Settings file '{path}' must hold a JSON object; using defaults");
                return null;
            }
            var values = new Dictionary<Key, object>();
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                var key = Array.Find(s_keys, k => k.Json == prop.Name);
                if (key is null)
                {
                    Debug.LogWarning($"Settings file '{path}': unknown key '{prop.Name}' ignored");
                    continue;
                }
                if (!TryConvert(key, prop.Value, out var value, out var why))
                {
                    Debug.LogError($"Settings file '{path}': '{key.Json}' {why}; keeping the default");
                    continue;
                }
                if (Allowed(key, value, $"settings file '{path}'")) values[key] = value;
            }
            return values;
        }
    }

    private static Dictionary<Key, object> ReadEnvironment(Func<string, string?> getEnv)
    {
        var values = new Dictionary<Key, object>();
        foreach (var key in s_keys)
        {
            string snake = EnvironmentPrefix + ToUpperSnake(key.Json);
            string flat = EnvironmentPrefix + key.Json.ToUpperInvariant();
            string? raw = getEnv(snake);
            string name = snake;
            if (raw is null) { raw = getEnv(flat); name = flat; }
            if (raw is null) continue;
            object value;
            if (key.Kind is Kind.StringMap or Kind.BoolMap)
            {
                try
                {
                    using var doc = StrictJson.Parse(raw);
                    if (!TryConvert(key, doc.RootElement, out value, out var why))
                    {
                        Debug.LogError($"Environment variable {name} {why}; ignored");
                        continue;
                    }
                }
                catch (JsonException e)
                {
                    Debug.LogError($"Environment variable {name} must hold a JSON object ({e.Message}); ignored");
                    continue;
                }
            }
            else value = raw.Trim();
            if (Allowed(key, value, $"environment variable {name}")) values[key] = value;
        }
        return values;
    }

    /// <summary>The HTTPS rule for servers and the web-address rule for pages, checked per source.</summary>
    private static bool Allowed(Key key, object value, string source)
    {
        if (value is string text && text.Length > 0)
        {
            if (key.Kind == Kind.ServerUrl && !IsAllowedServerUrl(text))
            {
                Debug.LogError($"{Capitalise(source)}: '{key.Json}' must be an https address (plain http only to this machine); ignored");
                return false;
            }
            if (key.Kind == Kind.PageUrl && !Application.TryParseWebAddress(text, out _))
            {
                Debug.LogError($"{Capitalise(source)}: '{key.Json}' must be an http or https address; ignored");
                return false;
            }
        }
        return true;
    }

    /// <summary>Checked values as configuration entries: maps become "adPlacements:video" and the like.</summary>
    private static IEnumerable<KeyValuePair<string, string?>> Flatten(IEnumerable<KeyValuePair<Key, object>> values)
    {
        foreach (var (key, value) in values)
        {
            switch (value)
            {
                case Dictionary<string, string> map:
                    foreach (var (k, v) in map) yield return new(key.Json + ConfigurationPath.KeyDelimiter + k, v);
                    break;
                case Dictionary<string, bool> flags:
                    foreach (var (k, v) in flags) yield return new(key.Json + ConfigurationPath.KeyDelimiter + k, v ? "true" : "false");
                    break;
                default:
                    yield return new(key.Json, (string)value);
                    break;
            }
        }
    }

    private static bool TryConvert(Key key, JsonElement e, out object value, out string why)
    {
        value = null!;
        why = "";
        switch (key.Kind)
        {
            case Kind.StringMap:
            {
                if (e.ValueKind != JsonValueKind.Object) { why = "must be an object of strings"; return false; }
                var map = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject())
                {
                    if (!IsMapKey(p.Name, out why)) return false;
                    if (p.Value.ValueKind != JsonValueKind.String) { why = $"entry '{p.Name}' must be a string"; return false; }
                    map[p.Name] = p.Value.GetString()!;
                }
                value = map;
                return true;
            }
            case Kind.BoolMap:
            {
                if (e.ValueKind != JsonValueKind.Object) { why = "must be an object of true/false values"; return false; }
                var map = new Dictionary<string, bool>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject())
                {
                    if (!IsMapKey(p.Name, out why)) return false;
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { why = $"entry '{p.Name}' must be true or false"; return false; }
                    map[p.Name] = p.Value.GetBoolean();
                }
                value = map;
                return true;
            }
            default:
                if (e.ValueKind != JsonValueKind.String) { why = "must be a string"; return false; }
                value = e.GetString()!.Trim();
                return true;
        }
    }

    // Configuration paths join names with ':' and ignore case: a map key must stand alone and once.
    private static bool IsMapKey(string name, out string why)
    {
        why = name.Length == 0 ? "has an entry without a name"
            : name.Contains(ConfigurationPath.KeyDelimiter, StringComparison.Ordinal) ? $"entry '{name}' must not contain '{ConfigurationPath.KeyDelimiter}'"
            : "";
        return why.Length == 0;
    }

    /// <summary>https anywhere; plain http only to a loopback address.</summary>
    public static bool IsAllowedServerUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme != Uri.UriSchemeHttp) return false;
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    private static string ToUpperSnake(string camel)
    {
        var sb = new StringBuilder(camel.Length + 8);
        foreach (char c in camel)
        {
            if (char.IsUpper(c) && sb.Length > 0) sb.Append('_');
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    private static string Capitalise(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>Every setting with secrets shown only as set or not set.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder("GameSettings {");
        bool first = true;
        foreach (var key in s_keys)
        {
            sb.Append(first ? " " : ", ").Append(key.Json).Append(" = ");
            first = false;
            object v = key.Get(this);
            switch (key.Kind)
            {
                case Kind.Secret:
                    sb.Append(((string)v).Length == 0 ? "(not set)" : "(set)");
                    break;
                case Kind.StringMap:
                    sb.Append('{').AppendJoin(", ", ((Dictionary<string, string>)v).Select(p => $"{p.Key}: \"{p.Value}\"")).Append('}');
                    break;
                case Kind.BoolMap:
                    sb.Append('{').AppendJoin(", ", ((Dictionary<string, bool>)v).Select(p => $"{p.Key}: {(p.Value ? "true" : "false")}")).Append('}');
                    break;
                default:
                    sb.Append('"').Append((string)v).Append('"');
                    break;
            }
        }
        return sb.Append(" }").ToString();
    }
}
