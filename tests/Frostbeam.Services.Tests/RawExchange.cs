using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Frostbeam.Services.Tests;

/// <summary>Requests no HTTP client would send, written on a raw socket.</summary>
internal static class RawExchange
{
    /// <summary>POSTs a chunked body whose first chunk claims more bytes than any number holds; returns the reply's status line.</summary>
    public static async Task<string> StatusLine(int port, string path, string contentType)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        using var stream = client.GetStream();
        string request = $"POST {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: {contentType}\r\nTransfer-Encoding: chunked\r\n\r\n"
            + "fffffffffffffffffffff\r\nabc\r\n0\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await reader.ReadLineAsync(timeout.Token) ?? "";
    }
}
