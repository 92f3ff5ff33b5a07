using System.Net;
using System.Net.NetworkInformation;

namespace Frostbeam.Engine.Platform;

/// <summary>
/// What the device can reach, as <see cref="Application.internetReachability"/> reports it once the host
/// installs a monitor: nothing without a usable network interface, nothing after a request failed for lack
/// of a route (until a later one reaches a server), otherwise the local network.
/// </summary>
public sealed class ReachabilityMonitor : IDisposable
{
    /// <summary>How often the interfaces are looked at again, off the main thread (listing them reads system files).</summary>
    public static readonly TimeSpan InterfaceRecheck = TimeSpan.FromSeconds(1);

    private readonly Func<bool> _hasUsableInterface;
    private readonly System.Threading.Timer _recheck;
    private volatile bool _interfaceUp;
    private volatile bool _noRoute;

    /// <param name="hasUsableInterface">Whether a network interface can carry the game's requests; null asks the system.</param>
    public ReachabilityMonitor(Func<bool>? hasUsableInterface = null)
    {
        _hasUsableInterface = hasUsableInterface ?? (() => HasUsableInterface(loopbackCounts: false));
        Probe(null); // once now, so the first answer is already real
        _recheck = new System.Threading.Timer(Probe, null, InterfaceRecheck, InterfaceRecheck);
    }

    /// <summary>Read every frame by some callers: a field read, no work.</summary>
    public NetworkReachability Current =>
        _noRoute || !_interfaceUp ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>A request found no route to its server (network or host unreachable, network down).</summary>
    public void ReportNoRoute() => _noRoute = true;

    /// <summary>A request reached a server: it answered, or at least refused the connection.</summary>
    public void ReportReached() => _noRoute = false;

    private void Probe(object? _)
    {
        try { _interfaceUp = _hasUsableInterface(); }
        catch (Exception)
        {
            // A system that won't list its interfaces is no proof of being offline, and a timer's
            // callback must never take the game down.
            _interfaceUp = true;
        }
    }

    public void Dispose() => _recheck.Dispose();

    /// <summary>
    /// An interface that is up and holds an address other than a link-local one. The loopback interface counts
    /// only when <paramref name="loopbackCounts"/> (every server the game uses is on this machine).
    /// </summary>
    public static bool HasUsableInterface(bool loopbackCounts)
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus is not (OperationalStatus.Up or OperationalStatus.Unknown)) continue;
            bool loopback = nic.NetworkInterfaceType == NetworkInterfaceType.Loopback;
            if (loopback && !loopbackCounts) continue;
            foreach (var a in nic.GetIPProperties().UnicastAddresses)
            {
                var ip = a.Address;
                if (ip.IsIPv6LinkLocal || (IPAddress.IsLoopback(ip) && !loopbackCounts)) continue;
                if (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && ip.GetAddressBytes() is [169, 254, ..]) continue;
                return true;
            }
        }
        return false;
    }
}
