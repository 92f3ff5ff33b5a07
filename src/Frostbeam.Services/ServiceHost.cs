using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Frostbeam.Services;

/// <summary>What the stand-in services serve; every member has a working default.</summary>
public sealed class ServiceOptions
{
    /// <summary>A JSON file served as the remote configuration instead of the built-in document.</summary>
    public string? RemoteConfigFile { get; init; }

    /// <summary>Receives the servers' log lines; null keeps them quiet (the game's standard output stays clean).</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Secrets and reported location of the compliance checks; null reads the secrets from the environment.</summary>
    public ComplianceServerOptions? Compliance { get; init; }

    /// <summary>Stop on Ctrl+C / SIGTERM. Off when embedded, so the game keeps its own handling of them.</summary>
    public bool StopOnConsoleSignals { get; init; }
}

/// <summary>
/// The stand-in servers on one loopback port: started inside the game when its settings name no servers,
/// by tests, or on their own by <see cref="Program"/>. Stop it by disposing.
/// </summary>
public sealed class ServiceHost : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;

    /// <summary>"http://127.0.0.1:PORT" — no trailing slash; the base address every endpoint hangs off.</summary>
    public string BaseUrl { get; }
    public int Port { get; }

    private ServiceHost(WebApplication app, string baseUrl, int port)
    {
        _app = app;
        BaseUrl = baseUrl;
        Port = port;
    }

    /// <summary>Starts the services on 127.0.0.1; port 0 picks a free one.</summary>
    public static async Task<ServiceHost> StartAsync(int port = 0, ServiceOptions? options = null, CancellationToken cancel = default)
    {
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port));
        options ??= new ServiceOptions();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ServiceHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = Array.Empty<string>(),
        });
        builder.Logging.ClearProviders();
        if (!options.StopOnConsoleSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        if (options.Log is { } log) builder.Logging.AddProvider(new CallbackLoggerProvider(log));
        // Only this machine may reach the stand-ins.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));

        var app = builder.Build();
        var remoteConfig = RemoteConfigDocument.Load(options.RemoteConfigFile, options.Log);
        app.MapGet("/health", () => Results.Text("ok"));
        RemoteConfigEndpoint.Map(app, remoteConfig);
        ComplianceEndpoints.Map(app, options.Compliance ?? ComplianceServerOptions.FromEnvironment(), options.Log);
        TrackingEndpoints.Map(app, options.Log);

        await app.StartAsync(cancel).ConfigureAwait(false);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var bound = addresses?.Select(a => new Uri(a)).FirstOrDefault()
            ?? throw new InvalidOperationException("the services started without an address");
        string baseUrl = $"http://127.0.0.1:{bound.Port}";
        return new ServiceHost(app, baseUrl, bound.Port);
    }

    /// <summary>Blocking form for callers without an async context (the game's launcher).</summary>
    public static ServiceHost Start(int port = 0, ServiceOptions? options = null) =>
        StartAsync(port, options).GetAwaiter().GetResult();

    /// <summary>Blocks until the host stops (Ctrl+C for the standalone program).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        try { await _app.StopAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false); }
        finally { await _app.DisposeAsync().ConfigureAwait(false); }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>A lifetime that leaves the process's signals alone: the host stops only when disposed.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

internal sealed class CallbackLoggerProvider : ILoggerProvider
{
    private readonly Action<string> _write;
    public CallbackLoggerProvider(Action<string> write) => _write = write;
    public ILogger CreateLogger(string categoryName) => new CallbackLogger(categoryName, _write);
    public void Dispose() { }

    private sealed class CallbackLogger : ILogger
    {
        private readonly string _category;
        private readonly Action<string> _write;
        public CallbackLogger(string category, Action<string> write) { _category = category; _write = write; }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string line = $"{logLevel}: {_category}: {formatter(state, exception)}";
            if (exception is not null) line += " " + exception.Message;
            try { _write(line); } catch { /* a failing log sink must not break a request */ }
        }
    }
}
