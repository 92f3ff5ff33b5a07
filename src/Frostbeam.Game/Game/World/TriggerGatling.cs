using System.Numerics;

namespace Frostbeam.Game.Game.World;

/// <summary>
/// A turret that its switch spins up. At full speed it fires a burst along a fixed direction, one bullet per
/// frame, until its fire time (game time) is used up, then spins down for good. The barrel turns on real time.
/// </summary>
public class TriggerGatling : TriggerMechanism
{
    /// <summary>Degrees per second about the barrel's local z at full speed.</summary>
    public const float maxRotateSpeed = -720.0f;
    public const float shootInterval = 0.01f;
    public const float bulletSpeed = 120.0f;

    public GameObject? qiangguan;
    public float prewarmTime = 0.5f;
    /// <summary>Seconds of fire left; the burst uses it up.</summary>
    public float shootTime = 0.5f;
    public GameObject? shootEffect;
    public Transform? shootAnchor;
    public Transform? shootDir;
    public TriggerGatlingBullet? bulletPrefab;
    [NonSerialized] public float rotateSpeed;
    [NonSerialized] public Vector3 temp;
    /// <summary>From the muzzle to the marker ahead; not normalised, so the bullets fly at 120 × the markers' distance.</summary>
    [NonSerialized] public Vector3 dir;

    // Made once, so a switch firing the turret costs nothing but its bullets.
    private readonly Func<float> _readSpeed;
    private readonly Action<float> _writeSpeed;
    private readonly Action _startShooting;
    private readonly Func<bool> _shootStep;
    private float _interval;

    public TriggerGatling()
    {
        _startShooting = startShooting;
        _readSpeed = () => rotateSpeed;
        _writeSpeed = v => rotateSpeed = v;
        _shootStep = shoot;
    }

    protected override void Start()
    {
        if (shootAnchor is not null && shootDir is not null) dir = shootDir.position - shootAnchor.position;
        else Debug.LogError($"zrv turret {name} lacks its muzzle markers");
        // A burst fires a bullet a frame: its bullets and their impacts are made with the level, not while it fires.
        if (bulletPrefab)
        {
            int burst = (int)MathF.Ceiling(shootTime * 60f) + 1;
            ObjectPool.Prewarm(bulletPrefab!.gameObject, burst);
            if (bulletPrefab.hitEffectPrefab) ObjectPool.Prewarm(bulletPrefab.hitEffectPrefab!, burst);
        }
    }

    protected override void Update()
    {
        if (!qiangguan) return;
        var t = qiangguan!.transform;
        temp = t.localEulerAngles;
        temp.Z += rotateSpeed * Time.unscaledDeltaTime;
        t.localEulerAngles = temp;
    }

    public override void onTriggered() => startRotate();

    public void startRotate() =>
        spin(maxRotateSpeed).OnComplete(_startShooting);

    public void stopRotate() => spin(0f);

    private Tween spin(float to) =>
        Tween.To(_readSpeed, _writeSpeed, to, prewarmTime).SetRealTime().SetOwner(this);

    private void startShooting()
    {
        if (shootEffect) shootEffect!.SetActive(true);
        Sfx.play(Sfx.TURRET);
        _interval = 0f;
        StartCoroutine(_shootStep, nameof(shoot));
    }

    /// <summary>One frame of the burst: a bullet each interval of game time until the fire time is used up.</summary>
    public bool shoot()
    {
        if (!(shootTime > 0f))
        {
            if (shootEffect) shootEffect!.SetActive(false);
            stopRotate();
            return false;
        }
        // Game time: slow motion stretches the burst and yields more bullets.
        _interval += Time.deltaTime;
        if (_interval >= shootInterval)
        {
            realShoot();
            _interval = 0f;
        }
        shootTime -= Time.deltaTime;
        return true;
    }

    public void realShoot()
    {
        if (!bulletPrefab || shootAnchor is null) return;
        var u = insideUnitCircle();
        var at = shootAnchor.position + new Vector3(0f, 0.2f * u.X, 0.2f * u.Y);
        var bullet = InstantiatePooled(bulletPrefab!, at, Rot.LookRotation(dir * 10f));
        var body = bullet.GetComponent<Rigidbody>();
        if (body is not null) body.velocity = dir * bulletSpeed;
        // its own look along the path starts only with its first frame: the first step is looked at from here
        bullet.GetComponent<TriggerGatlingBullet>()?.lookAhead();
    }

    private static Vector2 insideUnitCircle()
    {
        var rng = GameRandom.Current;
        float r = MathF.Sqrt((float)rng.NextDouble());
        float a = (float)(rng.NextDouble() * Math.PI * 2.0);
        return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
    }
}
