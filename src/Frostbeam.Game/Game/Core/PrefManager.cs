
namespace Frostbeam.Game.Game.Core;

/// <summary>
/// The keys of the player's progress and settings in the preference store. No state of its own: every
/// call reads or writes the store, so a value written is read back at once and survives restarts.
/// </summary>
public static class PrefManager
{
    private const string KEY_CURRENT_LEVEL = "current_level";
    private const string KEY_VIBRATE = "VibrateEnable";
    private const string KEY_NOTIFICATION = "NotificationEnable";
    private const string KEY_MUSIC = "BgMusiceEnable";
    private const string KEY_SOUND = "SoundEnable";
    private const string KEY_LANGUAGE = "Localization_lan";
    private const string KEY_CAMERA_SHAKE = "CameraShakeEnable";

    /// <summary>Zero-based index of the level the player is on.</summary>
    public static int getCurrentLevel() => Prefs.GetInt(KEY_CURRENT_LEVEL, 0);
    public static void setCurrentLevel(int level) => Prefs.SetInt(KEY_CURRENT_LEVEL, level);

    // Music, vibration and notifications are on only for exactly 1; sound is on for anything but 0.
    public static bool isVibrateEnable() => Prefs.GetInt(KEY_VIBRATE, 1) == 1;
    public static void setVibrateEnable(bool on) => Prefs.SetInt(KEY_VIBRATE, on ? 1 : 0);

    /// <summary>The jolt of the view on shatters and blasts; on unless the player turned it off.</summary>
    public static bool isCameraShakeEnable() => Prefs.GetInt(KEY_CAMERA_SHAKE, 1) == 1;
    public static void setCameraShakeEnable(bool on) => Prefs.SetInt(KEY_CAMERA_SHAKE, on ? 1 : 0);

    public static bool isNotificationEnable() => Prefs.GetInt(KEY_NOTIFICATION, 1) == 1;
    public static void setNotificationEnable(bool on) => Prefs.SetInt(KEY_NOTIFICATION, on ? 1 : 0);

    public static bool isBgMusiceEnable() => Prefs.GetInt(KEY_MUSIC, 1) == 1;

    /// <summary>Stores the switch first, then tells the bus, so listeners read the new value.</summary>
    public static void setBgMusiceEnable(bool on)
    {
        Prefs.SetInt(KEY_MUSIC, on ? 1 : 0);
        MessageManager.instance.Publish(MessageManager.Event.MUSIC_STATUS_CHANGE);
    }

    public static bool isSoundEnable() => Prefs.GetInt(KEY_SOUND, 1) != 0;

    public static void setSoundEnable(bool enable)
    {
        Prefs.SetInt(KEY_SOUND, enable ? 1 : 0);
        MessageManager.instance.Publish(MessageManager.Event.SOUND_STATUS_CHANGE);
    }

    /// <summary>The language the player chose; empty when none was chosen yet.</summary>
    public static string getLocalizetion() => Prefs.GetString(KEY_LANGUAGE, "");
    public static void setLocalization(string lan) => Prefs.SetString(KEY_LANGUAGE, lan ?? "");
}
