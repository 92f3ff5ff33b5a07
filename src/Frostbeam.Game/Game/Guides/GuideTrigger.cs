
namespace Frostbeam.Game.Game.Guides;

/// <summary>
/// First sight of a switch: its renderers shine pale yellow and pulse until the switch fires, then get
/// back the shine they had before.
/// </summary>
public class GuideTrigger : GuideBase
{
    private const float HALF_PERIOD = 0.5f;

    /// <summary>The renderers to highlight.</summary>
    public Renderer[] renders = Array.Empty<Renderer>();
    /// <summary>The switch on this object, taken on the first frame.</summary>
    [NonSerialized] public Trigger? trigger;
    // The shine of the first renderer before the guide, read on the first frame.
    [NonSerialized] public Color _ShnColor;
    [NonSerialized] public float _ShnRange;
    [NonSerialized] public float _ShnIntense;

    protected override void Start()
    {
        base.Start();
        trigger = GetComponent<Trigger>();
        if (trigger is null) Debug.LogWarning($"switch guide {name} has no Trigger; its glow never ends");
        var first = renders is { Length: > 0 } ? renders[0] : null;
        if (!first) return;
        var m = first!.material;
        _ShnColor = m.GetColor(SHN_COLOR);
        _ShnRange = m.GetFloat(SHN_RANGE);
        _ShnIntense = m.GetFloat(SHN_INTENSE);
    }

    protected override void Update()
    {
        base.Update();
        if (isRemoved || !trigger || !trigger!.triggered) return;
        for (int i = 0; i < renders.Length; i++)
        {
            var r = renders[i];
            if (!r) continue;
            var m = r.material;
            m.SetColor(SHN_COLOR, _ShnColor);
            m.SetFloat(SHN_RANGE, _ShnRange);
            m.SetFloat(SHN_INTENSE, _ShnIntense);
        }
        removeGuide();
    }

    public override string getGuideKey() => "TriggerGuide";

    public override void guide()
    {
        if (renders is not null)
            for (int i = 0; i < renders.Length; i++) setShine(renders[i], TRIGGER_SHINE);
        up();
    }

    public void up() => pulseHalf(0f, 1f, HALF_PERIOD);

    public void down() => pulseHalf(1f, 0f, HALF_PERIOD);

    public override void updateMat(float x)
    {
        if (renders is null) return;
        for (int i = 0; i < renders.Length; i++) setShineIntense(renders[i], x);
    }

    protected override bool hasPulseTargets() => anyAlive(renders);
}
