using Frostbeam.Engine;

namespace Frostbeam.Game;

/// <summary>Something a switch drives; told once, when the switch fires.</summary>
public abstract class TriggerMechanism : Behaviour
{
    public abstract void onTriggered();
}
