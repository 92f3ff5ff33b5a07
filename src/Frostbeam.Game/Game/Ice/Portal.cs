
namespace Frostbeam.Game.Game.Ice;

/// <summary>A portal's entrance: the beam that hits it leaves at <see cref="outDirStart"/>, heading toward <see cref="outDirEnd"/>.</summary>
public class Portal : Behaviour
{
    public Transform? outDirStart;
    public Transform? outDirEnd;
}
