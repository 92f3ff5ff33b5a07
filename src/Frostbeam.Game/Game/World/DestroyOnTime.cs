
namespace Frostbeam.Game.Game.World;

/// <summary>Removes its object <see cref="time"/> seconds after its first frame.</summary>
public class DestroyOnTime : Behaviour
{
    public float time;
    /// <summary>True: count real time; false: count game time, which stretches in slow motion.</summary>
    public bool inDependenceTimeScale;

    private readonly Action _remove;

    public DestroyOnTime()
    {
        _remove = () => Destroy(gameObject);
    }

    protected override void Start()
    {
        Timer.Register(time, _remove, useRealTime: inDependenceTimeScale, autoDestroyOwner: this);
    }
}
