/*
 * Checks what AdsManager does before, during and after an advert, with a fake controller that
 * records the calls made to it and lets a test raise the network's callbacks by hand. The
 * constructor sets up the world, puts the fake in place, sets the display rules and subscribes to
 * the manager's events. A test shows an advert, raises its close or reward, from another thread
 * where that matters, and then runs frames, because the manager passes events on only on the main
 * thread. Settings, preferences and analytics are reached through statics, so the world comes
 * first and is disposed after each test.
 */
using Frostbeam.Sdk.Analytics;
using Xunit;

namespace Frostbeam.Game.Tests.Ads;

/// <summary>What the ads manager does around a show: time and music, the network's events, the counters and the return from the background.</summary>
[Trait("Category", "unit")]
public sealed class AdsManagerFlowTests : IDisposable
{
    /// <summary>
    /// As a field initialiser this runs before the constructor body, which needs the world when it
    /// installs the fake and sets the preferences.
    /// </summary>
    private readonly AdsWorld _w = new();
    private readonly AdsManager _ads;
    private readonly FakeAdsController _fake;
    private readonly List<(string what, int thread)> _seen = new();

    public AdsManagerFlowTests()
    {
        (_ads, _fake) = FakeAdsController.Install();
        // Interstitials need level 3 and 90 s since the last advert; an absence must reach 60 s
        // before the return shows one. The player is put exactly on the level limit, which is
        // enough.
        RemoteConfig.Instance = new RemoteConfig
        {
            is_interstitial_open = 1, interstitial_level_show = 3, interstitial_time_interval = 90, interstitial_pause_interval = 60,
        };
        PrefManager.setCurrentLevel(3);
        _fake.InterstitialReady = true;
        _fake.VideoReady = true;
        _ads.onInterstitialClose += () => Seen("interstitial closed");
        _ads.onRewardVideoClose += from => Seen("close " + from);
        _ads.onRewardVideoComplete += from => Seen("complete " + from);
        _ads.onRewardVideoLoaded += () => Seen("loaded");
        // Drops the calls recorded during set-up, so a test sees only those it causes.
        _fake.Clear();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Keeps the thread with the name, so tests can tell an event passed on by the main thread from
    /// one raised directly on the network's.
    /// </summary>
    private void Seen(string what)
    {
        lock (_seen) _seen.Add((what, Environment.CurrentManagedThreadId));
    }

    private List<string> SeenNames { get { lock (_seen) return _seen.Select(s => s.what).ToList(); } }

    /// <summary>Raises controller callbacks on a thread of its own, as the network does.</summary>
    private static void FromWorker(Action raise)
    {
        var t = new Thread(() => raise());
        t.Start();
        // Waits until the callback has returned. An empty list after this means that the event is
        // held for a frame, not that the thread was slow.
        t.Join();
    }

    /// <summary>
    /// Makes sure the music is really playing first; otherwise finding it silent during an advert
    /// would prove nothing.
    /// </summary>
    private static SoundManager PlayingMusic()
    {
        var sound = SoundManager.Instance;
        sound.playBg();
        Assert.True(sound.bgAudioSource!.isPlaying);
        return sound;
    }

    [Fact]
    public void An_interstitial_freezes_time_and_music_until_its_close_reaches_the_main_thread()
    {
        var sound = PlayingMusic();
        // A value other than 1 shows that the close restores the earlier speed and does not simply
        // reset it.
        Time.timeScale = 0.2f;
        // Gets past the 90 s interval, which could otherwise refuse the show.
        _w.RunSeconds(100);
        Assert.True(_ads.showInterstitial("level"));
        Assert.Equal(0f, Time.timeScale);
        Assert.False(sound.bgAudioSource!.isPlaying);
        _w.RunSeconds(5);
        Assert.Equal(0f, Time.timeScale);

        FromWorker(_fake.RaiseInterstitialClosed);
        Assert.Empty(SeenNames); // nothing touches the interface on the network's thread
        _w.Game.RunFrames(2);

        Assert.Equal(new[] { ("interstitial closed", _w.MainThread) }, _seen);
        Assert.Equal(0.2f, Time.timeScale);
        Assert.True(sound.bgAudioSource.isPlaying);
        // The time is stamped at the close. The show was 5 s earlier, far outside the tolerance of
        // 0.05 s.
        Assert.Equal(Time.realtimeSinceStartup, _ads.lastInterstitialShowTime, 0.05f);
    }

    [Theory]
    [InlineData(true, new[] { "close shop", "complete shop" })]
    [InlineData(false, new[] { "close shop" })]
    public void A_rewarded_video_reports_its_close_then_its_reward_with_its_source_on_the_main_thread(bool earned, string[] expected)
    {
        Time.timeScale = 0.2f;
        Assert.True(_ads.showRewardVideo("shop"));
        Assert.Equal(0f, Time.timeScale);
        FromWorker(() =>
        {
            // The reward is raised before the close, yet the expected order is close, then
            // complete: the manager holds the reward back until the close has been reported.
            if (earned) _fake.RaiseVideoComplete();
            _fake.RaiseVideoClose();
        });
        _w.Game.RunFrames(3);

        Assert.Equal(expected, SeenNames);
        Assert.All(_seen, s => Assert.Equal(_w.MainThread, s.thread));
        Assert.Equal(0.2f, Time.timeScale);
        // Cleared once the reward is handed out, so a later video closed early cannot inherit it.
        Assert.False(_ads.rewarded);
        var e = Assert.Single(EventAnalytics.Sent, x => x.name == "AD_Show_RewardVideo");
        Assert.Equal("shop", e.parameters.Single(p => p.Key == "source").Value);
    }

    [Fact]
    public void A_loaded_video_is_announced_on_the_main_thread()
    {
        FromWorker(_fake.RaiseVideoLoaded);
        Assert.Empty(SeenNames);
        _w.Game.RunFrames(1);
        Assert.Equal(new[] { ("loaded", _w.MainThread) }, _seen);
    }

    [Fact]
    public void The_interval_runs_from_the_last_close_and_a_reward_starts_it_again()
    {
        _w.RunSeconds(100);
        Assert.True(_ads.showInterstitial("level"));
        _fake.RaiseInterstitialClosed();
        _w.Game.RunFrames(1);

        _w.RunSeconds(60);
        // 60 s after the close is short of the 90 s.
        Assert.False(_ads.showInterstitial("level"));
        // A reward 60 s after the close restarts the 90 s.
        Assert.True(_ads.showRewardVideo("shop"));
        _fake.RaiseVideoComplete();
        _fake.RaiseVideoClose();
        _w.Game.RunFrames(2);
        // Now 120 s after the interstitial closed but only 60 s after the reward, so the refusal
        // below comes from the reward's restart. The 31 s after that make 91 s.
        _w.RunSeconds(60);
        Assert.False(_ads.showInterstitial("level"));
        _w.RunSeconds(31);
        Assert.True(_ads.showInterstitial("level"));
        // The two refused attempts never reached the controller.
        Assert.Equal(2, _fake.Calls.Count(c => c == "showInterstitial"));
    }

    [Fact]
    public void A_return_from_the_background_soon_after_an_advert_is_the_adverts_own_doing()
    {
        _w.RunSeconds(100);
        Assert.True(_ads.showInterstitial("level"));
        _w.Game.Host.Runtime.NotifyApplicationPause(true);
        // Longer than the 60 s that would bring an interstitial on a return, so only the rule
        // under test keeps it away.
        _w.RunSeconds(70);
        _fake.RaiseInterstitialClosed();
        // Inside the 3 s after a close in which a return is put down to the advert.
        _w.RunSeconds(2.5);
        _fake.Clear();
        _w.Game.Host.Runtime.NotifyApplicationPause(false);
        _w.RunSeconds(1);
        Assert.Empty(_fake.Calls);

        // Once the 3 s have passed a return is the player's again.
        _w.RunSeconds(1);
        Assert.False(_ads.unPauseFromAds);
        // With no video ready, a return the manager acts on shows up as a loadRewardedVideo call.
        // The absence itself lasts no time, so no interstitial is expected.
        _fake.VideoReady = false;
        _w.Game.Host.Runtime.NotifyApplicationPause(true);
        _w.Game.Host.Runtime.NotifyApplicationPause(false);
        Assert.Equal(new[] { "loadRewardedVideo" }, _fake.Calls);
    }

    [Theory]
    [InlineData(59.5, false)]
    [InlineData(61, true)]
    public void Coming_back_after_a_long_absence_shows_a_loaded_interstitial_a_moment_later(double away, bool shows)
    {
        _fake.VideoReady = false;
        PrefManager.setCurrentLevel(0); // below the level rule, which this path does not apply
        _ads.lastInterstitialShowTime = Time.realtimeSinceStartup; // nor the interval rule
        _w.Game.Host.Runtime.NotifyApplicationPause(true);
        // The two rows lie on either side of the 60 s pause interval.
        _w.RunSeconds(away);
        _w.Game.Host.Runtime.NotifyApplicationPause(false);
        Assert.Equal("loadRewardedVideo", string.Join(",", _fake.Calls)); // the refill step ran

        // The show is due 0.3 s after the return: not yet at 0.25 s, done at 0.35 s.
        _w.RunSeconds(0.25);
        Assert.DoesNotContain("showInterstitial", _fake.Calls);
        _w.RunSeconds(0.1);

        Assert.Equal(shows, _fake.Calls.Contains("showInterstitial"));
        var sent = EventAnalytics.Sent.Where(e => e.name == "AD_Show_Interstitial").ToList();
        Assert.Equal(shows ? 1 : 0, sent.Count);
        if (shows)
        {
            Assert.Equal("weakup", sent[0].parameters.Single(p => p.Key == "source").Value);
            Assert.Equal(0f, Time.timeScale);
        }
    }

    [Fact]
    public void Coming_back_shows_nothing_to_a_player_who_removed_adverts()
    {
        AdsManager.setAdsRemoved();
        _w.Game.Host.Runtime.NotifyApplicationPause(true);
        // Twice the pause interval, with an interstitial ready, so the removal of adverts is all
        // that stops the show.
        _w.RunSeconds(120);
        _w.Game.Host.Runtime.NotifyApplicationPause(false);
        _w.RunSeconds(1);
        Assert.DoesNotContain("showInterstitial", _fake.Calls);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_tracker_hears_once_per_installation_when_enough_adverts_were_shown_in_one_run()
    {
        RemoteConfig.Instance.ads_show_event_count = 3;
        int sent = 0;
        AdsManager.trackerCustomEvent = () => sent++;
        // Puts the last show far in the past, so the interval rule passes without running the
        // clock.
        _ads.lastInterstitialShowTime = -1000f;

        Assert.True(_ads.showRewardVideo("a"));
        Assert.True(_ads.showInterstitial("level"));
        Assert.Equal(0, sent);
        Assert.Equal(0, Prefs.GetInt("custom_event1", 0));
        Assert.True(_ads.showRewardVideo("b"));
        Assert.Equal(1, sent);
        Assert.Equal(1, Prefs.GetInt("custom_event1", 0));
        // Sending the event starts the count for this run again; the total in adsShowEvent2 goes
        // on.
        Assert.Equal(0, _ads.showAdsCount);
        // Four more would reach the limit of 3 again, but custom_event1 is already set, so nothing
        // is sent. The total becomes 3 + 4 = 7.
        for (int i = 0; i < 4; i++) _ads.showRewardVideo("c");
        Assert.Equal(1, sent);
        Assert.Equal(7, Prefs.GetInt("adsShowEvent2", 0));
    }

    [Fact]
    public void A_later_run_never_sends_the_tracker_event_again()
    {
        // What an earlier run leaves behind: the event sent, and 40 adverts counted.
        Prefs.SetInt("custom_event1", 1);
        Prefs.SetInt("adsShowEvent2", 40);
        RemoteConfig.Instance.ads_show_event_count = 1;
        int sent = 0;
        AdsManager.trackerCustomEvent = () => sent++;
        for (int i = 0; i < 3; i++) _ads.showRewardVideo("a");
        Assert.Equal(0, sent);
        // The count is reset only by sending, so it reaches 3 although the limit is 1. The total
        // goes from 40 to 43.
        Assert.Equal(3, _ads.showAdsCount);
        Assert.Equal(43, Prefs.GetInt("adsShowEvent2", 0));
    }

    [Fact]
    public void The_custom_event_goes_to_the_install_tracker()
    {
        // No tracking server is configured, so the report fails and waits in the tracker's offline cache.
        RemoteConfig.Instance.ads_show_event_count = 1;
        _ads.showRewardVideo("a");
        // The report fails some time after the advert was shown, so the test runs the game for up
        // to 5 s until the event turns up in the cache.
        Assert.True(_w.RunUntil(() => CacheTask.Instance.getCache().Contains(SelvarindTracking.CUSTOM_EVENT_CODE), 5));
        Assert.Equal(1, Prefs.GetInt("custom_event1", 0));
    }

    /// <summary>A level played to its end, as the game ends it: the win or the fail dialog's first frame.</summary>
    private void EndLevel(bool won)
    {
        var go = new GameObject(won ? "DialogWin" : "DialogFail");
        if (won) go.AddComponent<DialogWin>();
        else go.AddComponent<DialogFail>();
        // The dialog does its work in its first frame. The second run of one frame, after Destroy,
        // clears it away before the next level ends.
        _w.Game.RunFrames(1);
        EngineObject.Destroy(go);
        _w.Game.RunFrames(1);
    }

    [Theory]
    // levels that must pass between interstitials -> which of six level ends (won and lost in turn) show one
    [InlineData(0, "111111")]
    [InlineData(1, "111111")]
    [InlineData(3, "001001")]
    public void Within_the_time_interval_an_interstitial_shows_once_enough_levels_were_played(int interval, string expected)
    {
        RemoteConfig.Instance.interstitial_level_interval = interval;
        RemoteConfig.Instance.interstitial_time_interval = 1e6f; // the time branch never passes
        var shown = new System.Text.StringBuilder();
        for (int i = 0; i < 6; i++)
        {
            int before = _fake.Calls.Count(c => c == "showInterstitial");
            EndLevel(won: i % 2 == 0);
            bool showed = _fake.Calls.Count(c => c == "showInterstitial") > before;
            shown.Append(showed ? '1' : '0');
            if (showed)
            {
                // Left open, this advert would keep time at 0 into the next level end.
                _fake.RaiseInterstitialClosed();
                _w.Game.RunFrames(2);
                Assert.Equal(1f, Time.timeScale);
            }
        }
        // Wins and losses count alike. With an interval of 3 the first two ends show nothing, the
        // third shows and starts the count again, and the sixth is the next. With 0 or 1 a single
        // end is enough.
        Assert.Equal(expected, shown.ToString());
    }

    [Fact]
    public void Overlapping_adverts_give_the_game_its_time_back_only_when_the_last_one_closes()
    {
        _w.RunSeconds(100);
        Time.timeScale = 0.2f; // slow motion
        Assert.True(_ads.showRewardVideo("skip"));
        // Time already stands at 0 here. Were that saved as the speed to return to, the 0.2 would
        // be lost and the game would stay frozen after both closes.
        _ads.realShowInterstitial("weakup"); // a second advert while the first is on screen
        Assert.Equal(0.2f, _ads.TimeScalePre);

        _fake.RaiseInterstitialClosed();
        _w.Game.RunFrames(2);
        Assert.Equal(0f, Time.timeScale); // the video is still showing

        _fake.RaiseVideoClose();
        _w.Game.RunFrames(2);
        Assert.Equal(0.2f, Time.timeScale);
    }

    [Fact]
    public void An_interstitial_that_cannot_be_shown_leaves_the_game_running()
    {
        _fake.InterstitialReady = false;
        // Goes straight to the show, past the level and interval rules. With nothing to show, no
        // close would ever follow to set time going again, so it must not be stopped.
        _ads.realShowInterstitial("weakup");
        Assert.Equal(1f, Time.timeScale);
        Assert.DoesNotContain(EventAnalytics.Sent, e => e.name == "AD_Show_Interstitial");
    }

    [Theory]
    // what changes in the 0.3 s before the return's interstitial falls due -> shown
    [InlineData("nothing", true)]
    [InlineData("expired", false)]
    [InlineData("switch off", false)]
    [InlineData("advert on screen", false)]
    public void The_return_interstitial_checks_again_when_it_falls_due(string change, bool shows)
    {
        _fake.VideoReady = false;
        _w.Game.Host.Runtime.NotifyApplicationPause(true);
        // Just over the 60 s limit, so the return schedules an interstitial in each row.
        _w.RunSeconds(61);
        _w.Game.Host.Runtime.NotifyApplicationPause(false);
        // Each change comes after the show was scheduled and before it is due, so a check made
        // only at the return would miss it.
        switch (change)
        {
            case "expired": _fake.InterstitialReady = false; break;
            case "switch off": HelpManager.adsEnabled = false; break;
            case "advert on screen":
                _fake.VideoReady = true;
                Assert.True(_ads.showRewardVideo("skip"));
                break;
        }
        // From here a showInterstitial call can come only from the delayed show.
        _fake.Clear();
        _w.RunSeconds(0.5);
        Assert.Equal(shows, _fake.Calls.Contains("showInterstitial"));
        if (change == "advert on screen")
        {
            _fake.RaiseVideoClose();
            _w.Game.RunFrames(2);
        }
        // With an advert on screen time is stopped by the video, which is why it was closed first.
        // In the other refused rows it must never have stopped.
        if (!shows) Assert.Equal(1f, Time.timeScale);
    }
}
