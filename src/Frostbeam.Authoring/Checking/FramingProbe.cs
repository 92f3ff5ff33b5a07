using System.Numerics;

namespace Frostbeam.Authoring.Checking;

/// <summary>
/// Looks at one frame as the player would: while the hero is at a point that needs the player, the hero's
/// body and hand and everything the point's task needs must project inside the camera's view, clear of
/// the edges by the margin, and clear of the level screen's interface. Bodies (the hero, enemies) count by
/// what is drawn of them; things the beam must hit (switches, pipes, hammers, mirrors, portals) by their
/// solid colliders, the part the player aims at, so a hammer's shaft reaching up into the dark is no fault.
/// </summary>
internal sealed class FramingProbe
{
    private readonly LevelReport _report;
    private readonly string _window;
    private readonly float _marginFraction;
    private readonly InterfaceRects _ui;
    private readonly Dictionary<Mesh, (Vector3 min, Vector3 max)> _meshBounds = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Enemy> _enemies = new();
    private readonly List<Water> _waters = new();
    private readonly List<Trigger> _triggers = new();
    private readonly List<Icable> _icables = new();
    private readonly Collider[] _overlaps = new Collider[16];
    private readonly List<Collider> _colliders = new();

    private enum Shape { Drawn, Aimed }

    public FramingProbe(LevelReport report, WindowSize window, float marginFraction, bool bannerOn)
    {
        _report = report;
        _window = window.ToString();
        _marginFraction = marginFraction;
        _ui = new InterfaceRects(bannerOn);
    }

    /// <summary>Frames in which a point that needs the player was looked at.</summary>
    public int SampledFrames { get; private set; }

    public void Sample(Man man, GameController level)
    {
        if (!man || man.isDead) return;
        var point = man.currentAction;
        if (!point || point!.userAction == ActionUserPlay.NONE) return;
        var cam = Camera.main;
        if (cam is null) return;
        SampledFrames++;
        _ui.Gather(level);
        string p = point.gameObject.name;

        Look(cam, p, "Hero", man.gameObject, Shape.Drawn, null);
        var hand = man.shootAnchor ? man.shootAnchor!.parent : null;
        if (hand is not null) Look(cam, p, "Hand", hand.gameObject, Shape.Drawn, null);
        else Look(cam, p, "Hand", null, Shape.Drawn, man.lastShootAnchorPos);

        var root = point.gameObject;
        _enemies.Clear();
        root.GetComponentsInChildren(false, _enemies);
        foreach (var e in _enemies)
            if (!e.dead) Look(cam, p, e.gameObject.name, e.gameObject, Shape.Drawn, null);
        _waters.Clear();
        root.GetComponentsInChildren(false, _waters);
        foreach (var w in _waters)
            if (!w.isIce && w.waterTop) Look(cam, p, w.gameObject.name + " top", null, Shape.Drawn, w.waterTop!.position);
        _triggers.Clear();
        root.GetComponentsInChildren(false, _triggers);
        foreach (var t in _triggers)
            if (!t.triggered) Look(cam, p, t.gameObject.name, t.gameObject, Shape.Aimed, null);
        _icables.Clear();
        root.GetComponentsInChildren(false, _icables);
        foreach (var i in _icables)
        {
            // Enemies, water and switches were looked at above as a whole.
            if (i.isFrozenComplete || i.GetComponentInParent<Enemy>() is not null || i.GetComponentInParent<Water>() is not null
                || i.GetComponentInParent<Trigger>() is not null) continue;
            Look(cam, p, i.gameObject.name, i.gameObject, Shape.Aimed, null);
        }
        if (man.hand is HandIce ice && ice.intouch) LookAlongBeam(cam, p, ice);
    }

    /// <summary>The mirrors and portals the beam bounces off or enters this frame.</summary>
    private void LookAlongBeam(Camera cam, string point, HandIce ice)
    {
        var path = ice.lastPath;
        for (int k = 0; k < path.Count - 1; k++)
        {
            if (path[k].isStart) continue;
            int n = Physics.OverlapSphereNonAlloc(path[k].point, 0.05f, _overlaps);
            for (int j = 0; j < n; j++)
            {
                var c = _overlaps[j];
                var obj = c.attachedRigidbody ? c.attachedRigidbody!.gameObject : c.gameObject;
                if (obj.CompareTag(TagLayers.TAG_REFLECT) || obj.CompareTag(TagLayers.TAG_PORTAL))
                {
                    Look(cam, point, obj.name, obj, Shape.Aimed, null);
                    break;
                }
            }
        }
    }

    /// <summary>Checks one object (its drawn meshes, or a single point) against the view and the interface.</summary>
    private void Look(Camera cam, string point, string name, GameObject? obj, Shape shape, Vector3? at)
    {
        var box = ScreenBox.Empty;
        float depthSum = 0f;
        int count = 0;
        bool behind = false;
        void Add(Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            if (s.Z <= cam.nearClipPlane) { behind = true; return; }
            box = box.Include(s.X, s.Y);
            depthSum += s.Z;
            count++;
        }
        if (obj is not null && shape == Shape.Aimed)
        {
            _colliders.Clear();
            obj.GetComponentsInChildren(false, _colliders);
            foreach (var c in _colliders)
            {
                if (!c.enabled || c.isTrigger) continue;
                var b = c.bounds;
                for (int k = 0; k < 8; k++)
                    Add(new Vector3((k & 1) == 0 ? b.min.X : b.max.X, (k & 2) == 0 ? b.min.Y : b.max.Y, (k & 4) == 0 ? b.min.Z : b.max.Z));
            }
        }
        if (obj is not null && count == 0 && !behind)
        {
            _renderers.Clear();
            obj.GetComponentsInChildren(false, _renderers);
            foreach (var r in _renderers)
            {
                // The beam hangs under the hand, but its hit effects sit where it ends.
                if (!r.enabled || r.GetComponentInParent<LaserBeam>() is not null) continue;
                var (min, max) = BoundsOf(r.drawnMesh);
                var m = r.transform.localToWorldMatrix;
                for (int c = 0; c < 8; c++)
                {
                    var local = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
                    Add(Vector3.Transform(local, m));
                }
            }
            if (count == 0 && !behind) Add(obj.transform.position);
        }
        else if (at is { } p) Add(p);

        if (behind) { _report.AddMeasured(point, _window, name, "behind", 0f, _ => "behind the camera"); return; }
        if (count == 0) return;

        float depth = depthSum / count;
        float pixelsPerUnit = Screen.height / (2f * depth * MathF.Tan(cam.drawnFieldOfView * 0.5f * Mathf.Deg2Rad));
        float margin = _marginFraction * Math.Min(Screen.width, Screen.height);
        float marginUnits = margin / pixelsPerUnit;
        Edge(point, name, "left", (margin - box.XMin) / pixelsPerUnit, marginUnits);
        Edge(point, name, "right", (box.XMax - (Screen.width - margin)) / pixelsPerUnit, marginUnits);
        Edge(point, name, "below", (margin - box.YMin) / pixelsPerUnit, marginUnits);
        Edge(point, name, "above", (box.YMax - (Screen.height - margin)) / pixelsPerUnit, marginUnits);

        foreach (var (uiName, uiBox) in _ui.Items)
        {
            float overlap = uiBox.Overlap(box);
            if (overlap > 0f) _report.AddMeasured(point, _window, name, "under " + uiName, overlap, _ => "under " + uiName);
        }
    }

    /// <summary>Reports an object that reaches into the margin or past the edge on one side.</summary>
    private void Edge(string point, string name, string side, float overUnits, float marginUnits)
    {
        if (overUnits <= 0.005f) return;
        _report.AddMeasured(point, _window, name, side, overUnits, over =>
        {
            float past = over - marginUnits;
            return past > 0.005f
                ? $"off-screen {side} by {Units(past)} units"
                : $"within the {side} margin by {Units(over)} units";
        });
    }

    private static string Units(float v) => v.ToString("0.0#", System.Globalization.CultureInfo.InvariantCulture);

    private (Vector3 min, Vector3 max) BoundsOf(Mesh mesh)
    {
        if (!_meshBounds.TryGetValue(mesh, out var b)) _meshBounds[mesh] = b = mesh.bounds;
        return b;
    }
}
