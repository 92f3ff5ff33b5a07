using System.Numerics;

namespace Frostbeam.Game.Game.World;

/// <summary>Keeps its object at full size for a while, then shrinks it to nothing and removes it (ice debris).</summary>
public class ScaleDestroy : Behaviour
{
    public float scaleDelayTime = 2f;
    public float scaleTime = 0.5f;

    // Made with the piece (in the shatter), not two seconds later in the middle of play.
    private readonly Action _shrink, _gone;
    private readonly Action<float> _scale;
    private Vector3 _full;

    public ScaleDestroy()
    {
        _shrink = shrink;
        _scale = v => transform.localScale = _full * v;
        _gone = () => Destroy(gameObject);
    }

    protected override void Start()
    {
        // The wait runs on real time so debris clears at the same pace during slow motion.
        Timer.Register(scaleDelayTime, _shrink, useRealTime: true, autoDestroyOwner: this);
    }

    private void shrink()
    {
        _full = transform.localScale;
        Tween.Float(1f, 0f, scaleTime, _scale).SetOwner(this).OnComplete(_gone);
    }
}
