namespace Frostbeam.Engine.Raylib.Audio;

/// <summary>The audio device: opened once, silent when the machine has none.</summary>
internal static class RaylibAudio
{
    /// <summary>Opens the device (or notes that there is none). Called once after the window opens.</summary>
    public static void Init() { }

    /// <summary>Streams music and starts queued sounds; called once per frame after the world steps.</summary>
    public static void Update(EngineRuntime runtime) { }

    public static void Shutdown() { }
}
