/*
 * Runs the loading scene frame by frame in a StartupWorld and judges it by its traces: the calls
 * RecordingAuth collects, the log, the cache file and the scene that ends up active. Each test
 * sets reachability, cache, stored preferences and server before world.Load, because the start-up
 * reads them from then on. The first scene follows from the level order in force, downloaded,
 * cached or built in, so its name also shows which source won. Where a server takes part, RunPaced
 * drives the frames while the real socket work goes on.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Startup;

/// <summary>
/// The loading scene's start-up: version, minimum time, download, compliance flow, first level. The probe
/// scene carries the real controller and a compliance flow that records how it was started.
/// </summary>
[Collection("network")]
[Trait("Category", "network")]
public sealed class LoadingControllerTests
{
    private const string Probe = "LoadingProbe";
    /// <summary>
    /// Differs from the cached document in every option the tests compare, so a value seen in the
    /// compliance call can be traced to one source.
    /// </summary>
    private const string Downloaded = "{\"isForceShiming\": 0, \"fangjia\": [\"20250101\"], \"shimingCity\": [\"310000\"], \"levelOrder\": [5, 3]}";
    /// <summary>
    /// Has no fangjia, which is why the offline test expects null for it even with a cache.
    /// </summary>
    private const string Cached = "{\"isForceShiming\": 1, \"shimingCity\": [\"440000\"], \"levelOrder\": [3]}";
    private const double Frame = HeadlessHost.FrameTime;
    // The frames' time is a sum of float steps and the test clock steps in whole ticks, a hair ahead of it: a
    // moment due on a frame boundary may read a hair either side of it. Far less than a frame.
    private const double Hair = 1e-4;

    /// <summary>
    /// Must run before the probe scene loads, or the start-up finds no cache. The directory is
    /// created first because File.WriteAllText doesn't create it; an existing file is overwritten.
    /// </summary>
    private static void WriteCache(string text)
    {
        Directory.CreateDirectory(PathHelper.CACHE_DATA_DIRECTORY);
        File.WriteAllText(PathHelper.CACHE_REMOTE_CONFIG_FILE, text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_network_nothing_is_fetched_and_the_flow_starts_after_one_second_with_what_is_cached(bool cached)
    {
        using var server = new TestServer(new ServerAnswer(Body: Downloaded));
        using var world = new StartupWorld(server.BaseUrl);
        if (cached) WriteCache(Cached);
        Application.internetReachability = NetworkReachability.NotReachable;
        world.Load(Probe);

        Assert.True(world.RunUntil(() => RecordingAuth.Calls.Count > 0, 200));
        var call = Assert.Single(RecordingAuth.Calls);
        Assert.InRange(call.RealTime, 1.0 - Hair, 1.0 + 2 * Frame + Hair);
        // True in both rows: the cached document says 1, and the built-in default is also to force
        // it.
        Assert.True(call.IsForceShiming);
        Assert.Equal(cached ? new[] { "440000" } : new[] { "110000" }, call.ShimingCity);
        Assert.Null(call.Fangjia);
        Assert.Contains("zrv 无网络,不加载云配", world.Log.Errors);
        Assert.DoesNotContain(world.Log.Lines, l => l.StartsWith("zrv 云配地址:"));
        // Ten more frames give a stray request time to reach the server before its list is
        // checked.
        world.RunPaced(() => false, 10);
        Assert.Empty(server.Requests);
        Assert.Equal(cached ? "level3" : "level1", world.ActiveScene);
    }

    /// <summary>
    /// With a 200 ms answer the minimum time decides, so the flow starts at 1.0 s, give or take two
    /// frames. With 1500 ms the download decides: nothing may start before 1.5 s, though the
    /// minimum is long past.
    /// </summary>
    [Theory]
    [InlineData(200, 1.0, 1.0 + 2 * Frame)]
    [InlineData(1500, 1.5, 3.0)]
    public void The_flow_waits_for_both_the_minimum_time_and_the_download_and_gets_the_downloaded_options(
        int serverDelayMs, double earliest, double latest)
    {
        using var server = new TestServer(new ServerAnswer(Body: Downloaded, DelayMs: serverDelayMs));
        using var world = new StartupWorld(server.BaseUrl);
        server.Clock = world.Clock; // the server's delay is on the world's clock: no test sits through it
        // An older cache is in place so that the checks below show the download replacing it, both
        // in memory and on disk.
        WriteCache(Cached);
        world.Load(Probe);

        Assert.True(world.RunPaced(() => RecordingAuth.Calls.Count > 0, 300));
        var call = Assert.Single(RecordingAuth.Calls);
        Assert.InRange(call.RealTime, earliest - Hair, latest + Hair);
        Assert.False(call.IsForceShiming);
        Assert.Equal(new[] { "20250101" }, call.Fangjia);
        Assert.Equal(new[] { "310000" }, call.ShimingCity);
        Assert.Equal(new[] { 5, 3 }, call.ConfigInForce.levelOrder);
        Assert.Equal(Downloaded, File.ReadAllText(PathHelper.CACHE_REMOTE_CONFIG_FILE));
        Assert.Contains("zrv 云端配置数据更新成功", world.Log.Errors);

        // The address went out with a fresh seed in range, and was logged as sent.
        var request = Assert.Single(server.Requests);
        Assert.StartsWith(RemoteConfig.REMOTE_CONFIG_PATH + "?seed=", request.Target);
        // The 6 is the length of "?seed=", so the slice leaves just the digits.
        int seed = int.Parse(request.Target[(RemoteConfig.REMOTE_CONFIG_PATH.Length + 6)..]);
        Assert.InRange(seed, 0, 9_999_999);
        Assert.Contains("zrv 云配地址:" + server.BaseUrl + request.Target, world.Log.Errors);

        world.RunUntil(() => world.ActiveScene != Probe, 5);
        // The first entry of the downloaded order [5, 3]; the cache would have led to level3.
        Assert.Equal("level5", world.ActiveScene);
    }

    /// <summary>
    /// The 503 row carries a perfectly good document, so only its status can rule it out. The array
    /// is valid JSON but not an object with options.
    /// </summary>
    public static TheoryData<string, ServerAnswer> BadDownloads => new()
    {
        { "garbage body", new ServerAnswer(Body: "<html>oops</html>") },
        { "a JSON array", new ServerAnswer(Body: "[5, 3]") },
        { "error status", new ServerAnswer(Status: 503, Body: Downloaded) },
        { "no answer", new ServerAnswer(Stall: true) },
    };

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public void A_bad_download_changes_nothing_and_the_cache_stays(string why, ServerAnswer answer)
    {
        using var server = new TestServer(answer);
        using var world = new StartupWorld(server.BaseUrl);
        WriteCache(Cached);
        world.Load(Probe);

        Assert.True(world.RunPaced(() => server.Requests.Count > 0, 120), why);
        // A failed download must not block the start: the flow still has to begin, with the cached
        // options.
        Assert.True(world.RunUntil(() => RecordingAuth.Calls.Count > 0, 400), why);
        var call = Assert.Single(RecordingAuth.Calls);
        Assert.Equal(new[] { "440000" }, call.ShimingCity);
        Assert.Equal(Cached, File.ReadAllText(PathHelper.CACHE_REMOTE_CONFIG_FILE));
        Assert.DoesNotContain("zrv 云端配置数据更新成功", world.Log.Lines);
        // An unanswered request holds the flow until the download is given up, four seconds in,
        // well past the one-second minimum.
        if (answer.Stall) Assert.InRange(call.RealTime, 4.0 - Hair, 4.0 + 2 * Frame + Hair);
    }

    /// <summary>An order from a server that knows other levels: what the game lacks is left out, now and at the next start.</summary>
    [Theory]
    [InlineData("[999]", "level1", "names no level")]
    [InlineData("[0]", "level1", "names no level")]
    [InlineData("[31]", "level1", "names no level")]
    [InlineData("[999, 3, 31]", "level3", "lacks (999,31)")]
    public void A_downloaded_level_order_keeps_only_levels_the_game_has_also_when_read_back_offline(
        string order, string firstScene, string logged)
    {
        // isForceShiming is 0 here against a default that forces it, so the check further down can
        // tell that the other options were taken although the order was cut.
        string document = "{\"isForceShiming\": 0, \"levelOrder\": " + order + "}";
        string cached;
        // The block disposes the first world and its server before the offline world is made; only
        // the cached text is carried over, as a string.
        using (var server = new TestServer(new ServerAnswer(Body: document)))
        using (var world = new StartupWorld(server.BaseUrl))
        {
            world.Load(Probe);
            Assert.True(world.RunPaced(() => world.ActiveScene != Probe, 300), "stuck on the loading scene");
            // From [999, 3, 31] only 3 survives, giving level3. When nothing survives, the game
            // falls back to level1.
            Assert.Equal(firstScene, world.ActiveScene);
            Assert.False(RemoteConfig.Instance.isForceShiming != 0); // the rest of the document is taken
            Assert.Contains(world.Log.Errors, l => l.StartsWith("zrv level order of the download") && l.Contains(logged));
            cached = File.ReadAllText(world.CacheFile);
        }

        using var offline = new StartupWorld(null);
        WriteCache(cached);
        Application.internetReachability = NetworkReachability.NotReachable;
        offline.Load(Probe);
        Assert.True(offline.RunUntil(() => offline.ActiveScene != Probe, 200), "the next start is stuck on the loading scene");
        Assert.Equal(firstScene, offline.ActiveScene);
        // The same complaint about the same numbers shows that the cache file keeps the order as
        // downloaded. Unknown levels are filtered at each read, so code that reads the cache can't
        // assume a clean list.
        Assert.Contains(offline.Log.Errors, l => l.StartsWith("zrv level order of the cache") && l.Contains(logged));
    }

    [Fact]
    public void The_stand_in_service_feeds_the_start_up_end_to_end_of_the_loading_scene()
    {
        string file = Path.Combine(Path.GetTempPath(), "frostbeam-remote-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, Downloaded);
        try
        {
            using var services = ServiceHost.Start(0, new ServiceOptions { RemoteConfigFile = file });
            using var world = new StartupWorld(services.BaseUrl);
            // The stored level is a zero-based position in the order, not a level number: position
            // 1 of [5, 3] is level3.
            Prefs.SetInt("current_level", 1);
            world.Load(Probe);
            Assert.True(world.RunPaced(() => world.ActiveScene != Probe, 300));
            Assert.Equal("level3", world.ActiveScene);
            Assert.Equal(Downloaded, File.ReadAllText(PathHelper.CACHE_REMOTE_CONFIG_FILE));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Nothing_loads_until_the_compliance_flow_lets_the_game_start()
    {
        using var world = new StartupWorld(null);
        Application.internetReachability = NetworkReachability.NotReachable;
        // With Hold set, RecordingAuth notes the call but keeps the continuation in Held, so the
        // test chooses when the flow finishes.
        RecordingAuth.Hold = true;
        world.Load(Probe);
        Assert.True(world.RunUntil(() => RecordingAuth.Calls.Count > 0, 200));
        world.RunUntil(() => false, 120);
        Assert.Equal(Probe, world.ActiveScene);
        Assert.Single(RecordingAuth.Calls);

        // Plays the part of the compliance flow giving its consent; the level must be there one
        // frame later.
        RecordingAuth.Held!();
        world.RunUntil(() => false, 1);
        Assert.Equal("level1", world.ActiveScene);
        Assert.Equal(60, Application.targetFrameRate);
    }

    /// <summary>
    /// No entry, an empty one, an older version and the current one must all end the same way. A
    /// null row leaves the key unset.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0.9.0")]
    [InlineData("2.4.1")]
    public void The_client_version_is_recorded(string? stored)
    {
        using var world = new StartupWorld(null);
        Application.internetReachability = NetworkReachability.NotReachable;
        if (stored is not null) Prefs.SetString("version", stored);
        EngineRuntime.Current.Platform.Version = "2.4.1";
        world.Load(Probe);
        // One frame is enough: the version is recorded at once, without waiting for the minimum
        // loading time or the compliance flow.
        world.RunUntil(() => false, 1);
        Assert.Equal("2.4.1", Prefs.GetString("version", "unset"));
    }
}
