namespace Frostbeam.Game.Game.Core;

/// <summary>How a newly requested dialog relates to the dialogs already open.</summary>
public enum DialogShow
{
    DONT_SHOW_IF_OTHERS_SHOWING = 0,
    REPLACE_CURRENT = 1,
    STACK = 2,
    SHOW_PREVIOUS = 3,
    OVER_CURRENT = 4,
}
