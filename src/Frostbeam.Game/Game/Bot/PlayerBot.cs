using System.Numerics;

namespace Frostbeam.Game.Game.Bot;

/// <summary>
/// Plays a level the way a player would, through the real input path: it taps the start button
/// where it is drawn and, at points that need the player, holds a finger down and drags until the
/// hand aims at what must be frozen.
/// </summary>
public sealed class PlayerBot : Behaviour
{
    /// <summary>Frames the level screen is shown before the bot taps start.</summary>
    public int waitFrames = 20;

    /// <summary>Share of the remaining aiming error corrected per frame.</summary>
    public float aimGain = 0.5f;

    private readonly Vector3[] _corners = new Vector3[4];
    private InputSystem? _input;
    private int _shownFrames;
    private bool _startHeld;
    private Vector2 _startPos;
    private bool _aiming;
    private Vector2 _finger;
    private ManAction? _aimPoint;
    private readonly SceneLookup<GameController> _level = new();
    private readonly List<Enemy> _enemies = new();
    private readonly List<Trigger> _switches = new();
    private readonly List<Icable> _freezables = new();
    private BotAim? _botAim;
    private BotCompliance? _compliance;

    /// <summary>Taps issued on the start button and fingers put down to aim, for diagnostics.</summary>
    public int startTaps { get; private set; }
    public int aimTouches { get; private set; }

    /// <summary>The aim planner.</summary>
    public BotAim? planner => _botAim;

    /// <summary>Makes a bot that lives across scene loads.</summary>
    public static PlayerBot Begin()
    {
        var go = new GameObject(nameof(PlayerBot));
        DontDestroyOnLoad(go);
        return go.AddComponent<PlayerBot>();
    }

    protected override void Awake()
    {
        _input = EngineRuntime.Current.Input;
        // Made with the bot, not at the first point, so planning allocates nothing in play.
        _botAim = new BotAim((phase, at) =>
        {
            if (phase == PointerPhase.Down) aimTouches++;
            Push(phase, at);
        });
    }

    protected override void Update()
    {
        _compliance ??= new BotCompliance(Push);
        if (_compliance.step()) return;
        var gc = _level.Get();
        if (gc is null) { _shownFrames = 0; return; }

        if (_startHeld)
        {
            Push(PointerPhase.Up, _startPos);
            _startHeld = false;
            _shownFrames = 0; // if the tap was lost, try again after the wait
            return;
        }
        if (gc.startBtn && gc.startBtn!.activeInHierarchy)
        {
            if (++_shownFrames < waitFrames) return;
            _startPos = CentreOf(gc.startBtn);
            Push(PointerPhase.Down, _startPos);
            _startHeld = true;
            startTaps++;
            return;
        }
        Aim(gc.man);
    }

    private void Aim(Man? man)
    {
        // Freezable targets are aimed at through the laser's own trace; anything else the simple way below.
        if (man is not null && !_aiming)
        {
            if (_botAim!.step(man)) return;
        }
        var point = man ? man!.currentAction : null;
        var target = man is not null && !man.isDead && point && point!.userAction != ActionUserPlay.NONE ? TargetOf(point) : null;
        if (target is null || point != _aimPoint)
        {
            if (_aiming) Push(PointerPhase.Up, _finger);
            _aiming = false;
            _aimPoint = target is null ? null : point;
            if (target is null) return;
        }
        if (man!.hand is null) return;
        if (!_aiming)
        {
            // Down where no button is: the middle of the screen's lower half.
            _finger = new Vector2(Screen.width * 0.5f, Screen.height * 0.35f);
            Push(PointerPhase.Down, _finger);
            _aiming = true;
            aimTouches++;
            return;
        }
        // The hand turns finger travel into aim travel at about 4 units per inch.
        var error = target.Value - man.hand.getAimPos();
        float pixelsPerUnit = Screen.dpi / 4f;
        var step = new Vector2(error.X, error.Y) * pixelsPerUnit * aimGain;
        _finger = Vector2.Clamp(_finger + step, Vector2.Zero, new Vector2(Screen.width - 1, Screen.height - 1));
        Push(PointerPhase.Drag, _finger);
    }

    /// <summary>Where the beam must go at a point: the first enemy, freezable object or switch still to be dealt with.</summary>
    private Vector3? TargetOf(ManAction point)
    {
        var go = point.gameObject;
        _enemies.Clear();
        go.GetComponentsInChildren(false, _enemies);
        foreach (var e in _enemies)
            if (!e.dead) return e.transform.position + new Vector3(0f, 1f, 0f);
        _switches.Clear();
        go.GetComponentsInChildren(false, _switches);
        foreach (var t in _switches)
            if (!t.triggered) return t.transform.position;
        _freezables.Clear();
        go.GetComponentsInChildren(false, _freezables);
        foreach (var i in _freezables)
            if (!i.isFrozenComplete) return i.transform.position;
        return null;
    }

    private Vector2 CentreOf(GameObject element)
    {
        var rt = element.GetComponent<RectTransform>();
        if (rt is null) { var p = element.transform.position; return new Vector2(p.X, p.Y); }
        rt.GetWorldCorners(_corners);
        var c = (_corners[0] + _corners[2]) * 0.5f;
        return new Vector2(c.X, c.Y);
    }

    private void Push(PointerPhase phase, Vector2 at) => (_input ?? EngineRuntime.Current.Input).PushPointer(new PointerEvent(phase, at));
}
