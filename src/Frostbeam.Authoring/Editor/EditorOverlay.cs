/*
 * Draws editing aids over a loaded level from the state of an EditorSession. Refresh rebuilds
 * everything: the chain line, a camera frame for each point, the labels and, through
 * RefreshSelection, the outlines. Follow then has to run as the camera moves, because labels live
 * on the canvas while lines live in the world. Frames, outlines, labels and the bars inside a
 * Polyline are pooled: entries are reused by index, added when short and switched off when left
 * over.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Frostbeam.Authoring.Ui;

namespace Frostbeam.Authoring.Editor;

/// <summary>
/// What the editor draws into the level: the action chain as a path with each point's action and task,
/// the game camera's 9:16 framing at every point, and an outline around each selected object.
/// Lines are thin glowing bars just in front of the play plane; labels are interface texts.
/// </summary>
public sealed class EditorOverlay
{
    /// <summary>The plane the lines are drawn on: in front of the ground blocks' faces.</summary>
    public const float LineZ = -1.7f;

    private static readonly Color ChainColor = new(1f, 0.55f, 0.05f, 1f);
    private static readonly Color FrameColor = new(0.05f, 0.55f, 0.9f, 1f);
    private static readonly Color TaskFrameColor = new(0.85f, 0.15f, 0.65f, 1f);
    private static readonly Color SelectColor = new(0.1f, 0.8f, 0.2f, 1f);

    private readonly GameObject _root;
    private readonly Polyline _chain;
    private readonly List<Polyline> _frames = new();
    private readonly List<Polyline> _outlines = new();
    private readonly List<Text> _labels = new();
    /// <summary>
    /// World position for each label in use, by the same index as _labels; it can be shorter, since
    /// the labels keep spare entries.
    /// </summary>
    private readonly List<Vector3> _labelAt = new();
    private readonly Transform _labelParent;
    private readonly Canvas _canvas;

    /// <summary>
    /// Read by Refresh, so a change shows at the next call.
    /// </summary>
    public bool ShowFraming { get; set; } = true;
    /// <summary>
    /// Counts frames in use, not the pooled ones that are switched off.
    /// </summary>
    public int FrameCount => _frames.Count(f => f.Active);
    public IReadOnlyList<string> Labels => _labels.Where(l => l.gameObject.activeSelf).Select(l => l.text).ToList();

    public EditorOverlay(Canvas canvas)
    {
        _canvas = canvas;
        _root = new GameObject("EditorOverlay");
        // Keeps the lines alive when another scene is loaded.
        EngineObject.DontDestroyOnLoad(_root);
        _chain = Line("Chain", ChainColor, 0.12f, loop: false);
        _labelParent = UiKit.Rect(canvas.transform, "PointLabels", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).transform;
    }

    private Polyline Line(string name, Color c, float width, bool loop) => new(_root.transform, name, c, width, loop);

    /// <summary>
    /// Call after the chain, a point or the framing changed. With no chain the point list is empty,
    /// and the line, the frames and the labels are hidden.
    /// </summary>
    public void Refresh(EditorSession s)
    {
        var chain = s.Chain();
        var points = new List<(ManAction point, string label)>();
        // A point whose path has no live object, or whose object has no ManAction, is left out, so
        // the line joins its neighbours directly.
        if (chain is { } c)
            foreach (var p in c.points)
                if (s.ObjectAt(p)?.GetComponent<ManAction>() is { } ma)
                    points.Add((ma, $"{SceneDocument.NameOf(s.Obj(p))}\n{ma.action}{(ma.userAction != ActionUserPlay.NONE ? " / " + ma.userAction : "")}"));

        _chain.Set(points.Select(p => { var w = p.point.transform.position; return new Vector2(w.X, w.Y + 0.25f); }).ToList());

        // Framing: where the game's camera settles at each point, for a 9:16 screen.
        var cam = EngineObject.FindObjectOfType<CameraFallow>();
        var camera = cam?.GetComponent<Camera>();
        var hero = EngineObject.FindObjectOfType<Man>();
        int used = 0;
        if (ShowFraming && cam is not null && camera is not null)
        {
            // The session's recorded start is preferred; the live camera stands in when there is
            // none. Each point is framed from this same start.
            var start = s.StartCamera ?? cam.transform.position;
            foreach (var (point, _) in points)
            {
                var view = GameFraming.At(point, start, s.StartFieldOfView ?? camera.fieldOfView, hero?.transform.position ?? Vector3.Zero, cam);
                var (min, max) = view.RectAt(LineZ);
                if (used == _frames.Count) _frames.Add(Line("Frame", FrameColor, 0.05f, loop: true));
                var lr = _frames[used++];
                lr.SetActive(true);
                // Set on each refresh, because a pooled frame may have served a point of the other
                // kind before.
                lr.SetColor(point.userAction != ActionUserPlay.NONE ? TaskFrameColor : FrameColor);
                Rect(lr, min, max);
            }
        }
        for (int i = used; i < _frames.Count; i++) _frames[i].SetActive(false);

        // Labels follow their points on screen each frame (see Follow).
        _labelAt.Clear();
        for (int i = 0; i < points.Count; i++)
        {
            if (i == _labels.Count)
            {
                var t = UiKit.Label(_labelParent, "PointLabel", "", 26, TextAnchor.LowerCenter, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
                t.color = new Color(0.45f, 0.2f, 0f, 1f);
                t.horizontalOverflow = HorizontalWrapMode.Overflow;
                t.GetComponent<RectTransform>()!.sizeDelta = new Vector2(300, 80);
                _labels.Add(t);
            }
            _labels[i].text = points[i].label;
            _labels[i].gameObject.SetActive(true);
            // Alternate heights, 2.3 for even and 3.4 for odd points, keep the labels of close
            // neighbours apart.
            _labelAt.Add(points[i].point.transform.position + new Vector3(0, i % 2 == 0 ? 2.3f : 3.4f, 0));
        }
        for (int i = points.Count; i < _labels.Count; i++) _labels[i].gameObject.SetActive(false);
        RefreshSelection(s);
    }

    /// <summary>
    /// Can be called alone when just the selection changed, which spares the work on chain and
    /// framing.
    /// </summary>
    public void RefreshSelection(EditorSession s)
    {
        int used = 0;
        foreach (var p in s.Selection)
        {
            var go = s.ObjectAt(p);
            if (go is null) continue;
            // An object without bounds gets a box 0.6 wide around its position, so it can still be
            // seen as selected.
            var b = Picking.Bounds(go) ?? (go.transform.position - new Vector3(0.3f), go.transform.position + new Vector3(0.3f));
            if (used == _outlines.Count) _outlines.Add(Line("Outline", SelectColor, 0.06f, loop: true));
            var lr = _outlines[used++];
            lr.SetActive(true);
            Rect(lr, new Vector2(b.min.X - 0.08f, b.min.Y - 0.08f), new Vector2(b.max.X + 0.08f, b.max.Y + 0.08f));
        }
        for (int i = used; i < _outlines.Count; i++) _outlines[i].SetActive(false);
    }

    private static void Rect(Polyline lr, Vector2 min, Vector2 max) =>
        lr.Set(new[] { min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y) });

    /// <summary>Keeps the point labels over their points as the camera moves.</summary>
    public void Follow(Camera cam)
    {
        // The screen point is in pixels, while anchoredPosition is in canvas units: at a scale of
        // 0.5, pixel 300 becomes 600. A scale of zero or less counts as 1 to avoid a bad division.
        float k = _canvas.scaleFactor <= 0 ? 1f : _canvas.scaleFactor;
        for (int i = 0; i < _labelAt.Count && i < _labels.Count; i++)
        {
            var sp = cam.WorldToScreenPoint(_labelAt[i]);
            var rt = _labels[i].GetComponent<RectTransform>()!;
            rt.anchoredPosition = new Vector2(sp.X / k, sp.Y / k);
            // A depth of zero or less means that the point is not in front of the camera, where
            // its projection would put the label in a false place.
            _labels[i].gameObject.SetActive(sp.Z > 0);
        }
    }

    public void Destroy() => EngineObject.Destroy(_root);

    /// <summary>
    /// The labels hang under the canvas and not under _root, so both have to be switched.
    /// </summary>
    public void SetVisible(bool on)
    {
        _root.SetActive(on);
        _labelParent.gameObject.SetActive(on);
    }
}

/// <summary>
/// A line of thin glowing bars on the overlay plane. Bars rather than the engine's line renderer, which
/// draws beams additively and would vanish against the snow.
/// </summary>
internal sealed class Polyline
{
    private readonly GameObject _go;
    private readonly List<GameObject> _bars = new();
    private readonly Material _material;
    private readonly float _width;
    private readonly bool _loop;

    public Polyline(Transform parent, string name, Color color, float width, bool loop)
    {
        _go = new GameObject(name);
        _go.transform.SetParent(parent, false);
        // One material shared by the bars of this line, so SetColor recolours them all at once and
        // touches no other line.
        _material = new Material("Emissive") { color = color };
        _width = width;
        _loop = loop;
    }

    public bool Active => _go.activeSelf;
    public void SetActive(bool on) => _go.SetActive(on);
    public void SetColor(Color c) => _material.color = c;

    /// <summary>
    /// Replaces the whole line. Fewer than two points hide all its bars.
    /// </summary>
    public void Set(IReadOnlyList<Vector2> points)
    {
        // Four points give four bars in a loop but three in an open line.
        int n = points.Count < 2 ? 0 : _loop ? points.Count : points.Count - 1;
        while (_bars.Count < n)
        {
            var bar = new GameObject("Bar");
            bar.transform.SetParent(_go.transform, false);
            var r = bar.AddComponent<MeshRenderer>();
            r.mesh = PrimitiveType.Cube;
            r.sharedMaterial = _material;
            _bars.Add(bar);
        }
        for (int i = 0; i < _bars.Count; i++)
        {
            var bar = _bars[i];
            bar.SetActive(i < n);
            if (i >= n) continue;
            var a = points[i];
            // The remainder leads the last bar of a loop back to point 0; an open line stops one
            // bar earlier and never wraps.
            var b = points[(i + 1) % points.Count];
            var d = b - a;
            float len = d.Length();
            bar.transform.position = new Vector3((a.X + b.X) / 2f, (a.Y + b.Y) / 2f, EditorOverlay.LineZ);
            bar.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
            // The added width lets each bar reach half a width past both ends, which closes the
            // corners. From (0, 0) to (0, 2) at width 0.12, the bar is 2.12 long and turned 90
            // degrees. Two equal points leave a small cube.
            bar.transform.localScale = new Vector3(len + _width, _width, _width);
        }
    }
}
