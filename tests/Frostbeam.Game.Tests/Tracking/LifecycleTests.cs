using Frostbeam.Sdk.Notifications;
using Xunit;

namespace Frostbeam.Game.Tests.Tracking;

/// <summary>The rating prompt's once-a-day throttle and the clearing of the game's local notifications.</summary>
[Collection("engine")]
public sealed class LifecycleTests
{
    private const int T = 1_710_072_000; // a local wall-clock second in 2024

    /// <summary>A world whose preferences start empty, whatever data folder earlier tests left as the default.</summary>
    private static HeadlessHost FreshHost()
    {
        var host = new HeadlessHost();
        host.Runtime.Platform.Preferences = PreferenceStore.InMemory();
        return host;
    }

    [Theory]
    [InlineData(null, T, true)]                 // fresh install
    [InlineData(0, 86399, false)]               // the default counts as a prompt at second 0
    [InlineData(0, 86400, true)]
    [InlineData(T, T, false)]
    [InlineData(T, T + 86399, false)]           // one second short of a day
    [InlineData(T, T + 86400, true)]
    [InlineData(T, T - 3600, false)]            // clock moved back
    [InlineData(T, T - 3600 + 86400, false)]    // ... still not a day past the stored time
    [InlineData(int.MinValue, T, true)]         // a wild stored value must not wrap around
    public void A_rating_prompt_is_allowed_only_once_more_than_86399_seconds_have_passed(int? stored, int now, bool valid)
    {
        using var host = FreshHost();
        var saved = AppStoreRate.clock;
        try
        {
            AppStoreRate.clock = () => now;
            if (stored is int s) Prefs.SetInt(AppStoreRate.PREF_KEY_LAST_SHOW_TIME, s);
            Assert.Equal(stored ?? 0, AppStoreRate.getLastShowTime());
            Assert.Equal(valid, AppStoreRate.isTimeValid());
        }
        finally { AppStoreRate.clock = saved; }
    }

    [Fact]
    public void Showing_the_prompt_stores_the_time_and_closes_the_window_for_a_day()
    {
        using var host = FreshHost();
        var saved = AppStoreRate.clock;
        int now = T;
        try
        {
            AppStoreRate.clock = () => now;
            Assert.True(AppStoreRate.isTimeValid());
            AppStoreRate.setLastShowTime();
            Assert.Equal(T, Prefs.GetInt("rate_last_show_time"));
            now = T + 86399;
            Assert.False(AppStoreRate.isTimeValid());
            now++;
            Assert.True(AppStoreRate.isTimeValid());
        }
        finally { AppStoreRate.clock = saved; }
    }

    [Fact]
    public void The_wall_clock_throttle_reads_the_local_seconds_of_Util()
    {
        using var host = FreshHost();
        AppStoreRate.setLastShowTime();
        Assert.InRange(AppStoreRate.getLastShowTime() - Util.GetCurrentTime(), -2, 0);
        Assert.False(AppStoreRate.isTimeValid());
    }

    public static TheoryData<string, bool, Action<LocalNotificationManager, HeadlessHost>?, bool> Moments => new()
    {
        // why, switch on, what happens after creation (null: creation alone), notifications cleared
        { "created, switch on", true, null, true },
        { "created, switch off", false, null, false },
        { "back in the game, switch on", true, (m, h) => h.Runtime.NotifyApplicationFocus(true), true },
        { "back in the game, switch off", false, (m, h) => h.Runtime.NotifyApplicationFocus(true), true },
        { "leaving the game, switch on", true, (m, h) => h.Runtime.NotifyApplicationFocus(false), true },
        { "leaving the game, switch off", false, (m, h) => h.Runtime.NotifyApplicationFocus(false), false },
        { "switch turned on", false, (m, h) => m.UpdateNoficication(true), true },
        { "switch turned off", false, (m, h) => m.UpdateNoficication(false), true },
        { "active-player hook", false, (m, h) => m.initActiveUserNotification(), false },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Notifications_are_cleared_at_start_and_on_return_and_left_alone_when_the_switch_is_off(
        string why, bool switchOn, Action<LocalNotificationManager, HeadlessHost>? then, bool cleared)
    {
        using var host = FreshHost();
        var saved = LocalNotifications.current;
        var now = new DateTimeOffset(2024, 3, 10, 12, 0, 0, TimeSpan.FromHours(8));
        var service = new LocalNotifications(() => now);
        try
        {
            LocalNotifications.current = service;
            service.Schedule(new LocalNotification(1, "Frostbeam", "shown an hour ago", now.AddHours(-1)));
            service.Schedule(new LocalNotification(2, "Frostbeam", "due tomorrow", now.AddDays(1)));
            PrefManager.setNotificationEnable(switchOn);

            var manager = new GameObject("Notifications").AddComponent<LocalNotificationManager>();
            Assert.Same(manager, LocalNotificationManager.Instance);
            if (then is not null)
            {
                // Whatever creation did, start the moment under test with both notifications back.
                service.Schedule(new LocalNotification(1, "Frostbeam", "shown an hour ago", now.AddHours(-1)));
                service.Schedule(new LocalNotification(2, "Frostbeam", "due tomorrow", now.AddDays(1)));
                then(manager, host);
            }
            host.RunFrame();

            Assert.True(cleared == (service.pending.Count == 0 && service.displayed.Count == 0), why);
            if (!cleared)
            {
                Assert.Equal(1, Assert.Single(service.displayed).id);
                Assert.Equal(2, Assert.Single(service.pending).id);
            }
        }
        finally { LocalNotifications.current = saved; }
    }
}
