
namespace Frostbeam.Authoring.LiveReload;

/// <summary>
/// The assets' scenes, with two additions for the tools: a scene built ahead (to find load errors
/// before the running scene is given up) is handed out once instead of being read again, and one
/// scene can be read from another file (the editor's unsaved document).
/// </summary>
public sealed class AuthoringSceneSource : ISceneSource
{
    private readonly AssetSceneSource _assets;
    private (string name, IReadOnlyList<GameObject> roots)? _prebuilt;

    public AuthoringSceneSource(AssetSceneSource assets) => _assets = assets;

    public AssetSceneSource Assets => _assets;
    public ResourceStore Store => _assets.Store;

    /// <summary>When set, the scene of this name is read from this file.</summary>
    public (string name, string file)? Override { get; set; }

    /// <summary>Roots of the last scene built, as the file made them (before any behaviour ran).</summary>
    public IReadOnlyList<GameObject> LastBuilt { get; private set; } = Array.Empty<GameObject>();

    /// <summary>Raised with a scene's roots as the file made them, just before they enter the world.</summary>
    public event Action<string, IReadOnlyList<GameObject>>? Built;

    public static AuthoringSceneSource Install(EngineRuntime runtime, AssetSceneSource assets)
    {
        var s = new AuthoringSceneSource(assets);
        runtime.Scenes.Source = s;
        return s;
    }

    public bool Exists(string sceneName) => (Override is { } o && o.name == sceneName) || _assets.Exists(sceneName);

    /// <summary>Reads the scene now; throws its load error. A successful build is what the next load of that name gets.</summary>
    public void Prebuild(string sceneName) => _prebuilt = (sceneName, Read(sceneName));

    public IReadOnlyList<GameObject> Build(string sceneName)
    {
        IReadOnlyList<GameObject> roots;
        if (_prebuilt is { } p && p.name == sceneName) roots = p.roots;
        else roots = Read(sceneName);
        _prebuilt = null;
        LastBuilt = roots;
        Built?.Invoke(sceneName, roots);
        return roots;
    }

    private IReadOnlyList<GameObject> Read(string sceneName) =>
        Override is { } o && o.name == sceneName ? _assets.BuildFile(o.file) : _assets.Build(sceneName);
}
