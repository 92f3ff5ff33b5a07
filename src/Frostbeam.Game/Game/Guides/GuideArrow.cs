using Frostbeam.Engine;

namespace Frostbeam.Game;

/// <summary>Marks a hint arrow below an action point; the hero removes it at the player's first touch there.</summary>
public class GuideArrow : Behaviour
{
}
