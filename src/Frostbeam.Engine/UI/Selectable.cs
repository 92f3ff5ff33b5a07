namespace Frostbeam.Engine.UI;

/// <summary>An event whose code listeners receive a string (the text of an input field).</summary>
public sealed class StringEvent : EngineEvent
{
    private Action<string>? _typed;

    public void AddListener(Action<string> a) => _typed += a;
    public void RemoveListener(Action<string> a) => _typed -= a;

    public void Invoke(string value)
    {
        Invoke();
        var l = _typed;
        if (l is null) return;
        foreach (Action<string> a in l.GetInvocationList())
        {
            try { a(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>
/// Base of interactive controls: an interactable switch, a target graphic tinted by the state
/// (normal, pressed while held with the pointer over it, disabled) and a scale while pressed.
/// </summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;
    /// <summary>Tinted by the state; the graphic on the same object when unset.</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Scale of the whole control while pressed (1 = none).</summary>
    public float pressedScale = 1f;

    internal bool pointerDown;
    internal bool pointerInside;
    /// <summary>False when a canvas group above turns interaction off; refreshed by the interface pass.</summary>
    internal bool groupsAllowInteraction = true;

    public bool IsInteractable() => interactable && groupsAllowInteraction;

    /// <summary>Held down with the pointer still over it.</summary>
    public bool isPressed => pointerDown && pointerInside && IsInteractable() && isActiveAndEnabled;

    internal Graphic? ResolveTarget() => targetGraphic is not null && targetGraphic ? targetGraphic : GetComponent<Graphic>();

    internal Color StateTint => !IsInteractable() ? disabledColor : isPressed ? pressedColor : normalColor;

    /// <summary>Called when the control gains the focus (a press on it).</summary>
    protected internal virtual void OnSelect() { }
    /// <summary>Called when the focus moves elsewhere.</summary>
    protected internal virtual void OnDeselect() { }

    public void Select() => UISystem.Current.SetFocus(this);

    protected internal override void OnDisable()
    {
        pointerDown = false;
        pointerInside = false;
        UISystem.Current.OnSelectableDisabled(this);
    }
}

/// <summary>A push button: a click is a press and a release on the same button while it is interactable.</summary>
public class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public EngineEvent onClick = new();

    public Button() => pressedScale = 0.95f;

    public virtual void OnPointerDown(PointerEventData eventData) { }
    public virtual void OnPointerUp(PointerEventData eventData) { }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}
