using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Server.Kestrel.Core;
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
    private readonly Task<WebApplication> _app;
    private readonly Socket? _socket; // ours when the services were started behind a socket bound beforehand
    private readonly CancellationTokenSource? _notStarted; // called off when stopped before its start was due

    /// <summary>"http://127.0.0.1:PORT" — no trailing slash; the base address every endpoint hangs off.</summary>
    public string BaseUrl { get; }
    public int Port { get; }

    /// <summary>Finished once the server answers; faulted if it could not start.</summary>
    public Task Started => _app;

    private ServiceHost(Task<WebApplication> app, Socket? socket, int port, CancellationTokenSource? notStarted = null)
    {
        _app = app;
        _socket = socket;
        _notStarted = notStarted;
        BaseUrl = $"http://127.0.0.1:{port}";
        Port = port;
    }

    /// <summary>Starts the services on 127.0.0.1; port 0 picks a free one.</summary>
    public static async Task<ServiceHost> StartAsync(int port = 0, ServiceOptions? options = null, CancellationToken cancel = default)
    {
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port));
        var app = await RunAsync(k => k.Listen(IPAddress.Loopback, port), options, cancel).ConfigureAwait(false);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var bound = addresses?.Select(a => new Uri(a)).FirstOrDefault()
            ?? throw new InvalidOperationException("the services started without an address");
        return new ServiceHost(Task.FromResult(app), null, bound.Port);
    }

    /// <summary>
    /// Starts the services without waiting for them: the loopback socket is bound and listening when this returns,
    /// so the address is known at once, and a request sent before the server is up waits in the socket's queue
    /// until it is answered. The server itself is built once <paramref name="notBefore"/> ends (at once without
    /// it), so a caller busy starting up can keep its cores meanwhile. If the server cannot start, the socket
    /// closes (requests then fail as with no server) and <paramref name="onFailure"/> hears why, on a worker thread.
    /// </summary>
    public static ServiceHost StartInBackground(ServiceOptions? options = null, Action<Exception>? onFailure = null, Task? notBefore = null)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        int port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        var notStarted = new CancellationTokenSource();
        // The server takes the socket's descriptor but leaves closing it to us.
        var app = Task.Run(async () =>
        {
            if (notBefore is not null) await notBefore.WaitAsync(notStarted.Token).ConfigureAwait(false);
            return await RunAsync(k => k.ListenHandle((ulong)socket.Handle), options, CancellationToken.None).ConfigureAwait(false);
        });
        app.ContinueWith(t =>
        {
            socket.Dispose();
            if (t.IsCanceled) return; // stopped before it was due: nothing went wrong
            try { onFailure?.Invoke(t.Exception!.GetBaseException()); } catch { /* a failing report must not fault the start */ }
        }, CancellationToken.None, TaskContinuationOptions.NotOnRanToCompletion, TaskScheduler.Default);
        return new ServiceHost(app, socket, port, notStarted);
    }

    private static async Task<WebApplication> RunAsync(Action<KestrelServerOptions> listen, ServiceOptions? options, CancellationToken cancel)
    {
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
        builder.WebHost.ConfigureKestrel(listen);

        var app = builder.Build();
        var remoteConfig = RemoteConfigDocument.Load(options.RemoteConfigFile, options.Log);
        app.MapGet("/health", () => Results.Text("ok"));
        RemoteConfigEndpoint.Map(app, remoteConfig);
        ComplianceEndpoints.Map(app, options.Compliance ?? ComplianceServerOptions.FromEnvironment(), options.Log);
        TrackingEndpoints.Map(app, options.Log);

        try
        {
            await app.StartAsync(cancel).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return app;
    }

    /// <summary>Blocking form for callers without an async context (the game's launcher).</summary>
    public static ServiceHost Start(int port = 0, ServiceOptions? options = null) =>
        StartAsync(port, options).GetAwaiter().GetResult();

    /// <summary>Blocks until the host stops (Ctrl+C for the standalone program).</summary>
    public async Task WaitForShutdownAsync() => await (await _app.ConfigureAwait(false)).WaitForShutdownAsync().ConfigureAwait(false);

    public async ValueTask DisposeAsync()
    {
        _notStarted?.Cancel();
        WebApplication app;
        try { app = await _app.ConfigureAwait(false); }
        catch
        {
            _socket?.Dispose(); // it never started: nothing else to stop
            return;
        }
        try { await app.StopAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false); }
        finally
        {
            await app.DisposeAsync().ConfigureAwait(false);
            _socket?.Dispose();
        }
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
