using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Frostbeam.Game.Tests.Compliance;

/// <summary>The key and vector every compliance test shares with its server.</summary>
internal static class TestSecrets
{
    public const string Key = "Fr0st!beam-key#2024";
    public const string Iv = "IceVector#16byte";

    /// <summary>Gives the current world a compliance server and the shared secrets.</summary>
    public static void Apply(string? complianceUrl)
    {
        var s = GameSettings.Current = new GameSettings();
        s.ComplianceKey = Key;
        s.ComplianceIv = Iv;
        s.ComplianceUrl = complianceUrl ?? "";
    }
}

/// <summary>What a test server saw of one request.</summary>
internal sealed record SeenRequest(string Path, string Body, string? ContentType, string? Expect);

/// <summary>
/// The compliance stand-in on 127.0.0.1 (a free port), plus prefixes that misbehave on purpose, whatever
/// path follows them: "/status" answers 500 with a plain body, "/garbage" text that is no Base64, "/slow"
/// nothing until the client gives up (held, see <see cref="LiveNetwork.Held"/>), "/redirect" a redirect to the real IP check, "/quoted" and "/bare" a fixed
/// encrypted record, in quotes or bare. Every request is recorded.
/// </summary>
internal sealed class ComplianceServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    public string BaseUrl { get; }
    public ConcurrentQueue<SeenRequest> Seen { get; }
    /// <summary>What the compliance endpoints logged.</summary>
    public ConcurrentQueue<string> LogLines { get; }

    /// <summary>The record behind "/quoted" and "/bare", encrypted with the shared secrets.</summary>
    public const string EchoRecord = "{\"msg\":\"忙\",\"code\":503,\"data\":\"x\"}";

    private ComplianceServer(WebApplication app, string baseUrl, ConcurrentQueue<SeenRequest> seen, ConcurrentQueue<string> lines)
    {
        _app = app;
        BaseUrl = baseUrl;
        Seen = seen;
        LogLines = lines;
    }

    public string Url(string path) => BaseUrl + path;

    public static async Task<ComplianceServer> StartAsync(ComplianceServerOptions? options = null)
    {
        options ??= new ComplianceServerOptions { Key = TestSecrets.Key, Iv = TestSecrets.Iv };
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var seen = new ConcurrentQueue<SeenRequest>();
        var lines = new ConcurrentQueue<string>();
        app.Use(async (ctx, next) =>
        {
            ctx.Request.EnableBuffering();
            string body = await new StreamReader(ctx.Request.Body).ReadToEndAsync();
            ctx.Request.Body.Position = 0;
            seen.Enqueue(new SeenRequest(ctx.Request.Path, body, ctx.Request.ContentType, ctx.Request.Headers.Expect.FirstOrDefault()));
            await next(ctx);
        });
        ComplianceEndpoints.Map(app, options, lines.Enqueue);

        var cipher = new ComplianceCipher(TestSecrets.Key, TestSecrets.Iv);
        // Each misbehaviour answers under its own prefix, whatever follows ("/garbage/id/checktcp").
        app.MapPost("/status/{**rest}", () => Results.Text("internal trouble", statusCode: 500));
        app.MapPost("/garbage/{**rest}", () => Results.Text("<html>\"oops\"</html>"));
        app.MapPost("/slow/{**rest}", async (HttpContext ctx) =>
        {
            using (LiveNetwork.Hold())
            {
                try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); } catch (OperationCanceledException) { }
            }
            return Results.Text("late");
        });
        app.MapPost("/redirect/{**rest}", () => Results.Redirect(ComplianceEndpoints.IpCheckPath, permanent: false, preserveMethod: true));
        app.MapPost("/quoted/{**rest}", () => Results.Text("\"" + cipher.Encrypt(EchoRecord) + "\"", "application/json"));
        app.MapPost("/bare/{**rest}", () => Results.Text(cipher.Encrypt(EchoRecord)));

        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ComplianceServer(app, $"http://127.0.0.1:{new Uri(address).Port}", seen, lines);
    }

    public async ValueTask DisposeAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
    }
}

internal static class Pump
{
    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, at most <paramref name="limitSeconds"/> of the
    /// world's clock; frames keep to the wall clock while a request is out.
    /// </summary>
    public static bool Until(HeadlessHost host, Func<bool> condition, double limitSeconds = 10) =>
        LiveNetwork.RunUntil(host, condition, (int)Math.Ceiling(limitSeconds / HeadlessHost.FrameTime));
}
