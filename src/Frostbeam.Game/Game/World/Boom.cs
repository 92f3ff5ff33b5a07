using System.Numerics;

namespace Frostbeam.Game.Game.World;

/// <summary>A bomb: a hard enough hit sets it off, throwing nearby bodies about and killing the enemies in range.</summary>
public class Boom : Behaviour
{
    public GameObject? boomEffectPrefab;
    /// <summary>The least relative speed of a hit that sets the bomb off.</summary>
    public float triggerBoomSpeed = 5f;
    public float boomRadius = 5f;
    /// <summary>Blast force per unit of body mass.</summary>
    public float boomForce = 100f;

    public const string SCORCH_PATH = "Mechanism/Scorch";
    /// <summary>How far below the bomb the blast still marks the ground.</summary>
    public const float scorchReach = 3f;

    private bool _exploded;
    private GameObject? _scorch;

    // Read with the level, not in the frame of the blast.
    protected override void Start()
    {
        _scorch = Resources.Load<GameObject>(SCORCH_PATH);
        if (boomEffectPrefab) ObjectPool.Prewarm(boomEffectPrefab!, 1);
    }

    [ThreadStatic] private static Collider[]? t_near;
    [ThreadStatic] private static RaycastHit[]? t_below;

    protected override void OnCollisionEnter(Collision collision)
    {
        // Several contacts can arrive in the step that sets it off; it goes off once.
        if (_exploded || collision.relativeVelocity.Length() < triggerBoomSpeed) return;
        _exploded = true;
        var p = transform.position;
        var near = t_near ??= new Collider[256];
        int count = Physics.OverlapSphereNonAlloc(p, boomRadius, near);
        for (int i = 0; i < count; i++)
        {
            var c = near[i];
            var body = c.gameObject.GetComponent<Rigidbody>();
            if (body) body!.AddExplosionForce(boomForce * body.mass, p, boomRadius, 0f, ForceMode.Force);
            // The blast only pushes the hero; it kills enemies.
            if (c.CompareTag(TagLayers.TAG_ENEMY)) c.gameObject.GetComponent<Enemy>()?.die(true);
        }
        if (boomEffectPrefab) InstantiatePooled(boomEffectPrefab!, p, Quaternion.Identity);
        leaveScorch(p);
        Destroy(gameObject);
        SoundManager.Instance.playSound(SoundManager.Sound.boom);
        ScreenShake.kick(ScreenShake.BLAST);
    }

    /// <summary>A burnt patch with a last wisp of smoke on the ground under the blast, if there is ground near.</summary>
    private void leaveScorch(Vector3 p)
    {
        // The nearest static surface below: bodies (the bomb itself, crates, enemies) are no ground.
        var hits = t_below ??= new RaycastHit[16];
        int n = Physics.RaycastNonAlloc(p, Vec.down, hits, scorchReach, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        RaycastHit? ground = null;
        for (int i = 0; i < n; i++)
            if (hits[i] is var h && h.rigidbody is null && (ground is null || h.distance < ground.Value.distance)) ground = h;
        if (ground is not { } hit) return;
        var prefab = _scorch ?? Resources.Load<GameObject>(SCORCH_PATH);
        if (prefab is null) return;
        Instantiate(prefab, hit.point + new Vector3(0f, 0.01f, 0f), Quaternion.Identity);
    }
}
