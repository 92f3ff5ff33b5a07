using System.Numerics;

namespace Frostbeam.Game.Game.Guides;

/// <summary>
/// A first-time hint: the first time its object comes on screen it lights the object up, once per kind
/// of guide for the life of the installation. The kind is the preference key the subclass names.
/// </summary>
public class GuideBase : Behaviour
{
    /// <summary>True once this guide has shown in the current scene.</summary>
    public bool guideShowed;

    // Removal is queued until the end of the frame; this keeps the hooks quiet until then.
    private bool _removed;
    private Tween _pulse;
    private float _pulseFrom, _pulseTo, _pulseHalf;
    // Made once: the pulse starts a half every half period for as long as the guide shows.
    private readonly Action<float> _pulseStep;
    private readonly Action _pulseTurn;

    public GuideBase()
    {
        _pulseStep = pulseStep;
        _pulseTurn = () => pulseHalf(_pulseTo, _pulseFrom, _pulseHalf);
    }

    protected override void Start()
    {
        if (Prefs.GetInt(getGuideKey(), 0) == 1) removeGuide();
    }

    protected override void Update()
    {
        if (_removed || guideShowed) return;
        if (isOnScreen(transform.position)) showGuide();
    }

    /// <summary>Shows the guide now, unless a guide of this kind has been shown before.</summary>
    public void showGuide()
    {
        if (_removed) return;
        string key = getGuideKey();
        // The first guide of a kind to come into view takes the key; later ones find it and go.
        if (Prefs.GetInt(key, 0) == 1)
        {
            removeGuide();
            return;
        }
        guideShowed = true;
        Prefs.SetInt(key, 1);
        guide();
    }

    /// <summary>Starts the highlight.</summary>
    public virtual void guide() { }

    /// <summary>The preference key under which this kind of guide records that it was shown.</summary>
    public virtual string getGuideKey() => "";

    /// <summary>True once the guide has been told to go; its hooks do nothing from then on.</summary>
    protected bool isRemoved => _removed;

    /// <summary>Stops the pulse and removes this behaviour; the object itself stays.</summary>
    protected void removeGuide()
    {
        stopPulse();
        if (_removed) return;
        _removed = true;
        Destroy(this);
    }

    /// <summary>Whether a world point lies on the visible part of the plane of play, edges included.</summary>
    protected static bool isOnScreen(Vector3 pos)
    {
        var a = GameController.screenToWorld(Vector3.Zero);
        var b = GameController.screenToWorld(new Vector3(Screen.width, Screen.height, 0f));
        return a.X <= pos.X && pos.X <= b.X && a.Y <= pos.Y && pos.Y <= b.Y;
    }

    /// <summary>
    /// Runs one half of the glow pulse: tweens from <paramref name="from"/> to <paramref name="to"/> with the
    /// default easing, hands every value to <see cref="updateMat"/>, then runs the other half back. The pulse
    /// dies with this guide and stops once nothing is left to light.
    /// </summary>
    protected void pulseHalf(float from, float to, float halfPeriod)
    {
        _pulse.Kill();
        _pulse = default;
        if (_removed || !hasPulseTargets()) return;
        (_pulseFrom, _pulseTo, _pulseHalf) = (from, to, halfPeriod);
        _pulse = Tween.Float(from, to, halfPeriod, _pulseStep).SetOwner(this).OnComplete(_pulseTurn);
    }

    /// <summary>Lights the guide's targets at pulse strength <paramref name="x"/> (0..1).</summary>
    public virtual void updateMat(float x) { }

    private void pulseStep(float x)
    {
        if (hasPulseTargets()) updateMat(x);
        else stopPulse();
    }

    /// <summary>True while at least one of the things the pulse lights still exists.</summary>
    protected virtual bool hasPulseTargets() => true;

    protected void stopPulse()
    {
        _pulse.Kill();
        _pulse = default;
    }

    /// <summary>Whether the pulse is running.</summary>
    public bool isPulsing => _pulse.isActive;

    // ------------------------------------------------------------ shared material work

    internal const string SHN_COLOR = "_ShnColor";
    internal const string SHN_RANGE = "_ShnRange";
    internal const string SHN_INTENSE = "_ShnIntense";

    internal static readonly Color ENEMY_SHINE = new(1f, 0f, 0f, 1f);
    internal static readonly Color ITEM_SHINE = new(1f, 1f, 0f, 1f);
    internal static readonly Color TRIGGER_SHINE = new(1f, 1f, 0.5f, 1f);

    /// <summary>Turns on the shine of one renderer in the given colour at full range.</summary>
    internal static void setShine(Renderer? r, Color color)
    {
        if (!r) return;
        var m = r!.material;
        m.SetColor(SHN_COLOR, color);
        m.SetFloat(SHN_RANGE, 1f);
    }

    /// <summary>The shine intensity for pulse value x: 0 to 2/3.</summary>
    internal static void setShineIntense(Renderer? r, float x)
    {
        if (!r) return;
        r!.material.SetFloat(SHN_INTENSE, x / 1.5f);
    }

    internal static bool anyAlive(Renderer[]? renders)
    {
        if (renders is null) return false;
        for (int i = 0; i < renders.Length; i++)
            if (renders[i]) return true;
        return false;
    }
}
