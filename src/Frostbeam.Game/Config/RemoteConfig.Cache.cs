
namespace Frostbeam.Game.Config;

public sealed partial class RemoteConfig
{
    /// <summary>Where the configuration is fetched from, after the server's base address.</summary>
    public const string REMOTE_CONFIG_PATH = "/mirabelthorn/remote/1_0_0/android/remoteconfig.json";

    /// <summary>
    /// Puts the cached document in force, or the defaults when there is none. The cache is only ever written
    /// with text that parsed, so one that does not parse is damaged: it is reported and the defaults apply.
    /// </summary>
    public static void init()
    {
        string path = PathHelper.CACHE_REMOTE_CONFIG_FILE;
        string? text = FileHelper.readAllText(path);
        RemoteConfig? cached = null;
        if (text is not null)
        {
            cached = parse(text);
            if (cached is null) Debug.LogError("zrv 云配缓存已损坏,使用默认配置:" + path);
        }
        // A cache from a build with other levels must not strand an offline start either.
        cached?.keepPlayableLevels("cache");
        _Instance.Value = cached ?? new RemoteConfig();
    }

    /// <summary>
    /// The download address: the configured server base (scheme, host and an optional path prefix) followed by
    /// the endpoint path and the cache-defeating seed. Null when no usable base is configured.
    /// </summary>
    public static string? buildUrl(string? serverBase, int seed)
    {
        if (string.IsNullOrWhiteSpace(serverBase)) return null;
        if (!Uri.TryCreate(serverBase.Trim(), UriKind.Absolute, out var uri)) return null;
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment)) return null;
        string url = uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + REMOTE_CONFIG_PATH + "?seed=" + seed.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return GameSettings.IsAllowedServerUrl(url) ? url : null;
    }

    /// <summary>Drops the configuration in force, so the next read loads it again (a fresh run in tests).</summary>
    internal static void forget() => _Instance.Value = null;
}
