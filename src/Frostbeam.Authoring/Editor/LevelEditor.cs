/*
 * Turns pointer and key input into edit operations on a level, and switches between editing the
 * level and playing it. While the session is editing, Update runs the keys, then the mouse, then
 * rebuilds the inspector and overlay if their refresh flags are set; LateUpdate then puts the
 * camera in place. Otherwise Update just watches for the end of play. The session's Rebuilt event
 * sets the same flags and, outside editing, prepares the new world for play, so Play stores its
 * choices before calling BeginPlay. Objects are held as paths and looked up again when needed,
 * since live objects change with the world. The checker runs as a separate process on a background
 * task and reports back through the engine's dispatcher.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Frostbeam.Authoring.Checking;
using Frostbeam.Authoring.Ui;

namespace Frostbeam.Authoring.Editor;

/// <summary>
/// The in-game level editor: a free camera over the paused level, selection, moving, placing from the
/// palette, the inspector, the chain and framing overlays, play from here, play with the bot and the
/// level checker. It turns pointer and key input into the session's edit operations.
/// </summary>
public sealed class LevelEditor : Behaviour
{
    /// <summary>
    /// Create fills these after AddComponent, so they are still null while the component is being
    /// added.
    /// </summary>
    public EditorSession Session { get; private set; } = null!;
    public IEditorInput EditorInput { get; private set; } = null!;
    public EditorPanels Panels { get; private set; } = null!;
    public EditorOverlay Overlay { get; private set; } = null!;
    /// <summary>The checker as a process for a scene name (the executable again); null: no checker here.</summary>
    public Func<string, ProcessStartInfo>? CheckerProcess { get; set; }

    public bool Snap { get; private set; } = true;
    /// <summary>
    /// World units. It rounds placed and dragged objects, is the arrow-key step while Snap is on,
    /// and sets the offset of duplicates (twice the grid, so 1 unit at 0.5).
    /// </summary>
    public float Grid { get; set; } = 0.5f;
    public PaletteEntry? Armed { get; private set; }
    public FieldInfo? PickingField { get; private set; }
    /// <summary>
    /// The object whose field receives the picked reference; it has meaning while PickingField is
    /// set, and BeginPick sets both together.
    /// </summary>
    private ObjPath _pickFor;

    // The free camera: where it looks (x, y on the play plane) and from how far.
    public Vector3 CameraPosition { get; set; } = new(8, 2, -22);
    /// <summary>
    /// Set at the first rebuild that has a start camera, so later rebuilds leave the view where the
    /// user moved it.
    /// </summary>
    private bool _cameraSet;

    private enum Gesture { None, Pan, Move, Box }
    private Gesture _gesture;
    /// <summary>
    /// Screen pixels. Move and Box keep it at the press point until release, while Pan overwrites
    /// it every frame with the latest pointer position.
    /// </summary>
    private Vector2 _pressAt;
    private Vector3 _dragStartWorld;
    /// <summary>
    /// World positions at the start of a drag. The preview is computed from them and Release
    /// restores them before making the edit.
    /// </summary>
    private List<(ObjPath path, GameObject go, Vector3 start)> _dragged = new();
    private Image? _box;
    /// <summary>
    /// Both start true so that the first editing frame builds the overlay and the inspector.
    /// </summary>
    private bool _refreshOverlay = true, _refreshInspector = true;
    /// <summary>
    /// Frames left before play ends by itself: -1 means no outcome has been seen yet, and reaching
    /// 0 ends play.
    /// </summary>
    private int _playEndFrames = -1;
    private PlayerBot? _bot;
    private ObjPath? _playFrom;
    private Canvas _canvas = null!;

    /// <summary>Makes the editor for a session (its interface lives across the world's rebuilds).</summary>
    public static LevelEditor Create(EditorSession session, IEditorInput input)
    {
        // The session, input and canvas are assigned before the panels are made, because the
        // panels receive the editor itself. Subscribing to Rebuilt comes last, so the handler
        // finds the editor complete.
        var go = new GameObject("LevelEditor");
        DontDestroyOnLoad(go);
        var e = go.AddComponent<LevelEditor>();
        e.Session = session;
        e.EditorInput = input;
        e._canvas = UiKit.Canvas("EditorCanvas", 20000);
        e.Overlay = new EditorOverlay(e._canvas);
        e.Panels = new EditorPanels(e._canvas, session, e);
        e._box = UiKit.Panel(e._canvas.transform, "BoxSelect", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0.3f, 0.9f, 0.4f, 0.18f), false);
        e._box.gameObject.SetActive(false);
        session.Rebuilt += e.OnRebuilt;
        return e;
    }

    private void OnRebuilt()
    {
        _refreshOverlay = true;
        _refreshInspector = true;
        if (!_cameraSet && Session.StartCamera is { } c)
        {
            // First look: the game camera's own view, pulled back to show more of the level.
            CameraPosition = new Vector3(c.X + 4, c.Y, c.Z - 8);
            _cameraSet = true;
        }
        // A rebuild outside editing means the new world is the one to be played, so the hero,
        // chain and bot are set up here, once its objects exist.
        if (!Session.Editing) StartPlayInWorld();
    }

    /// <summary>
    /// The null test covers a component destroyed before Create gave it a session.
    /// </summary>
    protected override void OnDestroy() { if (Session is not null) Session.Rebuilt -= OnRebuilt; }

    /// <summary>Takes the editor away: its interface, its overlays and its hold on the scene.</summary>
    public void Close()
    {
        // The canvas and the bot are separate objects, so destroying the editor's own object would
        // leave them behind.
        if (_bot) Destroy(_bot!.gameObject);
        Overlay.Destroy();
        Destroy(_canvas.gameObject);
        Session.Dispose();
        Destroy(gameObject);
    }

    // ---------------------------------------------------------------- frame

    protected override void Update()
    {
        var input = EditorInput;
        if (!Session.Editing)
        {
            UpdatePlay(input);
            return;
        }
        // The level's own code may set the clock going again (a start screen does): edit mode keeps it still.
        Time.timeScale = 0f;
        // While a field of the inspector takes typing, letters are text, not shortcuts.
        bool typing = UISystem.Current.focused is InputField { isFocused: true };
        // Escape disarms and cancels picking at any time, but clears the selection only between
        // gestures: Release moves whatever is selected, so clearing it mid-drag would lose the
        // move.
        if (!typing && input.KeyPressed(EditorKey.Escape)) { Armed = null; PickingField = null; if (_gesture == Gesture.None) Session.Selection.Clear(); _refreshInspector = true; }
        if (!typing) Keys(input);
        Mouse(input);
        // Refreshing after input lets an edit show in the same frame, and the flags fold several
        // changes in one frame into a single rebuild.
        if (_refreshInspector) { Panels.RebuildInspector(); _refreshInspector = false; Overlay.RefreshSelection(Session); }
        if (_refreshOverlay) { Overlay.Refresh(Session); _refreshOverlay = false; }
        Panels.Refresh();
    }

    protected override void LateUpdate()
    {
        // Running after Update lets the free camera override whatever the level's scripts did to
        // the main camera there. During play the game keeps its own camera.
        if (!Session.Editing) return;
        if (Camera.main is { } cam)
        {
            cam.transform.position = CameraPosition;
            // With no rotation the camera looks along +Z, which is why CameraPosition.Z stays
            // negative: the play plane is at Z 0.
            cam.transform.rotation = Quaternion.Identity;
            if (Session.StartFieldOfView is { } fov) cam.fieldOfView = fov;
            Overlay.Follow(cam);
        }
    }

    private void Keys(IEditorInput input)
    {
        float step = input.Shift ? 0.1f : Snap ? Grid : 0.1f;
        // A copy, so the edits below work on a fixed list even if the session's selection changes.
        var sel = Session.Selection.ToList();
        if (input.Ctrl)
        {
            if (input.KeyPressed(EditorKey.Z)) { if (input.Shift) Session.Redo(); else Session.Undo(); Changed(); }
            if (input.KeyPressed(EditorKey.Y)) { Session.Redo(); Changed(); }
            if (input.KeyPressed(EditorKey.S)) Tool("Save");
            if (input.KeyPressed(EditorKey.D)) Tool("Duplicate");
            // Stops Ctrl combinations from reaching the plain shortcuts; without it Ctrl+C would
            // start the checker.
            return;
        }
        if (sel.Count > 0)
        {
            Vector3 nudge = Vector3.Zero;
            if (input.KeyPressed(EditorKey.Left)) nudge.X -= step;
            if (input.KeyPressed(EditorKey.Right)) nudge.X += step;
            if (input.KeyPressed(EditorKey.Up)) nudge.Y += step;
            if (input.KeyPressed(EditorKey.Down)) nudge.Y -= step;
            // Snap 0 keeps an object's offset from the grid: with a step of 0.5, an object at 1.3
            // goes to 1.8 and isn't pulled onto a grid line.
            if (nudge != Vector3.Zero) MoveSelection(nudge, snap: 0f);
            if (input.KeyPressed(EditorKey.Q)) Edit(ops => ops.RotateZ(sel, 5f));
            if (input.KeyPressed(EditorKey.E)) Edit(ops => ops.RotateZ(sel, -5f));
            if (input.KeyPressed(EditorKey.Plus)) Edit(ops => ops.Scale(sel, input.Alt ? new Vector2(1.1f, 1f) : new Vector2(1.1f, 1.1f)));
            // Uses the reciprocal of the Plus factor, so Plus followed by Minus returns to the
            // same size. Taking 0.9 instead would shrink the object a little each time. Alt limits
            // the change to X.
            if (input.KeyPressed(EditorKey.Minus)) Edit(ops => ops.Scale(sel, input.Alt ? new Vector2(1 / 1.1f, 1f) : new Vector2(1 / 1.1f, 1 / 1.1f)));
            if (input.KeyPressed(EditorKey.Delete)) Tool("Delete");
        }
        if (input.KeyPressed(EditorKey.Tab)) Tool("Snap");
        if (input.KeyPressed(EditorKey.F)) Tool("Frame");
        if (input.KeyPressed(EditorKey.G)) Tool("Game view");
        if (input.KeyPressed(EditorKey.P)) Tool("Play here");
        if (input.KeyPressed(EditorKey.B)) Tool("Play bot");
        if (input.KeyPressed(EditorKey.C)) Tool("Check");
    }

    /// <summary>Moves the selection by a world offset, each object in its parent's space.</summary>
    private void MoveSelection(Vector3 world, float snap)
    {
        // The new positions are gathered first and handed over as one "move" edit, so the
        // selection moves together or is refused together.
        var parts = new List<(ObjPath, Vector3)>();
        foreach (var p in Session.Selection)
        {
            var go = Session.ObjectAt(p);
            var parent = go?.transform.parent;
            // TransformNormal applies the parent's rotation and scale but not its position, as
            // fits an offset. Under a parent scaled by 2, a world move of 1 becomes 0.5 locally.
            var local = parent is null ? world : Vector3.TransformNormal(world, parent.worldToLocalMatrix);
            var v = LevelEditOps.GetVector(Session.Obj(p), "position", go?.transform.localPosition ?? Vector3.Zero) + local;
            // Rounding happens on the local position, so the grid is that of the parent and not of
            // the world.
            parts.Add((p, snap > 0 ? LevelEditOps.Snap(v, snap) : v));
        }
        Edit(ops => ops.SetTransforms("move", "position", parts));
    }

    /// <summary>
    /// The height visible at the play plane is 2 · distance · tan(half the field of view); dividing
    /// by the screen height gives units per pixel. At distance 22, 60 degrees and 1080 pixels that
    /// is 25.4 / 1080, about 0.024. The lower bound of 1 avoids dividing by zero.
    /// </summary>
    private float WorldPerPixel(Camera cam) =>
        2f * MathF.Abs(CameraPosition.Z) * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad) / Math.Max(1, Screen.height);

    private void Mouse(IEditorInput input)
    {
        var cam = Camera.main;
        if (cam is null) return;
        var m = input.Mouse;
        bool overLevel = !EditorPanels.OverPanel(m);

        // Zooms about the pointer: one wheel step takes Z from -22 to -19.36, then the camera
        // shifts sideways so the world point under the pointer stays there. The camera's transform
        // must be written between the two OnPlane calls, or both would give the same point and no
        // shift would result.
        if (input.Wheel != 0 && overLevel)
        {
            var before = OnPlane(cam, m);
            float z = Math.Clamp(CameraPosition.Z * MathF.Pow(0.88f, input.Wheel), -120f, -4f);
            CameraPosition = new Vector3(CameraPosition.X, CameraPosition.Y, z);
            cam.transform.position = CameraPosition;
            var after = OnPlane(cam, m);
            CameraPosition += new Vector3(before.X - after.X, before.Y - after.Y, 0);
        }

        if ((input.Pressed(EditorMouse.Right) || input.Pressed(EditorMouse.Middle)) && overLevel) { _gesture = Gesture.Pan; _pressAt = m; }
        if (_gesture == Gesture.Pan)
        {
            var d = (m - _pressAt) * WorldPerPixel(cam);
            // The camera moves against the pointer, so the level appears to follow it.
            CameraPosition -= new Vector3(d.X, d.Y, 0);
            _pressAt = m;
            if (!input.Held(EditorMouse.Right) && !input.Held(EditorMouse.Middle)) _gesture = Gesture.None;
            return;
        }

        if (input.Pressed(EditorMouse.Left) && overLevel) Press(cam, m, input);
        if (_gesture == Gesture.Move && input.Held(EditorMouse.Left))
        {
            // The preview adds the whole offset since the press to the stored start, so rounding
            // errors don't build up from frame to frame. It touches live objects only; the level
            // data changes in Release.
            var delta = OnPlane(cam, m) - _dragStartWorld;
            delta.Z = 0;
            foreach (var (path, go, start) in _dragged)
                if (go) go.transform.position = start + delta;
            Overlay.RefreshSelection(Session);
        }
        if (_gesture == Gesture.Box && input.Held(EditorMouse.Left)) ShowBox(_pressAt, m);
        // There is no panel test here, unlike at the press, so a drag that ends over a panel is
        // still finished.
        if (input.Released(EditorMouse.Left)) Release(cam, m, input);
    }

    private static Vector3 OnPlane(Camera cam, Vector2 m) => Editor.Picking.OnPlane(cam, m);

    private void Press(Camera cam, Vector2 m, IEditorInput input)
    {
        _pressAt = m;
        // The press has three uses in fixed order: an armed palette entry is placed, else a
        // pending field pick is answered, else the selection changes and a drag or box begins.
        if (Armed is { } entry)
        {
            var at = OnPlane(cam, m);
            if (Snap) at = LevelEditOps.Snap(at, Grid);
            Session.Place(entry, at);
            // Holding Shift keeps the entry armed, to place several in a row.
            if (!input.Shift) Armed = null;
            Changed();
            return;
        }
        var hit = PickAt(cam, m, input.Alt);
        if (PickingField is { } field)
        {
            if (hit is { } target)
            {
                string id = Session.Ops.EnsureId(target);
                Edit(ops => ops.SetField(_pickFor, field.Target, field.Name, JsonValue.Create("@" + id)));
            }
            // Picking ends after one click, even if it hit nothing.
            PickingField = null;
            return;
        }
        if (hit is { } h)
        {
            // Shift toggles, as Remove returns false for a path that wasn't selected. A plain
            // click on an already selected object leaves the selection alone, so that several
            // objects can be dragged by one of them.
            if (input.Shift) { if (!Session.Selection.Remove(h)) Session.Selection.Add(h); }
            else if (!Session.Selection.Contains(h)) { Session.Selection.Clear(); Session.Selection.Add(h); }
            _refreshInspector = true;
            Panels.ResetInspectorPage();
            // Every hit starts a move, even a simple click; Release tells the two apart by
            // distance.
            _gesture = Gesture.Move;
            _dragStartWorld = OnPlane(cam, m);
            _dragged = Session.Selection.Select(p => (p, Session.ObjectAt(p)!, Session.ObjectAt(p)?.transform.position ?? Vector3.Zero))
                .Where(d => d.Item2 is not null).ToList();
        }
        else
        {
            if (!input.Shift) Session.Selection.Clear();
            _refreshInspector = true;
            _gesture = Gesture.Box;
        }
    }

    private void Release(Camera cam, Vector2 m, IEditorInput input)
    {
        if (_gesture == Gesture.Move)
        {
            var delta = OnPlane(cam, m) - _dragStartWorld;
            delta.Z = 0;
            // Put the live objects back; the edit moves them for real (and is undoable).
            foreach (var (_, go, start) in _dragged) if (go) go.transform.position = start;
            // Up to 3 pixels counts as a click and moves nothing. The restore above has to come
            // first: MoveSelection passes the live local position as the fallback for an object
            // without a stored one, and the preview's offset would then be added twice.
            if ((m - _pressAt).Length() > 3f) MoveSelection(delta, Snap ? Grid : 0f);
        }
        else if (_gesture == Gesture.Box)
        {
            _box!.gameObject.SetActive(false);
            var min = Vector2.Min(_pressAt, m);
            var max = Vector2.Max(_pressAt, m);
            // A box with a diagonal of 4 pixels or less is treated as a click on empty space.
            if ((max - min).Length() > 4f)
                foreach (var (path, _) in Session.Doc.All())
                {
                    if (Session.ObjectAt(path) is not { } go || IsGroupOrScreen(path)) continue;
                    var sp = cam.WorldToScreenPoint(go.transform.position);
                    // Tests the object's position, not its outline, so an object partly inside the
                    // box may be left out. Z must be positive because points behind the camera
                    // also project to screen coordinates.
                    if (sp.Z > 0 && sp.X >= min.X && sp.X <= max.X && sp.Y >= min.Y && sp.Y <= max.Y && !Session.Selection.Contains(path))
                        Session.Selection.Add(path);
                }
            _refreshInspector = true;
        }
        _gesture = Gesture.None;
        _dragged.Clear();
    }

    // Top-level groups and the camera and interface objects are not picked by a box.
    private bool IsGroupOrScreen(ObjPath p)
    {
        var o = Session.Obj(p);
        // A top-level entry counts as a group if it has a children array; one without stays
        // pickable. PickAt uses the same test for clicks.
        return (p.Indices.Length == 1 && o["children"] is JsonArray) || o["template"] is JsonValue t && t.GetValue<string>() is "Level/LevelScreen" or "Level/MainCamera";
    }

    private void ShowBox(Vector2 a, Vector2 b)
    {
        // Converts screen pixels to canvas units: at a scale of 2, a box 200 pixels wide gets a
        // width of 100. A scale of zero or less is taken as 1 to avoid a bad division.
        float k = _canvas.scaleFactor <= 0 ? 1 : _canvas.scaleFactor;
        var rt = _box!.GetComponent<RectTransform>()!;
        // Anchors and pivot at the lower left make the anchored position the box's lower-left
        // corner, matching screen coordinates.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        var min = Vector2.Min(a, b) / k;
        rt.anchoredPosition = min;
        rt.sizeDelta = (Vector2.Max(a, b) - Vector2.Min(a, b)) / k;
        _box.gameObject.SetActive(true);
    }

    /// <summary>The topmost object under a screen point (nearest along the ray; the innermost one the file names), or its parent.</summary>
    public ObjPath? PickAt(Camera cam, Vector2 screen, bool parent)
    {
        var ray = cam.ScreenPointToRay(new Vector3(screen, 0));
        ObjPath? best = null;
        float bestT = float.MaxValue;
        foreach (var (path, _) in Session.Doc.All())
        {
            if (Session.ObjectAt(path) is not { } go || !go.activeInHierarchy || IsGroupOrScreen(path)) continue;
            // Things that draw nothing (action points) are picked by a marker at their place that stands
            // out in front of the play plane, so the ground they stand on doesn't hide them.
            var at = go.transform.position;
            // Its own look only: what its children in the file draw is theirs to be picked by.
            var b = Editor.Picking.Bounds(go, r => Session.PathOf(r.gameObject) is { } rp && rp.Equals(path)) ?? (new Vector3(at.X - 0.4f, at.Y - 0.2f, -2.2f), new Vector3(at.X + 0.4f, at.Y + 1.4f, at.Z + 0.4f));
            if (Editor.Picking.Hit(ray, b) is not { } t) continue;
            // Deeper objects win ties with their parents (a child's box is inside its parent's).
            if (t < bestT - 0.01f || (MathF.Abs(t - bestT) <= 0.01f && best is { } bp && path.IsUnder(bp)))
            {
                // Distances within 0.01 count as a tie, which a descendant of the current best
                // wins. With the parent at 20.000 and its child at 20.005 the child is taken; an
                // unrelated object at 20.005 is not.
                best = path;
                bestT = t;
            }
        }
        // A top-level object has no parent to give, so it is returned itself.
        if (parent && best is { } bb && bb.Parent is { } pp) return pp;
        return best;
    }

    // ---------------------------------------------------------------- actions

    /// <summary>One edit through the session: refused edits show their loader error in the status line.</summary>
    public bool Edit(Func<LevelEditOps, EditCommand> edit)
    {
        // A refresh follows even a refused edit, so the interface shows the state the session
        // really has.
        bool ok = Session.Apply(edit);
        Changed();
        return ok;
    }

    private void Changed()
    {
        _refreshOverlay = true;
        _refreshInspector = true;
    }

    public void Arm(PaletteEntry entry)
    {
        // Arming the entry that is already armed puts it away. Placing and field picking exclude
        // each other, since both wait for the next click.
        Armed = ReferenceEquals(Armed, entry) ? null : entry;
        PickingField = null;
    }

    public void BeginPick(ObjPath path, FieldInfo field)
    {
        PickingField = field;
        _pickFor = path;
        Armed = null;
    }

    public void SelectOnly(ObjPath p)
    {
        Session.Selection.Clear();
        // A path no longer in the document leaves the selection empty, and Frame then shows the
        // whole level.
        if (Session.Doc.Exists(p)) Session.Selection.Add(p);
        Changed();
        Tool("Frame");
    }

    public void Tool(string name)
    {
        var sel = Session.Selection.ToList();
        // Keys arrive here by name too, so a renamed case must be renamed in Keys as well. Unknown
        // names, and Duplicate or Delete with nothing selected, match no case and just cause a
        // refresh.
        switch (name)
        {
            case "Save": Session.Save(); break;
            case "Save as": Session.SaveAs(NextFreeName()); break;
            case "Undo": Session.Undo(); break;
            case "Redo": Session.Redo(); break;
            case "Duplicate" when sel.Count > 0:
            {
                IReadOnlyList<ObjPath>? copies = null;
                // The new paths are captured from inside the edit, and the selection moves to the
                // copies only if the session accepted it.
                if (Session.Apply(ops => { copies = ops.Duplicate(sel, new Vector3(Grid * 2, 0, 0)); return ops.Last!; }))
                {
                    Session.Selection.Clear();
                    Session.Selection.AddRange(copies!);
                }
                break;
            }
            case "Delete" when sel.Count > 0:
                if (Session.Apply(ops => ops.Delete(sel))) Session.Selection.Clear();
                break;
            case "Snap": Snap = !Snap; break;
            case "Frame": Frame(sel); break;
            case "Game view": GameView(); break;
            case "Play here": Play(withBot: false); break;
            case "Play bot": Play(withBot: true); break;
            case "Check": RunChecker(); break;
        }
        Changed();
    }

    private string NextFreeName()
    {
        // Counts up until neither the open document nor a scene file beside it has the name: for
        // "cave" it tries "cave-copy1", then "cave-copy2".
        for (int n = 1; ; n++)
        {
            string candidate = $"{Session.Name}-copy{n}";
            if (Session.Doc.Name != candidate && !File.Exists(Path.Combine(Path.GetDirectoryName(Session.SceneFile)!, candidate + ".scene.json"))) return candidate;
        }
    }

    /// <summary>Centres the free camera on the selection (or the whole level) and backs off to show it.</summary>
    public void Frame(IReadOnlyList<ObjPath> paths)
    {
        // Starting inverted lets the first bounds found replace both corners.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        IEnumerable<ObjPath> what = paths.Count > 0 ? paths : Session.Doc.All().Where(a => a.path.Indices.Length == 1).Select(a => a.path);
        foreach (var p in what)
            if (Session.ObjectAt(p) is { } go && !IsGroupOrScreenRoot(p) && Editor.Picking.Bounds(go) is { } b)
            {
                min = Vector3.Min(min, b.min);
                max = Vector3.Max(max, b.max);
                any = true;
            }
        if (!any || Camera.main is not { } cam) return;
        var c = (min + max) / 2f;
        float tan = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float viewW = (1 - EditorPanels.PaletteWidth - EditorPanels.InspectorWidth) * cam.aspect;
        // Half the height to show, taken from whichever of height and width needs more room, plus
        // a margin of 1.5. For bounds 12 wide and 4 high with viewW 1 this is max(2, 6) + 1.5 =
        // 7.5, which at 60 degrees means a distance of about 13.
        float halfH = Math.Max((max.Y - min.Y) / 2f, (max.X - min.X) / 2f / Math.Max(0.2f, viewW)) + 1.5f;
        // The level shows between the palette and the inspector: aim at the middle of that strip.
        float dist = Math.Clamp(halfH / tan, 6f, 120f);
        // The panel widths are fractions of the screen. Half their difference times the visible
        // width is how far the free strip's middle lies from the screen's; equal widths give no
        // shift.
        float shiftX = (EditorPanels.InspectorWidth - EditorPanels.PaletteWidth) / 2f * 2f * dist * tan * cam.aspect;
        CameraPosition = new Vector3(c.X + shiftX, c.Y, -dist);
    }

    private bool IsGroupOrScreenRoot(ObjPath p) =>
        Session.Obj(p)["template"] is JsonValue t && t.GetValue<string>() is "Level/LevelScreen" or "Level/MainCamera" || Session.Obj(p)["components"] is JsonArray a && a.OfType<JsonObject>().Any(c => c["type"]?.GetValue<string>() == "Light");

    /// <summary>The game camera's view at the selected action point (or the first that needs the player).</summary>
    public void GameView()
    {
        if (Session.Chain() is not { } chain || Session.StartCamera is not { } start) return;
        // ObjPath is a value type, so a search that finds nothing yields a default path,
        // recognised by its null Indices. The last selected path on or under a chain point
        // decides.
        ObjPath? target = Session.Selection.LastOrDefault(p => chain.points.Any(q => q.Equals(p) || p.IsUnder(q))) is { Indices: not null } s
            ? chain.points.First(q => q.Equals(s) || s.IsUnder(q)) : null;
        target ??= chain.points.FirstOrDefault(p => Session.ObjectAt(p)?.GetComponent<ManAction>()?.userAction is { } ua && ua != ActionUserPlay.NONE);
        if (target is not { Indices: not null } t || Session.ObjectAt(t)?.GetComponent<ManAction>() is not { } point) return;
        var follow = FindObjectOfType<CameraFallow>();
        var hero = FindObjectOfType<Man>();
        var view = GameFraming.At(point, start, Session.StartFieldOfView ?? 60f, hero?.transform.position ?? Vector3.Zero, follow);
        CameraPosition = view.CameraPosition;
        Session.Status = $"game view at {SceneDocument.NameOf(Session.Obj(t))} (9:16 frame)";
    }

    // ---------------------------------------------------------------- play

    public void Play(bool withBot)
    {
        var chain = Session.Chain();
        // Takes the furthest chain point that is selected or contains something selected; with
        // none, play starts at the beginning.
        _playFrom = Session.Selection.Count > 0 && chain is { } c
            ? c.points.LastOrDefault(q => Session.Selection.Any(s => s.Equals(q) || s.IsUnder(q)))
            : null;
        if (_playFrom is { Indices: null }) _playFrom = null;
        _withBot = withBot;
        Panels.Root.SetActive(false);
        Overlay.SetVisible(false);
        Session.BeginPlay();
    }

    private bool _withBot;

    private void StartPlayInWorld()
    {
        // An existing bot is kept if the world is rebuilt again during play.
        if (_withBot && !_bot) _bot = PlayerBot.Begin();
        // From here: the hero stands just before the chosen point and the chain begins there. The
        // points before it go to the end of the group (start takes the group's first child); their
        // volumes are disarmed so the hero doesn't fire them on his way.
        if (_playFrom is { } p && Session.ObjectAt(p)?.GetComponent<ManAction>() is { } point
            && point.transform.parent is { } group && FindObjectOfType<Man>() is { } man)
        {
            // Moves the first child to the end until the chosen point leads, which keeps the
            // cyclic order: A, B, C with C chosen becomes C, A, B. Passing true keeps world
            // positions.
            while (group.childCount > 0 && group.GetChild(0) != point.transform)
            {
                var earlier = group.GetChild(0);
                if (earlier.GetComponent<Collider>() is { } volume) volume.enabled = false;
                earlier.SetParent(null, true);
                earlier.SetParent(group, true);
            }
            if (point.GetComponent<Collider>() is { } own) own.enabled = true;
            var at = point.transform.position;
            man.transform.position = new Vector3(at.X - 1.5f, man.transform.position.Y, man.transform.position.Z);
            if (Camera.main is { } cam) cam.transform.position = new Vector3(at.X + 0.5f, cam.transform.position.Y, cam.transform.position.Z);
        }
        // Needed for a second play: the countdown is left at 0 when it runs out, and UpdatePlay
        // would end the new play in its first frame.
        _playEndFrames = -1;
    }


    private void UpdatePlay(IEditorInput input)
    {
        // The countdown starts in the frame the outcome is first seen and drops to 149 at once, so
        // play ends on the 150th frame. Escape or F2 ends it sooner.
        if (_playEndFrames < 0 && LevelOutcome.Current != LevelOutcome.None) _playEndFrames = 150;
        if (_playEndFrames > 0) _playEndFrames--;
        if (input.KeyPressed(EditorKey.Escape) || input.KeyPressed(EditorKey.F2) || _playEndFrames == 0) EndPlay();
    }

    public void EndPlay()
    {
        // Read before the session leaves play, so the status line reports the outcome of the play
        // that is ending.
        string outcome = LevelOutcome.Current;
        if (_bot) Destroy(_bot!.gameObject);
        _bot = null;
        Panels.Root.SetActive(true);
        Overlay.SetVisible(true);
        Session.EndPlay();
        Session.Status = $"played: {outcome}";
        Changed();
    }

    // ---------------------------------------------------------------- checker

    public bool CheckerRunning { get; private set; }

    public void RunChecker()
    {
        if (CheckerProcess is null) { Session.Status = "the level checker isn't available here"; return; }
        if (CheckerRunning) return;
        // The checker process is given just the scene's name, so unsaved changes have to reach the
        // file first.
        if (Session.History.Dirty || !File.Exists(Session.SceneFile)) Session.Save();
        CheckerRunning = true;
        Session.Status = "checking " + Session.Name + " …";
        var psi = CheckerProcess(Session.Name);
        string scene = Session.Name;
        // Fetched before the task starts, so the background code needn't ask the engine for it.
        var dispatcher = EngineRuntime.Current.Dispatcher;
        Task.Run(() =>
        {
            LevelReport? report = null;
            string? failure = null;
            try
            {
                psi.RedirectStandardOutput = true;
                psi.RedirectStandardError = true;
                psi.UseShellExecute = false;
                using var p = Process.Start(psi)!;
                // Error output is read alongside standard output. If it were left until later, a
                // full error pipe could block the checker while this side waits for its output to
                // end.
                var err = p.StandardError.ReadToEndAsync();
                string output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                // Lines that don't parse as a report for this scene are skipped, and the last
                // matching one wins.
                foreach (var line in output.Split('\n'))
                    if (LevelReport.FromJsonLine(line.Trim()) is { } r && r.Scene == scene) report = r;
                if (report is null) failure = "the checker gave no report: " + err.Result.Trim();
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                failure = "the checker couldn't be started: " + e.Message;
            }
            // Hands the result back through the dispatcher, because CheckerDone changes the status
            // and the panels, which don't belong on a background thread.
            dispatcher.Enqueue(() => CheckerDone(report, failure));
        });
    }

    public void CheckerDone(LevelReport? report, string? failure)
    {
        CheckerRunning = false;
        // Showing an empty list removes the problems of an earlier run, which would otherwise look
        // current.
        if (report is null) { Session.Status = failure ?? "checker failed"; Panels.ShowProblems(Array.Empty<(string, ObjPath?)>()); return; }
        Session.Status = report.Pass ? $"{report.Scene} passes the level checker" : $"{report.Scene}: {report.Problems.Count} problem(s); click one to select it";
        var list = report.Problems.Select(p => ($"{p.Point}{(p.Window is null ? "" : " @" + p.Window)}: {p.Object} {p.What}", Find(p))).ToList();
        Panels.ShowProblems(list);
    }

    /// <summary>The object a problem names: by name under its point, else anywhere.</summary>
    private ObjPath? Find(Problem p)
    {
        var all = Session.Doc.All().ToList();
        // When no name matches, FirstOrDefault gives a default path with null Indices, which the
        // next line turns into null.
        ObjPath? point = p.Point is null ? null : all.FirstOrDefault(a => SceneDocument.NameOf(a.obj) == p.Point).path;
        if (point is { Indices: null }) point = null;
        if (p.Object is not null)
        {
            foreach (var (path, o) in all)
                if (SceneDocument.NameOf(o) == p.Object && (point is null || path.IsUnder(point.Value))) return path;
            foreach (var (path, o) in all)
                if (SceneDocument.NameOf(o) == p.Object) return path;
        }
        // With no object found, the problem leads to its point, or to nothing if that is unknown
        // too.
        return point;
    }
}
