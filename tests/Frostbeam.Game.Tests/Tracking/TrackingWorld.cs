using Frostbeam.Game.Tests.Startup;
using Frostbeam.Sdk.Device;
using Microsoft.Extensions.Time.Testing;

namespace Frostbeam.Game.Tests.Tracking;

/// <summary>What the device answers; a null answer is unknown, <see cref="Throws"/> makes every call fail.</summary>
public sealed class FakeDevice : IDeviceIdentitySource
{
    public string? Imei = "861234567890123";
    public string? Oaid = "6f1c0a52-9d1e-4c61-a0f4-21c3b7d0e8aa";
    public string? AndroidId = "9774d56d682e549c";
    public string? Mac = "a4:5e:60:e8:1b:7f";
    public int SdkVersion = 25;
    public bool Throws;
    public int AndroidIdCalls;
    public int OaidCalls;

    /// <summary>Every identifier this device could hand out.</summary>
    public IEnumerable<string> Secrets => new[] { Imei, Oaid, AndroidId, Mac }.Where(s => !string.IsNullOrEmpty(s))!;

    private string? Answer(string? value) => Throws ? throw new InvalidOperationException("bridge failed with " + Imei) : value;

    public string? GetImei(DeviceActivity? activity) => Answer(Imei);
    public string? GetOaid(DeviceActivity? activity) { OaidCalls++; return Answer(Oaid); }
    public string? GetAndroidId(DeviceActivity? activity) { AndroidIdCalls++; return Answer(AndroidId); }
    public string? GetMacAddress() => Answer(Mac);
    public int GetSdkVersion() => Throws ? throw new InvalidOperationException("bridge failed") : SdkVersion;
}

/// <summary>
/// One run of the game for the tracker: a headless world over a data folder that outlives it (so a later
/// run is a restart of the same installation), a local clock the test sets, a fake device and a tracking
/// server address.
/// </summary>
public sealed class TrackingWorld : IDisposable
{
    public const string Identifier = "com.frostbeam.tracking.test";

    private static readonly IDeviceIdentitySource s_realDevice = DeviceBridge.source;

    public HeadlessHost Host { get; }
    public LogCapture Log { get; }

    /// <summary>The world's clock; it moves one frame time per frame.</summary>
    public FakeTimeProvider Clock { get; }

    /// <summary>The local date and time on the world's clock; setting it moves the clock there, forward or back.</summary>
    public DateTime Now
    {
        get => Clock.GetLocalNow().DateTime;
        set => Clock.SetLocal(value);
    }

    public TrackingWorld(string dataDir, string? serverBase, DateTime now, FakeDevice? device = null)
    {
        Clock = TestClock.AtLocal(now);
        Host = TestClock.Host(Clock);
        Log = new(); // hears the new world
        // A report's answer comes in real time: while one is out, the frames keep to the wall clock.
        Host.KeepPaceWhile = LiveNetwork.InFlight;
        var p = Host.Runtime.Platform;
        p.DataPath = dataDir;
        p.Preferences = PreferenceStore.Open(dataDir);
        p.Identifier = Identifier;
        GameSettings.Set(Host.Runtime, new GameSettings { TrackingUrl = serverBase ?? "" });
        DeviceBridge.source = device ?? new FakeDevice();
    }

    public int PostsInFlight => SelvarindTracking.Instance.postsInFlight;

    /// <summary>A working tracking server's answer: its confirmation that it took the report.</summary>
    public static ServerAnswer Confirms => new(Body: "{\"code\":0,\"msg\":\"success\"}");

    /// <summary>The event id the installation's reports of <paramref name="code"/> carry.</summary>
    public static string EventId(int code) => Prefs.GetString(SelvarindTracking.PREF_KEY_INSTALL_ID, "?") + "-" + code;

    /// <summary>The splash scene's call, then the frames until the start-up checks have run and their posts have ended.</summary>
    public void Start()
    {
        SelvarindTracking.Instance.init();
        RunSeconds(SelvarindTracking.INIT_DELAY + 0.1f);
        Settle();
    }

    /// <summary>
    /// Steps <paramref name="seconds"/> of game and real time. While a report is out the frames keep pace
    /// with the wall clock, so a server's answer arrives at a sensible frame; otherwise they run flat out.
    /// </summary>
    public void RunSeconds(float seconds) => Host.Run((int)MathF.Ceiling(seconds / HeadlessHost.FrameTime));

    /// <summary>Steps until no report is out (at most ten seconds of the world's clock).</summary>
    public void Settle()
    {
        if (PostsInFlight > 0) Host.Run((int)(10 / HeadlessHost.FrameTime), () => PostsInFlight == 0);
    }

    public string Cache => Prefs.GetString(CacheTask.CACHEKEY, "");

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        DeviceBridge.source = s_realDevice;
    }
}

/// <summary>A data folder for one installation, shared by its runs.</summary>
public sealed class Installation : IDisposable
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "frostbeam-tracking-tests-" + Guid.NewGuid().ToString("N"));

    public Installation() => Directory.CreateDirectory(DataDir);

    /// <summary>One complete run: start the tracker at <paramref name="now"/>, let its reports end, close.</summary>
    public void Run(string? serverBase, DateTime now, FakeDevice? device = null, Action<TrackingWorld>? during = null)
    {
        using var world = new TrackingWorld(DataDir, serverBase, now, device);
        world.Start();
        during?.Invoke(world);
    }

    public TrackingWorld Open(string? serverBase, DateTime now, FakeDevice? device = null) => new(DataDir, serverBase, now, device);

    public void Dispose()
    {
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
