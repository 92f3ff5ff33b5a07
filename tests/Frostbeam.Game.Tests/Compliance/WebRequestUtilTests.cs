/*
 * Exercises the compliance client over real loopback HTTP, from the encrypted request to the
 * callback. The constructor makes the headless world, InitializeAsync starts the server and writes
 * its address and the shared secrets into that world's settings, and only then can a test send.
 * Replies arrive while frames are stepped, so most tests go through Post, which pumps the host
 * until the callback fires. Tests about timing, or about requests refused before sending, call the
 * client directly and watch the callback themselves.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Varnel;
using Xunit;

namespace Frostbeam.Game.Tests.Compliance;

/// <summary>The compliance client against the stand-in server and against a server that misbehaves.</summary>
[Collection("network")]
[Trait("Category", "network")]
public sealed class WebRequestUtilTests : IAsyncLifetime
{
    private readonly HeadlessHost _host;
    private ComplianceServer _server = null!;
    private readonly LogCapture _log;

    // A number with the right check character, born on 1 March 1990.
    private const string AdultId = "110105199003011236";

    /// <summary>
    /// What the callback reported. Calls is counted rather than flagged so that a second callback
    /// can be told from the first.
    /// </summary>
    private sealed class Reply
    {
        public int Calls;
        public bool Completed;
        public string? Text;
        public int Frame;
    }

    // Made here, not in InitializeAsync, so the world is current where the test runs.
    public WebRequestUtilTests()
    {
        _host = TestClock.Host(TestClock.New());
        _log = new LogCapture();
    }

    /// <summary>
    /// The world must be current before Apply, which writes to GameSettings.Current, and the server
    /// must run before its address can be handed over. The identifier set here is the "pkg" value
    /// the tests expect in the sent record.
    /// </summary>
    public async Task InitializeAsync()
    {
        _host.Runtime.MakeCurrent();
        _server = await ComplianceServer.StartAsync();
        TestSecrets.Apply(_server.BaseUrl);
        Application.SetIdentity("1.0.0", "com.frostbeam.game");
    }

    public async Task DisposeAsync()
    {
        _log.Dispose();
        _host.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Sends, steps frames until the callback fires, then runs three more so that a repeated
    /// callback would be caught. It fails if no reply comes within Pump's default limit of ten
    /// seconds of the world's clock.
    /// </summary>
    private Reply Post(Action<Action<bool, string?>> send)
    {
        var r = new Reply();
        send((ok, text) =>
        {
            r.Calls++;
            r.Completed = ok;
            r.Text = text;
            r.Frame = (int)_host.Frames;
            Assert.Equal(Environment.CurrentManagedThreadId, MainThread);
        });
        Assert.True(Pump.Until(_host, () => r.Calls > 0), "no reply");
        _host.RunFrames(3);
        Assert.Equal(1, r.Calls);
        return r;
    }

    private static readonly int MainThread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Takes the latest request seen on that path and decrypts it with the shared secrets. A body
    /// that does not decrypt fails the test with its raw text instead of passing null on.
    /// </summary>
    private string DecryptedBody(string path)
    {
        var seen = _server.Seen.Last(s => s.Path == path);
        return new ComplianceCipher(TestSecrets.Key, TestSecrets.Iv).TryDecrypt(seen.Body)
            ?? throw new Xunit.Sdk.XunitException("the body is not a message under the shared key: " + seen.Body);
    }

    [Fact]
    public void PostIP_sends_the_encrypted_record_and_hands_back_the_location()
    {
        var r = Post(cb => WebRequestUtil.PostIP(WebRequestUtil.endpoint(WebRequestUtil.IP_CHECK_PATH), cb));

        Assert.Equal("{\"pkg\":\"com.frostbeam.game\",\"channel\":\"varnel\",\"version\":1}", DecryptedBody("/ip/checktcp"));
        // Single also proves that one call makes one request.
        var seen = _server.Seen.Single();
        // The client sends neither a Content-Type nor an Expect header, and the server recorded
        // both as null.
        Assert.Null(seen.ContentType);
        Assert.Null(seen.Expect);

        Assert.True(r.Completed);
        var result = checkResult1.parse(r.Text);
        Assert.NotNull(result);
        Assert.Equal(200, result!.code);
        Assert.Equal(("110000", "北京市", "127.0.0.1"), (result.data!.city_id, result.data.city, result.data.ip));
    }

    /// <summary>
    /// The refused numbers differ from valid ones in one respect each. For AdultId the weighted sum
    /// of the first 17 digits is 160, and 160 mod 11 is 6, which gives the check character 6, so X
    /// is wrong. The February number sums to 176, remainder 0, which gives its final 1, so only the
    /// date can refuse it.
    /// </summary>
    [Theory]
    [InlineData(AdultId, "张三", 200)]
    [InlineData("110105201803011234", "李四", 200)]   // a child: still a valid identity
    [InlineData("11010519900301123X", "张三", 91001)] // wrong check character
    [InlineData("110105199002301231", "张三", 91001)] // right check character, but 30 February
    [InlineData(AdultId, "3", 91001)]                  // not a name
    public void PostShiming_sends_members_in_order_and_the_server_judges_the_identity(string id, string name, int code)
    {
        var r = Post(cb => WebRequestUtil.PostShiming(WebRequestUtil.endpoint(WebRequestUtil.ID_CHECK_PATH), id, name, cb));

        using var doc = JsonDocument.Parse(DecryptedBody("/id/checktcp"));
        // EnumerateObject keeps the order of the text, so this compares the sequence of members
        // and not just the set.
        Assert.Equal(new[] { "pkg", "channel", "version", "idCard", "name" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(id, doc.RootElement.GetProperty("idCard").GetString());
        Assert.Equal(name, doc.RootElement.GetProperty("name").GetString());

        // Completed is true for refused identities too; the verdict is in the code alone.
        Assert.True(r.Completed);
        Assert.Equal(code, checkResult.parse(r.Text)!.code);
        // The server never writes the identity into its log.
        Assert.DoesNotContain(_server.LogLines, l => l.Contains(id) || l.Contains(name + "\""));
    }

    /// <summary>
    /// Both paths serve the same encrypted record, so the surrounding quotes must be stripped
    /// before decryption for the first to match.
    /// </summary>
    [Fact]
    public void Quoted_and_bare_replies_decrypt_alike()
    {
        var quoted = Post(cb => WebRequestUtil.PostJson(_server.Url("/quoted/x"), "{}", cb));
        var bare = Post(cb => WebRequestUtil.PostJson(_server.Url("/bare/x"), "{}", cb));
        Assert.Equal((true, ComplianceServer.EchoRecord), (quoted.Completed, quoted.Text));
        Assert.Equal((true, ComplianceServer.EchoRecord), (bare.Completed, bare.Text));
    }

    public static TheoryData<string, string> Broken => new()
    {
        { "/status/x", "internal trouble" },              // HTTP 500: the body goes through as it is
        { "/garbage/x", "<html>oops</html>" },            // no Base64: handed on without its quotes
        { "/redirect/x", "" },                            // redirects are not followed
        { "/nowhere", "" },                                 // 404 with an empty body
    };

    /// <summary>
    /// Completed means that the exchange ended, not that it succeeded: an HTTP error still gives
    /// true with whatever body came. Callers learn of the failure from checkResult.parse, which
    /// returns null for these texts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void Replies_that_do_not_decrypt_reach_the_caller_as_text_with_completed_set(string path, string text)
    {
        var r = Post(cb => WebRequestUtil.PostJson(_server.Url(path), "{\"x\":1}", cb));
        Assert.Equal((true, text), (r.Completed, r.Text));
        Assert.Null(checkResult.parse(r.Text));
        // A followed redirect would have reached the IP check.
        Assert.DoesNotContain(_server.Seen, s => s.Path == "/ip/checktcp");
    }

    [Fact]
    public void A_server_that_does_not_answer_is_given_up_after_four_seconds()
    {
        var r = new Reply();
        WebRequestUtil.PostJson(_server.Url("/slow/x"), "{}", (ok, text) => (r.Calls, r.Completed, r.Text) = (r.Calls + 1, ok, text));
        // Waits on the wall clock without stepping frames, so none of the four seconds is used up
        // before the server holds the request.
        Assert.True(SpinWait.SpinUntil(() => LiveNetwork.Held > 0, TimeSpan.FromSeconds(5)), "the server never took it");

        // One frame short of four seconds of the world's clock: still waiting, however long the frames took.
        _host.RunFrames((int)Math.Round(WebRequestUtil.TIMEOUT / HeadlessHost.FrameTime) - 1);
        Assert.Equal(0, r.Calls);
        Assert.True(LiveNetwork.Held > 0, "the server still holds the request: it was not given up early");

        // Past four seconds the request is given up, and the caller hears of it once.
        Assert.True(Pump.Until(_host, () => r.Calls > 0), "never given up");
        _host.RunFrames(3);
        // A timeout looks to the caller like an empty reply, completed with "". Only the logged
        // error below tells them apart.
        Assert.Equal((1, true, ""), (r.Calls, r.Completed, r.Text));
        Assert.Contains(_log.Errors, l => l.StartsWith("zrv ", StringComparison.Ordinal) && l.Contains("timeout"));
    }

    [Fact]
    public void A_compliance_request_is_counted_in_flight_like_every_other_request_of_the_game()
    {
        // The half-second delay keeps the request open long enough for the counter to be read
        // while it is out.
        using var slow = new Frostbeam.Game.Tests.Startup.TestServer(new Frostbeam.Game.Tests.Startup.ServerAnswer(DelayMs: 500, Body: "x"));
        SpinWait.SpinUntil(() => GameHttp.requestsInFlight == 0, TimeSpan.FromSeconds(5)); // what earlier tests left is ending
        // Compared as a difference, so a request still left over at this point does not by itself
        // break the expected plus one.
        int before = GameHttp.requestsInFlight;
        var r = new Reply();
        WebRequestUtil.PostJson(slow.BaseUrl + "/ip/checktcp", "{}", (ok, text) => (r.Calls, r.Text) = (r.Calls + 1, text));
        Assert.True(SpinWait.SpinUntil(() => slow.Requests.Count == 1, TimeSpan.FromSeconds(5)));
        Assert.Equal(before + 1, GameHttp.requestsInFlight);
        Assert.True(Pump.Until(_host, () => r.Calls > 0), "no reply");
        Assert.Equal(before, GameHttp.requestsInFlight);
        Assert.Equal("x", r.Text);
    }

    [Fact]
    public void A_refused_connection_completes_with_no_text()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves a port number that
        // refuses connections.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop(); // nobody listens there now
        var r = Post(cb => WebRequestUtil.PostJson($"http://127.0.0.1:{port}/ip/checktcp", "{}", cb));
        Assert.Equal((true, ""), (r.Completed, r.Text));
    }

    /// <summary>
    /// These are turned down before any request is made, which is the one outcome here with
    /// completed false and a null text, unlike the network failures above with true and "".
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("http://compliance.example.com/ip/checktcp")] // plain http beyond this machine
    [InlineData("ftp://127.0.0.1/ip/checktcp")]
    public void Addresses_that_cannot_be_used_report_not_completed_at_once(string? url)
    {
        bool? completed = null;
        // Starts as a non-null marker, so the null below can only come from the callback.
        string? text = "unset";
        WebRequestUtil.PostIP(url, (ok, t) => (completed, text) = (ok, t));
        // Checked before any frame runs: the callback must fire inside the PostIP call itself.
        Assert.Equal((false, (string?)null), (completed, text));
        _host.RunFrames(2);
        Assert.Empty(_server.Seen);
    }

    [Fact]
    public void Without_the_cipher_nothing_is_sent()
    {
        GameSettings.Current.ComplianceKey = "";
        bool? completed = null;
        WebRequestUtil.PostShiming(WebRequestUtil.endpoint(WebRequestUtil.ID_CHECK_PATH), AdultId, "张三", (ok, _) => completed = ok);
        // The assertion fails on null as well, so it also proves that the callback already ran.
        Assert.False(completed);
        _host.RunFrames(2);
        Assert.Equal(0, GameHttp.requestsSent);
        Assert.Empty(_server.Seen);
    }

    [Fact]
    public void Empty_post_data_goes_out_as_an_empty_body()
    {
        var r = Post(cb => WebRequestUtil.PostJson(_server.Url("/ip/checktcp"), "", cb));
        Assert.Equal("", _server.Seen.Single().Body);
        Assert.Equal(1, GameHttp.requestsSent);
        // The server's refusal is plain text, so it comes through undecrypted, as in the Broken
        // cases.
        Assert.Equal((true, "bad payload"), (r.Completed, r.Text));
    }

    /// <summary>
    /// The configured address ends in a slash and the path begins with one, yet the result has a
    /// single slash between them. A blank address gives null, which PostIP reports as not
    /// completed.
    /// </summary>
    [Fact]
    public void The_endpoint_hangs_off_the_configured_host_and_none_is_null()
    {
        GameSettings.Current.ComplianceUrl = "https://cn.example.com/api/";
        Assert.Equal("https://cn.example.com/api/id/checktcp", WebRequestUtil.endpoint(WebRequestUtil.ID_CHECK_PATH));
        GameSettings.Current.ComplianceUrl = "";
        Assert.Null(WebRequestUtil.endpoint(WebRequestUtil.IP_CHECK_PATH));
    }

    /// <summary>
    /// Uses a second server with default options beside the one from InitializeAsync. Its refusal
    /// is not encrypted and so reaches the caller as plain text.
    /// </summary>
    [Fact]
    public async Task A_stand_in_without_secrets_refuses_every_check()
    {
        await using var unconfigured = await ComplianceServer.StartAsync(new ComplianceServerOptions());
        var r = Post(cb => WebRequestUtil.PostIP(unconfigured.Url(WebRequestUtil.IP_CHECK_PATH), cb));
        Assert.Equal((true, "compliance server not configured"), (r.Completed, r.Text));
    }
}
