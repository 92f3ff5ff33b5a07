using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Frostbeam.Game.Config;

/// <summary>The outcome of one request: the reply text on success, otherwise the reason.</summary>
public sealed record HttpReply(int status, string? text, string? error)
{
    public bool ok => error is null;
}

/// <summary>
/// HTTP for the game's services: GET, and POST of a raw body with headers, each with a time-out. Plain http
/// is used only for this machine; every other address must be https with the system's certificate checks.
/// Redirects are not followed, so a reply can never lead a request elsewhere. Failures never raise: they
/// come back as an <see cref="HttpReply"/> with <see cref="HttpReply.error"/> set. Every outside request of
/// the game goes through <see cref="SendAsync"/>: it is counted while out, and what it met tells the
/// reachability monitor whether the network has a route.
/// </summary>
public static class GameHttp
{
    /// <summary>No service of the game answers with more than this; a bigger reply is refused.</summary>
    public const int MaxReplyBytes = 1 << 20;

    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";

    private sealed class InFlight { public int count; public int sent; }

    private static readonly WorldLocal<InFlight> s_inFlight = new(static () => new InFlight());

    /// <summary>
    /// Requests sent and not yet answered. A host that steps its clock faster than the wall clock (headless
    /// runs) keeps pace while this is above zero, so time-outs measure what the network really took.
    /// </summary>
    public static int requestsInFlight => Volatile.Read(ref s_inFlight.Value.count);

    /// <summary>Requests this world has sent so far, answered or not: what shows that nothing went out.</summary>
    public static int requestsSent => Volatile.Read(ref s_inFlight.Value.sent);

    private static readonly HttpClient s_direct = MakeClient(useProxy: false);
    private static readonly HttpClient s_proxied = MakeClient(useProxy: true);

    private static HttpClient MakeClient(bool useProxy) => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseProxy = useProxy,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request carries its own, on the world's clock
        MaxResponseContentBufferSize = MaxReplyBytes,
    };

    private static readonly HashSet<SocketError> s_noRoute = new()
    {
        SocketError.NetworkUnreachable, SocketError.HostUnreachable, SocketError.NetworkDown,
    };

    public static Task<HttpReply> GetAsync(string url, TimeSpan timeout, CancellationToken cancel = default) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Get, url), url, timeout, cancel);

    /// <param name="contentType">Media type of the body; "text/plain" when null.</param>
    public static Task<HttpReply> PostAsync(string url, string body, IReadOnlyDictionary<string, string>? headers,
        TimeSpan timeout, string? contentType = null, CancellationToken cancel = default) =>
        PostAsync(url, body, headers, timeout, contentType, cancel, null);

    private static Task<HttpReply> PostAsync(string url, string body, IReadOnlyDictionary<string, string>? headers,
        TimeSpan timeout, string? contentType, CancellationToken cancel, Action<HttpReply>? handOver) =>
        SendAsync(() =>
        {
            var request = new HttpRequestMessage(HttpMethod.Post, url)
            {
                Content = new StringContent(body, new UTF8Encoding(false), contentType ?? "text/plain"),
            };
            if (headers is not null)
                foreach (var (name, value) in headers)
                {
                    if (request.Headers.TryAddWithoutValidation(name, value)) continue;
                    // A content header given by the caller (Content-Type...) replaces the default one.
                    request.Content.Headers.Remove(name);
                    request.Content.Headers.TryAddWithoutValidation(name, value);
                }
            return request;
        }, url, timeout, cancel, false, MaxReplyBytes, handOver);

    /// <summary>GET whose reply is handed to <paramref name="onReply"/> on the main thread of the world that asked.</summary>
    public static void Get(string url, TimeSpan timeout, Action<HttpReply> onReply, CancellationToken cancel = default) =>
        OnMainThread(handOver => SendAsync(() => new HttpRequestMessage(HttpMethod.Get, url), url, timeout, cancel, false, MaxReplyBytes, handOver), onReply);

    /// <summary>POST whose reply is handed to <paramref name="onReply"/> on the main thread of the world that asked.</summary>
    public static void Post(string url, string body, IReadOnlyDictionary<string, string>? headers, TimeSpan timeout,
        Action<HttpReply> onReply, string? contentType = null, CancellationToken cancel = default) =>
        OnMainThread(handOver => PostAsync(url, body, headers, timeout, contentType, cancel, handOver), onReply);

    /// <summary><see cref="SendAsync"/> whose reply is handed to <paramref name="onReply"/> on the main thread of the world that asked.</summary>
    public static void Send(Func<HttpRequestMessage> make, string url, TimeSpan timeout, Action<HttpReply> onReply,
        bool keepErrorBody = false, int maxReplyBytes = MaxReplyBytes) =>
        OnMainThread(handOver => SendAsync(make, url, timeout, default, keepErrorBody, maxReplyBytes, handOver), onReply);

    private static void OnMainThread(Func<Action<HttpReply>, Task<HttpReply>> send, Action<HttpReply> onReply)
    {
        // The world that asked gets the answer; if it is gone by then, the answer goes nowhere.
        var dispatcher = EngineRuntime.Current.Dispatcher;
        send(reply => dispatcher.Enqueue(() => onReply(reply))).ContinueWith(t => dispatcher.Enqueue(() => onReply(t.Result)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>
    /// The one way out for every request of the game. <paramref name="make"/> builds the request (called once);
    /// <paramref name="keepErrorBody"/> hands on the body of an error status too; a reply body above
    /// <paramref name="maxReplyBytes"/> (at most <see cref="MaxReplyBytes"/>) is refused.
    /// </summary>
    public static Task<HttpReply> SendAsync(Func<HttpRequestMessage> make, string url, TimeSpan timeout,
        CancellationToken cancel = default, bool keepErrorBody = false, int maxReplyBytes = MaxReplyBytes) =>
        SendAsync(make, url, timeout, cancel, keepErrorBody, maxReplyBytes, null);

    /// <param name="handOver">Given the reply while the request still counts as in flight (queues it for the main thread).</param>
    private static async Task<HttpReply> SendAsync(Func<HttpRequestMessage> make, string url, TimeSpan timeout,
        CancellationToken cancel, bool keepErrorBody, int maxReplyBytes, Action<HttpReply>? handOver)
    {
        if (!GameSettings.IsAllowedServerUrl(url))
        {
            var refused = new HttpReply(0, null, "refused: only https addresses, or http to this machine, are used");
            handOver?.Invoke(refused);
            return refused;
        }
        // The time-out runs on the asking world's clock: real time in the game, a test's own clock in tests.
        var clock = EngineRuntime.Current.Clock;
        // Counted in the world that asked, wherever the reply comes back.
        var inFlight = s_inFlight.Value;
        Interlocked.Increment(ref inFlight.count);
        Interlocked.Increment(ref inFlight.sent);
        try
        {
            var reply = await SendCheckedAsync(make, url, timeout, clock, cancel, keepErrorBody, Math.Min(maxReplyBytes, MaxReplyBytes)).ConfigureAwait(false);
            // Queued for the main thread before it stops counting: a host keeping pace with the network must not
            // run frames in between as though nothing were on its way.
            handOver?.Invoke(reply);
            return reply;
        }
        finally
        {
            Interlocked.Decrement(ref inFlight.count);
        }
    }

    private static async Task<HttpReply> SendCheckedAsync(Func<HttpRequestMessage> make, string url, TimeSpan timeout,
        TimeProvider clock, CancellationToken cancel, bool keepErrorBody, int maxReplyBytes)
    {
        var client = IsLoopback(url) ? s_direct : s_proxied;
        using var deadline = new CancellationTokenSource(timeout, clock);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token, cancel);
        try
        {
            using var request = make();
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, linked.Token).ConfigureAwait(false);
            Application.reachabilityMonitor?.ReportReached();
            int status = (int)response.StatusCode;
            bool success = response.IsSuccessStatusCode;
            string? text = null;
            if (success || keepErrorBody)
            {
                // The whole body is already buffered (within the client's bound); this request's own bound is checked here.
                if ((await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false)).Length > maxReplyBytes)
                    return new HttpReply(status, null, $"reply larger than {maxReplyBytes} bytes");
                text = await response.Content.ReadAsStringAsync(linked.Token).ConfigureAwait(false);
            }
            if (!success) return new HttpReply(status, text, LogText.Escape($"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd()));
            return new HttpReply(status, text, null);
        }
        catch (OperationCanceledException)
        {
            return new HttpReply(0, null, cancel.IsCancellationRequested ? AbortedError : TimeoutError);
        }
        // What the server sent (a status line, a header) may be quoted in the reason: it is escaped
        // here, once, since the reason goes to the log.
        catch (HttpRequestException e)
        {
            NoteTransportFailure(e);
            return new HttpReply(0, null, LogText.Escape(e.Message));
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or DecoderFallbackException or ArgumentException)
        {
            return new HttpReply(0, null, LogText.Escape(e.Message));
        }
    }

    /// <summary>No route to the server means no network; a refused connection means a server was reached.</summary>
    internal static void NoteTransportFailure(Exception e)
    {
        var monitor = Application.reachabilityMonitor;
        if (monitor is null) return;
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is not SocketException s) continue;
            if (s_noRoute.Contains(s.SocketErrorCode)) monitor.ReportNoRoute();
            else if (s.SocketErrorCode == SocketError.ConnectionRefused) monitor.ReportReached();
            return;
        }
    }

    private static bool IsLoopback(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)));
}
