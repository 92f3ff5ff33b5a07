
namespace Frostbeam.Game.Shell;

/// <summary>The one way game code vibrates the device: it honours the player's vibration switch.</summary>
public static class Vibration
{
    public static void vibrate()
    {
        if (PrefManager.isVibrateEnable()) Handheld.Vibrate();
    }
}
