/*
 * Turns the command line into a port and an optional file, runs one ServiceHost until Ctrl+C or
 * SIGTERM, and returns 0, or 2 for bad arguments.
 */
namespace Frostbeam.Services;

/// <summary>The stand-in services on their own: <c>dotnet run --project src/Frostbeam.Services -- [--port N] [--remote-config FILE]</c>.</summary>
public static class Program
{
    public const int DefaultPort = 5080;

    public static async Task<int> Main(string[] args)
    {
        int port = DefaultPort;
        string? remoteConfig = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A failed guard falls through to default, so "--port 70000" prints the usage;
                // port 0 passes and binds a free port.
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is >= 0 and <= 65535:
                    port = p;
                    // Steps over the value, which the next pass would otherwise reject as an
                    // unknown option.
                    i++;
                    break;
                case "--remote-config" when i + 1 < args.Length:
                    remoteConfig = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"frostbeam-services: unknown or incomplete option '{args[i]}'");
                    Console.Error.WriteLine("usage: Frostbeam.Services [--port N] [--remote-config FILE]");
                    return 2;
            }
        }
        // Without StopOnConsoleSignals, EmbeddedLifetime would ignore Ctrl+C and the wait below
        // would not end.
        await using var host = await ServiceHost.StartAsync(port, new ServiceOptions
        {
            RemoteConfigFile = remoteConfig,
            Log = Console.Error.WriteLine,
            StopOnConsoleSignals = true,
        });
        Console.Out.WriteLine($"Frostbeam services listening on {host.BaseUrl}");
        await host.WaitForShutdownAsync();
        return 0;
    }
}
