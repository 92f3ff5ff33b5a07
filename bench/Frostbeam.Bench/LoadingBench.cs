/*
 * Times the ways objects come out of asset files: copying a loaded template and building a whole
 * scene. Setup writes both JSON files into a temporary folder, installs it as the asset source and
 * loads the template from it. Part, Template and Scene generate that JSON, whose type, field and
 * method names must match BenchPart, or the loader has nothing to bind them to.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Frostbeam.Bench;

/// <summary>Instantiating a template (a 16-part enemy) and reading a 200-object scene file.</summary>
[MemoryDiagnoser]
public class LoadingBench
{
    public sealed class BenchPart : Behaviour
    {
        public int hp = 3;
        public float speed = 2f;
        public string label = "part";
        public Vector3 offset;
        public Color tint = Color.white;
        public GameObject? root;
        public Transform? next;
        public List<Transform> chain = new();
        public EngineEvent onHit = new();
        [SerializeField] private float _cooldown = 0.5f;
        public float Cooldown => _cooldown;
        public void Hit() { }
    }

    private HeadlessHost _host = null!;
    private GameObject _template = null!;
    private AssetSceneSource _source = null!;
    private string _dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // A fresh GUID in the name keeps concurrent runs from sharing, and then deleting, one
        // folder.
        _dir = Path.Combine(Path.GetTempPath(), "frostbeam-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_dir, "Resources"));
        Directory.CreateDirectory(Path.Combine(_dir, "Scenes"));
        File.WriteAllText(Path.Combine(_dir, "Resources", "Enemy.prefab.json"), Template());
        File.WriteAllText(Path.Combine(_dir, "Scenes", "big.scene.json"), Scene());
        _source = AssetSceneSource.Install(_host.Runtime, _dir, applyProjectSettings: false);
        _template = Resources.Load<GameObject>("Enemy") ?? throw new InvalidOperationException("template failed to load");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>Instantiate a 16-object template, then remove it (end of frame).</summary>
    [Benchmark]
    public GameObject InstantiateTemplate()
    {
        var go = EngineObject.Instantiate(_template);
        // Destroy only queues the object; running the queue here puts the removal inside the
        // measured call, so copies don't pile up from one call to the next.
        EngineObject.Destroy(go);
        _host.Runtime.ProcessDestroyQueue();
        return go;
    }

    /// <summary>The copy alone: the detached hierarchy with remapped references, before it enters the world.</summary>
    [Benchmark]
    public GameObject CloneOnly() => ObjectCloner.Clone(_template, null, out _);

    /// <summary>Parse and build a 200-object scene file (10 instances of the template plus 40 plain objects), detached.</summary>
    [Benchmark]
    public int BuildScene() => _source.Build("big").Count;

    /// <summary>
    /// Nests one child per level, i rising as depth falls: Part(0, 15) yields p0 to p15 in a single
    /// chain. Each part refers back to p0, so a copy has references to remap at every level.
    /// </summary>
    private static string Part(int i, int depth)
    {
        var sb = new StringBuilder();
        sb.Append($$"""{ "id": "p{{i}}", "name": "Part{{i}}", "position": [0, {{i}}, 0], "components": [ { "type": "BenchPart", "hp": {{i}}, "root": "@p0", "chain": ["@p0", "@p{{i}}"], "onHit": [ { "target": "@p0", "call": "BenchPart.Hit" } ] } ]""");
        if (depth > 0) sb.Append($$""", "children": [ {{Part(i + 1, depth - 1)}} ]""");
        sb.Append(" }");
        return sb.ToString();
    }

    private static string Template() => $$"""{ "format": 1, "root": {{Part(0, 15)}} }""";

    private static string Scene()
    {
        var objects = new List<string>();
        for (int i = 0; i < 10; i++) objects.Add($$"""{ "template": "Enemy", "name": "Enemy{{i}}", "position": [{{i}}, 0, 0], "set": { "BenchPart": { "hp": 9 } } }""");
        // The links form a ring, with o39 pointing back to o0. As o0 names o1 ahead of its
        // definition, a link can't be resolved in one pass over the objects.
        for (int i = 0; i < 40; i++) objects.Add($$"""{ "id": "o{{i}}", "name": "Obj{{i}}", "components": [ { "type": "BenchPart", "root": "@o0", "next": "@o{{(i + 1) % 40}}", "tint": "#FF8800" } ] }""");
        return $$"""{ "format": 1, "objects": [ {{string.Join(",\n", objects)}} ] }""";
    }
}
