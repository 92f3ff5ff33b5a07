using System.Numerics;

namespace Frostbeam.Authoring.Editor;

public enum EditorMouse { Left, Right, Middle }

public enum EditorKey
{
    Left, Right, Up, Down, Q, E, F, G, D, Delete, Z, Y, S, P, B, C, Plus, Minus, Escape, F2, Tab, PageUp, PageDown,
}

/// <summary>
/// What the editor reads of the mouse and keyboard beyond the game's own input: every button, the
/// wheel, modifiers and shortcut keys. The desktop executable reads the window; tests push states.
/// </summary>
public interface IEditorInput
{
    /// <summary>Screen pixels, origin at the bottom left.</summary>
    Vector2 Mouse { get; }
    bool Held(EditorMouse b);
    bool Pressed(EditorMouse b);
    bool Released(EditorMouse b);
    float Wheel { get; }
    /// <summary>Pressed this frame (or repeating while held, for the arrow keys).</summary>
    bool KeyPressed(EditorKey k);
    bool Shift { get; }
    bool Ctrl { get; }
    bool Alt { get; }
}

/// <summary>An input that tests (and the headless host) set by hand, one frame at a time.</summary>
public sealed class ScriptedEditorInput : IEditorInput
{
    public Vector2 Mouse { get; set; }
    public HashSet<EditorMouse> HeldButtons { get; } = new();
    public HashSet<EditorMouse> PressedButtons { get; } = new();
    public HashSet<EditorMouse> ReleasedButtons { get; } = new();
    public HashSet<EditorKey> Keys { get; } = new();
    public float Wheel { get; set; }
    public bool Shift { get; set; }
    public bool Ctrl { get; set; }
    public bool Alt { get; set; }
    public bool Held(EditorMouse b) => HeldButtons.Contains(b);
    public bool Pressed(EditorMouse b) => PressedButtons.Contains(b);
    public bool Released(EditorMouse b) => ReleasedButtons.Contains(b);
    public bool KeyPressed(EditorKey k) => Keys.Contains(k);

    /// <summary>Forgets this frame's presses and releases (held buttons stay).</summary>
    public void EndFrame()
    {
        PressedButtons.Clear();
        ReleasedButtons.Clear();
        Keys.Clear();
        Wheel = 0;
    }
}
