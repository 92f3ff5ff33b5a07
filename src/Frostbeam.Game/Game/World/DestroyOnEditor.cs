
namespace Frostbeam.Game.Game.World;

/// <summary>Marks editor-only helpers in level scenes; does nothing in the running game.</summary>
public class DestroyOnEditor : Behaviour
{
}
