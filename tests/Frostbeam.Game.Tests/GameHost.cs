using System.Numerics;
using Frostbeam.Sdk.Analytics;
using Microsoft.Extensions.Time.Testing;

namespace Frostbeam.Game.Tests;

/// <summary>
/// A fresh headless world for one game test: the fixture scenes, the project's layers and a private
/// data folder.
/// </summary>
public sealed class GameHost : IDisposable
{
    public HeadlessHost Host { get; }
    /// <summary>The world's clock: it moves one frame time per frame, or when the test moves it.</summary>
    public FakeTimeProvider Clock { get; }
    public LogCapture Log { get; }
    private readonly string _data;

    public static string FixtureAssets => Path.Combine(AppContext.BaseDirectory, "Fixtures", "assets");

    public static string RepoAssets
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Frostbeam.sln"))) return Path.Combine(d.FullName, "assets");
            throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    /// <param name="repoAssets">Load scenes and templates from the game's own assets instead of the fixtures.</param>
    public GameHost(string? scene = null, bool repoAssets = false, int width = 540, int height = 960)
    {
        _ = typeof(Man); // the game's component types must be known before a file names them
        Clock = TestClock.New();
        Host = TestClock.Host(Clock, null, width, height);
        Log = new LogCapture(); // hears the new world
        _data = Path.Combine(Path.GetTempPath(), "frostbeam-game-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        Application.UseWorldDataDirectory(_data);
        string assets = repoAssets ? RepoAssets : FixtureAssets;
        AssetSceneSource.Install(Host.Runtime, assets, applyProjectSettings: false);
        ProjectSettings.Apply(RepoAssets, Host.Runtime);

        if (scene is not null) Host.LoadScene(scene);
    }

    public void RunFrames(int n) => Host.RunFrames(n);
    public bool RunUntil(Func<bool> condition, int maxFrames) => Host.RunUntil(condition, maxFrames);

    public T Find<T>() where T : class => EngineObject.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public GameObject Object(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no object named {name}");

    public ManAction Point(string name) => Object(name).GetComponent<ManAction>()!;

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Collects the current world's log lines while alive.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogLevel level, string message)> _lines = new();
    public LogCapture() => Debug.AddSink(this);
    public void Write(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }
    public List<string> Lines { get { lock (_lines) return _lines.Select(l => l.message).ToList(); } }
    public List<string> Errors { get { lock (_lines) return _lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList(); } }
    public List<string> Warnings { get { lock (_lines) return _lines.Where(l => l.level == LogLevel.Warning).Select(l => l.message).ToList(); } }
    public void Dispose() => Debug.RemoveSink(this);
}

/// <summary>A hand that records what the hero asks of it and aims where the test says.</summary>
public sealed class RecordingHand : Hand
{
    public readonly List<string> Calls = new();
    public Vector3 Aim = new(4f, 1f, 0f);
    public override void onPointerDown() => Calls.Add("down");
    public override void onDrag() => Calls.Add("drag");
    public override void onPointerUp() => Calls.Add("up");
    public override Vector3 getAimPos() => Aim;
}
