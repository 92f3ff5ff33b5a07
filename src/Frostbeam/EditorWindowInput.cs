/*
 * Answers the level editor's questions about mouse and keyboard by asking raylib at the moment of
 * the call. It keeps no state between calls: the only field is a fixed table from editor keys to
 * keyboard keys. AuthoringMode hands an instance to the level tools when it starts them.
 */
using System.Numerics;
using Frostbeam.Authoring.Editor;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Frostbeam;

/// <summary>The editor's mouse and keys, read from the window (the game's own input knows only what the game needs).</summary>
internal sealed class EditorWindowInput : IEditorInput
{
    /// <summary>
    /// Any one of the listed keys counts as the editor key, so Delete also answers to Backspace. An
    /// EditorKey without an entry makes KeyPressed throw, so a new member needs a row here.
    /// </summary>
    private static readonly Dictionary<EditorKey, KeyboardKey[]> s_keys = new()
    {
        [EditorKey.Left] = new[] { KeyboardKey.Left }, [EditorKey.Right] = new[] { KeyboardKey.Right },
        [EditorKey.Up] = new[] { KeyboardKey.Up }, [EditorKey.Down] = new[] { KeyboardKey.Down },
        [EditorKey.Q] = new[] { KeyboardKey.Q }, [EditorKey.E] = new[] { KeyboardKey.E }, [EditorKey.F] = new[] { KeyboardKey.F },
        [EditorKey.G] = new[] { KeyboardKey.G }, [EditorKey.D] = new[] { KeyboardKey.D }, [EditorKey.Z] = new[] { KeyboardKey.Z },
        [EditorKey.Y] = new[] { KeyboardKey.Y }, [EditorKey.S] = new[] { KeyboardKey.S }, [EditorKey.P] = new[] { KeyboardKey.P },
        [EditorKey.B] = new[] { KeyboardKey.B }, [EditorKey.C] = new[] { KeyboardKey.C },
        [EditorKey.Delete] = new[] { KeyboardKey.Delete, KeyboardKey.Backspace },
        [EditorKey.Plus] = new[] { KeyboardKey.Equal, KeyboardKey.KpAdd }, [EditorKey.Minus] = new[] { KeyboardKey.Minus, KeyboardKey.KpSubtract },
        [EditorKey.Escape] = new[] { KeyboardKey.Escape }, [EditorKey.F2] = new[] { KeyboardKey.F2 }, [EditorKey.Tab] = new[] { KeyboardKey.Tab },
        [EditorKey.PageUp] = new[] { KeyboardKey.PageUp }, [EditorKey.PageDown] = new[] { KeyboardKey.PageDown },
    };

    public Vector2 Mouse
    {
        get
        {
            var m = RL.GetMousePosition();
            // Raylib counts Y down from the top edge, and this turns it to count up from the
            // bottom: in a window 900 high, 100 becomes 800.
            return new Vector2(m.X, RL.GetScreenHeight() - m.Y);
        }
    }

    /// <summary>
    /// Everything but Left and Right reads as the middle button, including any member added later.
    /// </summary>
    private static MouseButton Map(EditorMouse b) => b switch
    {
        EditorMouse.Left => MouseButton.Left,
        EditorMouse.Right => MouseButton.Right,
        _ => MouseButton.Middle,
    };

    public bool Held(EditorMouse b) => RL.IsMouseButtonDown(Map(b));
    /// <summary>
    /// True only in the frame the button goes down, while Held stays true until it is let go.
    /// </summary>
    public bool Pressed(EditorMouse b) => RL.IsMouseButtonPressed(Map(b));
    public bool Released(EditorMouse b) => RL.IsMouseButtonReleased(Map(b));
    public float Wheel => RL.GetMouseWheelMove();

    public bool KeyPressed(EditorKey k)
    {
        foreach (var key in s_keys[k])
        {
            if (RL.IsKeyPressed(key)) return true;
            // Held arrows fire again at the keyboard's repeat rate. Other keys fire once per
            // press, so holding Delete acts once.
            if (k is EditorKey.Left or EditorKey.Right or EditorKey.Up or EditorKey.Down && RL.IsKeyPressedRepeat(key)) return true;
        }
        return false;
    }

    public bool Shift => RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
    public bool Ctrl => RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
    public bool Alt => RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
}
