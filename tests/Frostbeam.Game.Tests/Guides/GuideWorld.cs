using System.Numerics;

namespace Frostbeam.Game.Tests.Guides;

/// <summary>
/// A headless world over the guide fixtures (or the game's own assets) with its own data folder, so a
/// second world on the same folder is the next run of the game on the same device.
/// </summary>
public sealed class GuideWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public LogCapture Log { get; }
    public string DataDir { get; }
    private readonly bool _ownsData;

    public static string FixtureAssets => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Guides", "assets");

    public static readonly string[] AllKeys =
        { "EnemyGuide", "HammerGuide", "PipeGuide", "PortalGuide", "ReflectGuide", "TriggerGuide", "WaterGuide" };

    public GuideWorld(string? scene = "guides", bool repoAssets = false, string? dataDir = null)
    {
        _ = typeof(Man); // game component types must be known before a file names them
        Host = new HeadlessHost();
        Log = new(); // hears the new world
        _ownsData = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "frostbeam-guide-tests-" + Guid.NewGuid().ToString("N"));
        Application.UseWorldDataDirectory(DataDir);
        AssetSceneSource.Install(Host.Runtime, repoAssets ? GameHost.RepoAssets : FixtureAssets, applyProjectSettings: false);
        ProjectSettings.Apply(GameHost.RepoAssets, Host.Runtime);
        if (scene is not null) Host.LoadScene(scene);
    }

    public void RunFrame() => Host.RunFrame();
    public void RunFrames(int n) => Host.RunFrames(n);

    public GameObject Object(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no object named {name}");
    public T Get<T>(string name) where T : class => Object(name).GetComponent<T>() ?? throw new InvalidOperationException($"{name} has no {typeof(T).Name}");

    /// <summary>Brings an object of the fixture into the middle of the view.</summary>
    public void BringOnScreen(string name) => Object(name).transform.position = Vector3.Zero;

    public static int Key(string key) => Prefs.GetInt(key, 0);

    /// <summary>The guide keys that are set, in the order of <see cref="AllKeys"/>.</summary>
    public static string[] SetKeys() => AllKeys.Where(k => Key(k) == 1).ToArray();

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        if (_ownsData) Delete(DataDir);
    }

    public static void Delete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>What a material's guide-driven properties held at one moment.</summary>
public readonly record struct MatState(Color shnColor, float shnRange, float shnIntense, float emission, Color color)
{
    public static MatState Of(Renderer r)
    {
        var m = r.sharedMaterial!;
        return new MatState(m.GetColor("_ShnColor"), m.GetFloat("_ShnRange"), m.GetFloat("_ShnIntense"), m.GetFloat("_Emission"), m.GetColor("_Color"));
    }
}
