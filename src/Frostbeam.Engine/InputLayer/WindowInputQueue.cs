using System.Numerics;

namespace Frostbeam.Engine.InputLayer;

/// <summary>
/// What a window reports between two frames (button changes, pointer moves, key presses and releases, typed
/// characters, pasted text), kept in order and handed to the world's input once per frame. Nothing is
/// dropped: a press and a release that fall inside one frame are a click, the press delivered in this frame
/// and the release in the next, so every press is seen held for at least one frame.
/// </summary>
public sealed class WindowInputQueue
{
    private enum Kind : byte { Button, Move, Key, Char, Paste }

    private readonly struct Entry
    {
        public readonly Kind kind;
        public readonly bool down;
        public readonly Vector2 position;
        public readonly KeyCode key;
        public readonly int codepoint;
        public readonly string? text;

        public Entry(Kind kind, bool down = false, Vector2 position = default, KeyCode key = KeyCode.None, int codepoint = 0, string? text = null)
        {
            this.kind = kind;
            this.down = down;
            this.position = position;
            this.key = key;
            this.codepoint = codepoint;
            this.text = text;
        }
    }

    private readonly List<Entry> _pending = new(64);
    private bool _reportedDown;
    private bool _deliveredDown;
    private Vector2 _lastDelivered;

    /// <summary>Entries not yet handed over (a release held back to the next frame counts).</summary>
    public int Pending => _pending.Count;

    /// <summary>The window's button went down or up; a report of the state it already had is ignored.</summary>
    public void Button(bool down, Vector2 position)
    {
        if (down == _reportedDown) return;
        _reportedDown = down;
        _pending.Add(new Entry(Kind.Button, down, position));
    }

    /// <summary>The pointer is at <paramref name="position"/> (screen pixels, bottom-left origin).</summary>
    public void Move(Vector2 position) => _pending.Add(new Entry(Kind.Move, position: position));

    public void Key(KeyCode key, bool down) => _pending.Add(new Entry(Kind.Key, down, key: key));

    /// <summary>A typed character; '\b' stands for backspace and '\n' for return.</summary>
    public void Char(int codepoint) => _pending.Add(new Entry(Kind.Char, codepoint: codepoint));

    public void Paste(string? text)
    {
        if (!string.IsNullOrEmpty(text)) _pending.Add(new Entry(Kind.Paste, text: text));
    }

    /// <summary>Hands this frame's share of the reports to <paramref name="input"/>, in the order they came.</summary>
    public void Deliver(InputSystem input)
    {
        bool pressedNow = false;
        int i = 0;
        for (; i < _pending.Count; i++)
        {
            var e = _pending[i];
            switch (e.kind)
            {
                case Kind.Button when e.down:
                    if (_deliveredDown) break;
                    input.PushPointer(new PointerEvent(PointerPhase.Down, e.position));
                    _deliveredDown = true;
                    pressedNow = true;
                    _lastDelivered = e.position;
                    break;
                case Kind.Button:
                    if (!_deliveredDown) break;
                    // Pressed in this very frame: the release, and all that follows it, waits for the next.
                    if (pressedNow) goto done;
                    input.PushPointer(new PointerEvent(PointerPhase.Up, e.position));
                    _deliveredDown = false;
                    _lastDelivered = e.position;
                    break;
                case Kind.Move:
                    // Moves in a row make one drag, to where the pointer ended up.
                    if (!_deliveredDown || (i + 1 < _pending.Count && _pending[i + 1].kind == Kind.Move)) break;
                    if (e.position == _lastDelivered) break;
                    input.PushPointer(new PointerEvent(PointerPhase.Drag, e.position));
                    _lastDelivered = e.position;
                    break;
                case Kind.Key:
                    input.PushKey(e.key, e.down);
                    break;
                case Kind.Char:
                    input.PushChar(e.codepoint);
                    break;
                case Kind.Paste:
                    input.PushPaste(e.text);
                    break;
            }
        }
        done:
        _pending.RemoveRange(0, i);
    }
}
