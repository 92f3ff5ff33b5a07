
namespace Frostbeam.Game.Game.Guides;

/// <summary>
/// First sight of an item that only needs its shine: the shine turns yellow and pulses. The hammer,
/// portal and mirror guides differ only in their preference key.
/// </summary>
public abstract class GuideShineItem : GuideBase
{
    private const float HALF_PERIOD = 0.5f;

    /// <summary>The renderer to highlight.</summary>
    public Renderer? render;

    public override void guide()
    {
        setShine(render, ITEM_SHINE);
        up();
    }

    public void up() => pulseHalf(0f, 1f, HALF_PERIOD);

    public void down() => pulseHalf(1f, 0f, HALF_PERIOD);

    public override void updateMat(float x) => setShineIntense(render, x);

    protected override bool hasPulseTargets() => render;
}
