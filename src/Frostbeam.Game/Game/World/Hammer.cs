
namespace Frostbeam.Game.Game.World;

/// <summary>
/// A weight hanging over the hero's path. It drops onto whatever lies below it once the hero walks under
/// its middle, unless the player froze it first.
/// </summary>
public class Hammer : Mechanism
{
    /// <summary>Drop speed, units per second.</summary>
    public const float speed = 30.0f;

    [NonSerialized] public bool iced;
    [NonSerialized] public bool actioned;
    public float width = 2.4f;
    [NonSerialized] public Man? man;

    protected override void Start() => man = FindObjectOfType<Man>();

    protected override void Update()
    {
        if (iced || actioned || !man) return;
        var h = man!.transform.position;
        var p = transform.position;
        // The middle 60 % of the head, and the hero below its origin.
        if (h.X >= p.X + width * -0.5f * 0.6f && h.X <= p.X + width * 0.5f * 0.6f && h.Y < p.Y) doAction();
    }

    public void doAction()
    {
        actioned = true;
        var p = transform.position;
        // Nothing below: it stays up and does not try again.
        if (!Physics.Raycast(p, Vec.down, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers)) return;
        float d = p.Y - hit.point.Y;
        Sfx.play(Sfx.HAMMER);
        Tween.MoveY(transform, p.Y - d, d / speed).SetOwner(this).OnComplete(() => ScreenShake.kick(ScreenShake.IMPACT));
    }

    /// <summary>A frozen hammer never drops; one already dropping keeps going.</summary>
    public override void onFrozenComplete() => iced = true;

    protected override void OnCollisionEnter(Collision collision)
    {
        Man.struck(collision.gameObject)?.die(DeathCause.hammer);
    }
}
