using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Frostbeam.Bench;

/// <summary>
/// A fully frozen enemy of the game's own template shattering: its 13 ice pieces become debris bodies
/// with colliders, and the first frame of them flying.
/// </summary>
[MemoryDiagnoser]
public class EnemyShatterBench
{
    private readonly List<string> _errors = new();
    private sealed class Sink(List<string> l) : ILogSink { public void Write(LogLevel level, string message) { if (level >= LogLevel.Warning) l.Add(message); } }
    private HeadlessHost _host = null!;
    private GameObject _template = null!;
    private Enemy? _enemy;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Quiet = true;
        Debug.AddSink(new Sink(_errors));
        GC.KeepAlive(typeof(Enemy).Assembly); // the game's component types must be loaded before a template names them
        _host = new HeadlessHost();
        AssetSceneSource.Install(_host.Runtime, RepoAssets());
        _template = Resources.Load<GameObject>("Enemy/Enemy") ?? throw new InvalidOperationException("no Enemy/Enemy template: " + string.Join(" | ", _errors));
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.transform.localScale = new Vector3(200f, 1f, 10f);
        floor.AddComponent<BoxCollider>();
        _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [IterationSetup(Target = nameof(ShatterEnemy))]
    public void PlaceEnemy()
    {
        if (_enemy) EngineObject.Destroy(_enemy!.gameObject);
        foreach (var sd in EngineObject.FindObjectsOfType<ScaleDestroy>()) EngineObject.Destroy(sd.gameObject);
        _host.RunFrame();
        _enemy = EngineObject.Instantiate(_template, new Vector3(0f, 0f, 0f), Quaternion.Identity).GetComponent<Enemy>()!;
        _host.RunFrame();
        if (_enemy.GetComponentsInChildren<IceItem>().Length != 13) throw new InvalidOperationException("the enemy template no longer has 13 ice pieces");
    }

    /// <summary>The shatter itself and the first frame of the loose pieces.</summary>
    [Benchmark]
    public void ShatterEnemy()
    {
        _enemy!.onFrozenComplete();
        _host.RunFrame();
    }

    private static string RepoAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Frostbeam.sln"))) return Path.Combine(d.FullName, "assets");
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}
