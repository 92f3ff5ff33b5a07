
namespace Frostbeam.Game.Game.World;

/// <summary>An enemy's shot: kills the hero it touches and is gone on any contact or trigger volume.</summary>
public class EnemyBullet : Behaviour
{
    protected override void OnCollisionEnter(Collision collision)
    {
        Man.struck(collision.gameObject)?.die(DeathCause.bullet);
        Destroy(gameObject);
    }

    // The camera's off-screen boxes are trigger volumes: a bullet leaving the screen ends there.
    protected override void OnTriggerEnter(Collider other) => Destroy(gameObject);
}
