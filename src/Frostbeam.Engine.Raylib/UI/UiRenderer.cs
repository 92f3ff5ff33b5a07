namespace Frostbeam.Engine.Raylib.UI;

/// <summary>Draws every canvas of the world over the 3D scene, by sorting order.</summary>
internal static class UiRenderer
{
    /// <summary>Called by the window host between BeginDrawing and EndDrawing, after the 3D pass.</summary>
    public static void Draw(EngineRuntime runtime) { }
}
