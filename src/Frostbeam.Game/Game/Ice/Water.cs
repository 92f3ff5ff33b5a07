using Frostbeam.Engine;

namespace Frostbeam.Game;

/// <summary>A body of water. Only the surface marker and the frozen flag exist so far.</summary>
public class Water : Behaviour
{
    public Transform? waterTop;
    public bool isIce;

    public bool isIced() => isIce;
}
