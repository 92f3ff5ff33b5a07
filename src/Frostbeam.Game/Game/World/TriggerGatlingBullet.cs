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
        if (c.attachedRigidbody is null && firstAhead(4f) is { } hit && hit.collider == c) transform.position = hit.point;
        strike(c.gameObject);
    }

    protected override void OnTriggerEnter(Collider other) => dismiss();

    // A fast bullet's contact is easily lost: met at a slant, a floor stops it just short and lets it skid on
    // within the same step, and a contact that starts and ends within one step (a glance off an enemy) is never
    // reported at all. Look along this step's flight first: the bullet bursts on the first solid thing in its
    // way, striking the hero or an enemy it meets.
    protected override void FixedUpdate() => lookAhead();

    /// <summary>Bursts on what the bullet would reach first within the next physics step.</summary>
    public void lookAhead()
    {
        if (_spent || firstAhead(1f) is not { } hit) return;
        var other = hit.collider.gameObject;
        bool target = Man.struck(other) is not null || other.CompareTag(TagLayers.TAG_ENEMY);
        // a kinematic body moved by its transform is seen where it was at the last step: leave it to its contact
        if (hit.collider.attachedRigidbody is { } rb && (!target || rb.isKinematic)) return;
        transform.position = hit.point;
        strike(other);
    }

    /// <summary>The first thing on the bullet's line within <paramref name="steps"/> physics steps of flight.</summary>
    private RaycastHit? firstAhead(float steps)
    {
        if (GetComponent<Rigidbody>() is not { } body) return null;
        var v = body.velocity;
        float speed = v.Length();
        float reach = speed * Time.fixedDeltaTime * steps;
        if (reach <= 1e-5f) return null;
        var hits = t_hits ??= new RaycastHit[8];
        int n = Physics.RaycastNonAlloc(transform.position, v / speed, hits, reach, solidMask(), QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
            if (hits[i].collider.GetComponent<TriggerGatlingBullet>() is null) return hits[i];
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
        if (hitEffectPrefab) InstantiatePooled(hitEffectPrefab!, transform.position, Quaternion.Identity);
        Destroy(gameObject);
    }
}
