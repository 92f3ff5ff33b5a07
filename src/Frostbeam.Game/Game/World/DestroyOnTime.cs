
namespace Frostbeam.Game.Game.World;

/// <summary>Removes its object <see cref="time"/> seconds after its first frame.</summary>
public class DestroyOnTime : Behaviour
{
    public float time;
    /// <summary>True: count real time; false: count game time, which stretches in slow motion.</summary>
    public bool inDependenceTimeScale;

    // made once per object: a pooled effect is started again and again
    private readonly Action _expire;

    public DestroyOnTime() => _expire = () => Destroy(gameObject);

    protected override void Start()
    {
        Timer.Register(time, _expire, useRealTime: inDependenceTimeScale, autoDestroyOwner: this);
    }
}
