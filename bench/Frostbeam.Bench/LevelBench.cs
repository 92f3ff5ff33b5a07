using BenchmarkDotNet.Attributes;

namespace Frostbeam.Bench;

/// <summary>
/// One headless frame of a real level in steady play: the hero is waiting at a point that needs the
/// player, or the player holds the beam on the pool. Allocation per frame must stay at zero.
/// </summary>
[MemoryDiagnoser]
public class LevelBench
{
    public enum Moment { Waiting, Aiming }

    [Params(Moment.Waiting, Moment.Aiming)]
    public Moment moment;

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = typeof(Man);
        _host = new HeadlessHost();
        string assets = FindAssets();
        AssetSceneSource.Install(_host.Runtime, assets);
        _host.LoadScene("level6");
        _host.RunFrames(5);
        var gc = EngineObject.FindObjectOfType<GameController>()!;
        var man = EngineObject.FindObjectOfType<Man>()!;
        gc.startGame();
        // Walk to the first point that needs the player.
        _host.RunUntil(() => man.currentAction && man.currentAction!.userAction != ActionUserPlay.NONE, 1200);
        if (moment == Moment.Aiming)
        {
            // A finger held where no button is fires the beam.
            _host.PointerDown(new System.Numerics.Vector2(Screen.width * 0.5f, Screen.height * 0.35f));
        }
        _host.RunFrames(300); // warm caches and pools
    }

    [Benchmark]
    public void Frame() => _host.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private static string FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Frostbeam.sln"))) return Path.Combine(d.FullName, "assets");
        return ResourceStore.DefaultAssetsDirectory;
    }
}
