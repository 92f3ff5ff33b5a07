
namespace Frostbeam.Game.Shell;

public static class TimerExtensions
{
    /// <summary>Registers a timer owned by <paramref name="behaviour"/>, so it dies with it.</summary>
    public static Engine.Timing.Timer AttachTimer(this Behaviour behaviour, float duration, Action? onComplete, Action<float>? onUpdate = null,
        bool isLooped = false, bool useRealTime = false) =>
        Engine.Timing.Timer.Register(duration, onComplete, onUpdate, isLooped, useRealTime, behaviour);
}
