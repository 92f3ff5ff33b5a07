namespace Frostbeam.Game.Game.Core;

/// <summary>Dialog kinds; the number is the index of the dialog's template.</summary>
public enum DialogType
{
    UpgradeClient = 0,
    shop = 1,
    win = 2,
    fail = 3,
    debug = 4,
}
