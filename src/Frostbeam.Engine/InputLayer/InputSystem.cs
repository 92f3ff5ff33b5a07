using System.Numerics;

namespace Frostbeam.Engine.InputLayer;

public enum PointerPhase { Down = 0, Drag = 1, Up = 2 }

/// <summary>A pointer event in screen pixels, origin at the bottom left.</summary>
public readonly record struct PointerEvent(PointerPhase phase, Vector2 position, int pointerId = 0);

/// <summary>Keys the game listens to.</summary>
public enum KeyCode { None = 0, Escape = 27, Space = 32, Return = 13, Backspace = 8, Tab = 9, F11 = 300, F12 = 301 }

/// <summary>
/// Input of one world: backends and tests push pointer and key events; each frame they are routed
/// to the topmost interface element under the pointer or to the scene's touch areas.
/// </summary>
public sealed class InputSystem
{
    private readonly EngineRuntime _rt;
    // Sized for a busy frame's touches, so the first touch of a world grows nothing in play.
    private readonly Queue<PointerEvent> _pointer = new(16);
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _downThisFrame = new();
    private readonly HashSet<KeyCode> _upThisFrame = new();
    private readonly Queue<(KeyCode key, bool down)> _keys = new();
    private readonly System.Text.StringBuilder _typed = new();

    internal InputSystem(EngineRuntime rt) => _rt = rt;

    /// <summary>Where the pointer is, in screen pixels (bottom-left origin).</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }

    /// <summary>Routes pointer events; set by the interface layer.</summary>
    public Action<PointerEvent>? PointerRouter { get; set; }

    /// <summary>
    /// Sees each key as it goes down, before anything of the game; true takes the key (nothing else sees it
    /// go down), as a full-screen advert owns the back key.
    /// </summary>
    public Func<KeyCode, bool>? KeyInterceptor { get; set; }

    public void PushPointer(PointerEvent e) => _pointer.Enqueue(e);
    public void PushKey(KeyCode key, bool down) => _keys.Enqueue((key, down));

    /// <summary>Queues a typed character; '\b' stands for backspace and '\n' for return.</summary>
    public void PushChar(int codepoint)
    {
        if (codepoint is < 0 or > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)) return;
        _typed.Append(char.ConvertFromUtf32(codepoint));
    }

    public void PushText(string text) => _typed.Append(text);

    /// <summary>Queues pasted text: line breaks become spaces and other control characters are dropped.</summary>
    public void PushPaste(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') continue;
            if (c == '\r' || c == '\n' || c == '\t') _typed.Append(' ');
            else if (c >= ' ' && c != (char)127) _typed.Append(c);
        }
    }

    /// <summary>Text typed this frame ('\b' = backspace, '\n' = return); empty on most frames.</summary>
    public string inputString { get; private set; } = "";

    public bool GetKey(KeyCode k) => _held.Contains(k);
    public bool GetKeyDown(KeyCode k) => _downThisFrame.Contains(k);
    public bool GetKeyUp(KeyCode k) => _upThisFrame.Contains(k);

    private bool Intercepted(KeyCode k)
    {
        try { return KeyInterceptor?.Invoke(k) ?? false; }
        catch (Exception ex) { Debug.LogException(ex); return false; }
    }

    internal void Process()
    {
        _downThisFrame.Clear();
        _upThisFrame.Clear();
        if (_typed.Length > 0) { inputString = _typed.ToString(); _typed.Clear(); }
        else if (inputString.Length > 0) inputString = "";
        while (_keys.Count > 0)
        {
            var (k, down) = _keys.Dequeue();
            if (down) { if (_held.Add(k) && !Intercepted(k)) _downThisFrame.Add(k); }
            else if (_held.Remove(k)) _upThisFrame.Add(k);
        }
        while (_pointer.Count > 0)
        {
            var e = _pointer.Dequeue();
            PointerPosition = e.position;
            PointerHeld = e.phase != PointerPhase.Up;
            try { PointerRouter?.Invoke(e); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }
}

/// <summary>Static view of the current world's input.</summary>
public static class Input
{
    private static InputSystem S => EngineRuntime.Current.Input;
    public static Vector2 mousePosition => S.PointerPosition;
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static string inputString => S.inputString;
}
