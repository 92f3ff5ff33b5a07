
namespace Frostbeam.Game.Shell;

/// <summary>
/// The one way game code jolts the view: a small decaying offset added only when drawing, so the camera
/// and its framing stay put. Honours the player's camera-shake switch.
/// </summary>
public static class ScreenShake
{
    /// <summary>An ice statue or pipe bursting.</summary>
    public const float SHATTER = 0.08f;
    /// <summary>A bomb going off.</summary>
    public const float BLAST = 0.22f;
    /// <summary>A hammer or a heavy body hitting the ground.</summary>
    public const float IMPACT = 0.14f;

    public static void kick(float metres)
    {
        if (!PrefManager.isCameraShakeEnable()) return;
        CameraShake.current.Kick(metres, Time.realtimeSinceStartup);
    }
}
