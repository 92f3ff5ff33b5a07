using Frostbeam.Sdk.Ads;
using Frostbeam.Sdk.Analytics;
using Frostbeam.Sdk.Device;
using Frostbeam.Sdk.Notifications;

namespace Frostbeam.Sdk;

/// <summary>
/// What the SDK stand-ins hold for one running game: the ad network, the analytics record and sinks, the
/// notification service and the device identity source. The program that embeds the SDK says where the current
/// one is (the game keeps one per world); used alone, the SDK keeps one for the process.
/// </summary>
public sealed class SdkContext : IDisposable
{
    private static Func<SdkContext>? s_locate;
    private static readonly SdkContext s_process = new();

    /// <summary>The context of the running game that is current.</summary>
    public static SdkContext Current => s_locate?.Invoke() ?? s_process;

    /// <summary>Tells the SDK where the current context is; the embedding program sets it once, before any use.</summary>
    public static void LocateWith(Func<SdkContext> locate) => s_locate = locate;

    internal readonly object adLock = new();
    internal volatile AdNetwork? adNetwork;

    internal readonly object analyticsLock = new();
    internal IAnalyticsSink[] analyticsSinks = Array.Empty<IAnalyticsSink>();
    internal JsonLinesAnalyticsSink? analyticsFile;
    internal readonly MemoryAnalyticsSink recorded = new();
    internal bool progressionInitialized;

    internal LocalNotifications notifications;
    internal IDeviceIdentitySource deviceSource = new DesktopDeviceIdentity();

    /// <param name="clock">The running game's clock: analytics stamps and notification times read it; the system's when none is given.</param>
    public SdkContext(TimeProvider? clock = null)
    {
        Clock = clock ?? TimeProvider.System;
        notifications = new LocalNotifications(Clock);
    }

    /// <summary>The running game's clock.</summary>
    public TimeProvider Clock { get; }

    /// <summary>The game has ended: the network's thread stops and the analytics file is written out.</summary>
    public void Dispose()
    {
        AdNetwork? network;
        lock (adLock)
        {
            network = adNetwork;
            adNetwork = null;
        }
        network?.Dispose();
        JsonLinesAnalyticsSink? file;
        lock (analyticsLock)
        {
            file = analyticsFile;
            analyticsFile = null;
            analyticsSinks = analyticsSinks.Where(s => !ReferenceEquals(s, file)).ToArray();
        }
        file?.Dispose();
    }
}
