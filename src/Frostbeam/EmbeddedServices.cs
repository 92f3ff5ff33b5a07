
namespace Frostbeam;

/// <summary>
/// With no servers in the settings the game runs the stand-in services on a free loopback port and
/// talks to them over HTTP exactly as it would to the real ones.
/// </summary>
internal static class EmbeddedServices
{
    public static ServiceHost? StartIfNeeded(GameSettings settings, Task? serveAfter = null)
    {
        bool needed = string.IsNullOrWhiteSpace(settings.RemoteConfigUrl)
            || string.IsNullOrWhiteSpace(settings.TrackingUrl)
            || string.IsNullOrWhiteSpace(settings.ComplianceUrl);
        if (!needed) return null;
        ServiceHost host;
        try
        {
            // The server comes up while the window opens; its address is fixed now and early requests wait for it.
            host = ServiceHost.StartInBackground(new ServiceOptions { Compliance = ComplianceSecrets(settings) },
                e => Debug.LogError($"stand-in services couldn't start: {e.Message}"), serveAfter);
        }
        catch (Exception e)
        {
            // The game still plays on cached or default configuration.
            Debug.LogError($"stand-in services couldn't start: {e.Message}");
            return null;
        }
        if (string.IsNullOrWhiteSpace(settings.RemoteConfigUrl)) settings.RemoteConfigUrl = host.BaseUrl;
        if (string.IsNullOrWhiteSpace(settings.TrackingUrl)) settings.TrackingUrl = host.BaseUrl;
        if (string.IsNullOrWhiteSpace(settings.ComplianceUrl)) settings.ComplianceUrl = host.BaseUrl;
        return host;
    }

    /// <summary>
    /// The real network state for the game: with every server on this machine (the stand-ins) the loopback is a
    /// usable interface; otherwise only one that leads off the machine is.
    /// </summary>
    public static ReachabilityMonitor Reachability(GameSettings settings)
    {
        bool local = new[] { settings.RemoteConfigUrl, settings.TrackingUrl, settings.ComplianceUrl }
            .All(u => Uri.TryCreate(u, UriKind.Absolute, out var uri) && uri.IsLoopback);
        return new ReachabilityMonitor(() => ReachabilityMonitor.HasUsableInterface(loopbackCounts: local));
    }

    /// <summary>
    /// The payload key and vector the embedded compliance checks share with the game: the installation's own
    /// when it has them, otherwise a fresh pair for this run, set on the game's side as well.
    /// </summary>
    private static ComplianceServerOptions ComplianceSecrets(GameSettings settings)
    {
        if (settings.ComplianceKey.Length > 0 && settings.ComplianceIv.Length > 0)
            return new ComplianceServerOptions { Key = settings.ComplianceKey, Iv = settings.ComplianceIv };
        var fresh = ComplianceServerOptions.Generate();
        if (string.IsNullOrWhiteSpace(settings.ComplianceUrl))
        {
            settings.ComplianceKey = fresh.Key;
            settings.ComplianceIv = fresh.Iv;
        }
        return fresh;
    }

    private static readonly string[] s_adPlacements = { "video", "interstitial", "banner", "native" };

    /// <summary>
    /// An installation without ad network ids gets ids of the right form for this run, so the stand-in
    /// network serves adverts; ids given in the settings are kept.
    /// </summary>
    public static void FillMissingAdIds(GameSettings settings)
    {
        if (string.IsNullOrWhiteSpace(settings.AdAppId)) settings.AdAppId = "a" + Hex(13);
        if (string.IsNullOrWhiteSpace(settings.AdAppKey)) settings.AdAppKey = Hex(32);
        foreach (var kind in s_adPlacements)
            if (!settings.AdPlacements.TryGetValue(kind, out var id) || string.IsNullOrWhiteSpace(id))
                settings.AdPlacements[kind] = "b" + Hex(13);
    }

    private static string Hex(int digits) =>
        Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes((digits + 1) / 2))[..digits];
}
