using System.Numerics;

namespace Frostbeam.Game.Game.Bot;

/// <summary>
/// The player bot's aiming at a point that needs the player: it looks at what the screen shows to freeze
/// (<see cref="BotSight"/>), puts it in order of what reaches the hero first (<see cref="BotThreats"/>),
/// searches beam directions with the laser's own trace (mirrors and portals included) for one whose last run
/// ends on the first target it can reach, and drags the finger to the screen point that aims there.
/// A plan is kept until the hand, a target or a reflector has moved or the beam has left its target; a
/// moving target is tracked from the direction that hit it last and led by its speed, and the full search
/// goes coarse to fine over only the directions whose first run can meet the target, a mirror or a portal,
/// so a plan costs tens of traces, not a trace per direction per frame. While
/// the beam holds one target, a sooner threat takes the beam over. Why a point could not be done is
/// recorded in <see cref="unsolvedPoints"/>.
/// </summary>
public sealed class BotAim
{
    /// <summary>Angles of the finest search of directions in the plane of play.</summary>
    public const int searchSteps = 720;
    /// <summary>The coarse pass looks at every this many fine angles.</summary>
    public const int coarseStride = 4;
    /// <summary>Frames without any aim that reaches a target (or without a target in view) before the point is reported.</summary>
    public const int giveUpFrames = 180;
    /// <summary>Seconds of real time a finger may be held at one point without it completing.</summary>
    public const float holdLimit = 20f;
    /// <summary>Frames the beam may stay off its target after a drag before the aim is planned again.</summary>
    public const int settleFrames = 3;
    /// <summary>Frames between fresh searches while nothing is reachable (a door may open, a wall fall).</summary>
    public const int retryFrames = 15;
    /// <summary>Frames between fresh searches once the point has been reported as out of reach.</summary>
    public const int slowRetryFrames = 60;
    /// <summary>Frames after the beam slips off a freeze in which the bot goes back to it before anything else.</summary>
    public const int regainFrames = 20;
    /// <summary>Frames a switch is held back for its turret's moment before it is fired anyway.</summary>
    public const int maxWaitFrames = 300;
    /// <summary>How far the hand, a target or a reflector may move before a plan is stale.</summary>
    public const float moveTolerance = 0.05f;
    /// <summary>How far the hand may move while the beam holds a target before the aim is centred on it again.</summary>
    public const float reaimDistance = 0.25f;
    /// <summary>Fine angles either side of a moving target's last hit that are tried before a full search.</summary>
    public const int trackWindow = 24;
    /// <summary>Frames between the finger's move and the beam's trace that a moving target is led by.</summary>
    public const float leadFrames = 2f;
    /// <summary>Frames after a freeze completes in which only straight lines are aimed: what froze is still in the way until it shatters or falls.</summary>
    public const int reactFrames = 5;
    /// <summary>Real seconds of slack when judging whether a sooner threat must take the beam over.</summary>
    public const float switchSlack = 0.25f;

    public const string NoLineOfFire = "no line of fire to ";
    public const string NeverInView = "target never in view";
    public const string NoTime = "no time: ";
    public const string HeldTooLong = "held on its target without completing";

    /// <summary>"scene/point: reason" for every point the bot could not complete, in the order met.</summary>
    private static readonly WorldLocal<List<string>> s_unsolvedPoints = new(static () => new List<string>());

    public static List<string> unsolvedPoints => s_unsolvedPoints.Value;

    /// <summary>What the bots of a world spent on aiming: full searches, beam traces and time in <see cref="step"/>.</summary>
    public sealed class Cost
    {
        public int searches;
        public long traces;
        public long ticks;
    }

    private static readonly WorldLocal<Cost> s_cost = new(static () => new Cost());

    /// <summary>The current world's aiming cost so far.</summary>
    public static Cost cost => s_cost.Value;

    private readonly Action<PointerPhase, Vector2> _push;
    // Lists start at their working size and the trace probe is made with the planner, so the first
    // point a bot meets grows nothing in the middle of play.
    private const int workingTargets = 32;
    private const int workingColliders = 512;
    private readonly BotSight _sight = new(workingTargets);
    private readonly List<Icable> _targets = new(workingTargets);
    // What was last seen to freeze at this point, for the report if the hero dies.
    private readonly List<Icable> _lastSeen = new(workingTargets);
    private readonly List<(int from, int to)> _runs = new(searchSteps / coarseStride);
    private readonly Icable?[] _ends = new Icable?[searchSteps];
    private readonly bool[] _traced = new bool[searchSteps];
    private readonly bool[] _straight = new bool[searchSteps];
    private readonly HandIce _probe = new();
    private Vector3 _traceFrom;

    // What the current plan was made from; it holds while none of it moves.
    private bool _planned;
    private bool _planFound;
    private Vector2 _planFinger;
    private Vector3 _planHand;
    private int _planAge;
    private readonly List<Icable> _planTargets = new(workingTargets);
    private readonly List<Vector3> _planTargetPos = new(workingTargets);
    private readonly List<Transform> _reflectors = new(workingTargets);
    private readonly List<(Vector3 pos, Quaternion rot)> _reflectorPoses = new(workingTargets);
    private Icable? _trackTarget;
    private int _trackAngle;
    // Whether the last aim found runs straight to its target (no mirror, no portal).
    private bool _planStraight;

    private ManAction? _point;
    private readonly List<string> _reported = new();
    private bool _down;
    private Vector2 _downAt;
    private Vector2 _finger;
    private int _missFrames;
    private int _unseenFrames;
    private int _waitFrames;
    private bool _waiting;
    private bool _parked;
    private Icable? _holding;
    private int _holdingFrame;
    // What froze last and when: it stays in the way a moment before it shatters or falls.
    private Icable? _frozen;
    private int _frozeFrame = int.MinValue / 2;
    private int _frame;
    // Targets a full search found no aim for, when and from where: searched again only after a while.
    private readonly List<(Icable target, int frame, Vector3 hand)> _outOfReach = new(workingTargets);
    private float _heldSince;

    /// <param name="push">Hands a pointer event to the real input path.</param>
    public BotAim(Action<PointerPhase, Vector2> push)
    {
        _push = push;
        _cost = cost;
    }

    private readonly Cost _cost;

    /// <summary>Whether the finger is down aiming.</summary>
    public bool aiming => _down;

    /// <summary>Full searches of directions made so far (for diagnostics and benchmarks).</summary>
    public int plans { get; private set; }

    /// <summary>
    /// One frame of aiming for the hero at his current point. False when the hand is not the ice laser,
    /// which this planner cannot aim.
    /// </summary>
    public bool step(Man man)
    {
        // Running between points: nothing to aim at and nothing left to let go of, so nothing to time either.
        var at = man.currentAction;
        if (_point is null && !(at && at!.userAction != ActionUserPlay.NONE)) return true;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return stepAim(man); }
        finally { _cost.ticks += System.Diagnostics.Stopwatch.GetTimestamp() - start; }
    }

    private bool stepAim(Man man)
    {
        var point = man.currentAction;
        bool needs = point && point!.userAction != ActionUserPlay.NONE;
        if (!needs || point != _point)
        {
            release();
            _point = needs ? point : null;
            _missFrames = _unseenFrames = _waitFrames = 0;
            _outOfReach.Clear();
            _lastSeen.Clear();
            _holding = null;
            _planned = false;
            _trackTarget = null;
            _reported.Clear();
            if (!needs) return true;
            gatherReflectors();
            _sight.gather();
        }
        if (man.isDead)
        {
            release();
            report(point!, NoTime + describeDeath(man));
            return true;
        }
        if (man.hand is not HandIce hand) { release(); return false; }

        _frame++;
        _sight.visible(_targets);
        if (_targets.Count == 0)
        {
            // Nothing to freeze on screen yet: the camera may still be coming round.
            release();
            _planned = false;
            if (++_unseenFrames >= giveUpFrames) report(point!, NeverInView);
            return true;
        }
        _unseenFrames = 0;
        _lastSeen.Clear();
        _lastSeen.AddRange(_targets);
        var heroVelocity = man.rb ? man.rb!.velocity : Vector3.Zero;
        BotThreats.order(_targets, man.transform.position, heroVelocity);

        var a = man.lastShootAnchorPos;
        var on = hand.icableTarget;
        if (_holding && _holding!.isFrozened())
        {
            _frozen = _holding;
            _holding = null;
            _frozeFrame = _frame;
        }
        // A beam that came onto a switch before its moment is taken off it again.
        bool early = on && _waitFrames < maxWaitFrames && BotTiming.waitBefore(on!, _targets) > 0f;
        // The next stop's things wait while this stop still has something to freeze, even when the beam
        // has swung onto one of them: the hero stops aiming the moment this stop is done.
        bool anyNear = false;
        foreach (var t in _targets) anyNear |= BotThreats.isNear(t, man.transform.position);
        bool later = on && anyNear && waitsForThisStop(on!, man.transform.position, heroVelocity);
        if (_down && on && !early && !later && _targets.Contains(on!))
        {
            if (Time.realtimeSinceStartup - _heldSince > holdLimit) report(point!, HeldTooLong);
            _holding = on;
            _holdingFrame = _frame;
            // On target: hold still unless something else reaches the hero before this one is done.
            if (!mustSwitch(on!, man.transform.position, heroVelocity) || recentlyOutOfReach(_targets[0], a))
            {
                // The aim point rides with the hand: while the arm moves, keep the beam in the middle of its target.
                if (Vector3.DistanceSquared(a, _planHand) > reaimDistance * reaimDistance)
                {
                    beginSearch(a, counted: false);
                    if (planFor(on!, a, _downAt, out var g))
                    {
                        _finger = g;
                        _push(PointerPhase.Drag, g);
                    }
                    _planHand = a;
                }
                return true;
            }
            beginSearch(a);
            if (planFor(_targets[0], a, _downAt, out var f))
            {
                _finger = f;
                _push(PointerPhase.Drag, f);
            }
            else _outOfReach.Add((_targets[0], _frame, a));
            return true;
        }

        _planAge++;
        if (early || later || planIsStale(a))
        {
            var downAt = _down ? _downAt : restPoint();
            beginSearch(a);
            _planFound = false;
            _waiting = false;
            // The most urgent target first, the next when no aim reaches that one; a target whose moment has not come is waited for.
            // The beam has just slipped off what it was freezing: back onto that, or the finger stays put
            // while the hand sways, rather than starting on something else and losing both freezes.
            var regain = _holding && _frame - _holdingFrame <= regainFrames && _holding!.usedFrozenTime > 0f
                && _targets.Contains(_holding) && !mustSwitch(_holding, man.transform.position, heroVelocity) ? _holding : null;
            if (regain is not null)
            {
                if (!planFor(regain, a, downAt, out _planFinger)) _planFinger = _finger;
                _planFound = _down;
            }
            else foreach (var t in _targets)
            {
                if (anyNear && waitsForThisStop(t, man.transform.position, heroVelocity)) break;
                if (_waitFrames < maxWaitFrames && BotTiming.waitBefore(t, _targets) > 0f)
                {
                    // Arm up, the beam resting just beside it, ready to swing over at the moment.
                    _waiting = true;
                    _parked = planFor(t, a, downAt, out _) && park(a, downAt, out _planFinger);
                    break;
                }
                if (recentlyOutOfReach(t, a)) continue;
                if (planFor(t, a, downAt, out _planFinger))
                {
                    // Reached only off a mirror because something freezable stands in the straight line to it
                    // (a pipe in front of a hammer): that first, as a player does, when this one can wait.
                    if (!_planStraight && float.IsPositiveInfinity(BotThreats.secondsToHarm(t, man.transform.position, heroVelocity))
                        && straightEnd(t, a) is { } screen && !ReferenceEquals(screen, t) && _targets.Contains(screen))
                        planFor(screen, a, downAt, out _planFinger);
                    _planFound = true;
                    break;
                }
                _outOfReach.Add((t, _frame, a));
            }
            remember(a);
        }
        if (!_planFound && _waiting)
        {
            // A switch whose moment is coming: the beam rests off it until then, looked at again every frame.
            _planned = false;
            _missFrames = 0;
            _waitFrames++;
            // Lines of fire are judged from the hand as it aims: the arm goes up first.
            if (!_parked) { raiseArm(a); return true; }
        }
        else if (!_planFound)
        {
            // The arm is still coming up or a target has just slipped out of line: keep the finger a while.
            if (++_missFrames >= giveUpFrames)
            {
                release();
                report(point!, NoLineOfFire + describeTargets());
            }
            else raiseArm(a);
            return true;
        }
        else _missFrames = 0;
        fingerDown();
        _finger = _planFinger;
        _push(PointerPhase.Drag, _planFinger);
        return true;
    }

    /// <summary>
    /// Whether the beam must leave <paramref name="on"/> for the most urgent target: that one reaches the hero
    /// before the freeze under way could finish and its own freeze be done after it.
    /// </summary>
    private bool mustSwitch(Icable on, Vector3 hero, Vector3 heroVelocity)
    {
        var first = _targets[0];
        if (ReferenceEquals(first, on)) return false;
        float soon = BotThreats.secondsToHarm(first, hero, heroVelocity);
        if (float.IsPositiveInfinity(soon) || soon >= BotThreats.secondsToHarm(on, hero, heroVelocity)) return false;
        float needed = (on.frozenTime - on.usedFrozenTime) + (first.frozenTime - first.usedFrozenTime);
        return soon < needed + switchSlack;
    }

    /// <summary>Whether a target is the next stop's business: a screen or more ahead and coming at nobody.</summary>
    private static bool waitsForThisStop(Icable t, Vector3 hero, Vector3 heroVelocity) =>
        !BotThreats.isNear(t, hero) && float.IsPositiveInfinity(BotThreats.secondsToHarm(t, hero, heroVelocity));

    /// <summary>Whether the plan must be made again: none yet, something it was made from moved, or it does not land.</summary>
    private bool planIsStale(Vector3 hand)
    {
        if (!_planned) return true;
        if (!_planFound && _frozen is not null && _frame - _frozeFrame <= reactFrames + 1) return true;
        if (_planFound ? _planAge >= settleFrames : _planAge >= (_missFrames >= giveUpFrames ? slowRetryFrames : retryFrames)) return true;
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

    private readonly List<Collider> _colliders = new(workingColliders);
    private Scene? _reflectorsOf;
    // The mirror and portal colliders of the scene: a beam that turns at all first meets one of these.
    private readonly List<Collider> _turners = new(workingTargets);
    private readonly List<Collider> _targetColliders = new(workingTargets);
    // Fine angles along which the beam's first run can meet a mirror or portal (this search), and those along
    // which it can meet the planned target itself or a mirror or portal: every other angle ends on something
    // else, so it is never traced while looking for that target.
    private readonly bool[] _turnReach = new bool[searchSteps];
    private readonly bool[] _reach = new bool[searchSteps];
    private bool _turnReachMarked;
    private Icable? _reachTarget;

    /// <summary>
    /// The fine angles a search from <paramref name="from"/> would trace while looking for <paramref name="target"/>
    /// with the scene as it is now (a copy; for checking that no angle that reaches it is left out).
    /// </summary>
    internal bool[] anglesSearchedFor(Icable target, Vector3 from)
    {
        gatherReflectors();
        _sight.gather();
        beginSearch(from, counted: false);
        markReach(target);
        return (bool[])_reach.Clone();
    }

    /// <summary>Marks the angles a beam could end on <paramref name="target"/> along, once per target per search.</summary>
    private void markReach(Icable target)
    {
        if (!_turnReachMarked)
        {
            Array.Clear(_turnReach);
            foreach (var c in _turners)
                if (c && c.enabled && c.gameObject.activeInHierarchy) markBox(_turnReach, c.bounds);
            _turnReachMarked = true;
        }
        if (ReferenceEquals(_reachTarget, target)) return;
        Array.Copy(_turnReach, _reach, searchSteps);
        _sight.collidersOf(target, _targetColliders);
        foreach (var c in _targetColliders)
            if (c && c.enabled && c.gameObject.activeInHierarchy) markBox(_reach, c.bounds);
        _targetColliders.Clear();
        _reachTarget = target;
    }

    /// <summary>
    /// Marks every fine angle whose ray from the search's origin can cross <paramref name="b"/> in the plane of
    /// play within a run's reach, with a step's margin either side.
    /// </summary>
    private void markBox(bool[] mask, Bounds b)
    {
        const float pad = 0.05f;
        float x0 = b.center.X - b.extents.X - pad - _traceFrom.X, x1 = b.center.X + b.extents.X + pad - _traceFrom.X;
        float y0 = b.center.Y - b.extents.Y - pad - _traceFrom.Y, y1 = b.center.Y + b.extents.Y + pad - _traceFrom.Y;
        if (x0 <= 0f && x1 >= 0f && y0 <= 0f && y1 >= 0f)
        {
            Array.Fill(mask, true);
            return;
        }
        float nx = Math.Clamp(0f, x0, x1), ny = Math.Clamp(0f, y0, y1);
        if (nx * nx + ny * ny > HandIce.laserMaxLength * HandIce.laserMaxLength) return;
        // The box does not hold the origin, so it spans less than half a turn around the direction of its centre.
        float mid = MathF.Atan2((y0 + y1) * 0.5f, (x0 + x1) * 0.5f);
        float lo = 0f, hi = 0f;
        corner(x0, y0); corner(x1, y0); corner(x0, y1); corner(x1, y1);
        const float step = MathF.PI * 2f / searchSteps;
        int from = (int)MathF.Floor((mid + lo) / step) - 1, to = (int)MathF.Ceiling((mid + hi) / step) + 1;
        for (int i = from; i <= to; i++) mask[wrap(i)] = true;

        void corner(float x, float y)
        {
            float d = MathF.Atan2(y, x) - mid;
            if (d > MathF.PI) d -= MathF.PI * 2f;
            else if (d < -MathF.PI) d += MathF.PI * 2f;
            lo = MathF.Min(lo, d);
            hi = MathF.Max(hi, d);
        }
    }

    /// <summary>Mirrors, portals and portal exits of the scene: when one moves, every beam path may change.</summary>
    private void gatherReflectors()
    {
        // Mirrors and portals are laid out with the level and never made in play: one look per scene, switched-off
        // ones included (they count once they come on), rather than a walk of every collider at every point.
        var scene = SceneManager.GetActiveScene();
        if (ReferenceEquals(scene, _reflectorsOf)) return;
        _reflectorsOf = scene;
        _reflectors.Clear();
        _turners.Clear();
        EngineObject.FindObjectsOfType(_colliders, includeInactive: true);
        foreach (var c in _colliders)
        {
            var rb = c.attachedRigidbody;
            var go = rb ? rb!.gameObject : c.gameObject;
            if (go.CompareTag(TagLayers.TAG_REFLECT))
            {
                addReflector(go.transform);
                _turners.Add(c);
            }
            else if (go.CompareTag(TagLayers.TAG_PORTAL))
            {
                _turners.Add(c);
                addReflector(go.transform);
                var portal = go.GetComponent<Portal>();
                if (portal is not null && portal.outDirStart) addReflector(portal.outDirStart!);
                if (portal is not null && portal.outDirEnd) addReflector(portal.outDirEnd!);
            }
        }
        _colliders.Clear();
    }

    private void addReflector(Transform t)
    {
        if (!_reflectors.Contains(t)) _reflectors.Add(t);
    }

    /// <summary>
    /// A finger position whose beam ends on nothing freezable, as near as can be to the direction just planned
    /// (<see cref="_trackAngle"/>), with a few free angles either side so the hand's sway keeps it off.
    /// </summary>
    private bool park(Vector3 a, Vector2 downAt, out Vector2 finger)
    {
        const int margin = 4;
        for (int k = margin + 1; k < searchSteps / 2; k++)
            for (int side = -1; side <= 1; side += 2)
            {
                int i = _trackAngle + side * k;
                bool free = true;
                // Straight runs only: a beam at rest bounces off no mirror and enters no portal.
                for (int m = -margin; m <= margin && free; m++) free = endAt(i + m) is null && _straight[wrap(i + m)];
                if (!free) continue;
                float th = i * (MathF.PI * 2f / searchSteps);
                if (fingerFor(a, new Vector3(MathF.Cos(th), MathF.Sin(th), 0f), downAt, out finger)) return true;
            }
        finger = default;
        return false;
    }

    /// <summary>Whether a full search found no aim for this target a moment ago from about here.</summary>
    private bool recentlyOutOfReach(Icable target, Vector3 hand)
    {
        for (int i = _outOfReach.Count - 1; i >= 0; i--)
        {
            var (t, frame, from) = _outOfReach[i];
            if (_frame - frame >= retryFrames || !t) { _outOfReach.RemoveAt(i); continue; }
            if (ReferenceEquals(t, target) && Vector3.DistanceSquared(from, hand) <= moveTolerance * moveTolerance) return true;
        }
        return false;
    }

    /// <summary>Puts the finger down where no button is, if it is not down already.</summary>
    private void fingerDown()
    {
        if (_down) return;
        _downAt = _finger = restPoint();
        _push(PointerPhase.Down, _downAt);
        _down = true;
        _heldSince = Time.realtimeSinceStartup;
    }

    /// <summary>
    /// Puts the finger down with no aim planned yet, so the arm comes up: the beam goes into the ground a
    /// little ahead of the hero, toward the first target, where it can set nothing off far away.
    /// </summary>
    private void raiseArm(Vector3 a)
    {
        if (_down) return;
        fingerDown();
        aimAtGround(a);
    }

    private void aimAtGround(Vector3 a)
    {
        float side = _targets.Count > 0 && _targets[0].transform.position.X < a.X ? -1f : 1f;
        if (fingerFor(a, Vector3.Normalize(new Vector3(side, -1.5f, 0f)), _downAt, out var f))
        {
            _finger = f;
            _push(PointerPhase.Drag, f);
        }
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

    private void beginSearch(Vector3 from, bool counted = true)
    {
        if (counted) { plans++; _cost.searches++; }
        _traceFrom = from;
        Array.Clear(_traced);
        _turnReachMarked = false;
        _reachTarget = null;
    }

    /// <summary>What the beam ends on when fired along fine angle <paramref name="i"/>; each angle is traced once per search.</summary>
    private Icable? endAt(int i)
    {
        i = wrap(i);
        if (_traced[i]) return _ends[i];
        var end = trace(_traceFrom, _traceFrom + directionOf(i) * HandIce.laserMaxLength);
        _traced[i] = true;
        _ends[i] = end;
        _straight[i] = _probe.lastPath.Count <= 1;
        return end;
    }

    private Icable? trace(Vector3 from, Vector3 to)
    {
        _cost.traces++;
        return _probe.traceEnd(from, to);
    }

    /// <summary>The beam's direction along fine angle <paramref name="i"/> (0 to <see cref="searchSteps"/> − 1).</summary>
    internal static Vector3 directionOf(int i)
    {
        float th = i * (MathF.PI * 2f / searchSteps);
        return new Vector3(MathF.Cos(th), MathF.Sin(th), 0f);
    }

    private static int wrap(int i) => ((i % searchSteps) + searchSteps) % searchSteps;

    private bool hitAt(int i, Icable target) =>
        (!ReferenceEquals(target, _reachTarget) || _reach[wrap(i)]) && ReferenceEquals(endAt(i), target);

    /// <summary>
    /// Finds the finger position whose aim ends the beam on <paramref name="target"/>: the middle of the widest
    /// band of directions that do, so small moves of the hand keep it on. A target hit before is looked for
    /// first around the direction that hit it; otherwise bands are found on the coarse angles and their edges
    /// refined on the fine ones, and only when no coarse angle hits are all fine angles tried.
    /// </summary>
    private bool planFor(Icable target, Vector3 a, Vector2 downAt, out Vector2 finger)
    {
        finger = default;
        _runs.Clear();
        markReach(target);
        if (ReferenceEquals(target, _trackTarget)) track(target);
        // A band found from the last hit is grown as the coarse pass would, not one fine angle at a time.
        int stride = _runs.Count > 0 ? coarseStride : 1;
        if (_runs.Count == 0)
        {
            findRuns(coarseStride, target);
            if (_runs.Count == 0) findRuns(1, target);
        }
        for (int k = 0; k < _runs.Count; k++) _runs[k] = widen(_runs[k], target, stride);
        _runs.Sort(static (x, y) => (y.to - y.from).CompareTo(x.to - x.from));
        // What has just frozen (a pipe screening the next target) stands in the way for a frame or two, and
        // the only line then found goes round it off whatever mirror is in view, across the screen.
        bool straightOnly = screenedByFrozen(target, a);
        foreach (var (from, to) in _runs)
        {
            if (straightOnly && !straightOf((from, to))) continue;
            float mid = (from + to) * 0.5f;
            float th = mid * (MathF.PI * 2f / searchSteps) + lead(target, a, (to - from) * 0.5f * (MathF.PI * 2f / searchSteps));
            var d = new Vector3(MathF.Cos(th), MathF.Sin(th), 0f);
            // A straight shot puts the finger on the target itself, as a player does: the beam then swings
            // least while the arm comes up. Off a mirror, the nearest aim point.
            var r = target.transform.position - a;
            bool straight = straightOf((from, to));
            float reach = straight ? MathF.Max(2f, MathF.Floor(MathF.Sqrt(r.X * r.X + r.Y * r.Y) * 0.5f) * 2f) : 2f;
            if (fingerFor(a, d, downAt, out finger, reach))
            {
                _planStraight = straight;
                _trackTarget = target;
                _trackAngle = (int)MathF.Round(mid);
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether the straight line from the hand to <paramref name="target"/> ends on what froze a moment ago.</summary>
    private bool screenedByFrozen(Icable target, Vector3 a) =>
        _frozen is not null && _frame - _frozeFrame <= reactFrames && _frozen && ReferenceEquals(straightEnd(target, a), _frozen);

    /// <summary>What a beam fired from the hand straight at the middle of <paramref name="target"/> ends on.</summary>
    private Icable? straightEnd(Icable target, Vector3 a)
    {
        var c = target.GetComponent<Collider>() ?? target.GetComponentInChildren<Collider>();
        var to = (c is not null && c ? c.bounds.center : target.transform.position) - a;
        to.Z = 0f;
        if (to.LengthSquared() < 1e-6f) return null;
        return trace(a, a + Vector3.Normalize(to) * HandIce.laserMaxLength);
    }

    /// <summary>
    /// Whether the beam along the middle of a band runs straight to its end (no mirror, no portal). Traced
    /// aside when this search has not traced that angle, so the search's own record is left as it was.
    /// </summary>
    private bool straightOf((int from, int to) run)
    {
        int mid = wrap((int)MathF.Round((run.from + run.to) * 0.5f));
        if (_traced[mid]) return _straight[mid];
        trace(_traceFrom, _traceFrom + directionOf(mid) * HandIce.laserMaxLength);
        return _probe.lastPath.Count <= 1;
    }

    /// <summary>The nearest fine angle to the last hit that still hits, as a one-angle band; none when the window misses.</summary>
    private void track(Icable target)
    {
        for (int s = 0; s <= trackWindow; s++)
        {
            if (hitAt(_trackAngle + s, target)) { _runs.Add((_trackAngle + s, _trackAngle + s)); return; }
            if (s > 0 && hitAt(_trackAngle - s, target)) { _runs.Add((_trackAngle - s, _trackAngle - s)); return; }
        }
    }

    /// <summary>
    /// Grows a band to every neighbouring angle that hits as well: by <paramref name="stride"/> first, as the
    /// coarse pass would see it, then to the fine edge.
    /// </summary>
    private (int from, int to) widen((int from, int to) run, Icable target, int stride)
    {
        var (from, to) = run;
        if (stride > 1)
        {
            for (int j = 0; j < searchSteps / stride && hitAt(from - stride, target); j++) from -= stride;
            for (int j = 0; j < searchSteps / stride && hitAt(to + stride, target); j++) to += stride;
        }
        for (int j = 0; j < searchSteps && hitAt(from - 1, target); j++) from--;
        for (int j = 0; j < searchSteps && hitAt(to + 1, target); j++) to++;
        return (from, to);
    }

    /// <summary>
    /// The turn that keeps a moving target under a straight beam by the time the finger's move reaches the
    /// laser: its sideways speed seen from the hand, over the frames of delay, within half the band it offers.
    /// Zero for a target that stands still, is held by the beam, or is reached off a mirror or through a portal.
    /// </summary>
    private static float lead(Icable target, Vector3 a, float halfBand)
    {
        var enemy = target.GetComponent<Enemy>();
        if (enemy is null || enemy.isIcing || !enemy.rb) return 0f;
        var v = enemy.rb!.velocity;
        var r = target.transform.position + new Vector3(0f, 1f, 0f) - a;
        float r2 = r.X * r.X + r.Y * r.Y;
        if (r2 < 1e-4f) return 0f;
        float turn = (r.X * v.Y - r.Y * v.X) / r2 * leadFrames * Time.deltaTime;
        return Math.Clamp(turn, -halfBand, halfBand);
    }

    /// <summary>Bands of neighbouring hits on <paramref name="target"/> among every <paramref name="stride"/>-th angle, joined across the wrap.</summary>
    private void findRuns(int stride, Icable target)
    {
        _runs.Clear();
        int n = searchSteps / stride;
        bool prev = false;
        for (int k = 0; k < n; k++)
        {
            bool hit = hitAt(k * stride, target);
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
    private static bool fingerFor(Vector3 a, Vector3 d, Vector2 downAt, out Vector2 finger, float from = 2f)
    {
        var c = GameController.screenToWorld2(new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f), a.Z);
        var basePoint = new Vector3(c.X, a.Y, a.Z);
        float perUnit = Screen.dpi / HandIce.sensitive;
        // Aim points along the direction from `from` on, then nearer, until one can be reached on screen.
        for (float t = from; t <= 40f; t += 2f)
            if (onScreen(a + d * t, out finger)) return true;
        for (float t = from - 2f; t >= 2f; t -= 2f)
            if (onScreen(a + d * t, out finger)) return true;
        finger = default;
        return false;

        bool onScreen(Vector3 p, out Vector2 f)
        {
            f = downAt + new Vector2(p.X - basePoint.X, p.Y - basePoint.Y) * perUnit;
            return f.X >= 1f && f.Y >= 1f && f.X <= Screen.width - 2f && f.Y <= Screen.height - 2f;
        }
    }

    /// <summary>Records why this point could not be done, once per reason; the bot goes on trying.</summary>
    private void report(ManAction point, string reason)
    {
        if (_reported.Contains(reason)) return;
        _reported.Add(reason);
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

    private string describeDeath(Man man)
    {
        var names = new List<string>();
        foreach (var t in _lastSeen)
            if (t) names.Add(t.gameObject.name);
        return names.Count == 0 ? $"killed by {man.deathCause}" : $"killed by {man.deathCause} before {string.Join(", ", names)} froze";
    }
}
