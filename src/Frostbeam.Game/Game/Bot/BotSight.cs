using System.Numerics;

namespace Frostbeam.Game.Game.Bot;

/// <summary>
/// What the player bot can see to freeze: every freezable object of the scene that still matters (a live
/// enemy, water not yet ice, a switch not fired, a hammer still hanging, anything not frozen) and that the
/// main camera shows. Which point an object belongs to in the level file plays no part: a player sees
/// only the screen. The scene is searched once per point; each frame only filters that list.
/// </summary>
public sealed class BotSight
{
    private readonly List<Icable> _all;
    private readonly List<Collider?> _solid;
    // The parts that say whether each one still matters, looked up once per point rather than every frame.
    private readonly List<(Enemy? enemy, Water? water, Trigger? trigger, Hammer? hammer)> _parts;

    private readonly List<Icable> _found;
    // Every collider under each one (switched off ones too: they may come on), looked up once per point.
    private readonly List<Collider> _colliders;
    private readonly List<(int from, int count)> _colliderRuns;

    /// <param name="capacity">Freezable objects a scene usually holds: the lists start that big.</param>
    public BotSight(int capacity = 0)
    {
        _all = new(capacity);
        _solid = new(capacity);
        _parts = new(capacity);
        _found = new(capacity);
        _colliders = new(capacity * 2);
        _colliderRuns = new(capacity);
    }

    /// <summary>Collects the scene's freezable objects (once per point the hero reaches).</summary>
    public void gather()
    {
        _all.Clear();
        _solid.Clear();
        _parts.Clear();
        _colliders.Clear();
        _colliderRuns.Clear();
        EngineObject.FindObjectsOfType(_found);
        foreach (var i in _found)
        {
            _all.Add(i);
            _solid.Add(i.GetComponent<Collider>() ?? i.GetComponentInChildren<Collider>());
            _parts.Add((i.GetComponent<Enemy>(), i.GetComponent<Water>(), i.GetComponent<Trigger>(), i.GetComponent<Hammer>()));
            int from = _colliders.Count;
            i.gameObject.GetComponentsInChildren(true, _colliders);
            _colliderRuns.Add((from, _colliders.Count - from));
        }
        _found.Clear();
    }

    /// <summary>Every collider a beam could end on <paramref name="target"/> through, as gathered at this point.</summary>
    public void collidersOf(Icable target, List<Collider> into)
    {
        into.Clear();
        int k = _all.Count - 1;
        while (k >= 0 && !ReferenceEquals(_all[k], target)) k--;
        if (k < 0)
        {
            target.gameObject.GetComponentsInChildren(true, into);
            return;
        }
        var (from, count) = _colliderRuns[k];
        for (int j = from; j < from + count; j++) into.Add(_colliders[j]);
    }

    /// <summary>Fills <paramref name="into"/> with the objects that still matter and are on screen now.</summary>
    public void visible(List<Icable> into)
    {
        into.Clear();
        var cam = Camera.main;
        var view = cam is null ? default : new View(cam);
        for (int k = 0; k < _all.Count; k++)
        {
            var i = _all[k];
            var (enemy, water, trigger, hammer) = _parts[k];
            if (!i || !i.gameObject.activeInHierarchy || !matters(i, enemy, water, trigger, hammer)) continue;
            if (cam is null || view.shows(i.transform.position) || view.shows(centreOf(k))) into.Add(i);
        }
    }

    /// <summary>
    /// The camera's projection taken once per look, worked out as <see cref="Camera.WorldToScreenPoint"/> does
    /// (same steps, same results) without inverting its matrix for every point.
    /// </summary>
    private readonly struct View
    {
        private readonly Matrix4x4 _toLocal;
        private readonly Vector3 _scale;
        private readonly float _tanHalf, _aspect, _width, _height;

        public View(Camera cam)
        {
            _toLocal = cam.transform.worldToLocalMatrix;
            _scale = cam.transform.lossyScale;
            _tanHalf = MathF.Tan(cam.drawnFieldOfView * 0.5f * Mathf.Deg2Rad);
            _aspect = cam.aspect;
            _width = Screen.width;
            _height = Screen.height;
        }

        public bool shows(Vector3 world)
        {
            var local = Vector3.Transform(world, _toLocal) * _scale;
            float z = local.Z;
            float nx = z == 0f ? 0f : local.X / (z * _tanHalf * _aspect);
            float ny = z == 0f ? 0f : local.Y / (z * _tanHalf);
            float x = (nx + 1f) * 0.5f * _width, y = (ny + 1f) * 0.5f * _height;
            return z > 0f && x > 0f && y > 0f && x < _width && y < _height;
        }
    }

    /// <summary>Whether freezing this object can still change anything.</summary>
    public static bool stillMatters(Icable i) =>
        matters(i, i.GetComponent<Enemy>(), i.GetComponent<Water>(), i.GetComponent<Trigger>(), i.GetComponent<Hammer>());

    private static bool matters(Icable i, Enemy? enemy, Water? water, Trigger? trigger, Hammer? hammer)
    {
        if (i.isFrozened()) return false;
        if (enemy is not null) return !enemy.dead;
        if (water is not null) return !water.isIce;
        if (trigger is not null) return !trigger.triggered;
        if (hammer is not null) return !hammer.iced && !hammer.actioned;
        return true;
    }

    private Vector3 centreOf(int k)
    {
        var c = _solid[k];
        return c is not null && c ? c.bounds.center : _all[k].transform.position;
    }
}
