using System.Numerics;

namespace Frostbeam.Game.Game.Bot;

/// <summary>
/// The player bot's aiming at a point that needs the player: it gathers what must be frozen below the
/// point, searches beam directions with the laser's own trace (mirrors and portals included) for one
/// whose last run ends on such a target, and drags the finger to the screen point that aims there.
/// A plan is kept until the hand, a target or a reflector has moved or the beam has left its target;
/// the search goes coarse to fine, so a plan costs a few hundred traces, not a trace per direction per frame.
/// A point it cannot solve is recorded in <see cref="unsolvedPoints"/>.
/// </summary>
public sealed class BotAim
{
    /// <summary>Angles of the finest search of directions in the plane of play.</summary>
    public const int searchSteps = 720;
    /// <summary>The coarse pass looks at every this many fine angles.</summary>
    public const int coarseStride = 4;
    /// <summary>Frames without any aim that reaches a target before the point is given up.</summary>
    public const int giveUpFrames = 180;
    /// <summary>Seconds of real time a finger may be held at one point without it completing.</summary>
    public const float holdLimit = 20f;
    /// <summary>Frames the beam may stay off its target after a drag before the aim is planned again.</summary>
    public const int settleFrames = 3;
    /// <summary>Frames between fresh searches while nothing is reachable (a door may open, a wall fall).</summary>
    public const int retryFrames = 15;
    /// <summary>How far the hand, a target or a reflector may move before a plan is stale.</summary>
    public const float moveTolerance = 0.05f;

    /// <summary>"scene/point: reason" for every point the bot could not complete, in the order met.</summary>
    private static readonly WorldLocal<List<string>> s_unsolvedPoints = new(static () => new List<string>());

    public static List<string> unsolvedPoints => s_unsolvedPoints.Value;

    private readonly Action<PointerPhase, Vector2> _push;
    private readonly List<Icable> _targets = new();
    private readonly List<Enemy> _enemies = new();
    private readonly List<Trigger> _triggers = new();
    private readonly List<Icable> _icables = new();
    private readonly List<(int from, int to)> _runs = new();
    private readonly Icable?[] _ends = new Icable?[searchSteps];
    private readonly bool[] _traced = new bool[searchSteps];
    private HandIce? _probe;
    private Vector3 _traceFrom;

    // What the current plan was made from; it holds while none of it moves.
    private bool _planned;
    private bool _planFound;
    private Vector2 _planFinger;
    private Vector3 _planHand;
    private int _planAge;
    private readonly List<Icable> _planTargets = new();
    private readonly List<Vector3> _planTargetPos = new();
    private readonly List<Transform> _reflectors = new();
    private readonly List<(Vector3 pos, Quaternion rot)> _reflectorPoses = new();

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

    /// <summary>Full searches of directions made so far (for diagnostics and benchmarks).</summary>
    public int plans { get; private set; }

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
            _planned = false;
            if (needs) gatherReflectors();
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

        _planAge++;
        if (planIsStale(a))
        {
            var downAt = _down ? _downAt : restPoint();
            // The most urgent threat first; any target when no aim reaches that one.
            beginSearch(a);
            _planFound = plan(a, downAt, true, out _planFinger) || plan(a, downAt, false, out _planFinger);
            remember(a);
        }
        if (!_planFound)
        {
            if (++_missFrames >= giveUpFrames) giveUp(point!, "no aim reaches " + describeTargets());
            return true;
        }
        _missFrames = 0;
        if (!_down)
        {
            _downAt = restPoint();
            _push(PointerPhase.Down, _downAt);
            _down = true;
            _heldSince = Time.realtimeSinceStartup;
        }
        _finger = _planFinger;
        _push(PointerPhase.Drag, _planFinger);
        return true;
    }

    /// <summary>Whether the plan must be made again: none yet, something it was made from moved, or it does not land.</summary>
    private bool planIsStale(Vector3 hand)
    {
        if (!_planned) return true;
        if (_planFound ? _planAge >= settleFrames : _planAge >= retryFrames) return true;
        if (Vector3.DistanceSquared(hand, _planHand) > moveTolerance * moveTolerance) return true;
        if (_targets.Count != _planTargets.Count) return true;
        for (int i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i];
            if (!ReferenceEquals(t, _planTargets[i])) return true;
            if (Vector3.DistanceSquared(t.transform.position, _planTargetPos[i]) > moveTolerance * moveTolerance) return true;
        }
        for (int i = 0; i < _reflectors.Count; i++)
        {
            var r = _reflectors[i];
            if (!r) continue;
            var (pos, rot) = _reflectorPoses[i];
            if (Vector3.DistanceSquared(r.position, pos) > moveTolerance * moveTolerance) return true;
            if (MathF.Abs(Quaternion.Dot(r.rotation, rot)) < 0.99998f) return true;
        }
        return false;
    }

    private void remember(Vector3 hand)
    {
        _planned = true;
        _planAge = 0;
        _planHand = hand;
        _planTargets.Clear();
        _planTargetPos.Clear();
        foreach (var t in _targets)
        {
            _planTargets.Add(t);
            _planTargetPos.Add(t.transform.position);
        }
        _reflectorPoses.Clear();
        foreach (var r in _reflectors) _reflectorPoses.Add(r ? (r.position, r.rotation) : default);
    }

    /// <summary>Mirrors, portals and portal exits of the scene: when one moves, every beam path may change.</summary>
    private void gatherReflectors()
    {
        _reflectors.Clear();
        foreach (var c in EngineObject.FindObjectsOfType<Collider>())
        {
            var rb = c.attachedRigidbody;
            var go = rb ? rb!.gameObject : c.gameObject;
            if (go.CompareTag(TagLayers.TAG_REFLECT)) addReflector(go.transform);
            else if (go.CompareTag(TagLayers.TAG_PORTAL))
            {
                addReflector(go.transform);
                var portal = go.GetComponent<Portal>();
                if (portal is not null && portal.outDirStart) addReflector(portal.outDirStart!);
                if (portal is not null && portal.outDirEnd) addReflector(portal.outDirEnd!);
            }
        }
    }

    private void addReflector(Transform t)
    {
        if (!_reflectors.Contains(t)) _reflectors.Add(t);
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

    private void beginSearch(Vector3 from)
    {
        plans++;
        _traceFrom = from;
        Array.Clear(_traced);
        _probe ??= new HandIce();
    }

    /// <summary>What the beam ends on when fired along fine angle <paramref name="i"/>; each angle is traced once per search.</summary>
    private Icable? endAt(int i)
    {
        i = ((i % searchSteps) + searchSteps) % searchSteps;
        if (_traced[i]) return _ends[i];
        float th = i * (MathF.PI * 2f / searchSteps);
        var d = new Vector3(MathF.Cos(th), MathF.Sin(th), 0f);
        var end = _probe!.traceEnd(_traceFrom, _traceFrom + d * HandIce.laserMaxLength);
        _traced[i] = true;
        _ends[i] = end;
        return end;
    }

    private bool hitAt(int i, bool firstOnly)
    {
        var end = endAt(i);
        return end is not null && (firstOnly ? ReferenceEquals(end, _targets[0]) : _targets.Contains(end));
    }

    /// <summary>
    /// Finds the finger position whose aim ends the beam on a target: the middle of the widest band of
    /// directions that do, so small moves of the hand keep it on. Bands are found on the coarse angles and
    /// their edges refined on the fine ones; only when no coarse angle hits are all fine angles tried.
    /// </summary>
    private bool plan(Vector3 a, Vector2 downAt, bool firstOnly, out Vector2 finger)
    {
        finger = default;
        findRuns(coarseStride, firstOnly);
        if (_runs.Count > 0)
        {
            for (int k = 0; k < _runs.Count; k++)
            {
                var (from, to) = _runs[k];
                for (int j = 1; j < coarseStride && hitAt(from - 1, firstOnly); j++) from--;
                for (int j = 1; j < coarseStride && hitAt(to + 1, firstOnly); j++) to++;
                _runs[k] = (from, to);
            }
        }
        else findRuns(1, firstOnly);
        _runs.Sort(static (x, y) => (y.to - y.from).CompareTo(x.to - x.from));
        foreach (var (from, to) in _runs)
        {
            float th = (from + to) * 0.5f * (MathF.PI * 2f / searchSteps);
            var d = new Vector3(MathF.Cos(th), MathF.Sin(th), 0f);
            if (fingerFor(a, d, downAt, out finger)) return true;
        }
        return false;
    }

    /// <summary>Bands of neighbouring hits among every <paramref name="stride"/>-th angle, joined across the wrap.</summary>
    private void findRuns(int stride, bool firstOnly)
    {
        _runs.Clear();
        int n = searchSteps / stride;
        bool prev = false;
        for (int k = 0; k < n; k++)
        {
            bool hit = hitAt(k * stride, firstOnly);
            if (hit && !prev) _runs.Add((k * stride, k * stride));
            else if (hit) _runs[^1] = (_runs[^1].from, k * stride);
            prev = hit;
        }
        if (_runs.Count > 1 && _runs[0].from == 0 && _runs[^1].to == (n - 1) * stride)
        {
            _runs[0] = (_runs[^1].from - searchSteps, _runs[0].to);
            _runs.RemoveAt(_runs.Count - 1);
        }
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
