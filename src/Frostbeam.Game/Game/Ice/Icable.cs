
namespace Frostbeam.Game.Game.Ice;

/// <summary>
/// Anything the ice laser can freeze. While the beam rests on it, freeze time builds up in real time;
/// past <see cref="frozenTime"/> the freeze completes for good. When the beam leaves earlier the object
/// thaws back to zero, on game time, twice as fast. Other behaviours on the object subscribe to the four lists.
/// </summary>
public class Icable : Behaviour
{
    public const float unFrozenFactor = 2.0f;

    public Image? progressImg;
    public GameObject? progressObj;
    /// <summary>Seconds of real time of continuous beam needed to freeze.</summary>
    public float frozenTime = 1f;
    /// <summary>Scale of the ice pieces, relative to their full scale, when freezing starts.</summary>
    public float minScaleFactor = 0f;

    public FloatEvent onFrozenProgressUpdate = new();
    public EngineEvent onFrozenStart = new();
    public EngineEvent onFrozenComplete = new();
    public EngineEvent onFrozenFail = new();

    [NonSerialized] public float usedFrozenTime;
    [NonSerialized] public bool inFrozen;
    [NonSerialized] public Tween unfrozenTweener;
    [NonSerialized] public bool isFrozenComplete;
    [NonSerialized] public IceItem[] allIceItems = Array.Empty<IceItem>();

    // The thaw's callbacks, made once: the beam leaves and comes back many times a level.
    private readonly Action<float> _thawStep;
    private readonly Action _thawed;

    public Icable()
    {
        _thawStep = thawTo;
        _thawed = onThawed;
    }

    protected override void Awake()
    {
        // Before the pieces' first frame, so each computes its small scale with this factor.
        allIceItems = GetComponentsInChildren<IceItem>();
        foreach (var item in allIceItems) item.minScaleFactor = minScaleFactor;
        if (GetComponent<FrostFeedback>() is null) gameObject.AddComponent<FrostFeedback>().icable = this;
    }

    protected override void Start()
    {
        if (progressObj) progressObj!.SetActive(false);
    }

    protected override void Update()
    {
        if (!inFrozen || isFrozenComplete) return;
        usedFrozenTime += Time.unscaledDeltaTime;
        updateFrozenProgress(Math.Clamp(usedFrozenTime / frozenTime, 0f, 1f));
        if (usedFrozenTime > frozenTime)
        {
            isFrozenComplete = true;
            if (progressObj) progressObj!.SetActive(false);
            onFrozenComplete.Invoke();
        }
    }

    public bool isFrozened() => isFrozenComplete;

    public void startFrozen()
    {
        if (isFrozenComplete) return;
        inFrozen = true;
        onFrozenStart.Invoke();
        if (progressObj) progressObj!.SetActive(true);
        // Freezing resumes from wherever the thaw had got to.
        killThaw();
        foreach (var item in allIceItems)
            if (item) item.onFrozenStart();
    }

    public void stopFrozen()
    {
        if (isFrozenComplete) return;
        inFrozen = false;
        float t = Math.Clamp(usedFrozenTime, 0f, frozenTime);
        killThaw(); // a second thaw would fire its own failure on top of this one
        unfrozenTweener = Tween.Float(t, 0f, t / unFrozenFactor, _thawStep)
            .SetOwner(this)
            .OnComplete(_thawed);
    }

    private void thawTo(float x)
    {
        usedFrozenTime = x;
        updateFrozenProgress(x / frozenTime);
    }

    public void updateFrozenProgress(float percent)
    {
        onFrozenProgressUpdate.Invoke(percent);
        if (progressImg) progressImg!.fillAmount = percent;
        foreach (var item in allIceItems)
            if (item) item.onFrozenProgressUpdate(percent);
    }

    private void onThawed()
    {
        unfrozenTweener = default;
        if (progressObj) progressObj!.SetActive(false);
        onFrozenFail.Invoke();
        foreach (var item in allIceItems)
            if (item) item.onFrozenFail();
    }

    private void killThaw()
    {
        unfrozenTweener.Kill(false);
        unfrozenTweener = default;
    }
}
