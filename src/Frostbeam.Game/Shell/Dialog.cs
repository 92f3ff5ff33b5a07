
namespace Frostbeam.Game.Shell;

/// <summary>
/// Base of every pop-up window: a scene object with its own canvas and, normally, an animator whose
/// default state is "Idle" and which opens on the trigger "show" and closes on "hide".
/// </summary>
public class Dialog : Behaviour
{
    public const string STATE_IDLE = "Idle";
    public const string TRIGGER_SHOW = "show";
    public const string TRIGGER_HIDE = "hide";

    public Animator? anim;
    /// <summary>The close animation; the dialog is destroyed this long after <see cref="Close"/>.</summary>
    public AnimationClip? hidingAnimation;
    [NonSerialized] public Action<Dialog>? onDialogOpened;
    [NonSerialized] public Action<Dialog>? onDialogClosed;
    [NonSerialized] public Action? onDialogCompleteClosed;
    public DialogType dialogType;
    public bool closeOnBack = true;
    public string from = "";
    /// <summary>The animator state last read by <see cref="IsIdle"/>.</summary>
    [NonSerialized] public string info = "";
    [NonSerialized] public bool showedAnim;

    /// <summary>
    /// Templates name the close clip of their animator controller here (a clip is not a resource of its
    /// own); it fills <see cref="hidingAnimation"/> on creation when that is not set.
    /// </summary>
    [SerializeField] private string hidingClipName = "";

    private bool _closing;
    private bool _closed;

    /// <summary>True once <see cref="Close"/> has run: the dialog is on its way out.</summary>
    internal bool IsClosing => _closing;

    protected override void Awake()
    {
        if (anim is null || anim == null) anim = GetComponent<Animator>();
        if (hidingAnimation is null && !string.IsNullOrEmpty(hidingClipName) && anim)
        {
            foreach (var clip in anim!.runtimeAnimatorController?.animationClips ?? Array.Empty<AnimationClip>())
                if (clip.name == hidingClipName) { hidingAnimation = clip; break; }
            if (hidingAnimation is null)
                Debug.LogError($"Dialog '{gameObject.name}': its animator has no clip named \"{hidingClipName}\"; it closes without animation");
        }
    }

    protected override void Start()
    {
        onDialogCompleteClosed += OnDialogCompleteClosed;
        var canvas = GetComponent<Canvas>();
        if (canvas) canvas!.worldCamera = Camera.main;
    }

    protected override void Update()
    {
        if (closeOnBack && Input.GetKeyDown(KeyCode.Escape)
            && DialogController.instance is { } manager && manager && manager.isTopDialog(dialogType))
            OnBackPressed();
    }

    public virtual void Show()
    {
        gameObject.SetActive(true);
        if (anim && IsIdle() && !showedAnim)
        {
            showedAnim = true;
            anim!.SetTrigger(TRIGGER_SHOW);
            onDialogOpened?.Invoke(this);
        }
    }

    public virtual void OnBackPressed() => Close();

    public virtual void Close()
    {
        _closing = true;
        if (anim && IsIdle() && hidingAnimation is not null)
        {
            anim!.SetTrigger(TRIGGER_HIDE);
            // Owned by the dialog: a close that falls due after it is gone does nothing.
            Timer.Register(hidingAnimation.length, DoClose, useRealTime: true, autoDestroyOwner: this);
        }
        else
        {
            DoClose();
        }
        onDialogClosed?.Invoke(this);
    }

    public virtual void DoClose()
    {
        if (_closed || this == null) return;
        _closed = true;
        Destroy(gameObject);
        onDialogCompleteClosed?.Invoke();
    }

    /// <summary>Deactivates the dialog; it stays on the manager's stack.</summary>
    public void Hide() => gameObject.SetActive(false);

    public bool IsIdle()
    {
        info = anim ? anim!.GetCurrentStateName(0) : "";
        return info == STATE_IDLE;
    }

    public virtual void OnDialogCompleteClosed() => onDialogCompleteClosed -= OnDialogCompleteClosed;
}
