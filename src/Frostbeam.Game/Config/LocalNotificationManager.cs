using Frostbeam.Sdk.Notifications;

namespace Frostbeam.Game.Config;

/// <summary>
/// The game's local notifications. It schedules none; it clears every notification of the game when it
/// starts and whenever the player comes back, so no stale reminder is left.
/// </summary>
public class LocalNotificationManager : Behaviour
{
    private static readonly WorldLocal<LocalNotificationManager?> s_instance = new();

    public static LocalNotificationManager? Instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    protected override void Awake()
    {
        Instance = this;
        SetNotificationInfo();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>With the switch on, the game's notifications are cleared; with it off they are left alone.</summary>
    public void SetNotificationInfo()
    {
        if (PrefManager.isNotificationEnable()) LocalNotifications.current.ClearAll();
    }

    /// <summary>Hook for reminders to active players; none are scheduled.</summary>
    public void initActiveUserNotification() { }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) LocalNotifications.current.ClearAll();
        else SetNotificationInfo();
    }

    /// <summary>The switch changed: clear, then apply the switch when it is on.</summary>
    public void UpdateNoficication(bool value)
    {
        LocalNotifications.current.ClearAll();
        if (value) SetNotificationInfo();
    }
}
