
namespace Frostbeam.Game.Game.World;

/// <summary>Something a switch drives; told once, when the switch fires.</summary>
public abstract class TriggerMechanism : Behaviour
{
    public abstract void onTriggered();
}
