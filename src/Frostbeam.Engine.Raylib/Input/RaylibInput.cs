namespace Frostbeam.Engine.Raylib.Input;

/// <summary>Reads the mouse, keys and typed text from the window and pushes them into the world's input.</summary>
internal static class RaylibInput
{
    /// <summary>Called by the window host once per frame before the world steps.</summary>
    public static void Poll(EngineRuntime runtime) { }
}
