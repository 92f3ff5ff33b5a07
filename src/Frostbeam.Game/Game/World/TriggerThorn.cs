
namespace Frostbeam.Game.Game.World;

/// <summary>Thorns that stay still, their animator disabled, until their switch fires.</summary>
public class TriggerThorn : TriggerMechanism
{
    [NonSerialized] public Animator? animator;

    protected override void Start() => animator = GetComponent<Animator>();

    public override void onTriggered()
    {
        // The switch may fire before the thorns' first frame.
        if (!animator) animator = GetComponent<Animator>();
        if (animator) animator!.enabled = true;
    }
}
