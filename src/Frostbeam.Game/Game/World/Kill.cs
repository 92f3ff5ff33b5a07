
namespace Frostbeam.Game.Game.World;

/// <summary>A kill zone: the hero or an enemy that touches it dies.</summary>
public class Kill : Behaviour
{
    /// <summary>What the fail dialog says killed the hero here.</summary>
    public DeathCause cause = DeathCause.fall;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (Man.struck(other) is { } man) man.die(cause);
        else if (other.CompareTag(TagLayers.TAG_ENEMY)) other.GetComponent<Enemy>()?.die(true);
    }
}
