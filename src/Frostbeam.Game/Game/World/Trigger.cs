
namespace Frostbeam.Game.Game.World;

/// <summary>
/// A freezable switch. Its lamps follow the freeze progress with a beep for each lamp that lights; a completed
/// freeze or any collision fires it once: its mechanism is told, the button goes in and lights up.
/// </summary>
public class Trigger : Behaviour
{
    public TriggerMechanism? mechanism;
    /// <summary>The progress lamps, in the order they light.</summary>
    public MeshRenderer[] progress = Array.Empty<MeshRenderer>();
    public Material? onMat;
    public Material? offMat;
    public GameObject? button;
    public Material? btnOnMat;
    [NonSerialized] public bool triggered;
    [NonSerialized] public bool[] onStatus = Array.Empty<bool>();

    protected override void Awake()
    {
        var icable = GetComponent<Icable>();
        if (icable is not null)
        {
            icable.onFrozenComplete.AddListener(onTrigger);
            icable.onFrozenProgressUpdate.AddListener(onFrozenUpdate);
        }
        onStatus = new bool[progress.Length];
    }

    public bool isTriggered() => triggered;

    /// <summary>Lights lamp i once the progress reaches (1/n)·(i+1); a lamp that lights again after a thaw beeps again.</summary>
    public void onFrozenUpdate(float percent)
    {
        int n = progress.Length;
        if (onStatus.Length != n) onStatus = new bool[n];
        float step = 1f / n;
        for (int i = 0; i < n; i++)
        {
            float a = step * (i + 1);
            bool lit = percent >= a;
            if (progress[i]) progress[i].sharedMaterial = lit ? onMat : offMat;
            if (lit && !onStatus[i]) SoundManager.Instance.playSound(SoundManager.Sound.triggerDidi);
            onStatus[i] = lit;
        }
    }

    public void onTrigger()
    {
        if (triggered) return;
        triggered = true;
        if (mechanism) mechanism!.onTriggered();
        else Debug.LogError($"zrv switch {name} drives no mechanism");
        if (button)
        {
            var t = button!.transform;
            Tween.LocalMoveZ(t, t.localPosition.Z + 0.3f, 0.1f).SetOwner(this);
            var r = button.GetComponent<MeshRenderer>();
            if (r is not null) r.sharedMaterial = btnOnMat;
        }
        SoundManager.Instance.playSound(SoundManager.Sound.trigger);
    }

    // Anything that hits the switch presses it, with or without a freeze.
    protected override void OnCollisionEnter(Collision collision) => onTrigger();
}
