/*
 * Sets up everything an editor test needs, each step using the one before: asset copy, host, data
 * folder, scene sources, session, optional view, first load. Tests then queue presses on Input,
 * call Frame to let the editor see them, and read the results from Session or Editor.
 */
using Frostbeam.Authoring.Editor;
using Frostbeam.Authoring.LiveReload;
using Frostbeam.Authoring.Tests.Formatting;
using Frostbeam.Sdk.Analytics;

namespace Frostbeam.Authoring.Tests.Editor;

/// <summary>A headless world with the editor open on a level of a private copy of the game's assets.</summary>
public sealed class EditorWorld : IDisposable
{
    private readonly string _data;
    public AssetsCopy Assets { get; }
    public HeadlessHost Host { get; }
    public AuthoringSceneSource Source { get; }
    public EditorSession Session { get; }
    public ScriptedEditorInput Input { get; } = new();
    /// <summary>
    /// Null unless the world was made with withView: true.
    /// </summary>
    public LevelEditor? Editor { get; private set; }

    public EditorWorld(string scene, bool withView = false)
    {
        // Makes .NET load the assembly that holds Man, which otherwise happens only on first use;
        // a search for types among the loaded assemblies would miss it until then.
        _ = typeof(Man).Assembly;
        Assets = new AssetsCopy(AssetsCopy.RepoAssets);
        Host = new HeadlessHost(null, 1500, 900);
        _data = Path.Combine(Path.GetTempPath(), "frostbeam-editor-" + Guid.NewGuid().ToString("N"));
        UseDataFolder(_data);
        Source = AuthoringSceneSource.Install(Host.Runtime, AssetSceneSource.Install(Host.Runtime, Assets.Dir));
        Session = new EditorSession(Host.Runtime, Source, scene, Path.Combine(_data, "editor"));
        if (withView) Editor = LevelEditor.Create(Session, Input);
        if (!Session.LoadNow()) throw new InvalidOperationException("the level doesn't load: " + Session.LastError);
        Frame();
    }

    /// <summary>A private data folder for the current world.</summary>
    public static void UseDataFolder(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        Application.UseWorldDataDirectory(dataDir);
    }

    /// <summary>One frame with the scripted input, then its presses are forgotten.</summary>
    public void Frame(int n = 1)
    {
        // With n above 1 only the first frame sees the queued presses, since EndFrame runs after
        // every frame.
        for (int i = 0; i < n; i++)
        {
            Host.RunFrame();
            Input.EndFrame();
        }
    }

    /// <summary>
    /// Takes the first match in document order and throws if no object has that path.
    /// </summary>
    public ObjPath Find(string displayPath) =>
        Session.Doc.All().First(a => Session.Doc.DisplayPath(a.path) == displayPath).path;

    public void Dispose()
    {
        // The time scale is static and is 0 while editing, so without this the next world would
        // start frozen.
        Time.timeScale = 1f;
        Session.Dispose();
        Host.Dispose();
        Assets.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
