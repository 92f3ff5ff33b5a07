
namespace Frostbeam.Game.Tests.Startup;

/// <summary>
/// A headless world over the game's own assets, with the start-up fixtures (probe scenes, marker levels)
/// laid over them, a private data folder, and the remote-configuration server named by the test.
/// </summary>
public sealed class StartupWorld : IDisposable
{
    public static string StartupFixtures => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Startup", "assets");

    public GameHost Game { get; }
    public HeadlessHost Host => Game.Host;
    public LogCapture Log => Game.Log;
    /// <summary>The world's clock.</summary>
    public Microsoft.Extensions.Time.Testing.FakeTimeProvider Clock => Game.Clock;

    /// <param name="fixtureScenes">Lay the probe and marker-level scenes over the game's own.</param>
    public StartupWorld(string? serverBase, bool fixtureScenes = true)
    {
        Game = new GameHost(repoAssets: true);
        var repo = (AssetSceneSource)Host.Runtime.Scenes.Source!;
        if (fixtureScenes) Host.Runtime.Scenes.Source = new LayeredScenes(new AssetSceneSource(StartupFixtures), repo);
        GameSettings.Set(Host.Runtime, new GameSettings { RemoteConfigUrl = serverBase ?? "" });
        RecordingAuth.Calls.Clear();
        RecordingAuth.Hold = false;
    }

    public string CacheFile => PathHelper.CACHE_REMOTE_CONFIG_FILE;

    public string ActiveScene => SceneManager.GetActiveScene().name;

    public void Load(string scene) => Host.LoadScene(scene);

    public bool RunUntil(Func<bool> condition, int maxFrames) => Host.RunUntil(condition, maxFrames);

    /// <summary>
    /// Steps frames, keeping them to the wall clock while a request is out, so the world's clock and a
    /// server's answers agree (the plain headless loop runs far ahead of any network reply).
    /// </summary>
    public bool RunPaced(Func<bool> condition, int maxFrames) => LiveNetwork.RunUntil(Host, condition, maxFrames);

    public void Dispose() => Game.Dispose();
}

/// <summary>Scenes from the first source that has them.</summary>
public sealed class LayeredScenes : ISceneSource
{
    private readonly ISceneSource[] _sources;
    public LayeredScenes(params ISceneSource[] sources) => _sources = sources;
    public bool Exists(string sceneName) => _sources.Any(s => s.Exists(sceneName));
    public IReadOnlyList<GameObject> Build(string sceneName) =>
        (_sources.FirstOrDefault(s => s.Exists(sceneName)) ?? _sources[^1]).Build(sceneName);
}

/// <summary>One start of the compliance flow, with when it came and what the configuration held.</summary>
public sealed record AuthCall(bool IsForceShiming, string[]? Fangjia, string[]? ShimingCity, double RealTime, long Frame,
    RemoteConfig ConfigInForce, bool CacheExisted);

/// <summary>A compliance flow that records how it was started and lets the game go on (unless held).</summary>
public sealed class RecordingAuth : CNAuthManager
{
    public static readonly List<AuthCall> Calls = new();
    public static bool Hold;
    public static Action? Held;

    public override void DoProgress2(bool isForceShiming, string[]? fangjia, string[]? shimingCity, Action onFinsh)
    {
        Calls.Add(new AuthCall(isForceShiming, fangjia, shimingCity, Time.realtimeSinceStartupAsDouble,
            EngineRuntime.Current.FrameCount, RemoteConfig.Instance, File.Exists(PathHelper.CACHE_REMOTE_CONFIG_FILE)));
        if (Hold) Held = onFinsh;
        else onFinsh();
    }
}
