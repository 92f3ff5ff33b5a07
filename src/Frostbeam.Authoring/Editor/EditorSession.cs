using System.Numerics;
using System.Text.Json.Nodes;
using Frostbeam.Authoring.Formatting;
using Frostbeam.Authoring.LiveReload;

namespace Frostbeam.Authoring.Editor;

/// <summary>
/// One level open in the editor: the document, its history, the running world built from it and the
/// way between the two (which live object each document object became). Every edit goes through the
/// loader before it is kept: an edit the loader refuses is undone and its error reported.
/// Nothing here draws; the view calls these operations.
/// </summary>
public sealed class EditorSession : IDisposable
{
    private readonly EngineRuntime _rt;
    private readonly AuthoringSceneSource _source;
    private readonly string _workFile;
    private readonly Dictionary<GameObject, ObjPath> _pathOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ObjPath, GameObject> _objOf = new();

    public SceneDocument Doc { get; private set; }
    public EditHistory History { get; private set; }
    public LevelEditOps Ops { get; private set; }
    public MaterialLibrary Library { get; }
    public FieldCatalog Catalog { get; }
    public List<ObjPath> Selection { get; } = new();
    public string? LastError { get; private set; }
    public string Status { get; set; } = "";
    public string Name => Doc.Name;
    public string SceneFile => _source.Assets.FileOf(Doc.Name)!;
    public bool Editing { get; private set; } = true;
    /// <summary>The game camera as the level loads: where play starts from, and what the framing overlay works from.</summary>
    public Vector3? StartCamera { get; private set; }
    public float? StartFieldOfView { get; private set; }
    /// <summary>Raised after the world was rebuilt from the document (the view refreshes overlays).</summary>
    public event Action? Rebuilt;

    public EditorSession(EngineRuntime runtime, AuthoringSceneSource source, string sceneName, string workDir)
    {
        _rt = runtime;
        _source = source;
        Library = MaterialLibrary.Load(source.Store.AssetsDirectory);
        Catalog = new FieldCatalog(source.Store.ResourcesDirectory);
        Directory.CreateDirectory(workDir);
        _workFile = Path.Combine(workDir, "editing.scene.json");
        string file = source.Assets.FileOf(sceneName) ?? throw new ArgumentException($"\"{sceneName}\" is not a valid scene name");
        Doc = File.Exists(file) ? SceneDocument.Load(sceneName, file) : new SceneDocument(sceneName, Palette.NewLevel());
        History = new EditHistory(Doc);
        Ops = new LevelEditOps(History);
        if (!File.Exists(file)) Status = $"new level {sceneName} (not saved yet)";
        _source.Built += OnBuilt;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    // ---------------------------------------------------------------- the world

    /// <summary>Builds the world from the document now (start-up, tests); false with <see cref="LastError"/> when it doesn't load.</summary>
    public bool LoadNow()
    {
        if (!Prepare()) return false;
        _rt.Scenes.LoadNow(Doc.Name);
        return true;
    }

    /// <summary>Asks for the world to be rebuilt from the document at the end of this frame; false when the document doesn't load.</summary>
    public bool Rebuild()
    {
        if (!Prepare()) return false;
        _rt.Scenes.RequestLoad(Doc.Name);
        return true;
    }

    private bool Prepare()
    {
        try
        {
            SceneFormatter.WriteAtomically(_workFile, Doc.ToCanonicalText(Library));
            _source.Override = (Doc.Name, _workFile);
            _source.Store.ClearCache();
            _source.Prebuild(Doc.Name);
            LastError = null;
            return true;
        }
        catch (SceneLoadException e)
        {
            var at = ReloadOverlay.Innermost(e);
            LastError = $"{(at.ObjectPath.Length > 0 ? at.ObjectPath : "(top)")} {at.Key}: {at.Problem}";
            return false;
        }
    }

    private void OnBuilt(string scene, IReadOnlyList<GameObject> roots)
    {
        if (scene != Doc.Name) return;
        _pathOf.Clear();
        _objOf.Clear();
        var docRoots = Doc.Objects;
        for (int i = 0; i < Math.Min(roots.Count, docRoots.Count); i++)
            if (docRoots[i] is JsonObject o) Map(roots[i], o, ObjPath.Root(i));
    }

    // A template instance's own children come first; the file's children are appended after them.
    private void Map(GameObject go, JsonObject o, ObjPath path)
    {
        _pathOf[go] = path;
        _objOf[path] = go;
        if (o["children"] is not JsonArray kids) return;
        var live = go.transform.Children;
        int offset = live.Count - kids.Count;
        for (int j = 0; j < kids.Count && offset + j < live.Count; j++)
            if (offset + j >= 0 && kids[j] is JsonObject k) Map(live[offset + j].gameObject, k, path.Child(j));
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.name != Doc.Name) return;
        if (Camera.main is { } cam)
        {
            StartCamera = cam.transform.position;
            StartFieldOfView = cam.fieldOfView;
        }
        if (Editing) Freeze(scene);
        Rebuilt?.Invoke();
    }

    /// <summary>Edit mode: game time stands still and the level's own interface is out of the way.</summary>
    private static void Freeze(Scene scene)
    {
        Time.timeScale = 0f;
        foreach (var root in scene.GetRootGameObjects())
            foreach (var c in root.GetComponentsInChildren<Canvas>(true)) c.enabled = false;
    }

    public GameObject? ObjectAt(ObjPath path) => _objOf.TryGetValue(path, out var go) && go ? go : null;

    /// <summary>The document object a live object came from: itself, or the nearest parent that is in the file.</summary>
    public ObjPath? PathOf(GameObject? go)
    {
        for (var t = go?.transform; t is not null; t = t.parent)
            if (_pathOf.TryGetValue(t.gameObject, out var p)) return p;
        return null;
    }

    public JsonObject Obj(ObjPath p) => Doc.Get(p);

    // ---------------------------------------------------------------- editing

    /// <summary>Runs an edit: transform edits move the live objects at once; others rebuild the world, and are undone if it won't load.</summary>
    public bool Apply(Func<LevelEditOps, EditCommand> edit)
    {
        EditCommand c;
        try { c = edit(Ops); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            LastError = e.Message;
            return false;
        }
        return Settle(c, undoOnError: true);
    }

    private bool Settle(EditCommand c, bool undoOnError)
    {
        if (c.TransformOnly)
        {
            SyncTransforms(c);
            LastError = null;
            return true;
        }
        if (Rebuild()) return true;
        if (undoOnError)
        {
            string error = LastError!;
            History.Undo();
            Rebuild();
            LastError = error;
            Status = "refused: " + error;
        }
        return false;
    }

    private void SyncTransforms(EditCommand c)
    {
        foreach (var r in Flatten(c).OfType<ReplaceObject>())
        {
            var go = ObjectAt(r.Path);
            if (go is null) continue;
            var o = Doc.Get(r.Path);
            // Without a "position" key an instance keeps its template's, which the live object already has.
            go.transform.localPosition = LevelEditOps.GetVector(o, "position", go.transform.localPosition);
            go.transform.localEulerAngles = LevelEditOps.GetVector(o, "rotation", Vector3.Zero);
            go.transform.localScale = LevelEditOps.GetVector(o, "scale", Vector3.One);
        }
    }

    private static IEnumerable<EditCommand> Flatten(EditCommand c) =>
        c is CompositeCommand cc ? cc.Parts.SelectMany(Flatten) : new[] { c };

    public bool Undo()
    {
        var c = History.Undo();
        if (c is null) return false;
        Status = "undo " + c.Label;
        Selection.RemoveAll(p => !Doc.Exists(p));
        return Settle(c, undoOnError: false);
    }

    public bool Redo()
    {
        var c = History.Redo();
        if (c is null) return false;
        Status = "redo " + c.Label;
        Selection.RemoveAll(p => !Doc.Exists(p));
        return Settle(c, undoOnError: false);
    }

    public void Save()
    {
        Doc.Save(SceneFile, Library);
        History.MarkSaved();
        Status = "saved " + Path.GetFileName(SceneFile);
    }

    /// <summary>Saves under a new scene name (a new level); refuses a bad name or one that exists.</summary>
    public bool SaveAs(string name)
    {
        if (!ResourceStore.IsValidPath(name, out var reason)) { LastError = $"\"{name}\" can't be a scene name: {reason}"; return false; }
        if (_source.Assets.Exists(name) && name != Doc.Name) { LastError = $"a scene named \"{name}\" exists already"; return false; }
        Doc.Name = name;
        Save();
        Rebuild();
        return true;
    }

    // ---------------------------------------------------------------- what the view asks for

    /// <summary>The action chain: the ManActionGroup object and its points, in order.</summary>
    public (ObjPath group, List<ObjPath> points)? Chain()
    {
        foreach (var (path, o) in Doc.All())
            if (o["components"] is JsonArray comps && comps.OfType<JsonObject>().Any(c => c["type"] is JsonValue t && t.TryGetValue<string>(out var n) && n == nameof(ManActionGroup)))
            {
                var points = new List<ObjPath>();
                if (o["children"] is JsonArray kids)
                    for (int i = 0; i < kids.Count; i++) points.Add(path.Child(i));
                return (path, points);
            }
        return null;
    }

    public ObjPath? GroupNamed(string name)
    {
        for (int i = 0; i < Doc.Objects.Count; i++)
            if (Doc.Objects[i] is JsonObject o && SceneDocument.NameOf(o) == name && o["template"] is null) return ObjPath.Root(i);
        return null;
    }

    /// <summary>Places a palette entry at a world point: into the chain, under the point that owns that stretch, or into a group.</summary>
    public ObjPath? Place(PaletteEntry entry, Vector3 world)
    {
        ObjPath? parent = null;
        int? index = null;
        var chain = Chain();
        switch (entry.Placement)
        {
            case Placement.ChainPoint when chain is { } c:
                // The chain runs left to right: a new point goes in where its x falls.
                parent = c.group;
                index = InsertIndexByX(c.points, world.X);
                break;
            case Placement.UnderPoint when chain is { } c:
                parent = OwningPoint(c.points, world.X);
                break;
            case Placement.Ground:
                parent = GroupNamed("Ground") ?? MakeGroup("Ground");
                break;
            case Placement.Scenery:
                parent = GroupNamed("Scenery") ?? MakeGroup("Scenery");
                break;
        }
        var local = world;
        if (parent is { } pp && ObjectAt(pp) is { } pgo) local = pgo.transform.InverseTransformPoint(world);
        if (entry.Placement == Placement.Scenery) local.Z = 6f;
        string name = entry.Label.Replace(" ", "");
        InsertObject? ins = null;
        bool ok = Apply(ops => ins = ops.Insert(parent, entry.Make(name, local), index, "place " + entry.Label));
        if (!ok || ins is null) return null;
        Selection.Clear();
        Selection.Add(ins.Path);
        Status = $"placed {entry.Label} in {(parent is { } p2 ? Doc.DisplayPath(p2) : "the scene")}";
        return ins.Path;
    }

    private ObjPath MakeGroup(string name)
    {
        InsertObject? ins = null;
        Apply(ops => ins = ops.Insert(null, new JsonObject { ["name"] = name }, null, "add " + name));
        return ins!.Path;
    }

    private int InsertIndexByX(List<ObjPath> points, float x)
    {
        int i = 0;
        foreach (var p in points)
        {
            if (WorldPosition(p).X > x) break;
            i++;
        }
        return i;
    }

    /// <summary>The last point at or before x (the one whose task the object belongs to), else the first.</summary>
    public ObjPath? OwningPoint(List<ObjPath> points, float x)
    {
        ObjPath? best = points.Count > 0 ? points[0] : null;
        foreach (var p in points)
            if (WorldPosition(p).X <= x + 0.01f && (SetValue(p, nameof(ManAction), "userAction") is { } ua && ua != "NONE")) best = p;
        return best;
    }

    private string? SetValue(ObjPath p, string type, string field) =>
        (Doc.Get(p)["set"] as JsonObject)?[type] is JsonObject s && s[field] is JsonValue v && v.TryGetValue<string>(out var str) ? str : null;

    public Vector3 WorldPosition(ObjPath p) =>
        ObjectAt(p)?.transform.position ?? LevelEditOps.GetVector(Doc.Get(p), "position", Vector3.Zero);

    // ---------------------------------------------------------------- play

    /// <summary>Leaves edit mode: the level as it stands in the document runs, from the start or from an action point.</summary>
    public void BeginPlay()
    {
        Editing = false;
        Time.timeScale = 1f;
        LevelOutcome.Reset();
        Rebuild();
    }

    public void EndPlay()
    {
        Editing = true;
        Rebuild();
    }

    public void Dispose()
    {
        _source.Built -= OnBuilt;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        _source.Override = null;
    }
}
