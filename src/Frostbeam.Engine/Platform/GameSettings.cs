/*
 * Builds a settings object in layers: property defaults first, then the JSON file, then
 * environment variables, with the later layer winning. The table s_keys drives it: a row ties a
 * JSON name to a Kind, a getter and a setter, and the file reader, the environment reader and
 * ToString work from those rows. TryConvert turns JSON into a string or a map, and both layers
 * then go through Assign, which checks addresses before it stores a value. A bad value is logged
 * and skipped, so one wrong entry leaves the rest of the settings in force.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Frostbeam.Engine.Platform;

/// <summary>
/// Settings fixed per installation: identity, server addresses, the compliance payload key and vector, the
/// ad network's ids and key. Read from a JSON file ("settings.json" in the data directory unless the host
/// names one), then overridden by environment variables FROSTBEAM_&lt;KEY&gt; (the key in upper case, words
/// joined by underscores or not: FROSTBEAM_REMOTE_CONFIG_URL or FROSTBEAM_REMOTECONFIGURL). A missing or
/// damaged file is reported and the defaults are used. Secrets never appear in <see cref="ToString"/>.
/// </summary>
public sealed class GameSettings
{
    public const string DefaultFileName = "settings.json";
    public const string EnvironmentPrefix = "FROSTBEAM_";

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
    public string? SourceFile { get; private set; }

    /// <summary>
    /// Selects how a value is converted, checked and printed. Text, addresses and secrets are
    /// strings and take the default branch of TryConvert, so a new kind that isn't a string needs
    /// its own case there and in ToString, and a place in the map test of ApplyEnvironment.
    /// </summary>
    private enum Kind { Text, ServerUrl, PageUrl, Secret, StringMap, BoolMap }

    /// <summary>
    /// Get and Set pass values as object, so the type TryConvert produces for the Kind must be the
    /// type the row's setter casts to; a mismatch compiles and fails only at run time with an
    /// InvalidCastException.
    /// </summary>
    private sealed record Key(string Json, Kind Kind, Func<GameSettings, object> Get, Action<GameSettings, object> Set);

    /// <summary>
    /// The order here is the order in which ToString prints and the environment is applied. A
    /// property without a row can't be set from the file or the environment and isn't printed. A
    /// value that must stay out of logs needs Kind.Secret, since ToString prints the other kinds in
    /// full.
    /// </summary>
    private static readonly Key[] s_keys =
    {
        new("version", Kind.Text, s => s.Version, (s, v) => s.Version = (string)v),
        new("identifier", Kind.Text, s => s.Identifier, (s, v) => s.Identifier = (string)v),
        new("assetsDir", Kind.Text, s => s.AssetsDir, (s, v) => s.AssetsDir = (string)v),
        new("remoteConfigUrl", Kind.ServerUrl, s => s.RemoteConfigUrl, (s, v) => s.RemoteConfigUrl = (string)v),
        new("trackingUrl", Kind.ServerUrl, s => s.TrackingUrl, (s, v) => s.TrackingUrl = (string)v),
        new("complianceUrl", Kind.ServerUrl, s => s.ComplianceUrl, (s, v) => s.ComplianceUrl = (string)v),
        new("complianceKey", Kind.Secret, s => s.ComplianceKey, (s, v) => s.ComplianceKey = (string)v),
        new("complianceIv", Kind.Secret, s => s.ComplianceIv, (s, v) => s.ComplianceIv = (string)v),
        new("termsUrl", Kind.PageUrl, s => s.TermsUrl, (s, v) => s.TermsUrl = (string)v),
        new("privacyUrl", Kind.PageUrl, s => s.PrivacyUrl, (s, v) => s.PrivacyUrl = (string)v),
        new("adAppId", Kind.Text, s => s.AdAppId, (s, v) => s.AdAppId = (string)v),
        new("adAppKey", Kind.Secret, s => s.AdAppKey, (s, v) => s.AdAppKey = (string)v),
        new("adPlacements", Kind.StringMap, s => s.AdPlacements, (s, v) => s.AdPlacements = (Dictionary<string, string>)v),
        new("remoteSettings", Kind.BoolMap, s => s.RemoteSettings, (s, v) => s.RemoteSettings = (Dictionary<string, bool>)v),
    };

    /// <summary>The settings key names as they appear in the file.</summary>
    public static IEnumerable<string> KeyNames => s_keys.Select(k => k.Json);

    /// <summary>
    /// Reads <paramref name="settingsFile"/> (it must exist), or else "settings.json" in
    /// <paramref name="dataDirectory"/> when present, then applies environment overrides.
    /// </summary>
    public static GameSettings Load(string? settingsFile, string? dataDirectory, Func<string, string?>? getEnv = null)
    {
        var s = new GameSettings();
        string? path = settingsFile;
        if (path is null && dataDirectory is not null)
        {
            // The default file is optional: when it is absent, path stays null and nothing is
            // logged. A file named by the caller skips this test, so if it is missing ReadFile
            // logs an error and the defaults stand.
            string candidate = Path.Combine(dataDirectory, DefaultFileName);
            if (File.Exists(candidate)) path = candidate;
        }
        if (path is not null) s.ReadFile(Path.GetFullPath(path));
        // Runs after the file so that its values replace those just read; swapping the two calls
        // would let the file win.
        s.ApplyEnvironment(getEnv ?? Environment.GetEnvironmentVariable);
        return s;
    }

    private void ReadFile(string path)
    {
        string text;
        // A missing file and one over the 4 MiB ceiling both arrive here as an IOException, so
        // they end in the same message and the defaults.
        try { text = BoundedFile.ReadAllText(path, BoundedFile.SmallMaxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Settings file '{path}' couldn't be read ({e.Message}); using defaults");
            return;
        }
        JsonDocument doc;
        // Comments and trailing commas are let through because people edit this file by hand.
        try { doc = StrictJson.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            Debug.LogError($"Settings file '{path}' is damaged ({e.Message}); using defaults");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"Settings file '{path}' must hold a JSON object; using defaults");
                return;
            }
            // Set only once the root has proved to be an object, so it stays null after a failed
            // read or parse. Single keys rejected below don't clear it.
            SourceFile = path;
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                // Names match exactly, case included: "TermsUrl" is reported as unknown where
                // "termsUrl" is accepted.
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
                Assign(key, value, $"settings file '{path}'");
            }
        }
    }

    private void ApplyEnvironment(Func<string, string?> getEnv)
    {
        foreach (var key in s_keys)
        {
            // For remoteConfigUrl the two names are FROSTBEAM_REMOTE_CONFIG_URL and
            // FROSTBEAM_REMOTECONFIGURL. The first wins when both are set, and name remembers
            // which one supplied the value for the messages.
            string snake = EnvironmentPrefix + ToUpperSnake(key.Json);
            string flat = EnvironmentPrefix + key.Json.ToUpperInvariant();
            string? raw = getEnv(snake);
            string name = snake;
            if (raw is null) { raw = getEnv(flat); name = flat; }
            // Only null counts as unset. An empty string goes on to Assign, so it can blank out an
            // address given in the file.
            if (raw is null) continue;
            object value;
            if (key.Kind is Kind.StringMap or Kind.BoolMap)
            {
                try
                {
                    // Maps are written as JSON text, while the other kinds are taken as bare text
                    // without quotes. The converted map holds its own strings and booleans, so it
                    // stays usable after doc is disposed.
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
            // Replaces a map as a whole: a variable naming only "video" drops the other placements
            // the file listed.
            Assign(key, value, $"environment variable {name}");
        }
    }

    private void Assign(Key key, object value, string source)
    {
        // Empty text skips the address checks because it is a legal value for an address. On a
        // failed check the method returns before Set, so the earlier layer's value stays; a bad
        // variable leaves the file's address in place.
        if (value is string text && text.Length > 0)
        {
            if (key.Kind == Kind.ServerUrl && !IsAllowedServerUrl(text))
            {
                Debug.LogError($"{Capitalise(source)}: '{key.Json}' must be an https address (plain http only to this machine); ignored");
                return;
            }
            if (key.Kind == Kind.PageUrl && !Application.TryParseWebAddress(text, out _))
            {
                Debug.LogError($"{Capitalise(source)}: '{key.Json}' must be an http or https address; ignored");
                return;
            }
        }
        key.Set(this, value);
    }

    private static bool TryConvert(Key key, JsonElement e, out object value, out string why)
    {
        // Only a placeholder to satisfy the out parameter; callers may use value only when the
        // result is true, and why only when it is false.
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
                    // One entry of the wrong type rejects the whole map, so a half-filled map is
                    // never stored.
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

    /// <summary>https anywhere; plain http only to a loopback address.</summary>
    public static bool IsAllowedServerUrl(string url)
    {
        // Relative addresses and those without a host are refused before the scheme is looked at.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme != Uri.UriSchemeHttp) return false;
        if (uri.IsLoopback) return true;
        // Uri.Host keeps the square brackets around an IPv6 address, so they are trimmed before
        // parsing. A host name doesn't parse as an IP address and is refused here without a DNS
        // lookup.
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    private static string ToUpperSnake(string camel)
    {
        var sb = new StringBuilder(camel.Length + 8);
        foreach (char c in camel)
        {
            // The length test keeps a leading capital from producing a leading underscore.
            // "adAppId" becomes "AD_APP_ID"; two capitals in a row would each get their own
            // underscore.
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
                    // Tells whether a secret is present without giving away its text or length.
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
