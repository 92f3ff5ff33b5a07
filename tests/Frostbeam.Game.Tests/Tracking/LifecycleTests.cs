using Frostbeam.Sdk.Notifications;
using Microsoft.Extensions.Time.Testing;
using Xunit;

namespace Frostbeam.Game.Tests.Tracking;

/// <summary>The rating prompt's once-a-day throttle and the clearing of the game's local notifications.</summary>
[Trait("Category", "unit")]
public sealed class LifecycleTests
{
    private const int T = 1_710_072_000; // a local wall-clock second in 2024

    /// <summary>A world on <paramref name="clock"/> whose preferences start empty, whatever data folder earlier tests left as the default.</summary>
    private static HeadlessHost FreshHost(FakeTimeProvider clock)
    {
        var host = TestClock.Host(clock);
        host.Runtime.Platform.Preferences = PreferenceStore.InMemory();
        return host;
    }

    /// <summary>A clock whose local wall-clock second (<see cref="Util.GetCurrentTime"/>) is <paramref name="localSecond"/>, eight hours east of UTC.</summary>
    private static FakeTimeProvider AtLocalSecond(long localSecond) =>
        TestClock.AtLocal(DateTime.UnixEpoch.AddSeconds(localSecond), TimeSpan.FromHours(8));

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
        using var host = FreshHost(AtLocalSecond(now));
        if (stored is int s) Prefs.SetInt(AppStoreRate.PREF_KEY_LAST_SHOW_TIME, s);
        Assert.Equal(stored ?? 0, AppStoreRate.getLastShowTime());
        Assert.Equal(valid, AppStoreRate.isTimeValid());
    }

    [Fact]
    public void Showing_the_prompt_stores_the_time_and_closes_the_window_for_a_day()
    {
        var clock = AtLocalSecond(T);
        using var host = FreshHost(clock);
        Assert.True(AppStoreRate.isTimeValid());
        AppStoreRate.setLastShowTime();
        Assert.Equal(T, Prefs.GetInt("rate_last_show_time"));
        clock.Advance(TimeSpan.FromSeconds(86399));
        Assert.False(AppStoreRate.isTimeValid());
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(AppStoreRate.isTimeValid());
    }

    [Fact]
    public void The_wall_clock_throttle_reads_the_local_seconds_of_Util()
    {
        using var host = FreshHost(AtLocalSecond(T));
        AppStoreRate.setLastShowTime();
        Assert.Equal(Util.GetCurrentTime(), AppStoreRate.getLastShowTime());
        Assert.Equal(T, AppStoreRate.getLastShowTime()); // the local second, not the UTC one eight hours earlier
        host.RunFrames(60); // a second of frames moves the world's clock on
        Assert.Equal(T + 1, Util.GetCurrentTime());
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
        var clock = TestClock.New(new DateTimeOffset(2024, 3, 10, 12, 0, 0, TimeSpan.FromHours(8)), TimeSpan.FromHours(8));
        using var host = FreshHost(clock);
        var saved = LocalNotifications.current;
        var now = clock.GetLocalNow();
        var service = new LocalNotifications(clock);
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
