
namespace Frostbeam.Game.Game.Guides;

/// <summary>First sight of an enemy: its shine turns red and pulses.</summary>
public class GuideEnemy : GuideBase
{
    private const float HALF_PERIOD = 0.5f;

    /// <summary>The renderer to highlight.</summary>
    public Renderer? render;

    public override string getGuideKey() => "EnemyGuide";

    public override void guide()
    {
        setShine(render, ENEMY_SHINE);
        up();
    }

    public void up() => pulseHalf(0f, 1f, HALF_PERIOD);

    public void down() => pulseHalf(1f, 0f, HALF_PERIOD);

    public override void updateMat(float x) => setShineIntense(render, x);

    protected override bool hasPulseTargets() => render;
}
