
namespace Frostbeam.Game.Game.Guides;

/// <summary>Marks a hint arrow below an action point; the hero removes it at the player's first touch there.</summary>
public class GuideArrow : Behaviour
{
}
