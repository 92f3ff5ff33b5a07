using System.Numerics;

namespace Frostbeam.Game.Game.World;

/// <summary>
/// An enemy below an action point. When the hero reaches the point it stands, patrols, runs at him or
/// leaps at him after a real-time delay; a shooter also watches for him and fires once. The laser holds
/// it in mid-motion while freezing and shatters it when the freeze completes.
/// </summary>
public partial class Enemy : Behaviour
{
    public const float bodyIceExplodeForce = 180.0f;
    public const string ANIMATOR_RUN = "Run";
    public const string ANIMATOR_JUMP_ATTACK = "JumpAttack";
    public const string ANIMATOR_ATTACK = "Attack";
    public const string ANIMATOR_ATTACK_UP = "ShootUp";
    public const string ANIMATOR_ATTACK_DOWN = "ShootDown";
    public const string ANIMATOR_WALK = "Walk";
    public const string ANIMATOR_FALL = "Fall";
    public const string ANIMATOR_IDLE = "Idle";
    public const float attackPosToMan = 1.0f;
    public const float runSpeed = 5.0f;
    public const float walkSpeed = 1.5f;

    // The share of the jump clip that plays during the flight (28/55).
    private const float JumpFlightShare = 0.5090909f;
    private const float ShootHeight = 1.2f;
    // The feet rest on or a little inside the floor, and a ray skips a shape it starts in: the look down
    // starts this far up the body so the floor under him hides what is below it.
    private const float DownSightLift = 0.5f;
    private const float BulletSpeed = 50f;

    public GameObject? deadEffect;
    public Renderer[] meshRenderers = Array.Empty<Renderer>();
    public EnemyAction enemyAction;
    /// <summary>Seconds of real time between the hero entering the point and the action.</summary>
    public float actionDelay;
    public float jumpDistance = 5f;
    public GameObject? patrolStartX;
    public GameObject? patrolEndX;
    public bool isShootMan;
    public EnemyBullet? bulletPrefab;
    public GameObject? shootEffectPrefab;
    public float _runSpeed = 5.0f;
    public float _walkSpeed = 1.5f;
    [NonSerialized] public Animator? animator;
    [NonSerialized] public Rigidbody? rb;
    [NonSerialized] public Collider[] capsualCollider = Array.Empty<Collider>();
    [NonSerialized] public bool dead;
    [NonSerialized] public bool isIcing;
    [NonSerialized] public Vector3 jumpPos;
    [NonSerialized] public Vector3 jumpDestPos;
    /// <summary>The enemy's height at creation; the camera frames this, not where a jump takes it.</summary>
    [NonSerialized] public float startY;
    [NonSerialized] public Vector3 lastVelocity;
    [NonSerialized] public float frozenStartAnimatorSpeed;
    [NonSerialized] public string? lastTrigger;

    private int _sightMask;

    // The routines' bodies and their state live here, made once: an action or a shot costs nothing to start.
    private readonly Func<bool> _runStep, _patrolStep, _idleFallStep, _shootStep;
    private readonly Action _startAction;
    private Man? _runTarget;      // runs at him when set, else to _runToX
    private float _runToX;
    private bool _runThenJump, _runFirst, _patrolTest, _shootSeen;
    private Vector3 _runDir, _runVelocity, _patrolDir;
    private float _patrolA, _patrolB;
    private int _patrolLeg;

    public Enemy()
    {
        _shootStep = checkShoot;
        _startAction = startAction;
        _runStep = run;
        _patrolStep = patrol;
        _idleFallStep = checkIdleFall;
    }

    /// <summary>The body, unless death has taken it (its removal waits for the end of the frame).</summary>
    private Rigidbody? Body => !dead && rb ? rb : null;

    private float VerticalSpeed => Body is { } b ? MathF.Abs(b.velocity.Y) : 0f;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        rb = GetComponent<Rigidbody>();
        capsualCollider = GetComponents<Collider>();
        var icable = GetComponent<Icable>();
        if (icable is not null)
        {
            icable.onFrozenComplete.AddListener(onFrozenComplete);
            icable.onFrozenStart.AddListener(onFrozenStart);
            icable.onFrozenFail.AddListener(onFrozenFail);
        }
        startY = transform.position.Y;
    }

    protected override void Start()
    {
        _sightMask = ~LayerMask.GetMask(TagLayers.LAYER_MANBODY, TagLayers.LAYER_MANACTION, TagLayers.LAYER_ENEMY,
            TagLayers.LAYER_ENEMYBODY, TagLayers.LAYER_IGNOREICE, TagLayers.LAYER_IGNOR_ENEMYBULLET);
        if (isShootMan)
        {
            _shootSeen = false;
            StartCoroutine(_shootStep, nameof(checkShoot));
        }
        if (isShootMan && bulletPrefab) ObjectPool.Prewarm(bulletPrefab!.gameObject, 2);
        if (isShootMan && shootEffectPrefab) ObjectPool.Prewarm(shootEffectPrefab!, 2);
        EnemyDeath.prepare(this);
    }

    protected override void FixedUpdate()
    {
        // A sleeping body would ignore the velocities the routines write.
        if (rb && rb!.IsSleeping()) rb.WakeUp();
    }

    // ------------------------------------------------------------ actions

    /// <summary>Schedules the configured action; the delay runs in real time, so slow motion does not stretch it.</summary>
    public void doAction() => Timer.Register(actionDelay, _startAction, null, false, true, this);

    private void startAction()
    {
        switch (enemyAction)
        {
            case EnemyAction.PATROL:
                startPatrol();
                break;
            case EnemyAction.RUN_ATTTACK:
            {
                var man = FindObjectOfType<Man>();
                if (man is null) { noHero(); break; }
                startRun(man, sideOf(man).X * attackPosToMan, false);
                break;
            }
            case EnemyAction.JUMP_ATTACK:
            {
                var man = FindObjectOfType<Man>();
                if (man is null) { noHero(); break; }
                var d = sideOf(man);
                jumpDestPos = man.transform.position + d * attackPosToMan;
                var p = transform.position;
                // The run-up always lies on the +x side of the landing point.
                jumpPos = new Vector3(jumpDestPos.X + jumpDistance, p.Y, p.Z);
                startRun(null, jumpPos.X, true);
                break;
            }
            default:
                startIdleFall();
                break;
        }
    }

    private void noHero()
    {
        Debug.LogError($"zrv enemy {name} found no hero to attack");
        startIdleFall();
    }

    private Vector3 sideOf(Man man) =>
        transform.position.X >= man.transform.position.X ? Vector3.UnitX : -Vector3.UnitX;

    public Vector3 lookAtHorizontal(float targetX)
    {
        var p = transform.position;
        var target = new Vector3(targetX, p.Y, p.Z);
        Tween.LookAt(transform, target, 0.2f).SetOwner(this);
        return (target - p).Normalized();
    }

    public void setAnimTrigger(string trigger)
    {
        if (trigger == lastTrigger) return;
        if (!string.IsNullOrEmpty(lastTrigger) && animator) animator!.ResetTrigger(lastTrigger);
        lastTrigger = trigger;
        if (animator) animator!.SetTrigger(trigger);
    }

    private bool hasFired =>
        isShootMan && (lastTrigger == ANIMATOR_ATTACK || lastTrigger == ANIMATOR_ATTACK_UP || lastTrigger == ANIMATOR_ATTACK_DOWN);

    /// <summary>
    /// Runs until the enemy has passed a point asked again every step: beside <paramref name="target"/> by
    /// <paramref name="toX"/>, or <paramref name="toX"/> itself without one; then attacks, or leaps.
    /// </summary>
    private void startRun(Man? target, float toX, bool thenJump)
    {
        if (dead) return;
        (_runTarget, _runToX, _runThenJump) = (target, toX, thenJump);
        _runDir = lookAtHorizontal(runDestX);
        setAnimTrigger(ANIMATOR_RUN);
        _runVelocity = Body?.velocity ?? Vector3.Zero;
        _runFirst = true;
        StopCoroutine(nameof(run));
        StartCoroutine(_runStep, nameof(run));
    }

    private float runDestX => _runTarget is { } man ? man.transform.position.X + _runToX : _runToX;

    public bool run()
    {
        if (!_runFirst && (transform.position.X - runDestX) * _runDir.X > 0f)
        {
            if (Body is { } b) b.velocity = new Vector3(0f, _runVelocity.Y, _runVelocity.Z);
            if (_runThenJump) jumpAttack();
            else setAnimTrigger(ANIMATOR_ATTACK);
            return false;
        }
        _runFirst = false;
        if (dead) return false;
        if (!isIcing && Body is { } body)
        {
            var v = body.velocity;
            v.X = _runDir.X * _runSpeed;
            body.velocity = v;
            _runVelocity = v;
        }
        return true;
    }

    private void startPatrol()
    {
        if (dead) return;
        if (!patrolStartX || !patrolEndX)
        {
            Debug.LogError($"zrv enemy {name} patrols without both markers");
            startIdleFall();
            return;
        }
        setAnimTrigger(ANIMATOR_WALK);
        _patrolA = patrolStartX!.transform.position.X;
        _patrolB = patrolEndX!.transform.position.X;
        _patrolLeg = 0;
        _patrolDir = lookAtHorizontal(_patrolA);
        _patrolTest = false;
        StopCoroutine(nameof(patrol));
        StartCoroutine(_patrolStep, nameof(patrol));
    }

    /// <summary>Walks between the two markers, turning as it passes each; it falls where there is no floor.</summary>
    public bool patrol()
    {
        if (_patrolTest)
        {
            float marker = _patrolLeg == 0 ? _patrolA : _patrolB;
            if ((transform.position.X - marker) * _patrolDir.X > 0f)
            {
                _patrolLeg = 1 - _patrolLeg;
                _patrolDir = lookAtHorizontal(_patrolLeg == 0 ? _patrolA : _patrolB);
            }
        }
        _patrolTest = false;
        if (dead) return false;
        // Once a shooter has fired it keeps its shot pose and drifts no more.
        if (hasFired) return true;
        float a = VerticalSpeed;
        setAnimTrigger(a >= 0.1f ? ANIMATOR_FALL : ANIMATOR_WALK);
        if (!isIcing && Body is { } body)
        {
            var v = body.velocity;
            v.X = a >= 0.1f ? 0f : _patrolDir.X * _walkSpeed;
            body.velocity = v;
        }
        _patrolTest = true; // the markers are looked at from the next step on
        return true;
    }

    private void startIdleFall() => StartCoroutine(_idleFallStep, nameof(checkIdleFall));

    public bool checkIdleFall()
    {
        if (dead) return false;
        if (!hasFired) setAnimTrigger(VerticalSpeed >= 0.1f ? ANIMATOR_FALL : ANIMATOR_IDLE);
        return true;
    }

    private void jumpAttack()
    {
        setAnimTrigger(ANIMATOR_JUMP_ATTACK);
        float clip = Util.GetClipLength(animator, ANIMATOR_JUMP_ATTACK);
        var p = transform.position;
        float t = MathF.Abs(jumpDestPos.X - p.X) / _runSpeed;
        // A landing point right below the run-up would divide by zero; take at least one physics step.
        t = MathF.Max(t, Time.fixedDeltaTime);
        if (animator) animator!.speed = clip * JumpFlightShare / t;
        var d = lookAtHorizontal(jumpDestPos.X);
        float g = Physics.gravity.Y;
        float dy = jumpDestPos.Y - p.Y;
        if (Body is { } b)
            b.velocity = new Vector3(d.X * _runSpeed, -g * (t * 0.5f - dy / (t * g)), b.velocity.Z);
    }

    // ------------------------------------------------------------ shooting

    /// <summary>Once on screen, looks left, right, up and down for the hero each step and fires once at him.</summary>
    public bool checkShoot()
    {
        if (!_shootSeen)
        {
            if (!GameController.isPosInScrren(transform.position)) return true;
            _shootSeen = true;
        }
        if (dead) return false;
        if (VerticalSpeed >= 0.05f) return true;
        var p = transform.position;
        var eye = p + Vec.up * ShootHeight;
        if (seesMan(eye, Vec.left, out var man) || seesMan(eye, Vec.right, out man))
        {
            shoot(man);
            return false;
        }
        if (seesMan(p, Vec.up, out man) || seesMan(p + Vec.up * DownSightLift, Vec.down, out man))
        {
            shootVertical(man);
            return false;
        }
        return true;
    }

    /// <summary>True when the first thing along the ray is tagged as the hero; <paramref name="target"/> is then his position.</summary>
    private bool seesMan(Vector3 origin, Vector3 direction, out Vector3 target)
    {
        target = default;
        if (!Physics.Raycast(origin, direction, out var hit, float.MaxValue, _sightMask)) return false;
        if (!hit.transform.CompareTag(TagLayers.TAG_MAN)) return false;
        var man = FindObjectOfType<Man>();
        target = man is not null ? man.transform.position : hit.transform.position;
        return true;
    }

    private void shoot(Vector3 target)
    {
        setAnimTrigger(ANIMATOR_ATTACK);
        var p = transform.position;
        var look = new Vector3(target.X, p.Y, p.Z);
        transform.LookAt(look);
        var d = (look - p).Normalized();
        fire(p + Vec.up * ShootHeight + d * 1.5f, d);
    }

    private void shootVertical(Vector3 target)
    {
        var p = transform.position;
        Vector3 d, offset;
        if (target.Y >= p.Y)
        {
            setAnimTrigger(ANIMATOR_ATTACK_UP);
            d = Vec.up;
            offset = Vec.up * 3f;
        }
        else
        {
            setAnimTrigger(ANIMATOR_ATTACK_DOWN);
            d = Vec.down;
            offset = Vec.down * 0.5f;
        }
        fire(p + offset, d);
    }

    private void fire(Vector3 at, Vector3 d)
    {
        var facing = Rot.LookRotation(d * 10f);
        if (bulletPrefab)
        {
            var bullet = InstantiatePooled(bulletPrefab!, at, facing);
            var body = bullet.GetComponent<Rigidbody>();
            if (body is not null) body.velocity = d * BulletSpeed;
        }
        else Debug.LogError($"zrv shooter {name} has no bullet template");
        if (shootEffectPrefab) InstantiatePooled(shootEffectPrefab!, at, facing);
        SoundManager.Instance.playSound(SoundManager.Sound.enemyShoot);
        // A shot ends the hero's slow motion.
        Time.timeScale = 1f;
    }

    // ------------------------------------------------------------ freezing and death

    public void onFrozenStart()
    {
        // The beam came back during a thaw: the enemy is still held.
        if (isIcing) return;
        if (animator)
        {
            frozenStartAnimatorSpeed = animator!.speed;
            animator.speed = 0f;
        }
        isIcing = true;
        if (Body is { } b)
        {
            lastVelocity = b.velocity;
            b.velocity = Vector3.Zero;
            b.useGravity = false;
        }
    }

    public void onFrozenFail()
    {
        if (animator) animator!.speed = frozenStartAnimatorSpeed;
        isIcing = false;
        if (Body is { } b)
        {
            b.useGravity = true;
            b.velocity = lastVelocity;
        }
    }

    private readonly List<IceItem> _pieces = new();

    public void onFrozenComplete()
    {
        isIcing = false;
        StopAllCoroutines();
        gameObject.GetComponentsInChildren(false, _pieces);
        foreach (var item in _pieces)
        {
            var piece = item.transform;
            var parent = piece.parent;
            var body = item.breakOff();
            if (parent is not null)
            {
                var push = ((parent.position - piece.position).Normalized() + Vec.up * 1.5f) * bodyIceExplodeForce;
                body.AddForceAtPosition(push, parent.position, ForceMode.Force);
            }
            item.fadeAway();
        }
        _pieces.Clear();
        foreach (var r in meshRenderers)
            if (r) r.enabled = false;
        SoundManager.Instance.playSound(SoundManager.Sound.enemyFracture);
        ScreenShake.kick(ScreenShake.SHATTER);
        die(false);
    }

    /// <summary>The one way an enemy dies. Acts once; afterwards the laser can no longer hit the body.</summary>
    public void die(bool withEffect)
    {
        if (dead) return;
        if (deadEffect) deadEffect!.SetActive(withEffect);
        StopAllCoroutines();
        dead = true;
        if (animator) animator!.enabled = false;
        if (rb) Destroy(rb);
        foreach (var c in capsualCollider)
            if (c) Destroy(c);
        Vibration.vibrate();
        if (withEffect)
        {
            SoundManager.Instance.playSound(SoundManager.Sound.enemyDie);
            // A body that stays in one piece must not go on looking alive.
            EnemyDeath.begin(this);
        }
    }

    public bool isDead() => dead;

    /// <summary>Called by the attack animation: the strike that kills the hero.</summary>
    public void Attack()
    {
        var man = FindObjectOfType<Man>();
        if (man is not null) man.die(enemyAction == EnemyAction.JUMP_ATTACK ? DeathCause.leaper : DeathCause.brawler);
    }

    /// <summary>Called by the jump animation once the flight part has played.</summary>
    public void resetAnimatorSpeed()
    {
        if (animator) animator!.speed = 1f;
    }

    public float getFallowCaculateY() => startY;
}
