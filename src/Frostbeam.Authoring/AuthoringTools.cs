using System.Diagnostics;
using Frostbeam.Authoring.Editor;
using Frostbeam.Authoring.LiveReload;

namespace Frostbeam.Authoring;

/// <summary>
/// The tools of one run: live reload (`--watch`), the editor (`--edit`), and F2 in a watched run to open
/// the editor on the running level and to go back to watching it.
/// </summary>
public sealed class AuthoringTools : Behaviour, IDisposable
{
    private EngineRuntime _rt = null!;
    private AuthoringSceneSource _source = null!;
    private string _scene = "", _workDir = "";
    private IEditorInput _input = null!;
    private Func<string, ProcessStartInfo>? _checker;
    private SceneReloader? _reloader;

    public LevelEditor? Editor { get; private set; }
    public SceneReloader? Reloader => _reloader;

    public static AuthoringTools Start(EngineRuntime runtime, AuthoringSceneSource source, string scene, string workDir,
        IEditorInput input, Func<string, ProcessStartInfo>? checker, bool edit, bool watch)
    {
        var go = new GameObject("AuthoringTools");
        DontDestroyOnLoad(go);
        var t = go.AddComponent<AuthoringTools>();
        t._rt = runtime;
        t._source = source;
        t._scene = scene;
        t._workDir = workDir;
        t._input = input;
        t._checker = checker;
        if (watch)
        {
            t._reloader = new SceneReloader(runtime, source, scene);
            if (!edit) t._reloader.LoadFirst();
            t._reloader.Watch();
        }
        if (edit) t.OpenEditor();
        return t;
    }

    protected override void Update()
    {
        if (_reloader is null || !_input.KeyPressed(EditorKey.F2)) return;
        if (Editor is null) OpenEditor();
        else if (Editor.Session.Editing) CloseEditor();
    }

    public void OpenEditor()
    {
        var session = new EditorSession(_rt, _source, _scene, _workDir);
        if (_reloader is not null) _reloader.Paused = true;
        Editor = LevelEditor.Create(session, _input);
        Editor.CheckerProcess = _checker;
        if (!session.LoadNow()) session.Status = "this level doesn't load: " + session.LastError;
    }

    /// <summary>Back to the game on the level's file (what was saved), watched again.</summary>
    public void CloseEditor()
    {
        if (Editor is null) return;
        Editor.Close();
        Editor = null;
        Time.timeScale = 1f;
        if (_reloader is not null)
        {
            _reloader.Paused = false;
            _reloader.Reload();
        }
    }

    public void Dispose()
    {
        CloseEditor();
        _reloader?.Dispose();
    }
}
