
namespace Frostbeam.Game.Game.Guides;

/// <summary>First sight of a pipe: its emission pulses between 1.5 and 5; the colour is left alone.</summary>
public class GuidePipe : GuideBase
{
    private const float HALF_PERIOD = 0.5f;
    private const string EMISSION = "_Emission";

    /// <summary>The renderers to highlight.</summary>
    public Renderer[] renders = Array.Empty<Renderer>();

    public override string getGuideKey() => "PipeGuide";

    public override void guide() => up();

    public void up() => pulseHalf(0f, 1f, HALF_PERIOD);

    public void down() => pulseHalf(1f, 0f, HALF_PERIOD);

    public override void updateMat(float x)
    {
        if (renders is null) return;
        for (int i = 0; i < renders.Length; i++)
            if (renders[i]) renders[i].material.SetFloat(EMISSION, x * 3.5f + 1.5f);
    }

    protected override bool hasPulseTargets() => anyAlive(renders);
}
