using System.Numerics;

namespace Frostbeam.Game.Game.World;

/// <summary>A turret bullet: kills the hero or an enemy it strikes and bursts on anything but another turret bullet.</summary>
public class TriggerGatlingBullet : Behaviour
{
    public GameObject? hitEffectPrefab;

    [ThreadStatic] private static RaycastHit[]? t_hits;
    private int _maskLayer = -1, _solidMask;
    private bool _spent;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_spent) return;
        var c = collision.collider;
        if (c.GetComponent<TriggerGatlingBullet>() is not null) return;
        // fixed scenery can report the touch a little before the bullet gets there: burst on its surface
        if (c.attachedRigidbody is null && firstSceneryAhead(4f) is { } hit && hit.collider == c) transform.position = hit.point;
        strike(c.gameObject);
    }

    protected override void OnTriggerEnter(Collider other) => dismiss();

    // The physics step stops a fast bullet just short of a floor it meets at a slant and lets it skid on within
    // the same step, so the touch is reported only after the skid, and whatever the skid runs into is hit too.
    // Look along this step's flight first: the bullet bursts where it meets fixed scenery (floor, wall, grating).
    // Moving things are left to their contacts, which come in time (the queries see where they were last step).
    protected override void FixedUpdate() => lookAhead();

    /// <summary>Bursts on the fixed scenery the bullet would reach first within the next physics step.</summary>
    public void lookAhead()
    {
        if (_spent || firstSceneryAhead(1f) is not { } hit) return;
        transform.position = hit.point;
        dismiss();
    }

    /// <summary>
    /// The first thing on the bullet's line within <paramref name="steps"/> physics steps of flight, when that
    /// is fixed scenery; null when nothing is there or something that moves comes first.
    /// </summary>
    private RaycastHit? firstSceneryAhead(float steps)
    {
        if (GetComponent<Rigidbody>() is not { } body) return null;
        var v = body.velocity;
        float speed = v.Length();
        float reach = speed * Time.fixedDeltaTime * steps;
        if (reach <= 1e-5f) return null;
        var hits = t_hits ??= new RaycastHit[8];
        int n = Physics.RaycastNonAlloc(transform.position, v / speed, hits, reach, solidMask(), QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].collider;
            if (c.GetComponent<TriggerGatlingBullet>() is not null) continue;
            return c.attachedRigidbody is null ? hits[i] : null;
        }
        return null;
    }

    private void strike(GameObject other)
    {
        if (Man.struck(other) is { } man) man.die(DeathCause.turret);
        else if (other.CompareTag(TagLayers.TAG_ENEMY)) other.GetComponent<Enemy>()?.die(true);
        dismiss();
    }

    /// <summary>The layers this bullet collides with, as the physics layer settings say.</summary>
    private int solidMask()
    {
        int layer = gameObject.layer;
        if (layer == _maskLayer) return _solidMask;
        int mask = 0;
        for (int l = 0; l < 32; l++)
            if (!Physics.GetIgnoreLayerCollision(layer, l)) mask |= 1 << l;
        _maskLayer = layer;
        return _solidMask = mask;
    }

    public void dismiss()
    {
        if (_spent) return;
        _spent = true;
        if (GetComponent<Rigidbody>() is { } body) body.velocity = Vector3.Zero;
        if (hitEffectPrefab) Instantiate(hitEffectPrefab!, transform.position, Quaternion.Identity);
        Destroy(gameObject);
    }
}
