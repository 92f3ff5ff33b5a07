using Frostbeam.Engine;

namespace Frostbeam.Game;

/// <summary>A kill zone: the hero or an enemy that touches it dies.</summary>
public class Kill : Behaviour
{
    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (Man.struck(other) is { } man) man.die();
        else if (other.CompareTag(TagLayers.TAG_ENEMY)) other.GetComponent<Enemy>()?.die(true);
    }
}
