using System.Numerics;

namespace Frostbeam.Engine.Raylib.Input;

/// <summary>
/// Turns the mouse's per-frame button state into pointer down, drag and up. A press is held for at least
/// one frame (a release seen in the same frame as its press is delivered on the next), a drag is sent
/// only when the mouse moved while held, and a release the window never reported (focus lost) still ends
/// the press.
/// </summary>
internal sealed class MouseTracker
{
    private bool _down;
    private bool _pendingUp;
    private Vector2 _last, _pendingUpAt;

    public bool IsDown => _down;

    /// <param name="position">Mouse position in screen pixels, origin bottom left.</param>
    public void Step(bool pressed, bool held, bool released, Vector2 position, InputSystem input)
    {
        if (_pendingUp)
        {
            _pendingUp = false;
            _down = false;
            input.PushPointer(new PointerEvent(PointerPhase.Up, _pendingUpAt));
        }
        bool pressedNow = false;
        if (pressed && !_down)
        {
            input.PushPointer(new PointerEvent(PointerPhase.Down, position));
            _down = true;
            pressedNow = true;
            _last = position;
        }
        if (!_down) return;
        if (!pressedNow && position != _last)
        {
            input.PushPointer(new PointerEvent(PointerPhase.Drag, position));
            _last = position;
        }
        if (released || !held)
        {
            if (pressedNow)
            {
                _pendingUp = true;
                _pendingUpAt = position;
                return;
            }
            _down = false;
            input.PushPointer(new PointerEvent(PointerPhase.Up, position));
        }
    }
}
