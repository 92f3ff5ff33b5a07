using System.Numerics;

namespace Frostbeam.Game.Tests.Ice;

/// <summary>
/// A fresh headless world over the ice fixtures (or the game's own assets), with the project's layers,
/// and helpers that build small scenes in code.
/// </summary>
public sealed class IceWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public LogCapture Log { get; }

    public static string FixtureAssets => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Ice", "assets");

    public IceWorld(string? scene = null, bool repoAssets = false)
    {
        _ = typeof(Man); // game component types must be known before a file names them
        Host = new HeadlessHost();
        Log = new(); // hears the new world
        AssetSceneSource.Install(Host.Runtime, repoAssets ? GameHost.RepoAssets : FixtureAssets, applyProjectSettings: false);
        ProjectSettings.Apply(GameHost.RepoAssets, Host.Runtime);
        SoundManager.Instance.onPlayed = s => Sounds.Add(s);
        if (scene is not null) Host.LoadScene(scene);
    }

    public readonly List<SoundManager.Sound> Sounds = new();

    public void RunFrame() => Host.RunFrame();
    public void RunFrames(int n) => Host.RunFrames(n);
    public bool RunUntil(Func<bool> condition, int maxFrames) => Host.RunUntil(condition, maxFrames);

    public GameObject Object(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no object named {name}");
    public T Get<T>(string name) where T : class => Object(name).GetComponent<T>() ?? throw new InvalidOperationException($"{name} has no {typeof(T).Name}");

    /// <summary>A box collider object; rotated by <paramref name="rotZ"/> degrees about z.</summary>
    public static GameObject Box(string name, Vector3 position, Vector3 size, string tag = "Untagged", string layer = "Default",
        float rotZ = 0f, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.tag = tag;
        go.layer = LayerMask.NameToLayer(layer);
        if (go.layer < 0) throw new ArgumentException($"no layer {layer}");
        go.transform.position = position;
        go.transform.localRotation = Rot.Euler(new Vector3(0f, 0f, rotZ));
        go.transform.localScale = size;
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>A freezable box with a recorder on its lists.</summary>
    public static FreezeProbe Freezable(string name, Vector3 position, Vector3 size, float frozenTime = 1f)
    {
        var go = Box(name, position, size);
        go.SetActive(false);
        var icable = go.AddComponent<Icable>();
        icable.frozenTime = frozenTime;
        var probe = new FreezeProbe(icable);
        go.SetActive(true);
        return probe;
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
    }
}
