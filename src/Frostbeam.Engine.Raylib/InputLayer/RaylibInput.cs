using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Frostbeam.Engine.Raylib.InputLayer;

/// <summary>
/// Reads the mouse, keys and typed text from the window into a queue after every poll of the window's
/// events (the host polls several times while it waits for the next frame), and hands the queue to the
/// world's input once per frame. The window library keeps only each poll's button state, so sampling it
/// often is what keeps a click shorter than a frame; key presses and characters come from its queues.
/// </summary>
internal static class RaylibInput
{
    private static readonly WindowInputQueue s_queue = new();
    private static readonly HashSet<KeyboardKey> s_held = new();
    private static float s_dpi;
    private static readonly (KeyboardKey rl, KeyCode key)[] s_keys =
    {
        (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Return),
        (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
        (KeyboardKey.F11, KeyCode.F11), (KeyboardKey.F12, KeyCode.F12),
    };

    /// <summary>F11 went down since the host last asked (it toggles full screen).</summary>
    public static bool TakeFullscreenToggle()
    {
        bool was = s_fullscreenToggle;
        s_fullscreenToggle = false;
        return was;
    }

    /// <summary>The window was resized since the host last asked.</summary>
    public static bool TakeResized()
    {
        bool was = s_resized;
        s_resized = false;
        return was;
    }

    private static bool s_fullscreenToggle, s_resized;
    private static Vector2 s_lastAt;

    /// <summary>Called by the window host once per frame before the world steps.</summary>
    public static void Poll(EngineRuntime runtime)
    {
        Adopt();
        // No sampling here: nothing has been polled since the last sample, and a poll's key-repeat flag must
        // be read once only.
        s_queue.Deliver(runtime.Input);
    }

    /// <summary>Gives the current world the window's dots per inch (measured once).</summary>
    public static void Adopt()
    {
        if (s_dpi <= 0f) s_dpi = MeasureDpi();
        Screen.dpi = s_dpi;
    }

    /// <summary>Called right after every poll of the window's events (and only then): what it reported goes into the queue.</summary>
    public static void Sample()
    {
        if (RL.IsWindowResized()) s_resized = true;
        int h = RL.GetScreenHeight();
        var m = RL.GetMousePosition();
        var at = new Vector2(m.X, h - m.Y);
        bool down = RL.IsMouseButtonDown(MouseButton.Left);
        s_queue.Button(down, at);
        if (down && at != s_lastAt) s_queue.Move(at);
        s_lastAt = at;

        for (var k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed())
        {
            var code = Map(k);
            if (code == KeyCode.F11) s_fullscreenToggle = true;
            if (code != KeyCode.None && s_held.Add(k)) s_queue.Key(code, true);
            if (k == KeyboardKey.Backspace) s_queue.Char('\b');
            if (code == KeyCode.Return) s_queue.Char('\n');
            if (k == KeyboardKey.V && (RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl)))
                s_queue.Paste(RL.GetClipboardText_());
        }
        if (RL.IsKeyPressedRepeat(KeyboardKey.Backspace)) s_queue.Char('\b');
        // A key let go since the last poll, however briefly it was down.
        foreach (var (rl, key) in s_keys)
        {
            if (!s_held.Contains(rl) || RL.IsKeyDown(rl)) continue;
            s_held.Remove(rl);
            s_queue.Key(key, false);
        }
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed()) s_queue.Char(c);
    }

    private static KeyCode Map(KeyboardKey k)
    {
        foreach (var (rl, key) in s_keys)
            if (rl == k) return key;
        return KeyCode.None;
    }

    // Pixels per inch of the monitor when it reports its physical size; 96 otherwise (virtual displays).
    private static float MeasureDpi()
    {
        int monitor = RL.GetCurrentMonitor();
        int mm = RL.GetMonitorPhysicalWidth(monitor);
        int px = RL.GetMonitorWidth(monitor);
        if (mm <= 0 || px <= 0) return 96f;
        float dpi = px / (mm / 25.4f);
        return dpi is > 30f and < 1000f ? dpi : 96f;
    }
}
