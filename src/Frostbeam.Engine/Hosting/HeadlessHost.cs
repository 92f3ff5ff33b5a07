using System.Numerics;

namespace Frostbeam.Engine.Hosting;

/// <summary>
/// Runs the real frame loop without a window at a fixed 1/60 s, on a clock only the caller advances.
/// Each host starts a fresh world.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public EngineRuntime Runtime { get; }

    public HeadlessHost(ISceneSource? scenes = null, int screenWidth = 540, int screenHeight = 960)
    {
        Runtime = EngineRuntime.Reset();
        Screen.width = screenWidth;
        Screen.height = screenHeight;
        Screen.dpi = 96f;
        if (scenes is not null) Runtime.Scenes.Source = scenes;
    }

    public long Frames => Runtime.FrameCount;

    public void RunFrame() => Runtime.Step(FrameTime);

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step(FrameTime);
    }

    /// <summary>Steps until <paramref name="condition"/> holds (checked after each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        if (condition()) return true;
        for (int i = 0; i < maxFrames; i++)
        {
            Runtime.Step(FrameTime);
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Loads a scene now, as the start of a run does.</summary>
    public void LoadScene(string name) => Runtime.Scenes.LoadNow(name);

    public void PointerDown(Vector2 screen) => Runtime.Input.PushPointer(new PointerEvent(PointerPhase.Down, screen));
    public void PointerDrag(Vector2 screen) => Runtime.Input.PushPointer(new PointerEvent(PointerPhase.Drag, screen));
    public void PointerUp(Vector2 screen) => Runtime.Input.PushPointer(new PointerEvent(PointerPhase.Up, screen));

    public void KeyPress(KeyCode key)
    {
        Runtime.Input.PushKey(key, true);
        Runtime.Input.PushKey(key, false);
    }

    public void Dispose() => Runtime.Shutdown();
}
