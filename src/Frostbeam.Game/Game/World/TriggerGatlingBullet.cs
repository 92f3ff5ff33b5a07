using System.Numerics;

namespace Frostbeam.Game.Game.World;

/// <summary>A turret bullet: kills the hero or an enemy it strikes and bursts on anything but another turret bullet.</summary>
public class TriggerGatlingBullet : Behaviour
{
    public GameObject? hitEffectPrefab;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (Man.struck(other) is { } man) man.die(DeathCause.turret);
        else if (other.CompareTag(TagLayers.TAG_ENEMY)) other.GetComponent<Enemy>()?.die(true);
        if (other.GetComponent<TriggerGatlingBullet>() is null) dismiss();
    }

    protected override void OnTriggerEnter(Collider other) => dismiss();

    public void dismiss()
    {
        if (hitEffectPrefab) Instantiate(hitEffectPrefab!, transform.position, Quaternion.Identity);
        Destroy(gameObject);
    }
}
