using System.Numerics;
using Frostbeam.Engine;

namespace Frostbeam.Game;

/// <summary>A bomb: a hard enough hit sets it off, throwing nearby bodies about and killing the enemies in range.</summary>
public class Boom : Behaviour
{
    public GameObject? boomEffectPrefab;
    /// <summary>The least relative speed of a hit that sets the bomb off.</summary>
    public float triggerBoomSpeed = 5f;
    public float boomRadius = 5f;
    /// <summary>Blast force per unit of body mass.</summary>
    public float boomForce = 100f;

    private bool _exploded;

    protected override void OnCollisionEnter(Collision collision)
    {
        // Several contacts can arrive in the step that sets it off; it goes off once.
        if (_exploded || collision.relativeVelocity.Length() < triggerBoomSpeed) return;
        _exploded = true;
        var p = transform.position;
        foreach (var c in Physics.OverlapSphere(p, boomRadius))
        {
            var body = c.gameObject.GetComponent<Rigidbody>();
            if (body) body!.AddExplosionForce(boomForce * body.mass, p, boomRadius, 0f, ForceMode.Force);
            // The blast only pushes the hero; it kills enemies.
            if (c.CompareTag(TagLayers.TAG_ENEMY)) c.gameObject.GetComponent<Enemy>()?.die(true);
        }
        if (boomEffectPrefab) Instantiate(boomEffectPrefab!, p, Quaternion.Identity);
        Destroy(gameObject);
        SoundManager.Instance.playSound(SoundManager.Sound.boom);
    }
}
