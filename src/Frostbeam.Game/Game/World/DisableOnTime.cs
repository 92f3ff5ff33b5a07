
namespace Frostbeam.Game.Game.World;

/// <summary>Hides its object <see cref="time"/> seconds after each time it is shown.</summary>
public class DisableOnTime : Behaviour
{
    public float time;
    /// <summary>True: count real time; false: count game time.</summary>
    public bool inDependenceTimeScale;

    private Timer _countdown;
    // made once per object: a pooled effect is shown again and again
    private readonly Action _hide;

    public DisableOnTime() => _hide = () => gameObject.SetActive(false);

    protected override void OnEnable()
    {
        _countdown.Cancel();
        _countdown = Timer.Register(time, _hide, useRealTime: inDependenceTimeScale, autoDestroyOwner: this);
    }

    protected override void OnDisable()
    {
        // A countdown left running would hide the object early after it is shown again.
        _countdown.Cancel();
        _countdown = default;
    }
}
