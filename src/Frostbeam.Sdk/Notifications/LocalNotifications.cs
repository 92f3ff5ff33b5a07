namespace Frostbeam.Sdk.Notifications;

/// <summary>One notification of the game: what it says and when it shows.</summary>
public sealed record LocalNotification(int id, string title, string text, DateTimeOffset fireTime);

/// <summary>
/// The local-notification service on a desktop: the game's notifications are kept by this process, a
/// scheduled one counts as on display once its time has come, and clearing removes them all. Nothing reaches
/// the operating system's notification area.
/// </summary>
public sealed class LocalNotifications
{
    /// <summary>The service the running game talks to; a host or a test may put a fresh one in.</summary>
    public static LocalNotifications current
    {
        get => Volatile.Read(ref SdkContext.Current.notifications);
        set => Volatile.Write(ref SdkContext.Current.notifications, value ?? throw new ArgumentNullException(nameof(value)));
    }

    private readonly object _lock = new();
    private readonly List<LocalNotification> _items = new();
    private readonly TimeProvider _clock;

    /// <param name="clock">When "now" is; the system's clock when none is given.</param>
    public LocalNotifications(TimeProvider? clock = null) => _clock = clock ?? TimeProvider.System;

    /// <summary>How many times everything was cleared.</summary>
    public int clearCount { get; private set; }

    /// <summary>Schedules a notification; one with the same id is replaced.</summary>
    public void Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        lock (_lock)
        {
            _items.RemoveAll(n => n.id == notification.id);
            _items.Add(notification);
        }
    }

    /// <summary>Scheduled and not yet shown.</summary>
    public IReadOnlyList<LocalNotification> pending
    {
        get { var now = _clock.GetUtcNow(); lock (_lock) return _items.Where(n => n.fireTime > now).ToArray(); }
    }

    /// <summary>Shown and not dismissed.</summary>
    public IReadOnlyList<LocalNotification> displayed
    {
        get { var now = _clock.GetUtcNow(); lock (_lock) return _items.Where(n => n.fireTime <= now).ToArray(); }
    }

    /// <summary>Removes every notification of the game, pending or on display.</summary>
    public void ClearAll()
    {
        lock (_lock)
        {
            _items.Clear();
            clearCount++;
        }
    }
}
