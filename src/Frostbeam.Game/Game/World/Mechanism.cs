
namespace Frostbeam.Game.Game.World;

/// <summary>A mechanism that is frozen itself rather than fired by a switch.</summary>
public abstract class Mechanism : Behaviour
{
    protected override void Awake()
    {
        var icable = GetComponent<Icable>();
        if (icable is not null) icable.onFrozenComplete.AddListener(onFrozenComplete);
    }

    public abstract void onFrozenComplete();
}
