/*
 * Builds the editor's panels on a canvas and turns clicks and typed text into calls on the
 * LevelEditor. The constructor lays out the fixed parts once; Refresh updates the title, status
 * and palette colours, while RebuildInspector throws the inspector's rows away and makes them anew
 * for the last selected object. Rows capture the path and values they were built with, so the
 * inspector has to be rebuilt after the selection or the document changes. Edits go through
 * LevelEditor.Edit, and the session is only read here.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Frostbeam.Authoring.Ui;
using static Frostbeam.Authoring.Ui.UiKit;

namespace Frostbeam.Authoring.Editor;

/// <summary>
/// The editor's interface around the level: the tool bar along the top, the palette on the left, the
/// inspector on the right and the status line (with the checker's problems) at the bottom. Panels are
/// laid out in fractions of the screen so the view knows where the level shows.
/// </summary>
public sealed class EditorPanels
{
    /// <summary>
    /// Fractions of the screen, used both to place the panels and by OverPanel, so drawing and hit
    /// test change together.
    /// </summary>
    public const float PaletteWidth = 0.16f, InspectorWidth = 0.27f, BarHeight = 0.055f, StatusHeight = 0.11f;

    private readonly EditorSession _s;
    private readonly LevelEditor _editor;
    private readonly Canvas _canvas;
    private readonly Text _title, _status;
    private readonly Transform _inspector, _problems;
    /// <summary>
    /// In the order of Palette.Entries; Refresh matches the two by index.
    /// </summary>
    private readonly List<Button> _paletteButtons = new();
    /// <summary>
    /// Kept between rebuilds, so an edit does not throw the user back to the first page;
    /// RebuildInspector clamps it.
    /// </summary>
    private int _inspectorPage;

    public GameObject Root => _canvas.gameObject;

    public EditorPanels(Canvas canvas, EditorSession session, LevelEditor editor)
    {
        _canvas = canvas;
        _s = session;
        _editor = editor;
        var t = canvas.transform;

        var bar = Panel(t, "ToolBar", V(0, 1 - BarHeight), V(1, 1), V(0, 0), V(0, 0), PanelColor, catchesPointer: true).transform;
        string[] tools = { "Save", "Save as", "Undo", "Redo", "Duplicate", "Delete", "Snap", "Frame", "Game view", "Play here", "Play bot", "Check" };
        // The title takes the left 0.28 of the bar and the buttons share the rest: with 12 tools
        // each gets 0.06, so the second spans 0.34 to 0.40.
        float w = 0.72f / tools.Length;
        for (int i = 0; i < tools.Length; i++)
        {
            // A local for each turn of the loop: the click handler would otherwise share i, which
            // has run past the end by the time of a click.
            string name = tools[i];
            Button(bar, name, name, 22, V(0.28f + i * w, 0.1f), V(0.28f + (i + 1) * w, 0.9f), V(2, 0), V(-2, 0), () => _editor.Tool(name)).GetComponentInChildren<Text>()!.fontSize = 19;
        }
        _title = Label(bar, "Title", "", 28, TextAnchor.MiddleLeft, V(0, 0), V(0.28f, 1), V(14, 0), V(0, 0));

        var palette = Panel(t, "Palette", V(0, StatusHeight), V(PaletteWidth, 1 - BarHeight), V(0, 0), V(0, 0), PanelColor, catchesPointer: true).transform;
        Label(palette, "Heading", "Palette: click, then the level", 19, TextAnchor.UpperCenter, V(0, 0.96f), V(1, 1), V(4, 0), V(-4, -4));
        int n = Palette.Entries.Count;
        // The entries share 0.95 of the height from the top down, which leaves a strip for the
        // heading.
        float h = 0.95f / n;
        for (int i = 0; i < n; i++)
        {
            var entry = Palette.Entries[i];
            _paletteButtons.Add(Button(palette, "Place " + entry.Label, entry.Label + (entry.Material is { } m ? $" ({m})" : ""), 24,
                V(0, 0.95f - (i + 1) * h), V(1, 0.95f - i * h), V(8, 2), V(-8, -2), () => _editor.Arm(entry)));
        }

        _inspector = Panel(t, "Inspector", V(1 - InspectorWidth, StatusHeight), V(1, 1 - BarHeight), V(0, 0), V(0, 0), PanelColor, catchesPointer: true).transform;

        var status = Panel(t, "Status", V(0, 0), V(1, StatusHeight), V(0, 0), V(0, 0), PanelColor, catchesPointer: true).transform;
        _status = Label(status, "Text", "", 24, TextAnchor.UpperLeft, V(0, 0.5f), V(1, 1), V(12, 0), V(-12, -6));
        _problems = Rect(status, "Problems", V(0, 0), V(1, 0.5f), V(8, 4), V(-8, 0)).transform;
    }

    /// <summary>Whether a screen point is over a panel (not over the level).</summary>
    public static bool OverPanel(Vector2 p)
    {
        // At least 1, so a window of zero size does not divide by zero. A point exactly on a
        // panel's edge counts as the level.
        float x = p.X / Math.Max(1, Screen.width), y = p.Y / Math.Max(1, Screen.height);
        return y > 1 - BarHeight || y < StatusHeight || x < PaletteWidth || x > 1 - InspectorWidth;
    }

    public void Refresh()
    {
        _title.text = $"{_s.Name}{(_s.History.Dirty ? " *" : "")}  snap {(_editor.Snap ? _editor.Grid.ToString("0.##") : "off")}";
        _status.text = (_s.LastError is { } e ? "error: " + e + "   " : "") + _s.Status
            + (_editor.Armed is { } a ? $"   placing {a.Label}: click the level (Esc stops)" : "")
            + (_editor.PickingField is { } pk ? $"   pick the object for {pk.Name}" : "");
        // Compares by reference, so just the very entry that is armed is highlighted; with nothing
        // armed, all get the plain colour.
        for (int i = 0; i < _paletteButtons.Count; i++)
            _paletteButtons[i].targetGraphic!.color = ReferenceEquals(Palette.Entries[i], _editor.Armed) ? AccentColor : ButtonColor;
    }

    // ---------------------------------------------------------------- inspector

    public void RebuildInspector()
    {
        // Goes from the last child down, so the remaining indexes hold even if a child leaves the
        // list at once.
        for (int i = _inspector.childCount - 1; i >= 0; i--) EngineObject.Destroy(_inspector.GetChild(i).gameObject);
        if (_s.Selection.Count == 0)
        {
            Label(_inspector, "Empty", "Inspector\n\nClick an object in the level (Shift adds, Alt takes its parent), or drag a box.", 24,
                TextAnchor.UpperLeft, V(0, 0), V(1, 1), V(12, 12), V(-12, -12));
            return;
        }
        // With several objects selected the last one is shown and edited; the first row adds how
        // many others there are, such as (+2).
        var path = _s.Selection[^1];
        var obj = _s.Obj(path);
        // Each row is a label and a function that builds its editor, so controls are made just for
        // the page on show.
        var rows = new List<(string label, Func<Transform, Vector2, Vector2, GameObject> make)>();
        rows.Add(("object", (p, a, b) => Label(p, "Path", _s.Doc.DisplayPath(path) + (_s.Selection.Count > 1 ? $"  (+{_s.Selection.Count - 1})" : ""), 22, TextAnchor.MiddleLeft, a, b, V(0, 0), V(0, 0)).gameObject));
        foreach (var key in new[] { "name", "id", "active", "tag", "layer", "position", "rotation", "scale" })
            rows.Add((key, (p, a, b) => KeyField(p, a, b, path, obj, key)));
        foreach (var f in _s.Catalog.Of(obj))
            rows.Add(($"{f.Target.Type}.{f.Name}", (p, a, b) => FieldEditor(p, a, b, path, obj, f)));

        const int perPage = 26;
        // Rounds up: 29 rows give (29 + 25) / 26 = 2 pages, the second with 3 rows.
        int pages = Math.Max(1, (rows.Count + perPage - 1) / perPage);
        // The new object may have fewer pages than the one before, and the page buttons step
        // without checking a limit.
        _inspectorPage = Math.Clamp(_inspectorPage, 0, pages - 1);
        float h = 0.93f / perPage;
        int first = _inspectorPage * perPage;
        for (int i = first; i < Math.Min(rows.Count, first + perPage); i++)
        {
            int r = i - first;
            // Rows fill the height from 0.99 down to 0.06, just above the page buttons, which end
            // at 0.055.
            float top = 0.99f - r * h, bottom = top - h;
            Label(_inspector, "Label", rows[i].label, 19, TextAnchor.MiddleLeft, V(0, bottom), V(0.42f, top), V(10, 0), V(0, 0));
            rows[i].make(_inspector, V(0.42f, bottom), V(1, top));
        }
        if (pages > 1)
        {
            Button(_inspector, "Prev", "◀ fields", 20, V(0.05f, 0.005f), V(0.45f, 0.055f), V(0, 0), V(0, 0), () => { _inspectorPage--; RebuildInspector(); });
            Button(_inspector, "Next", $"fields {_inspectorPage + 1}/{pages} ▶", 20, V(0.55f, 0.005f), V(0.95f, 0.055f), V(0, 0), V(0, 0), () => { _inspectorPage++; RebuildInspector(); });
        }
    }

    /// <summary>
    /// Changes the number alone; it shows at the next RebuildInspector.
    /// </summary>
    public void ResetInspectorPage() => _inspectorPage = 0;

    private GameObject KeyField(Transform p, Vector2 a, Vector2 b, ObjPath path, JsonObject obj, string key)
    {
        if (key == "active")
        {
            // A missing key, or one that holds no boolean, counts as active. That is why switching
            // on passes null instead of true.
            bool on = obj["active"] is not JsonValue v || !v.TryGetValue<bool>(out var x) || x;
            return Button(p, "active", on ? "true" : "false", 20, a, b, V(4, 2), V(-6, -2),
                () => _editor.Edit(ops => ops.SetKey(path, "active", on ? JsonValue.Create(false) : null))).gameObject;
        }
        // The live object's value, shown as the placeholder while the document gives none. It is
        // empty without a live object, and for id, which has no case here.
        string liveKey = key switch
        {
            "position" when _s.ObjectAt(path) is { } g => FieldCatalog.ShowLive(g.transform.localPosition),
            "rotation" when _s.ObjectAt(path) is { } g => FieldCatalog.ShowLive(g.transform.localEulerAngles),
            "scale" when _s.ObjectAt(path) is { } g => FieldCatalog.ShowLive(g.transform.localScale),
            "name" when _s.ObjectAt(path) is { } g => g.name,
            "tag" when _s.ObjectAt(path) is { } g => g.tag,
            "layer" when _s.ObjectAt(path) is { } g => LayerMask.LayerToName(g.layer),
            _ => "",
        };
        return TextField(p, a, b, FieldCatalog.Show(obj[key]), liveKey, typed =>
        {
            var value = FieldCatalog.Parse(typed);
            // These keys hold text, whatever Parse makes of the input: a name typed as 12 is
            // stored as the string "12". A null from Parse is passed on as it is.
            if (key is "name" or "id" or "tag" or "layer" && value is not null) value = JsonValue.Create(typed.Trim());
            _editor.Edit(ops => ops.SetKey(path, key, value));
        });
    }

    /// <summary>
    /// Builds the control that suits the field's kind. Choices become a button that steps through
    /// them; references, colours and the rest take typed text, which goes through
    /// FieldCatalog.Parse before it is stored.
    /// </summary>
    private GameObject FieldEditor(Transform p, Vector2 a, Vector2 b, ObjPath path, JsonObject obj, FieldInfo f)
    {
        var given = FieldCatalog.Given(obj, f);
        // What the field holds now (the template's or the class's value) shows greyed until one is typed.
        string live = FieldCatalog.ShowLive(LiveValue(path, f));
        switch (f.Kind)
        {
            case FieldKind.Enum:
            case FieldKind.Bool:
            case FieldKind.Material:
            {
                string[] choices = f.Kind == FieldKind.Enum ? f.Choices
                    : f.Kind == FieldKind.Bool ? new[] { "false", "true" }
                    : _s.Library.Paths.Select(x => "res:" + x).ToArray();
                // Brackets mark a value that the document does not give: the live one, or
                // (default) when that is unknown.
                string shown = given is null ? (live.Length > 0 ? $"({live})" : "(default)") : FieldCatalog.Show(given);
                return Button(p, f.Name, shown, 18, a, b, V(4, 2), V(-6, -2), () =>
                {
                    // Starts from the value in force, given or live, and wraps after the last. A
                    // value not among the choices has index -1, so the click selects the first
                    // one.
                    int i = Array.IndexOf(choices, given is null ? live : shown);
                    string next = choices.Length == 0 ? shown : choices[(i + 1) % choices.Length];
                    JsonNode value = f.Kind == FieldKind.Bool ? JsonValue.Create(next == "true") : JsonValue.Create(next);
                    _editor.Edit(ops => ops.SetField(path, f.Target, f.Name, value));
                }).gameObject;
            }
            case FieldKind.Reference:
            {
                var row = Rect(p, f.Name, a, b, V(0, 0), V(0, 0)).transform;
                TextField(row, V(0, 0), V(0.72f, 1), FieldCatalog.Show(given), live, typed => _editor.Edit(ops => ops.SetField(path, f.Target, f.Name, FieldCatalog.Parse(typed))));
                // The object is chosen by a later click, so the editor is told which path and
                // field are waiting for it.
                Button(row, "Pick", "pick", 18, V(0.72f, 0), V(1, 1), V(2, 2), V(-6, -2), () => _editor.BeginPick(path, f));
                return row.gameObject;
            }
            case FieldKind.Color:
            {
                var row = Rect(p, f.Name, a, b, V(0, 0), V(0, 0)).transform;
                TextField(row, V(0, 0), V(0.8f, 1), FieldCatalog.Show(given), live, typed => _editor.Edit(ops => ops.SetField(path, f.Target, f.Name, FieldCatalog.Parse(typed))));
                // Shows the document's own colour; when none can be read, the swatch is fully
                // transparent.
                Panel(row, "Swatch", V(0.8f, 0), V(1, 1), V(4, 4), V(-6, -4), Formatting.MaterialLibrary.ReadColor(given) ?? new Color(0, 0, 0, 0), false);
                return row.gameObject;
            }
            default:
                return TextField(p, a, b, FieldCatalog.Show(given), live, typed => _editor.Edit(ops => ops.SetField(path, f.Target, f.Name, FieldCatalog.Parse(typed))));
        }
    }

    private GameObject TextField(Transform p, Vector2 a, Vector2 b, string value, string placeholder, Action<string> onEnd)
    {
        var bg = Panel(p, "Field", a, b, V(4, 2), V(-6, -2), new Color(0.16f, 0.19f, 0.25f, 1f), catchesPointer: true);
        var hint = Label(bg.transform, "Placeholder", placeholder, 18, TextAnchor.MiddleLeft, V(0, 0), V(1, 1), V(6, 0), V(-4, 0));
        hint.color = new Color(0.55f, 0.6f, 0.68f, 1f);
        hint.horizontalOverflow = HorizontalWrapMode.Overflow;
        var text = Label(bg.transform, "Text", value, 18, TextAnchor.MiddleLeft, V(0, 0), V(1, 1), V(6, 0), V(-4, 0));
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var field = bg.gameObject.AddComponent<InputField>();
        field.placeholder = hint;
        field.textComponent = text;
        field.targetGraphic = bg;
        field.text = value;
        // Leaving the field with the text it was built with makes no edit, so it adds no empty
        // step to the history.
        field.onEndEdit.AddListener(s => { if (s != value) onEnd(s); });
        return bg.gameObject;
    }

    /// <summary>The field's value on the live object: its own component, or the template root's first of the type.</summary>
    private object? LiveValue(ObjPath path, FieldInfo f)
    {
        if (_s.ObjectAt(path) is not { } go) return null;
        Component? c = null;
        if (f.Target.ComponentIndex is { } i)
        {
            // The file's own components come after a template's: count from the end.
            int own = (_s.Obj(path)["components"] as JsonArray)?.Count ?? 0;
            var all = go.GetAllComponents().Where(x => x is not Transform && x is not RectTransform).ToList();
            // With 5 live components of which the last 2 are the file's own, index 0 is found at 5
            // - 2 + 0 = 3.
            int at = all.Count - own + i;
            // The live object may hold fewer components than the document lists; the result is
            // then null instead of an exception.
            if (at >= 0 && at < all.Count) c = all[at];
        }
        else if (ComponentTypes.Find(f.Target.Type, out _) is { } t) c = go.GetComponent(t);
        // Null when there is no component or it has no such member.
        return c is null ? null : SerializedMembers.Find(c.GetType(), f.Name)?.GetValue(c);
    }

    // ---------------------------------------------------------------- checker problems

    public void ShowProblems(IReadOnlyList<(string text, ObjPath? target)> problems)
    {
        for (int i = _problems.childCount - 1; i >= 0; i--) EngineObject.Destroy(_problems.GetChild(i).gameObject);
        // The strip has room for the first four; an empty list just clears it.
        int n = Math.Min(problems.Count, 4);
        for (int i = 0; i < n; i++)
        {
            var (text, target) = problems[i];
            // The casts avoid whole-number division, which would give 0 for each left edge. Three
            // problems get a third of the width each.
            float x0 = i / (float)n, x1 = (i + 1) / (float)n;
            // A problem without a target still shows its text, but a click on it does nothing.
            Button(_problems, "Problem", text, 18, V(x0, 0), V(x1, 1), V(2, 2), V(-2, -2), () => { if (target is { } tp) _editor.SelectOnly(tp); });
        }
    }
}
