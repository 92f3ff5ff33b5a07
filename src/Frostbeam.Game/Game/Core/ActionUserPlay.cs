namespace Frostbeam.Game.Game.Core;

/// <summary>What the player must achieve at an action point. Stored by number in scenes: never renumber.</summary>
public enum ActionUserPlay
{
    NONE = 0,
    KILL_ENEMY = 1,
    FROZEN_WATER = 2,
    FROZEN_OBJ = 3,
    TRIGGER_MECHANISM = 4,
}
