using System.Net;
using System.Text;
using System.Text.Json;
using Xunit;

namespace Frostbeam.Services.Tests;

public sealed class TrackingEndpointTests
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };

    private const string Good = "{\"bundle_id\":\"com.frostbeam.game\",\"event_type\":6,\"imei\":\"\",\"oaid\":\"6f1c0a52-9d1e-4c61-a0f4-21c3b7d0e8aa\",\"android_id\":\"\",\"mac\":\"02:00:00:00:00:00\"}";

    private static async Task<(HttpStatusCode status, int code, List<string> log)> Post(string body, string contentType = "application/json; charset=UTF-8")
    {
        var log = new List<string>();
        await using var host = await ServiceHost.StartAsync(0, new ServiceOptions { Log = l => { lock (log) log.Add(l); } });
        using var content = new StringContent(body, new UTF8Encoding(false));
        content.Headers.Remove("Content-Type");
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
    };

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
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge,
            (await Post(Good.Replace("\"imei\":\"\"", "\"imei\":\"" + new string('1', TrackingEndpoints.MaxBodyBytes) + "\""))).status);

        await using var host = await ServiceHost.StartAsync(0);
        using var get = await Client.GetAsync(host.BaseUrl + TrackingEndpoints.Path);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
    }
}
