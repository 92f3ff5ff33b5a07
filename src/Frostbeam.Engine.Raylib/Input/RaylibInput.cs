using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Frostbeam.Engine.Raylib.Input;

/// <summary>Reads the mouse, keys and typed text from the window and pushes them into the world's input.</summary>
internal static class RaylibInput
{
    private static readonly MouseTracker s_mouse = new();
    private static bool s_dpiSet;
    private static readonly (KeyboardKey rl, KeyCode key)[] s_keys =
    {
        (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Return),
        (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.F11, KeyCode.F11), (KeyboardKey.F12, KeyCode.F12),
    };

    /// <summary>Called by the window host once per frame before the world steps.</summary>
    public static void Poll(EngineRuntime runtime)
    {
        var input = runtime.Input;
        if (!s_dpiSet)
        {
            Screen.dpi = MeasureDpi();
            s_dpiSet = true;
        }
        int h = RL.GetScreenHeight();
        var m = RL.GetMousePosition();
        s_mouse.Step(RL.IsMouseButtonPressed(MouseButton.Left), RL.IsMouseButtonDown(MouseButton.Left),
            RL.IsMouseButtonReleased(MouseButton.Left), new Vector2(m.X, h - m.Y), input);

        foreach (var (rl, key) in s_keys)
        {
            if (RL.IsKeyPressed(rl)) input.PushKey(key, true);
            if (RL.IsKeyReleased(rl)) input.PushKey(key, false);
        }

        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed()) input.PushChar(c);
        if (RL.IsKeyPressed(KeyboardKey.Backspace) || RL.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.PushChar('\b');
        if (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter)) input.PushChar('\n');
        bool ctrl = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && RL.IsKeyPressed(KeyboardKey.V)) input.PushPaste(RL.GetClipboardText_());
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
