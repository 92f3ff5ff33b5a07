namespace Frostbeam.Game.Game.Core;

/// <summary>What the hero does on reaching an action point. Stored by number in scenes: never renumber.</summary>
public enum ActionType
{
    RUN = 0,
    JUMP = 1,
    IDLE = 2,
    LEVEL_COMPLETE = 3,
    SLIDE = 4,
    JUMP2 = 5,
    JUMP3 = 6,
}
