
namespace Frostbeam.Game.Tests.Shell;

/// <summary>Scene source that builds every scene empty and remembers which were loaded.</summary>
internal sealed class RecordingScenes : ISceneSource
{
    public readonly List<string> Loaded = new();
    public bool Exists(string sceneName) => true;
    public IReadOnlyList<GameObject> Build(string sceneName)
    {
        Loaded.Add(sceneName);
        return Array.Empty<GameObject>();
    }
}

/// <summary>A fresh headless world on an assets folder, with the shell's singletons forgotten before and after.</summary>
internal sealed class ShellWorld : IDisposable
{
    public static string FixtureAssets => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Shell", "assets");

    /// <summary>The game's own assets folder in the repository.</summary>
    public static string RepoAssets
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Frostbeam.sln"))) return Path.Combine(dir.FullName, "assets");
            throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    public readonly HeadlessHost Host;
    public readonly RecordingScenes Scenes = new();

    private readonly string _data;

    public ShellWorld(string? assets = null)
    {
        Host = new HeadlessHost(Scenes);
        // Preferences of their own: a world may otherwise open the store another test left behind.
        _data = Path.Combine(Path.GetTempPath(), "frostbeam-shell-tests-" + Guid.NewGuid().ToString("N"));
        Application.UseWorldDataDirectory(_data);
        Host.Runtime.Resources = new ResourceStore(assets ?? FixtureAssets);
    }

    /// <summary>A dialog manager whose template for every type is <paramref name="template"/> unless named per type.</summary>
    public DialogController AddDialogController(string template = "Dialogs/Animated", Dictionary<DialogType, string>? perType = null)
    {
        var go = new GameObject("DialogController");
        // The game keeps its manager on the persistent shell object.
        EngineObject.DontDestroyOnLoad(go);
        var dc = go.AddComponent<DialogController>();
        var types = Enum.GetValues<DialogType>();
        dc.baseDialogs = new Dialog?[types.Length];
        foreach (var t in types)
        {
            string path = perType is not null && perType.TryGetValue(t, out var p) ? p : template;
            dc.baseDialogs[(int)t] = Resources.Load<Dialog>(path) ?? throw new InvalidOperationException("fixture missing: " + path);
        }
        return dc;
    }

    public static int CountLive<T>() where T : Dialog =>
        EngineObject.FindObjectsOfType<T>(includeInactive: true).Count(d => d.GetType() == typeof(T));

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
