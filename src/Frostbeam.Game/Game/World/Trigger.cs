using Frostbeam.Engine;

namespace Frostbeam.Game;

/// <summary>A switch that fires a mechanism. Only the fired flag the hero reads exists so far.</summary>
public class Trigger : Behaviour
{
    public bool triggered;

    public bool isTriggered() => triggered;
}
