using System.Numerics;

namespace Frostbeam.Game.Game.World;

/// <summary>Keeps its object at full size for a while, then shrinks it to nothing and removes it (ice debris).</summary>
public class ScaleDestroy : Behaviour
{
    public float scaleDelayTime = 2f;
    public float scaleTime = 0.5f;

    // Kept, so a piece used again costs nothing to clear.
    private readonly Action _shrink, _remove;

    public ScaleDestroy()
    {
        _shrink = shrink;
        _remove = remove;
    }

    protected override void Start()
    {
        // The wait runs on real time so debris clears at the same pace during slow motion.
        Timer.Register(scaleDelayTime, _shrink, useRealTime: true, autoDestroyOwner: this);
    }

    private void shrink()
    {
        Tween.Scale(transform, Vector3.Zero, scaleTime)
            .SetOwner(this)
            .OnComplete(_remove);
    }

    private void remove() => Destroy(gameObject);
}
