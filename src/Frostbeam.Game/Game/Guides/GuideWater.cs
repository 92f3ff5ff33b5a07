
namespace Frostbeam.Game.Game.Guides;

/// <summary>
/// First sight of water: its tint swings between two colours. It counts as on screen as soon as a top
/// corner or the surface marker is, since a pool's centre may sit far below the view.
/// </summary>
public class GuideWater : GuideBase
{
    private const float HALF_PERIOD = 0.3f;
    private const string COLOR = "_Color";

    /// <summary>The renderer whose tint pulses.</summary>
    public Renderer? render;
    public Color shineColor1;
    public Color shineColor2;
    // shineColor2 - shineColor1 per channel, from the first frame.
    [NonSerialized] public float r;
    [NonSerialized] public float g;
    [NonSerialized] public float b;
    /// <summary>The tint being applied.</summary>
    [NonSerialized] public Color tempColor;
    /// <summary>The water on this object, taken on the first frame.</summary>
    [NonSerialized] public Water? water;

    protected override void Start()
    {
        base.Start();
        water = GetComponent<Water>();
        if (water is null) Debug.LogWarning($"water guide {name} has no Water; it never shows");
        r = shineColor2.r - shineColor1.r;
        g = shineColor2.g - shineColor1.g;
        b = shineColor2.b - shineColor1.b;
        tempColor = new Color(r, g, b, 1f);
    }

    // Replaces the base test: any top corner or the surface marker on screen is enough.
    protected override void Update()
    {
        if (guideShowed || isRemoved || !water) return;
        var w = water!;
        if (isOnScreen(w.getLeftTop()) || isOnScreen(w.getRightTop()) || (w.waterTop && isOnScreen(w.waterTop!.position)))
            showGuide();
    }

    public override string getGuideKey() => "WaterGuide";

    public override void guide() => up();

    public void up() => pulseHalf(0f, 1f, HALF_PERIOD);

    public void down() => pulseHalf(1f, 0f, HALF_PERIOD);

    public override void updateMat(float x)
    {
        tempColor.r = shineColor1.r + r * x;
        tempColor.g = shineColor1.g + g * x;
        tempColor.b = shineColor1.b + b * x;
        if (render) render!.material.SetColor(COLOR, tempColor);
    }

    protected override bool hasPulseTargets() => render;
}
