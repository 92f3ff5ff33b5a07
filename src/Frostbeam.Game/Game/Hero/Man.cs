using System.Numerics;

namespace Frostbeam.Game.Game.Hero;

/// <summary>
/// The hero: a physics body driven by setting its velocity. He runs, slides and jumps from one
/// action point to the next, waits where the player must act, and dies into a ragdoll.
/// </summary>
public partial class Man : Behaviour
{
    public const float slowdownScale = 0.2f;
    public const float runSpeed = 5.0f;
    public const float jumpXSpeed = 5.0f;
    public const float jumpYSpeed1 = 4.0f;
    public const float jumpYSpeed2 = 7.0f;
    public const float jumpYSpeed3 = 4.0f;
    /// <summary>Past the goal he pulls up this far (hero's origin to the picture's edge) short of leaving the picture.</summary>
    public const float runOutMargin = 1.5f;
    /// <summary>His braking after the goal, units per second squared.</summary>
    public const float runOutBrake = 9f;
    public const string ANIMATOR_IDLE = "Idle";
    public const string ANIMATOR_RUN = "Run";
    public const string ANIMATOR_JUMP = "Jump";
    public const string ANIMATOR_JUMP2 = "Jump2";
    public const string ANIMATOR_JUMP3 = "Jump3";
    public const string ANIMATOR_SLIDE = "Slide";
    public const string ANIMATOR_SHOOT = "Shoot";

    public Transform? shootAnchor;
    public GameObject? deadEffect;
    public GameObject? shootEffect;
    public GameObject? slideEffect;
    [NonSerialized] public Animator? animator;
    [NonSerialized] public Rigidbody? rb;
    [NonSerialized] public ManAction? currentAction;
    [NonSerialized] public AimSolver? aimIK;
    [NonSerialized] public Vector3 lastShootAnchorPos;
    [NonSerialized] public bool isDead;
    [NonSerialized] public Tween layerTweener;
    [NonSerialized] public Timer slowdownTimer;
    [NonSerialized] public Hand? hand;
    [NonSerialized] public bool hasCompleted;
    [NonSerialized] public AudioSource? audioSource;
    [NonSerialized] public string? lastTrigger;
    /// <summary>What killed him, for the fail dialog; the first cause counts.</summary>
    [NonSerialized] public DeathCause deathCause;
    [NonSerialized] public bool airborne;

    // Routine bodies and callbacks made once: the walk starts one at every point, and starting them costs nothing.
    private readonly Func<bool> _runStep, _runOutStep, _checkStep;
    private readonly Action _beginSlowdown, _endSlowdown;
    private Vector3 _runDir;
    private float _runOutCruise, _runOutDir, _slowdownLength;
    private ActionUserPlay _checking;
    private bool _checkStarted;
    private Water? _checkWater;
    private readonly List<Enemy> _checkEnemies = new(8);
    private readonly List<Icable> _checkIcables = new(8);
    private readonly List<Trigger> _checkTriggers = new(8);

    public Man()
    {
        _beginSlowdown = () => startSlowdown(_slowdownLength);
        _runStep = runStep;
        _runOutStep = runOutStep;
        _endSlowdown = () => Time.timeScale = 1f;
        _checkStep = checkStep;
        _smoothAim = smoothAim;
        _fadeLayers = fadeLayers;
    }

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        rb = GetComponent<Rigidbody>();
        aimIK = GetComponent<AimSolver>();
        audioSource = gameObject.AddComponent<AudioSource>();
        audioSource.playOnAwake = false;
        audioSource.clip = Resources.Load<AudioClip>("Audio/shoot");
        audioSource.loop = true;
    }

    protected override void Start()
    {
        var ice = new HandIce();
        hand = ice;
        hand.man = this;
        ice.prepareBeam();
    }

    protected override void Update() => hand?.onUpdate();

    protected override void FixedUpdate() => hand?.onFixedUpdate();

    protected override void LateUpdate()
    {
        if (shootAnchor) lastShootAnchorPos = shootAnchor!.position;
    }

    // ------------------------------------------------------------ the walk

    public void runToNextAction(ManAction first)
    {
        var start = new GameObject("firstActin").AddComponent<ManAction>();
        currentAction = start;
        start.nextActionObj = first.gameObject;
        run(first.gameObject);
    }

    public void doAction(ManAction point)
    {
        if (isDead) return;
        // Consecutive points that both need the player keep the aim going.
        if (currentAction && currentAction!.userAction != ActionUserPlay.NONE && point.userAction == ActionUserPlay.NONE)
            onPointerUp();
        currentAction = point;
        // At the goal he keeps his motion and runs on past it (see runOut).
        if (point.action != ActionType.LEVEL_COMPLETE) resetStatus();
        if (point.slowdown)
        {
            // One delay is pending at a time: the next point lies farther than any delay takes.
            _slowdownLength = point.slowdownTime;
            Timer.Register(point.slowdownDelay, _beginSlowdown, null, false, true, this);
        }
        startCompletionCheck(point.userAction);

        switch (point.action)
        {
            case ActionType.RUN:
                run(point.nextActionObj);
                break;
            case ActionType.JUMP:
            case ActionType.JUMP2:
            case ActionType.JUMP3:
                jump(point.nextActionObj);
                break;
            case ActionType.IDLE:
                setAnimTrigger(ANIMATOR_IDLE);
                break;
            case ActionType.LEVEL_COMPLETE:
                var cam = FindObjectOfType<CameraFallow>();
                cam?.setFallowEnable(false);
                Timer.Register(1f, () =>
                {
                    var gc = FindObjectOfType<GameController>();
                    if (gc is not null) gc.onWin();
                    else Debug.LogError("zrv level goal reached without a GameController");
                }, null, false, false, this);
                hasCompleted = true;
                StopAllCoroutines();
                runOut();
                break;
            case ActionType.SLIDE:
                slide(point.nextActionObj);
                break;
        }
    }

    /// <summary>Turns toward a point on the course over 0.2 s; returns the horizontal direction to it.</summary>
    public Vector3 lookAtHorizontal(float x)
    {
        var p = transform.position;
        Tween.LookAt(transform, new Vector3(x, p.Y, p.Z), 0.2f).SetOwner(this);
        return HorizontalDirection(p.X, x);
    }

    /// <summary>Turns toward a point on the course at once; returns the horizontal direction to it.</summary>
    public Vector3 lookAtHorizontal2(float x)
    {
        var p = transform.position;
        transform.LookAt(new Vector3(x, p.Y, p.Z));
        return HorizontalDirection(p.X, x);
    }

    private static Vector3 HorizontalDirection(float fromX, float toX) =>
        toX > fromX ? Vector3.UnitX : toX < fromX ? -Vector3.UnitX : Vector3.Zero;

    private void run(GameObject? next)
    {
        _runDir = transform.forward;
        if (next) _runDir = lookAtHorizontal(next!.transform.position.X);
        setAnimTrigger(ANIMATOR_RUN);
        keepRunning();
    }

    /// <summary>Holds the run's speed along <see cref="_runDir"/> every frame until he dies; a new run or slide takes over.</summary>
    private void keepRunning()
    {
        StopCoroutine(nameof(run));
        StartCoroutine(_runStep, nameof(run));
    }

    private bool runStep()
    {
        if (isDead || !rb) return false;
        var v = rb!.velocity;
        rb.velocity = new Vector3(_runDir.X * runSpeed, v.Y, v.Z);
        return true;
    }

    /// <summary>
    /// Past the goal he keeps his speed and pulls up before the edge of the picture (the camera has stopped),
    /// so the win dialog opens over him standing in view.
    /// </summary>
    private void runOut()
    {
        if (!rb) return;
        _runOutCruise = MathF.Abs(rb!.velocity.X);
        _runOutDir = MathF.Sign(rb.velocity.X);
        if (_runOutDir == 0f) _runOutDir = transform.forward.X >= 0f ? 1f : -1f;
        StartCoroutine(_runOutStep, nameof(runOut));
    }

    private bool runOutStep()
    {
        if (isDead || !rb) return false;
        float dir = _runOutDir;
        var v = rb!.velocity;
        float edge = GameController.screenToWorld(dir > 0f ? new Vector3(Screen.width, 0f, 0f) : Vector3.Zero).X;
        float room = (edge - transform.position.X) * dir - runOutMargin;
        float speed = MathF.Min(_runOutCruise, room > 0f ? MathF.Sqrt(2f * runOutBrake * room) : 0f);
        if (speed < 0.3f)
        {
            rb.velocity = new Vector3(0f, v.Y, v.Z);
            setAnimTrigger(ANIMATOR_IDLE);
            return false;
        }
        rb.velocity = new Vector3(dir * speed, v.Y, v.Z);
        return true;
    }

    private void slide(GameObject? next)
    {
        _runDir = transform.forward;
        if (next) _runDir = lookAtHorizontal(next!.transform.position.X);
        setAnimTrigger(ANIMATOR_SLIDE);
        if (rb) rb!.velocity = new Vector3(_runDir.X * runSpeed, -5f, rb.velocity.Z);
        keepRunning(); // the same hold on the run's speed; the slope does the rest
    }

    private void jump(GameObject? next)
    {
        var kind = currentAction ? currentAction!.action : ActionType.JUMP3;
        setAnimTrigger(kind == ActionType.JUMP2 ? ANIMATOR_JUMP2 : kind == ActionType.JUMP ? ANIMATOR_JUMP : ANIMATOR_JUMP3);
        var p = transform.position;
        // Without a next point the jump goes along his current facing.
        float targetX = next ? next!.transform.position.X : p.X + (transform.forward.X >= 0f ? 1f : -1f);
        lookAtHorizontal2(targetX);
        if (!rb) return;
        float vx = targetX > p.X ? jumpXSpeed : -jumpXSpeed;
        float vy = kind == ActionType.JUMP2 ? jumpYSpeed2 : jumpYSpeed1;
        rb!.velocity = new Vector3(vx, vy, rb.velocity.Z);
        airborne = true;
        Sfx.play(Sfx.JUMP);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // The first solid touch after a jump (a pool's trigger is no contact).
        if (!airborne || isDead || MathF.Abs(collision.relativeVelocity.Y) < 1.5f) return;
        airborne = false;
        Sfx.play(Sfx.LAND);
    }

    public void setAnimTrigger(string t)
    {
        if (t == lastTrigger) return;
        if (!string.IsNullOrEmpty(lastTrigger)) animator?.ResetTrigger(lastTrigger);
        if (t == ANIMATOR_SLIDE) SoundManager.Instance.playSound(SoundManager.Sound.slide);
        slideEffect?.SetActive(t == ANIMATOR_SLIDE);
        lastTrigger = t;
        animator?.SetTrigger(t);
    }

    // ------------------------------------------------------------ slow motion

    private void startSlowdown(float length)
    {
        Time.timeScale = slowdownScale;
        slowdownTimer = Timer.Register(length, _endSlowdown, null, false, true, this);
    }

    /// <summary>Ends slow motion. A delay timer that has not fired yet still starts it later.</summary>
    public void resetTimeScale()
    {
        Time.timeScale = 1f;
        slowdownTimer.Cancel();
        slowdownTimer = default;
    }

    /// <summary>Stops all motion and every routine on the hero (movement, checks, aim blend).</summary>
    public void resetStatus()
    {
        if (rb) rb!.velocity = Vector3.Zero;
        if (animator) animator!.speed = 1f;
        StopAllCoroutines();
    }

    // ------------------------------------------------------------ completion checks

    private void startCompletionCheck(ActionUserPlay userAction)
    {
        if (userAction == ActionUserPlay.NONE || currentAction is null) return;
        // What the point waits on is gathered now; the check starts looking in the next frame.
        var at = currentAction.gameObject;
        _checkEnemies.Clear();
        _checkIcables.Clear();
        _checkTriggers.Clear();
        _checkWater = null;
        switch (userAction)
        {
            case ActionUserPlay.KILL_ENEMY: at.GetComponentsInChildren(false, _checkEnemies); break;
            case ActionUserPlay.FROZEN_WATER:
                _checkWater = currentAction.GetComponentInChildren<Water>();
                if (_checkWater is null) Debug.LogError($"zrv no Water below action point {currentAction.name}");
                break;
            case ActionUserPlay.FROZEN_OBJ: at.GetComponentsInChildren(false, _checkIcables); break;
            case ActionUserPlay.TRIGGER_MECHANISM: at.GetComponentsInChildren(false, _checkTriggers); break;
            default: return;
        }
        _checking = userAction;
        _checkStarted = false;
        StopCoroutine(nameof(checkStep));
        StartCoroutine(_checkStep, nameof(checkStep));
    }

    private bool checkStep()
    {
        if (!_checkStarted)
        {
            _checkStarted = true;
            return true;
        }
        bool done = _checking switch
        {
            ActionUserPlay.KILL_ENEMY => AllEnemiesGone(_checkEnemies),
            ActionUserPlay.FROZEN_WATER => _checkWater is { isIce: true },
            ActionUserPlay.FROZEN_OBJ => AllFrozen(_checkIcables),
            _ => AllTriggered(_checkTriggers),
        };
        if (!done) return true;
        onUserActionComplete(_checking);
        return false;
    }

    private static bool AllEnemiesGone(List<Enemy> enemies)
    {
        foreach (var e in enemies)
            if (e != null && !e.dead) return false;
        return true;
    }

    private static bool AllFrozen(List<Icable> icables)
    {
        // A shattered object that left the scene still has its flag set.
        foreach (var i in icables)
            if (!i.isFrozenComplete) return false;
        return true;
    }

    private static bool AllTriggered(List<Trigger> triggers)
    {
        foreach (var t in triggers)
            if (!t.triggered) return false;
        return true;
    }

    private void onUserActionComplete(ActionUserPlay kind)
    {
        resetTimeScale();
        onPointerUp();
        var point = currentAction!;
        point.userAction = ActionUserPlay.NONE;
        // After death the check still clears the point, but nothing moves any more.
        if (isDead || point.action != ActionType.IDLE) return;
        if (kind == ActionUserPlay.KILL_ENEMY && point.playParam.completeAction == ActionType.JUMP)
            jump(point.nextActionObj);
        else
            run(point.nextActionObj);
    }

    // ------------------------------------------------------------ sounds

    public void onWalkSound1()
    {
        if (!hasCompleted) SoundManager.Instance.playSound(SoundManager.Sound.walk1);
    }

    public void onWalkSound2()
    {
        if (!hasCompleted) SoundManager.Instance.playSound(SoundManager.Sound.walk2);
    }

    // ------------------------------------------------------------ death

    /// <summary>The hero a struck object belongs to: his own body or any limb of his rig, whose parts carry no tag.</summary>
    public static Man? struck(GameObject other) => other.GetComponentInParent<Man>();

    /// <summary>Dies as <see cref="die()"/> does, remembering what killed him.</summary>
    public void die(DeathCause cause)
    {
        if (!isDead) deathCause = cause;
        die();
    }

    /// <summary>The one way the hero dies: ragdoll, effect, sound and the level's failure. Acts once.</summary>
    public void die()
    {
        if (isDead) return;
        isDead = true;

        if (animator) animator!.enabled = false;
        var mainBody = rb;
        if (rb) Destroy(rb);
        if (aimIK) aimIK!.enabled = false;
        var mainCollider = GetComponent<Collider>();
        if (mainCollider is not null) Destroy(mainCollider);
        // The ragdoll's bodies follow the animation while he lives; now physics takes them.
        foreach (var body in GetComponentsInChildren<Rigidbody>())
            if (!ReferenceEquals(body, mainBody)) body.isKinematic = false;

        resetTimeScale();
        deadEffect?.SetActive(true);
        onPointerUp();
        SoundManager.Instance.playSound(SoundManager.Sound.manDie);
        foreach (var body in GetComponentsInChildren<Rigidbody>())
            body.velocity /= 10f;
        Vibration.vibrate();

        var gc = FindObjectOfType<GameController>();
        if (gc is not null) gc.onFail();
        else Debug.LogError("zrv hero died without a GameController");
    }
}
