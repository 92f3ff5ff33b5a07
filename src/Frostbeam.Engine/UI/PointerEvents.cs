using System.Numerics;

namespace Frostbeam.Engine.UI;

/// <summary>One pointer's state as interface handlers see it; reused from event to event.</summary>
public sealed class PointerEventData
{
    public int pointerId { get; internal set; }
    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>The object that received the press (the pointer-down handler), if any.</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The object receiving drags for this press, if any.</summary>
    public GameObject? pointerDrag { get; internal set; }
    /// <summary>The topmost raycast target under the pointer at the last event.</summary>
    public GameObject? pointerEnter { get; internal set; }
    public bool dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }

/// <summary>Lets a component on an element or its parents veto raycast hits at given screen points.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>
/// A touch area: forwards pointer down, drag and up to wired calls. Without a graphic on its object it
/// catches touches over its own rectangle (the whole parent when it has no RectTransform).
/// Drag and up go to the trigger that received the down, wherever the pointer is.
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public EngineEvent onPointerDown = new();
    public EngineEvent onDrag = new();
    public EngineEvent onPointerUp = new();

    // Bound as the area wakes (with its level), not in the frame of the first touch.
    protected internal override void Awake()
    {
        onPointerDown.BindPersistentCalls();
        onDrag.BindPersistentCalls();
        onPointerUp.BindPersistentCalls();
    }

    public void OnPointerDown(PointerEventData eventData) => onPointerDown.Invoke();
    public void OnDrag(PointerEventData eventData) => onDrag.Invoke();
    public void OnPointerUp(PointerEventData eventData) => onPointerUp.Invoke();
}
