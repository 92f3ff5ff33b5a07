/*
 * Posts advertising reports to the tracking service and checks the HTTP status, the code in the
 * JSON reply and what reaches the log. Good is the one valid report, and the bad ones are made
 * from it by small text edits, so that a refusal can be traced to a single defect. Post turns text
 * into bytes and hands them to PostBytes, which starts a host of its own for each call. The test
 * for repeated reports keeps one host for all its requests instead, since it needs the service to
 * remember earlier ones.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Xunit;

namespace Frostbeam.Services.Tests;

public sealed class TrackingEndpointTests
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// The edits below look for exact pieces of this text, and Replace returns the text unchanged
    /// when it finds nothing, so a change here must be carried over to them. The closing brace
    /// occurs only once, which is why replacing it adds a member at the end.
    /// </summary>
    private const string Good = "{\"bundle_id\":\"com.frostbeam.game\",\"event_type\":6,\"imei\":\"\",\"oaid\":\"6f1c0a52-9d1e-4c61-a0f4-21c3b7d0e8aa\",\"android_id\":\"\",\"mac\":\"02:00:00:00:00:00\"}";

    private static Task<(HttpStatusCode status, int code, List<string> log)> Post(string body, string contentType = "application/json; charset=UTF-8") =>
        PostBytes(new UTF8Encoding(false).GetBytes(body), contentType);

    /// <summary>
    /// Takes raw bytes because a string can't carry invalid UTF-8 to the service. The reply must be
    /// JSON with a code for refusals too, or parsing it fails the test. The log is copied under its
    /// lock, as the host is still running at that point.
    /// </summary>
    private static async Task<(HttpStatusCode status, int code, List<string> log)> PostBytes(byte[] body, string contentType = "application/json; charset=UTF-8")
    {
        var log = new List<string>();
        await using var host = await ServiceHost.StartAsync(0, new ServiceOptions { Log = l => { lock (log) log.Add(l); } });
        using var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var response = await Client.PostAsync(host.BaseUrl + TrackingEndpoints.Path, content);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        lock (log) return (response.StatusCode, doc.RootElement.GetProperty("code").GetInt32(), log.ToList());
    }

    [Fact]
    public async Task A_well_formed_report_is_accepted_and_only_its_app_and_event_are_logged()
    {
        var (status, code, log) = await Post(Good);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(0, code);
        Assert.Contains(log, l => l.Contains("tracking: event 6 from com.frostbeam.game"));
        Assert.DoesNotContain(log, l => l.Contains("6f1c0a52") || l.Contains("02:00:00"));
    }

    /// <summary>
    /// Each row names its defect first, and that name is the message shown when the report is not
    /// refused. The overlong event id is just one character past the limit.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "not JSON", "bundle_id=com.frostbeam.game&event_type=0" },
        { "an array", "[0]" },
        { "no app", Good.Replace("\"bundle_id\":\"com.frostbeam.game\",", "") },
        { "empty app", Good.Replace("com.frostbeam.game", "") },
        { "event as a string", Good.Replace("\"event_type\":6", "\"event_type\":\"6\"") },
        { "event not whole", Good.Replace("\"event_type\":6", "\"event_type\":6.5") },
        { "no mac", Good.Replace(",\"mac\":\"02:00:00:00:00:00\"", "") },
        { "oaid null", Good.Replace("\"oaid\":\"6f1c0a52-9d1e-4c61-a0f4-21c3b7d0e8aa\"", "\"oaid\":null") },
        { "cut short", Good[..40] },
        { "lone surrogate in a value", Good.Replace("\"imei\":\"\"", "\"imei\":\"\\ud800\"") },
        { "lone surrogate in a name", Good.Replace("}", ",\"x\\udc00\":1}") },
        { "a member twice", Good.Replace("}", ",\"event_type\":0}") },
        { "event id not a string", Good.Replace("}", ",\"event_id\":7}") },
        { "event id empty", Good.Replace("}", ",\"event_id\":\"\"}") },
        { "event id too long", Good.Replace("}", ",\"event_id\":\"" + new string('a', TrackingEndpoints.MaxEventIdLength + 1) + "\"}") },
    };

    /// <summary>
    /// The @ signs, found nowhere else in the report, mark where the bad bytes go. In the first row
    /// @ becomes 0xFF, a byte that never occurs in UTF-8. In the second, the first @ writes ED A0
    /// 80, the three bytes that U+D800 would take, and the other two are dropped because an ED is
    /// already in the list; the rest of the report is copied byte by byte.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedBytes => new()
    {
        // Bytes no UTF-8 encoder writes: a stray continuation byte, and a surrogate encoded on its own.
        { "invalid UTF-8 in a value", Encoding.UTF8.GetBytes(Good.Replace("\"imei\":\"\"", "\"imei\":\"@\"")).Select(b => b == (byte)'@' ? (byte)0xFF : b).ToArray() },
        { "an encoded lone surrogate", Encoding.UTF8.GetBytes(Good.Replace("\"mac\":\"02:00:00:00:00:00\"", "\"mac\":\"@@@\""))
            .Aggregate(new List<byte>(), (l, b) => { if (b == (byte)'@' && l.Count(x => x == 0xED) == 0) l.AddRange(new byte[] { 0xED, 0xA0, 0x80 }); else if (b != (byte)'@') l.Add(b); return l; }).ToArray() },
    };

    [Theory]
    [MemberData(nameof(MalformedBytes))]
    public async Task A_report_that_is_not_text_is_refused_with_400(string why, byte[] body)
    {
        var (status, code, log) = await PostBytes(body);
        Assert.True(status == HttpStatusCode.BadRequest, why);
        Assert.Equal(400, code);
        Assert.Contains(log, l => l.Contains("tracking: rejected"));
    }

    [Fact]
    public async Task An_absurd_chunk_size_is_refused_with_400()
    {
        await using var host = await ServiceHost.StartAsync(0);
        string status = await RawExchange.StatusLine(host.Port, TrackingEndpoints.Path, "application/json");
        Assert.Contains(" 400 ", status);
    }

    [Fact]
    public async Task A_report_sent_again_with_its_event_id_is_answered_alike_but_counted_once()
    {
        var log = new List<string>();
        await using var host = await ServiceHost.StartAsync(0, new ServiceOptions { Log = l => { lock (log) log.Add(l); } });
        // Sends to the host opened above, not through Post, whose new host for each call would
        // know nothing of earlier event ids.
        async Task<(HttpStatusCode, string)> Send(string body)
        {
            using var content = new StringContent(body, new UTF8Encoding(false), "application/json");
            using var response = await Client.PostAsync(host.BaseUrl + TrackingEndpoints.Path, content);
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        string first = Good.Replace("}", ",\"event_id\":\"4d7f0c1e9a2b4e55b0c3a1f2e3d4c5b6\"}");
        string other = Good.Replace("}", ",\"event_id\":\"0b1c2d3e4f5a6b7c8d9e0f1a2b3c4d5e\"}");
        var success = (HttpStatusCode.OK, "{\"code\":0,\"msg\":\"success\"}");
        Assert.Equal(success, await Send(first));
        Assert.Equal(success, await Send(first));
        Assert.Equal(success, await Send(other));
        Assert.Equal(success, await Send(Good)); // a client without ids: every report counts
        Assert.Equal(success, await Send(Good));
        lock (log)
        {
            // Five reports were sent. The second copy of the first one is dropped, which leaves
            // first, other and Good twice: four counted, one repeat. The sender can't tell, as the
            // replies are the same.
            Assert.Equal(4, log.Count(l => l.Contains("tracking: event 6 from com.frostbeam.game")));
            Assert.Single(log, l => l.Contains("tracking: dropped a repeat of event 6"));
        }
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_report_is_refused_with_400_and_no_identifier_in_the_log(string why, string body)
    {
        var (status, code, log) = await Post(body);
        Assert.True(status == HttpStatusCode.BadRequest, why);
        Assert.Equal(400, code);
        Assert.Contains(log, l => l.Contains("tracking: rejected"));
        Assert.DoesNotContain(log, l => l.Contains("6f1c0a52") || l.Contains("02:00:00"));
    }

    [Fact]
    public async Task Other_content_types_methods_and_oversized_bodies_are_refused()
    {
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await Post(Good, "text/plain")).status);
        // The digits make the body longer than the limit but leave it well formed, so 413 is about
        // size alone.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge,
            (await Post(Good.Replace("\"imei\":\"\"", "\"imei\":\"" + new string('1', TrackingEndpoints.MaxBodyBytes) + "\""))).status);

        await using var host = await ServiceHost.StartAsync(0);
        // The path exists but takes no GET, so the answer is 405 and not the 404 of an unknown
        // path.
        using var get = await Client.GetAsync(host.BaseUrl + TrackingEndpoints.Path);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
    }
}
