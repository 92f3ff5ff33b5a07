using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Frostbeam.Bench;

/// <summary>
/// The ice laser's per-frame work: a trace that bounces 8 times between two mirrors before ending on a
/// freezable wall, with and without drawing the beam, and a 30-piece pipe shattering into debris.
/// The trace must allocate nothing in steady play.
/// </summary>
[MemoryDiagnoser]
public class LaserBench
{
    private sealed class Shooter : Behaviour
    {
        public HandIce hand = null!;
        public LaserBeam beam = null!;
        public Vector3 from, to;
        protected internal override void Update() => beam.updateStatus(hand.laserRaycast(from, to));
    }

    private HeadlessHost _host = null!;
    private HandIce _hand = null!;
    private Vector3 _from, _to;
    private GameObject? _pipe;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Quiet = true;
        _host = new HeadlessHost();
        var assets = RepoAssets();
        AssetSceneSource.Install(_host.Runtime, assets);

        // A corridor of two mirrors 2 units apart; a 45° beam meets one every 2 units of x.
        Box("Floor", new Vector3(8f, -0.25f, 0f), new Vector3(16f, 0.5f, 1f), TagLayers.TAG_REFLECT);
        Box("Ceiling", new Vector3(8f, 2.25f, 0f), new Vector3(16f, 0.5f, 1f), TagLayers.TAG_REFLECT);
        Box("Wall", new Vector3(16.75f, 1f, 0f), new Vector3(0.5f, 4f, 1f), "Untagged").AddComponent<Icable>().frozenTime = 1e9f;

        _hand = new HandIce();
        _from = new Vector3(0.1f, 1f, 0f);
        _to = _from + Vector3.Normalize(new Vector3(1f, -1f, 0f)) * HandIce.laserMaxLength;
        int points = _hand.laserRaycast(_from, _to).Count;
        if (points != 9) throw new InvalidOperationException($"the corridor gives {points} points, not 8 bounces and an end");

        var beam = EngineObject.Instantiate(_hand.laserPrefab!, _from, Quaternion.Identity);
        var shooter = new GameObject("Shooter").AddComponent<Shooter>();
        (shooter.hand, shooter.beam, shooter.from, shooter.to) = (_hand, beam, _from, _to);
        _host.RunFrames(120); // full length, pools filled
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One trace: 9 rays, 8 reflections, the same target held.</summary>
    [Benchmark]
    public int TraceEightBounces() => _hand.laserRaycast(_from, _to).Count;

    /// <summary>A whole headless frame while firing: the trace, the beam's polylines, effects and line renderers.</summary>
    [Benchmark]
    public void FrameWhileFiring() => _host.RunFrame();

    [IterationSetup(Target = nameof(ShatterThirtyPieces))]
    public void BuildPipe()
    {
        if (_pipe) EngineObject.Destroy(_pipe);
        foreach (var sd in EngineObject.FindObjectsOfType<ScaleDestroy>()) EngineObject.Destroy(sd.gameObject);
        _host.RunFrame();
        _pipe = new GameObject("Pipe");
        _pipe.transform.position = new Vector3(30f, 10f, 0f);
        _pipe.SetActive(false);
        for (int i = 0; i < 30; i++)
        {
            var piece = new GameObject("Ice" + i);
            piece.transform.SetParent(_pipe.transform, false);
            piece.transform.localPosition = new Vector3(i % 6 - 2.5f, i / 6 - 2f, 0f);
            piece.transform.localScale = new Vector3(0.4f, 0.4f, 0.4f);
            piece.layer = LayerMask.NameToLayer(TagLayers.LAYER_ICEFRACTURE);
            piece.AddComponent<MeshRenderer>();
            piece.AddComponent<IceItem>();
        }
        _pipe.AddComponent<Icable>();
        _pipe.AddComponent<IceFracture>();
        _pipe.SetActive(true);
        _host.RunFrame();
    }

    /// <summary>The shatter itself and the first frame of 30 loose pieces.</summary>
    [Benchmark]
    public void ShatterThirtyPieces()
    {
        _pipe!.GetComponent<IceFracture>()!.onFrozenComplete();
        _host.RunFrame();
    }

    private static GameObject Box(string name, Vector3 position, Vector3 size, string tag)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = position;
        go.transform.localScale = size;
        go.AddComponent<BoxCollider>();
        return go;
    }

    private static string RepoAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Frostbeam.sln"))) return Path.Combine(d.FullName, "assets");
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}
