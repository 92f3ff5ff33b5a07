using Frostbeam.Engine;
using Frostbeam.Services;

namespace Frostbeam;

/// <summary>
/// With no servers in the settings the game runs the stand-in services on a free loopback port and
/// talks to them over HTTP exactly as it would to the real ones.
/// </summary>
internal static class EmbeddedServices
{
    public static ServiceHost? StartIfNeeded(GameSettings settings)
    {
        bool needed = string.IsNullOrWhiteSpace(settings.RemoteConfigUrl)
            || string.IsNullOrWhiteSpace(settings.TrackingUrl)
            || string.IsNullOrWhiteSpace(settings.ComplianceUrl);
        if (!needed) return null;
        ServiceHost host;
        try
        {
            host = ServiceHost.Start(0);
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
}
