/*
 * Sends compliance requests to a real service host, with both sides holding the same generated key
 * and IV. xUnit builds a new instance for each test case, so InitializeAsync starts a fresh host
 * and DisposeAsync stops it, while the HTTP client and the secrets are shared. Records the service
 * can read go through Check, which encrypts the record, posts it and decrypts the reply. Refusals
 * that come back as plain text are tested with Post, which returns the bare status and body.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Xunit;

namespace Frostbeam.Services.Tests;

/// <summary>The compliance stand-in through the real host: encrypted records in, encrypted records out.</summary>
public sealed class ComplianceEndpointsTests : IAsyncLifetime
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };
    private static readonly ComplianceServerOptions Secrets = ComplianceServerOptions.Generate();
    private readonly ComplianceCipher _cipher = new(Secrets.Key, Secrets.Iv);
    /// <summary>
    /// The host writes here from its own threads, so writers and readers take the list itself as
    /// the lock.
    /// </summary>
    private readonly List<string> _log = new();
    private ServiceHost _host = null!;

    public async Task InitializeAsync() =>
        _host = await ServiceHost.StartAsync(0, new ServiceOptions { Compliance = Secrets, Log = l => { lock (_log) _log.Add(l); } });

    public async Task DisposeAsync() => await _host.DisposeAsync();

    private static string Card(string id, string name, string channel = "varnel", int version = 1) =>
        new JsonObject { ["pkg"] = "com.frostbeam.game", ["channel"] = channel, ["version"] = version, ["idCard"] = id, ["name"] = name }.ToJsonString();

    private async Task<(HttpStatusCode status, string body)> Post(string path, string body)
    {
        using var response = await Client.PostAsync(_host.BaseUrl + path, new StringContent(body));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The reply must be a JSON string whose content decrypts with the same key. HTTP status is 200
    /// even when the person's data is turned down, because the verdict is the code inside: a wrong
    /// check character gives HTTP 200 with code 91001.
    /// </summary>
    private async Task<JsonObject> Check(string path, string record)
    {
        var (status, body) = await Post(path, _cipher.Encrypt(record));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.StartsWith("\"", body);
        string plain = _cipher.TryDecrypt(body.Replace("\"", "")) ?? throw new Xunit.Sdk.XunitException("reply not encrypted: " + body);
        return (JsonObject)JsonNode.Parse(plain)!;
    }

    /// <summary>
    /// Birth dates are worked out from today so that the cases at the age limit don't go stale:
    /// born 18 years ago today is an adult, born one day later is still a minor. A null in the last
    /// column means only the code is compared. The impossible dates get a right check character, so
    /// that can't be what refuses them.
    /// </summary>
    public static TheoryData<string, string, int, string?> Identities()
    {
        string today = DateTime.Today.ToString("yyyyMMdd");
        string child = DateTime.Today.AddYears(-8).ToString("yyyyMMdd");
        string turns18Today = DateTime.Today.AddYears(-18).ToString("yyyyMMdd");
        string turns18Tomorrow = DateTime.Today.AddYears(-18).AddDays(1).ToString("yyyyMMdd");
        return new TheoryData<string, string, int, string?>
        {
            { "110105199003011236", "张三", 200, "adult" },
            { "11010519900301123x", "张三", 91001, null },        // wrong check character
            { WithCheck("440304" + child + "002"), "李四", 200, "minor" },
            { WithCheck("440304" + turns18Today + "002"), "王五", 200, "adult" },
            { WithCheck("440304" + turns18Tomorrow + "002"), "王五", 200, "minor" },
            { WithCheck("11010519900230123"), "张三", 91001, null },   // 30 February
            { WithCheck("310101" + DateTime.Today.AddDays(1).ToString("yyyyMMdd") + "001"), "赵六", 91001, null }, // not born yet
            { WithCheck("010105199003011") , "张三", 91001, null },   // 15 digits
            { WithCheck("01010519900301123"), "张三", 91001, null },  // no region code starts with 0
            { "110105199003011236", "张", 91001, null },           // one character is no name
            { "110105199003011236", "Anna 2", 91001, null },
            { "110105199003011236", "阿依古丽·买买提", 200, "adult" },
            { WithCheck("110105" + today + "001"), "钱七", 200, "minor" },
        };
    }

    /// <summary>The number with its ISO 7064 MOD 11-2 check character appended.</summary>
    private static string WithCheck(string first)
    {
        // The weighted sum of the 17 digits, modulo 11, picks the character. For 11010519900301123
        // the sum is 160, the remainder 6, and position 6 of the string is '6', giving
        // 110105199003011236; a remainder of 2 gives X. Shorter input just ends the loop early, so
        // 15 digits come back as 16 characters.
        int[] w = { 7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2 };
        int sum = 0;
        for (int i = 0; i < first.Length && i < 17; i++) sum += (first[i] - '0') * w[i];
        return first + "10X98765432"[sum % 11];
    }

    [Theory]
    [MemberData(nameof(Identities))]
    public async Task Identity_check_accepts_right_numbers_and_tells_adults_from_minors(string id, string name, int code, string? data)
    {
        var reply = await Check(ComplianceEndpoints.IdCheckPath, Card(id, name));
        Assert.Equal(code, (int)reply["code"]!);
        if (data is not null) Assert.Equal(data, (string?)reply["data"]);
        lock (_log)
        {
            Assert.Contains(_log, l => l.Contains($"compliance id: {code}"));
            Assert.DoesNotContain(_log, l => l.Contains(id) || l.Contains(name));
        }
    }

    [Theory]
    [InlineData("other", 1)]
    [InlineData("varnel", 2)]
    public async Task Records_from_another_client_are_refused(string channel, int version)
    {
        // This record decrypts and is well formed, so the refusal is a code 400 inside an
        // encrypted HTTP 200 reply, not the plain HTTP 400 that unreadable bodies get.
        var reply = await Check(ComplianceEndpoints.IdCheckPath, Card("110105199003011236", "张三", channel, version));
        Assert.Equal(400, (int)reply["code"]!);
    }

    [Fact]
    public async Task Ip_check_places_this_machine_in_the_configured_city()
    {
        var reply = await Check(ComplianceEndpoints.IpCheckPath, "{\"pkg\":\"com.frostbeam.game\",\"channel\":\"varnel\",\"version\":1}");
        Assert.Equal(200, (int)reply["code"]!);
        var data = (JsonObject)reply["data"]!;
        // long_ip is the address as one number, sent as a string: 127 * 16777216 + 1 = 2130706433.
        Assert.Equal(("110000", "127.0.0.1", "2130706433"), ((string?)data["city_id"], (string?)data["ip"], (string?)data["long_ip"]));
    }

    [Theory]
    [InlineData("plain text, not a message")]
    [InlineData("")]
    public async Task Bodies_that_are_no_message_get_a_plain_refusal(string body)
    {
        var (status, text) = await Post(ComplianceEndpoints.IdCheckPath, body);
        Assert.Equal((HttpStatusCode.BadRequest, "bad payload"), (status, text));
    }

    /// <summary>
    /// The doubled backslash puts a JSON escape into the record, so the C# string stays well formed
    /// and can be encrypted; the lone surrogate appears only when the JSON is unescaped. Both paths
    /// must refuse each record, even when the fault is in a member such as name that the IP check's
    /// own record doesn't carry.
    /// </summary>
    [Theory]
    [InlineData("{\"pkg\":\"com.frostbeam.game\",\"pkg\":\"x\",\"channel\":\"varnel\",\"version\":1}")]
    [InlineData("{\"pkg\":\"com.frostbeam.game\",\"channel\":\"varnel\",\"version\":1,\"version\":1}")]
    [InlineData("{\"pkg\":\"com.frostbeam.game\",\"channel\":\"varnel\",\"version\":1,\"idCard\":\"110105199003011236\",\"name\":\"\\ud800\\u5f20\"}")]
    [InlineData("{\"pkg\":\"com.\\udfffgame\",\"channel\":\"varnel\",\"version\":1}")]
    public async Task A_decrypted_record_with_a_member_twice_or_a_lone_surrogate_is_refused_with_400(string record)
    {
        foreach (var path in new[] { ComplianceEndpoints.IdCheckPath, ComplianceEndpoints.IpCheckPath })
        {
            var (status, text) = await Post(path, _cipher.Encrypt(record));
            Assert.Equal((HttpStatusCode.BadRequest, "bad payload"), (status, text));
        }
    }

    [Fact]
    public async Task An_absurd_chunk_size_is_refused_with_400()
    {
        // HttpClient works out chunk sizes itself, so a false one has to be written on a raw
        // socket.
        string status = await RawExchange.StatusLine(_host.Port, ComplianceEndpoints.IdCheckPath, "text/plain");
        Assert.Contains(" 400 ", status);
    }

    [Fact]
    public async Task Oversized_bodies_are_refused()
    {
        // The letters are no valid message either, so 413 instead of 400 shows that the size limit
        // answers first.
        var (status, _) = await Post(ComplianceEndpoints.IpCheckPath, new string('A', ComplianceEndpoints.MaxBodyBytes + 10));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
    }

    [Fact]
    public async Task Without_secrets_the_checks_are_unavailable_and_the_secrets_come_from_the_game_s_variables()
    {
        // A host without a key and IV still starts. The body x is no valid message, so 503 instead
        // of 400 shows the missing secrets are noticed first.
        await using var bare = await ServiceHost.StartAsync(0, new ServiceOptions { Compliance = new ComplianceServerOptions() });
        using var response = await Client.PostAsync(bare.BaseUrl + ComplianceEndpoints.IpCheckPath, new StringContent("x"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);

        // A dictionary takes the place of the process environment, so no global state changes. The
        // key loses the blanks around it, and ToString must not contain it.
        var env = new Dictionary<string, string> { ["FROSTBEAM_COMPLIANCE_KEY"] = " k3y ", ["FROSTBEAM_COMPLIANCEIV"] = "0123456789abcdef" };
        var fromEnv = ComplianceServerOptions.FromEnvironment(n => env.GetValueOrDefault(n));
        Assert.Equal(("k3y", "0123456789abcdef"), (fromEnv.Key, fromEnv.Iv));
        Assert.DoesNotContain("k3y", fromEnv.ToString());
    }

    [Fact]
    public void Generated_secrets_fit_the_cipher_and_differ_each_time()
    {
        var a = ComplianceServerOptions.Generate();
        var b = ComplianceServerOptions.Generate();
        Assert.Equal((19, 16), (a.Key.Length, Encoding.UTF8.GetByteCount(a.Iv)));
        // Printable ASCII without blanks, so a generated key is unchanged by the trimming done
        // when it is read from the environment.
        Assert.True(a.Key.All(c => c is > ' ' and < (char)0x7F));
        Assert.NotEqual(a.Key, b.Key);
        Assert.Equal("x", new ComplianceCipher(a.Key, a.Iv).TryDecrypt(new ComplianceCipher(a.Key, a.Iv).Encrypt("x")));
    }
}
