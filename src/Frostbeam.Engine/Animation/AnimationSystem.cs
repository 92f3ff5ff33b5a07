namespace Frostbeam.Engine;

/// <summary>Advances every active animator once per frame, after timers and tweens.</summary>
public sealed class AnimationSystem
{
    private readonly EngineRuntime _rt;
    internal AnimationSystem(EngineRuntime rt) => _rt = rt;

    internal void Advance() { }
}
