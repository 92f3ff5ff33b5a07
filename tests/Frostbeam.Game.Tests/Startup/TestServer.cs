using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Frostbeam.Game.Tests.Startup;

/// <summary>What the server does with one request.</summary>
public sealed record ServerAnswer(int Status = 200, string Body = "", int DelayMs = 0, string? Raw = null, bool Stall = false,
    string ContentType = "application/json", IReadOnlyDictionary<string, string>? Headers = null);

/// <summary>One request as the server read it.</summary>
public sealed record ServerRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, string Body);

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for tests, written on raw sockets so it can misbehave on purpose:
/// answer late, never answer, send bytes that are not HTTP, or reply with any status. A late answer waits on
/// <see cref="Clock"/> (the wall clock, or a test world's so that no test waits for it in real time); while
/// it waits on a world's clock, or never answers, the request counts as held (<see cref="LiveNetwork.Held"/>)
/// until the client gives up; while it waits on the wall clock, as paced (<see cref="LiveNetwork.Paced"/>).
/// </summary>
public sealed class TestServer : IDisposable
{
    private const int MaxRequestBytes = 64 * 1024;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<ServerRequest, ServerAnswer> _answer;
    private readonly Task _loop;
    private readonly ConcurrentQueue<ServerRequest> _requests = new();

    public string BaseUrl { get; }
    public IReadOnlyList<ServerRequest> Requests => _requests.ToArray();

    /// <summary>The clock late answers wait on.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public TestServer(Func<ServerRequest, ServerAnswer> answer)
    {
        _answer = answer;
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _loop = AcceptLoop();
    }

    public TestServer(ServerAnswer answer) : this(_ => answer) { }

    private async Task AcceptLoop()
    {
        var connections = new List<Task>();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                connections.Add(Serve(client));
            }
        }
        catch (OperationCanceledException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        await Task.WhenAll(connections);
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            if (request is null) return;
            _requests.Enqueue(request);
            var answer = _answer(request);
            if ((answer.Stall || answer.DelayMs > 0) && !await Hold(stream, answer.Stall ? Timeout.InfiniteTimeSpan : TimeSpan.FromMilliseconds(answer.DelayMs)))
                return;
            byte[] bytes = answer.Raw is not null ? Encoding.UTF8.GetBytes(answer.Raw) : Format(answer);
            await stream.WriteAsync(bytes, _stop.Token);
            await stream.FlushAsync(_stop.Token);
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        catch (SocketException) { }
    }

    /// <summary>Holds the request for <paramref name="delay"/> on the clock; false when the client gave up first.</summary>
    private async Task<bool> Hold(NetworkStream stream, TimeSpan delay)
    {
        // A wait on the wall clock keeps the frames to it; one on the world's clock, or for ever, lets them run.
        using var _ = delay == Timeout.InfiniteTimeSpan || Clock != TimeProvider.System ? LiveNetwork.Hold() : LiveNetwork.Pace();
        var closed = stream.ReadAsync(new byte[1], _stop.Token).AsTask();
        var due = Task.Delay(delay, Clock, _stop.Token);
        var first = await Task.WhenAny(closed, due);
        await first; // a stop ends the connection here
        return first == due;
    }

    private static byte[] Format(ServerAnswer a)
    {
        byte[] body = Encoding.UTF8.GetBytes(a.Body);
        var head = new StringBuilder()
            .Append("HTTP/1.1 ").Append(a.Status).Append(' ').Append(Reason(a.Status)).Append("\r\n")
            .Append("Content-Type: ").Append(a.ContentType).Append("; charset=utf-8\r\n")
            .Append("Content-Length: ").Append(body.Length).Append("\r\n")
            .Append("Connection: close\r\n");
        if (a.Headers is not null) foreach (var (k, v) in a.Headers) head.Append(k).Append(": ").Append(v).Append("\r\n");
        head.Append("\r\n");
        return Encoding.ASCII.GetBytes(head.ToString()).Concat(body).ToArray();
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK", 302 => "Found", 404 => "Not Found", 500 => "Internal Server Error", 503 => "Service Unavailable", _ => "Status",
    };

    private async Task<ServerRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        int headerEnd = -1;
        while (headerEnd < 0)
        {
            int n = await stream.ReadAsync(chunk, _stop.Token);
            if (n == 0) return null;
            buffer.AddRange(chunk.AsSpan(0, n).ToArray());
            if (buffer.Count > MaxRequestBytes) return null;
            headerEnd = IndexOfHeaderEnd(buffer);
        }
        string head = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray());
        var lines = head.Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("Content-Length", out var cl) && int.TryParse(cl, out var l) ? Math.Min(l, MaxRequestBytes) : 0;
        var body = buffer.Skip(headerEnd + 4).ToList();
        while (body.Count < length)
        {
            int n = await stream.ReadAsync(chunk, _stop.Token);
            if (n == 0) break;
            body.AddRange(chunk.AsSpan(0, n).ToArray());
        }
        return new ServerRequest(first[0], first.Length > 1 ? first[1] : "", headers, Encoding.UTF8.GetString(body.ToArray()));
    }

    private static int IndexOfHeaderEnd(List<byte> b)
    {
        for (int i = 0; i + 3 < b.Count; i++)
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        _stop.Dispose();
    }

    // Ports held bound and never listened on, for the life of the test run.
    private static readonly ConcurrentBag<Socket> s_refusing = new();

    /// <summary>
    /// An address on this machine where nothing listens, and nothing can start to: its port stays bound by a
    /// socket that never listens, so every connection is refused. (A port found free and let go could be
    /// handed to the next server that asks for any port, a parallel test's or another program's.)
    /// </summary>
    public static string UnusedBaseUrl()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        s_refusing.Add(s);
        return $"http://127.0.0.1:{((IPEndPoint)s.LocalEndPoint!).Port}";
    }
}
