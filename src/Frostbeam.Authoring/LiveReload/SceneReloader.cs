using System.Numerics;

namespace Frostbeam.Authoring.LiveReload;

/// <summary>
/// `--watch`: reloads the running scene when its file, a template it uses, a material or a text table
/// changes. A file that doesn't load is shown over the picture and the scene that ran goes on; before
/// the level has started the camera stays where it was.
/// </summary>
public sealed class SceneReloader : IDisposable
{
    private readonly EngineRuntime _rt;
    private readonly AuthoringSceneSource _source;
    private readonly string _resources;
    private HashSet<string> _dependencies = new(StringComparer.Ordinal);
    private (Vector3 position, Quaternion rotation)? _hold;
    private FileChangeWatcher? _watcher;

    public ReloadOverlay Overlay { get; }
    public string Scene { get; }
    public int Reloads { get; private set; }
    public int Failures { get; private set; }

    /// <summary>File-system events the watcher has heard (diagnostics); 0 before <see cref="Watch"/>.</summary>
    public int Heard => _watcher?.Heard ?? 0;
    /// <summary>Called after each successful reload has been asked for (the editor rebuilds its view).</summary>
    public event Action? Reloaded;

    public SceneReloader(EngineRuntime runtime, AuthoringSceneSource source, string scene)
    {
        _rt = runtime;
        _source = source;
        _resources = source.Store.ResourcesDirectory;
        Scene = scene;
        Overlay = new ReloadOverlay();
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    /// <summary>Starts watching the assets folder; changes arrive on the main thread through the dispatcher.</summary>
    public void Watch() => _watcher ??= new FileChangeWatcher(_source.Store.AssetsDirectory, _rt.Dispatcher, FilesChanged, _rt.Clock);

    /// <summary>The first load: on a load error the window opens on the message instead of the run ending.</summary>
    public bool LoadFirst()
    {
        _dependencies = SceneDependencies.Of(SceneFile, _resources);
        try
        {
            _source.Prebuild(Scene);
            _rt.Scenes.LoadNow(Scene);
            return true;
        }
        catch (SceneLoadException e)
        {
            Failures++;
            Overlay.Show(e);
            return false;
        }
    }

    private string SceneFile => _source.Assets.FileOf(Scene) ?? "";

    /// <summary>Whether a changed file can change what the scene loads to.</summary>
    public bool IsRelevant(string file)
    {
        file = Path.GetFullPath(file);
        if (string.Equals(file, SceneFile, StringComparison.Ordinal)) return true;
        string res = Path.GetFullPath(_resources) + Path.DirectorySeparatorChar;
        if (!file.StartsWith(res, StringComparison.Ordinal)) return false;
        if (file.EndsWith(".mat.json", StringComparison.Ordinal) || file.EndsWith(".txt", StringComparison.Ordinal)) return true;
        string rel = file[res.Length..].Replace('\\', '/');
        int dot = rel.IndexOf('.', rel.LastIndexOf('/') + 1);
        return dot > 0 && _dependencies.Contains(rel[..dot]);
    }

    /// <summary>While the editor has the level, its files change under the editor's control: no reloads.</summary>
    public bool Paused { get; set; }

    public void FilesChanged(IReadOnlyCollection<string> files)
    {
        if (Paused || !files.Any(IsRelevant)) return;
        Reload(texts: files.Any(f => f.EndsWith(".txt", StringComparison.Ordinal)));
    }

    /// <summary>Reads everything again; the running scene is replaced at the end of this frame only if the new one loads.</summary>
    public void Reload(bool texts = false)
    {
        _source.Store.ClearCache();
        if (texts)
        {
            try { LocalizationManager.Instance.loadLanguage(); }
            catch (Exception e) when (e is IOException or ResourceLoadException) { Debug.LogError("text table reload failed: " + e.Message); }
        }
        _dependencies = SceneDependencies.Of(SceneFile, _resources);
        try { _source.Prebuild(Scene); }
        catch (SceneLoadException e)
        {
            Failures++;
            Overlay.Show(e);
            Debug.LogWarning("reload: " + e.Message);
            return;
        }
        _hold = LevelStarted() || Camera.main is not { } cam ? null : (cam.transform.position, cam.transform.rotation);
        Overlay.Hide();
        _rt.Scenes.RequestLoad(Scene);
        Reloads++;
        Reloaded?.Invoke();
    }

    /// <summary>The player has pressed start: the camera follows the hero from then on.</summary>
    public static bool LevelStarted() => EngineObject.FindObjectOfType<CameraFallow>() is { fallowEnabled: true };

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (_hold is not { } h || scene.name != Scene) return;
        _hold = null;
        if (Camera.main is { } cam)
        {
            cam.transform.position = h.position;
            cam.transform.rotation = h.rotation;
        }
    }

    public void Dispose()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        _watcher?.Dispose();
    }
}
