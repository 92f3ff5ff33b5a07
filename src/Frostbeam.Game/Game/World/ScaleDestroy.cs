
namespace Frostbeam.Game.Game.World;

/// <summary>Keeps its object at full size for a while, then shrinks it to nothing and removes it (ice debris).</summary>
public class ScaleDestroy : Behaviour
{
    public float scaleDelayTime = 2f;
    public float scaleTime = 0.5f;

    protected override void Start()
    {
        // The wait runs on real time so debris clears at the same pace during slow motion.
        Timer.Register(scaleDelayTime, shrink, useRealTime: true, autoDestroyOwner: this);
    }

    private void shrink()
    {
        var s = transform.localScale;
        Tween.Float(1f, 0f, scaleTime, v => transform.localScale = s * v)
            .SetOwner(this)
            .OnComplete(() => Destroy(gameObject));
    }
}
