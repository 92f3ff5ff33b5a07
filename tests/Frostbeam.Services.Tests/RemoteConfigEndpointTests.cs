/*
 * Checks the remote configuration service through real hosts: the content of the built-in
 * document, the operator's file that can replace it, and the host's own address, port and
 * shutdown. Each test starts its hosts on port 0, which lets the system pick a free port, and
 * sends its requests to the address the host reports. Files for the operator's case go into a
 * temporary folder that the constructor makes and Dispose removes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Xunit;

namespace Frostbeam.Services.Tests;

public sealed class RemoteConfigEndpointTests : IDisposable
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "frostbeam-services-tests-" + Guid.NewGuid().ToString("N"));

    public RemoteConfigEndpointTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open can make the delete fail with an IOException, and leftovers in
        // the temp folder are no reason to fail a test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string ConfigUrl(ServiceHost host, string seed = "1234567") =>
        host.BaseUrl + RemoteConfigEndpoint.Path + "?seed=" + seed;

    [Fact]
    public async Task The_built_in_document_names_every_key_with_the_type_the_game_reads()
    {
        await using var host = await ServiceHost.StartAsync(0);
        using var response = await Client.GetAsync(ConfigUrl(host));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var root = doc.RootElement;

        string[] integers =
        {
            "is_interstitial_open", "is_rewardvideo_open", "interstitial_level_interval", "interstitial_level_show",
            "is_banner_open", "banner_show_level", "fail_ads_factor", "is_native_open", "ads_show_event_count",
            "ads_show_event2_count", "isForceShiming",
        };
        // GetProperty throws when a key is missing, and TryGetInt32 is false for a number such as
        // 1.5, so presence and type are both checked. The two intervals that follow need only be
        // numbers and may have a fraction.
        foreach (var key in integers) Assert.True(root.GetProperty(key).TryGetInt32(out _), key);
        foreach (var key in new[] { "interstitial_pause_interval", "interstitial_time_interval" })
            Assert.Equal(JsonValueKind.Number, root.GetProperty(key).ValueKind);
        var order = root.GetProperty("levelOrder").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        Assert.Equal(30, order.Length);
        // Thirty entries that sort to 1 through 30 mean that each number appears exactly once,
        // whatever the order.
        Assert.Equal(Enumerable.Range(1, 30), order.OrderBy(x => x));
        Assert.Equal(22, root.GetProperty("withoutBannerDevice").GetArrayLength());
        Assert.Equal(new[] { "110000" }, root.GetProperty("shimingCity").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(JsonValueKind.Array, root.GetProperty("fangjia").ValueKind);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("9999999")]
    [InlineData("")]
    public async Task Any_seed_gets_the_same_document_uncached(string seed)
    {
        await using var host = await ServiceHost.StartAsync(0);
        using var a = await Client.GetAsync(ConfigUrl(host, seed));
        Assert.Equal(HttpStatusCode.OK, a.StatusCode);
        Assert.Contains("no-store", a.Headers.CacheControl?.ToString());
        Assert.Equal(RemoteConfigDocument.BuiltIn, await a.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task An_operator_file_is_served_as_written_and_a_bad_one_falls_back_with_a_reason()
    {
        string good = Path.Combine(_dir, "good.json");
        // The uneven spacing and the line break matter: a service that parsed the file and wrote
        // it out again would not return this exact text.
        string text = "{ \"levelOrder\": [2, 1],\n  \"is_banner_open\": 1 }";
        File.WriteAllText(good, text);
        await using (var host = await ServiceHost.StartAsync(0, new ServiceOptions { RemoteConfigFile = good }))
            Assert.Equal(text, await Client.GetStringAsync(ConfigUrl(host)));

        // Three ways to be unusable: valid JSON that is an array and not an object, JSON that is
        // cut short, and a file that is never written because its content is null. In each case
        // the host must still start, serve the built-in document and log the path and the fallback
        // in one line.
        foreach (var (name, content) in new[] { ("array.json", "[1, 2]"), ("broken.json", "{ \"levelOrder\": [") , ("missing.json", null) })
        {
            string path = Path.Combine(_dir, name);
            if (content is not null) File.WriteAllText(path, content);
            var lines = new List<string>();
            await using var host = await ServiceHost.StartAsync(0, new ServiceOptions { RemoteConfigFile = path, Log = l => { lock (lines) lines.Add(l); } });
            Assert.Equal(RemoteConfigDocument.BuiltIn, await Client.GetStringAsync(ConfigUrl(host)));
            lock (lines) Assert.Contains(lines, l => l.Contains(path) && l.Contains("built-in"));
        }
    }

    [Fact]
    public async Task The_services_listen_on_loopback_only_and_stop_when_disposed()
    {
        // Not declared with await using, because the host has to be gone before the last step. Its
        // Port can still be read after disposal, and connecting to it must then fail.
        var host = await ServiceHost.StartAsync(0);
        var uri = new Uri(host.BaseUrl);
        Assert.Equal("127.0.0.1", uri.Host);
        Assert.True(host.Port > 0);
        Assert.Equal("ok", await Client.GetStringAsync(host.BaseUrl + "/health"));
        Assert.Equal(HttpStatusCode.NotFound, (await Client.GetAsync(host.BaseUrl + "/no/such/path")).StatusCode);
        await host.DisposeAsync();

        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await Assert.ThrowsAsync<SocketException>(async () => await socket.ConnectAsync(IPAddress.Loopback, host.Port));
    }

    [Fact]
    public async Task Two_hosts_get_two_free_ports()
    {
        await using var a = await ServiceHost.StartAsync(0);
        await using var b = await ServiceHost.StartAsync(0);
        // Both hosts are still running here, so the second can't have been given a port the first
        // had released.
        Assert.NotEqual(a.Port, b.Port);
        Assert.Equal("ok", await Client.GetStringAsync(b.BaseUrl + "/health"));
    }
}
