using System.Numerics;
using Frostbeam.Engine;

namespace Frostbeam.Game;

/// <summary>
/// The player bot's aiming at a point that needs the player: it gathers what must be frozen below the
/// point, searches beam directions with the laser's own trace (mirrors and portals included) for one
/// whose last run ends on such a target, and drags the finger to the screen point that aims there.
/// A point it cannot solve is recorded in <see cref="unsolvedPoints"/>.
/// </summary>
public sealed class BotAim
{
    /// <summary>Angles tried in a full search of directions in the plane of play.</summary>
    public const int searchSteps = 720;
    /// <summary>Frames without any aim that reaches a target before the point is given up.</summary>
    public const int giveUpFrames = 180;
    /// <summary>Seconds of real time a finger may be held at one point without it completing.</summary>
    public const float holdLimit = 20f;

    /// <summary>"scene/point: reason" for every point the bot could not complete, in the order met.</summary>
    public static readonly List<string> unsolvedPoints = new();

    private readonly Action<PointerPhase, Vector2> _push;
    private readonly List<Icable> _targets = new();
    private readonly List<Enemy> _enemies = new();
    private readonly List<Trigger> _triggers = new();
    private readonly List<Icable> _icables = new();
    private readonly List<(int from, int to)> _runs = new();
    private readonly bool[] _hits = new bool[searchSteps];
    private HandIce? _probe;

    private ManAction? _point;
    private ManAction? _givenUp;
    private bool _down;
    private Vector2 _downAt;
    private Vector2 _finger;
    private int _missFrames;
    private float _heldSince;

    /// <param name="push">Hands a pointer event to the real input path.</param>
    public BotAim(Action<PointerPhase, Vector2> push) => _push = push;

    /// <summary>Whether the finger is down aiming.</summary>
    public bool aiming => _down;

    /// <summary>
    /// One frame of aiming for the hero at his current point. False when this point is not one the
    /// planner can handle (no freezable target gathered, or the hand is not the ice laser).
    /// </summary>
    public bool step(Man man)
    {
        var point = man.currentAction;
        bool needs = !man.isDead && point && point!.userAction != ActionUserPlay.NONE;
        if (!needs || point != _point)
        {
            release();
            _point = needs ? point : null;
            _missFrames = 0;
            if (!needs) return true;
        }
        if (point == _givenUp) return true;
        if (man.hand is not HandIce hand) { release(); return false; }
        gatherTargets(point!);
        if (_targets.Count == 0) { release(); return false; }
        BotThreats.order(_targets, man.transform.position);

        var a = man.lastShootAnchorPos;
        if (_down && hand.icableTarget && _targets.Contains(hand.icableTarget!))
        {
            // On target: hold still unless it takes far too long.
            if (Time.realtimeSinceStartup - _heldSince > holdLimit) giveUp(point!, "held on its target without completing");
            return true;
        }

        var downAt = _down ? _downAt : restPoint();
        // The most urgent threat first; any target when no aim reaches that one.
        if (!plan(a, downAt, true, out var finger) && !plan(a, downAt, false, out finger))
        {
            if (++_missFrames >= giveUpFrames) giveUp(point!, "no aim reaches " + describeTargets());
            return true;
        }
        _missFrames = 0;
        if (!_down)
        {
            _downAt = downAt;
            _push(PointerPhase.Down, downAt);
            _down = true;
            _heldSince = Time.realtimeSinceStartup;
        }
        _finger = finger;
        _push(PointerPhase.Drag, finger);
        return true;
    }

    /// <summary>Lifts the finger if it is down.</summary>
    public void release()
    {
        if (!_down) return;
        _push(PointerPhase.Up, _finger);
        _down = false;
    }

    /// <summary>Where the finger goes down: the middle of the screen's lower half, where no button is.</summary>
    private static Vector2 restPoint() => new(Screen.width * 0.5f, Screen.height * 0.35f);

    private void gatherTargets(ManAction point)
    {
        _targets.Clear();
        var root = point.gameObject;
        switch (point.userAction)
        {
            case ActionUserPlay.KILL_ENEMY:
                _enemies.Clear();
                root.GetComponentsInChildren(false, _enemies);
                foreach (var e in _enemies)
                    if (!e.isDead()) addTarget(e.GetComponent<Icable>() ?? e.GetComponentInChildren<Icable>());
                break;
            case ActionUserPlay.FROZEN_WATER:
                var water = root.GetComponentInChildren<Water>();
                if (water is not null && !water.isIced()) addTarget(water.GetComponent<Icable>());
                break;
            case ActionUserPlay.TRIGGER_MECHANISM:
                _triggers.Clear();
                root.GetComponentsInChildren(false, _triggers);
                foreach (var t in _triggers)
                    if (!t.isTriggered()) addTarget(t.GetComponent<Icable>() ?? t.GetComponentInChildren<Icable>());
                break;
            default:
                _icables.Clear();
                root.GetComponentsInChildren(false, _icables);
                foreach (var i in _icables) addTarget(i);
                break;
        }
    }

    private void addTarget(Icable? i)
    {
        if (i is not null && i && !i.isFrozened() && !_targets.Contains(i)) _targets.Add(i);
    }

    /// <summary>
    /// Finds the finger position whose aim ends the beam on a target: the middle of the widest band of
    /// directions that do, so small moves of the hand keep it on.
    /// </summary>
    private bool plan(Vector3 a, Vector2 downAt, bool firstOnly, out Vector2 finger)
    {
        finger = default;
        _probe ??= new HandIce();
        for (int i = 0; i < searchSteps; i++)
        {
            float th = i * (MathF.PI * 2f / searchSteps);
            var d = new Vector3(MathF.Cos(th), MathF.Sin(th), 0f);
            var end = _probe.traceEnd(a, a + d * HandIce.laserMaxLength);
            _hits[i] = end is not null && (firstOnly ? ReferenceEquals(end, _targets[0]) : _targets.Contains(end));
        }
        // Bands of neighbouring hits, joined across the wrap from the last angle to the first.
        _runs.Clear();
        for (int i = 0; i < searchSteps; i++)
        {
            if (!_hits[i] || (i > 0 && _hits[i - 1])) continue;
            int j = i;
            while (j + 1 < searchSteps && _hits[j + 1]) j++;
            _runs.Add((i, j));
        }
        if (_runs.Count > 1 && _runs[0].from == 0 && _runs[^1].to == searchSteps - 1)
        {
            _runs[0] = (_runs[^1].from - searchSteps, _runs[0].to);
            _runs.RemoveAt(_runs.Count - 1);
        }
        _runs.Sort(static (x, y) => (y.to - y.from).CompareTo(x.to - x.from));
        foreach (var (from, to) in _runs)
        {
            float th = (from + to) * 0.5f * (MathF.PI * 2f / searchSteps);
            var d = new Vector3(MathF.Cos(th), MathF.Sin(th), 0f);
            if (fingerFor(a, d, downAt, out finger)) return true;
        }
        return false;
    }

    /// <summary>
    /// The screen point that makes the hand aim along <paramref name="d"/> from <paramref name="a"/>: the hand
    /// aims at its base point plus finger travel × sensitivity ÷ dpi, so the finger goes where that point lies on d.
    /// </summary>
    private static bool fingerFor(Vector3 a, Vector3 d, Vector2 downAt, out Vector2 finger)
    {
        var c = GameController.screenToWorld2(new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f), a.Z);
        var basePoint = new Vector3(c.X, a.Y, a.Z);
        float perUnit = Screen.dpi / HandIce.sensitive;
        // Try aim points along the direction, nearest first, until one can be reached on screen.
        for (float t = 2f; t <= 40f; t += 2f)
        {
            var p = a + d * t;
            var f = downAt + new Vector2(p.X - basePoint.X, p.Y - basePoint.Y) * perUnit;
            if (f.X >= 1f && f.Y >= 1f && f.X <= Screen.width - 2f && f.Y <= Screen.height - 2f)
            {
                finger = f;
                return true;
            }
        }
        finger = default;
        return false;
    }

    private void giveUp(ManAction point, string reason)
    {
        release();
        _givenUp = point;
        string entry = $"{SceneManager.GetActiveScene().name}/{point.gameObject.name}: {reason}";
        unsolvedPoints.Add(entry);
        Debug.LogWarning("player bot could not complete " + entry);
    }

    private string describeTargets()
    {
        var names = new List<string>();
        foreach (var t in _targets) names.Add(t.gameObject.name);
        return string.Join(", ", names);
    }
}
