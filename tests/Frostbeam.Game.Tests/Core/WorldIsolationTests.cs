/*
 * Checks that services and static state are kept per world, both for worlds played one after
 * another and for worlds on two threads. The table of marks drives both tests: mark leaves a trace
 * in the current world and returns a token, and shows tells whether the current world carries that
 * trace. A trace must show in its own world and be absent from the other. Both functions act on
 * whichever world is current, so it matters on which thread, and after which MakeCurrent, they are
 * called.
 */
using Frostbeam.Sdk.Ads;
using Frostbeam.Sdk.Analytics;
using Frostbeam.Sdk.Notifications;
using Xunit;

namespace Frostbeam.Game.Tests.Core;

/// <summary>
/// The game's services and static names belong to the world that runs them: a world played after another, or
/// beside it on another thread, starts as a fresh run does and never sees the other's state.
/// </summary>
[Collection("engine")]
[Trait("Category", "level")]
public class WorldIsolationTests
{
    /// <summary>
    /// Mark number n left in the current world (returning what it needs to recognise it), and whether the
    /// current world shows mark n. None of them changes how a level plays.
    /// </summary>
    private static readonly Dictionary<string, (Func<int, object?> mark, Func<int, object?, bool> shows)> s_marks = new()
    {
        ["sound manager"] = (_ => SoundManager.Instance, (_, m) => ReferenceEquals(SoundManager.Instance, m)),
        ["localisation"] = (_ => LocalizationManager.Instance, (_, m) => ReferenceEquals(LocalizationManager.Instance, m)),
        ["message bus"] = (_ => MessageManager.instance, (_, m) => ReferenceEquals(MessageManager.instance, m)),
        ["level manager"] = (_ => LevelManager.Instance, (_, m) => ReferenceEquals(LevelManager.Instance, m)),
        ["tracking cache"] = (_ => CacheTask.Instance, (_, m) => ReferenceEquals(CacheTask.Instance, m)),
        ["dialog controller"] = (_ => DialogController.instance, (_, m) => m is not null && ReferenceEquals(DialogController.instance, m)),
        ["persistent services"] = (_ => BaseController.dontDestroyInstance, (_, m) => m is not null && ReferenceEquals(BaseController.dontDestroyInstance, m)),
        ["remote configuration"] = (n => { RemoteConfig.Instance.interstitial_time_interval = 900 + n; return null; },
            (n, _) => RemoteConfig.Instance.interstitial_time_interval == 900 + n),
        ["debug camera"] = (n => { DialogDebug.cameraZ = -30f - n; return null; }, (n, _) => DialogDebug.cameraZ == -30f - n),
        ["bot report"] = (n => { BotAim.unsolvedPoints.Add("marked " + n); return null; }, (n, _) => BotAim.unsolvedPoints.Contains("marked " + n)),
        ["device model"] = (n => { DeviceInfo.deviceModel = "Marked" + n; return null; }, (n, _) => DeviceInfo.deviceModel == "Marked" + n),
        ["ad network"] = (_ => AdMediation.Network, (_, net) => ReferenceEquals(AdMediation.Network, net)),
        ["notifications"] = (n =>
        {
            // Due a day ahead, so it is still pending whenever the test looks.
            LocalNotifications.current.Schedule(new LocalNotification(900 + n, "t", "x", DateTimeOffset.Now.AddDays(1)));
            return null;
        }, (n, _) => LocalNotifications.current.pending.Any(p => p.id == 900 + n)),
        ["analytics record"] = (n => { EventAnalytics.LogEvent("MARKED_" + n); return null; },
            (n, _) => EventAnalytics.Sent.Any(e => e.name == "MARKED_" + n)),
        ["analytics sink"] = (_ => { var s = new MemoryAnalyticsSink(); AnalyticsSdk.AddSink(s); return s; },
            (_, s) =>
            {
                // A new name for each check, so an event from an earlier check cannot be mistaken
                // for this one. The check itself logs an event in the current world: the sink
                // hears it only if it is attached there, and the analytics record grows by one
                // each time.
                string name = "HEARD_" + Guid.NewGuid().ToString("N");
                EventAnalytics.LogEvent(name);
                return ((MemoryAnalyticsSink)s!).Of(AnalyticsService.Events).Any(e => e.name == name);
            }),
    };

    public static TheoryData<string> Marks => new(s_marks.Keys);

    /// <summary>
    /// Drives the current world, so the game passed in must be the current one. It fails if the bot
    /// reaches no outcome within 3600 frames.
    /// </summary>
    private static void PlayToWin(GameHost game, string level)
    {
        game.Host.LoadScene(level);
        PlayerBot.Begin();
        Assert.True(game.RunUntil(() => LevelOutcome.Current != LevelOutcome.None, 3600), $"{level}: no outcome");
        Assert.Equal(LevelOutcome.Win, LevelOutcome.Current);
    }

    [Theory]
    [MemberData(nameof(Marks))]
    public void A_world_played_after_another_starts_as_a_fresh_run(string name)
    {
        var (mark, shows) = s_marks[name];
        var first = new GameHost(repoAssets: true);
        PlayToWin(first, "level1");
        // The token is the marked object for services and null for marks that are plain values;
        // the null is used again at the end.
        object? token = mark(0);
        // Proves that the mark works at all; otherwise its absence from the second world would
        // mean nothing.
        Assert.True(shows(0, token), "the mark does not show in its own world");
        first.Dispose();

        using var second = new GameHost(repoAssets: true);
        // Checked before a scene is loaded, since loading and playing would add events of their
        // own.
        Assert.Equal(LevelOutcome.None, LevelOutcome.Current);
        Assert.Empty(EventAnalytics.Sent);
        second.Host.LoadScene("level1");
        second.RunFrames(2);
        Assert.False(shows(0, token), "the later world sees the one before");

        // The first world's values were left, not reset (its services and network ended with it).
        first.Host.Runtime.MakeCurrent();
        // Only plain values can be checked after Dispose, and those are the marks with a null
        // token.
        if (token is null) Assert.True(shows(0, token), "the first world lost its own state");
        Assert.Equal(LevelOutcome.Win, LevelOutcome.Current);
    }

    [Fact]
    public void Two_worlds_on_two_threads_each_play_their_own_level_to_a_win_seeing_none_of_the_other()
    {
        string[] levels = { "level1", "level2" };
        var problems = new List<string>();
        var outcomes = new string[2];
        var starts = new int[2];
        // Holds both threads until each has stored its tokens, because the loop reads the other
        // world's entry too.
        using var marked = new Barrier(2);
        // Keeps the worlds in step: after each round neither goes on until the other has finished
        // its checks or left.
        using var stepped = new Barrier(2);
        var tokens = new Dictionary<string, object?>[2];

        var threads = new[] { 0, 1 }.Select(n => Start(n, () =>
        {
            using var game = new GameHost(repoAssets: true);
            game.Host.LoadScene(levels[n]);
            PlayerBot.Begin();
            // Number n makes the value marks differ between worlds, for example 900 in world 0 and
            // 901 in world 1 for the remote configuration.
            tokens[n] = s_marks.ToDictionary(m => m.Key, m => m.Value.mark(n));
            marked.SignalAndWait();
            // Both worlds step in lockstep, ten frames at a time, and look at their state between steps.
            for (int round = 0; round < 400 && LevelOutcome.Current == LevelOutcome.None; round++)
            {
                // With 400 rounds of ten frames a world gets at most 4000 frames; if it is still
                // undecided then, the outcome check below fails.
                game.RunFrames(10);
                if (SceneManager.GetActiveScene().name != levels[n]) Report(n, "runs the other's level " + SceneManager.GetActiveScene().name);
                foreach (var (name, (_, shows)) in s_marks)
                {
                    if (!shows(n, tokens[n][name])) Report(n, $"lost its own {name} in round {round}");
                    // 1 - n is the other world: its number and token are tried against this
                    // thread's current world, where they must not match.
                    if (shows(1 - n, tokens[1 - n][name])) Report(n, $"sees the other's {name} in round {round}");
                }
                stepped.SignalAndWait();
            }
            outcomes[n] = LevelOutcome.Current;
            // Counted by name because the sink checks have added many events of their own to the
            // record.
            starts[n] = EventAnalytics.Sent.Count(e => e.name == "LEVEL_START");
            // The levels may take different numbers of rounds, so the world that ends first must
            // leave or the other would wait for ever.
            Leave(stepped);
        }, () => { Leave(marked); Leave(stepped); })).ToArray();
        // Both threads must be done before their results are read and before the barriers are
        // disposed at the end of the test.
        foreach (var t in threads) t.Join();

        // A leak tends to repeat the same text, so Distinct shortens the failure message.
        Assert.Empty(problems.Distinct());
        Assert.Equal(new[] { LevelOutcome.Win, LevelOutcome.Win }, outcomes);
        Assert.Equal(new[] { 1, 1 }, starts); // each world recorded its own start only

        // A thread that failed stops holding the other up.
        static void Leave(Barrier b)
        {
            // Throws when no participant is left. Example: one thread leaves at the end of its
            // body, fails while disposing its game and leaves again; the count is then 0 when the
            // other thread leaves.
            try { b.RemoveParticipant(); }
            catch (InvalidOperationException) { }
        }

        void Report(int n, string problem) { lock (problems) problems.Add($"world {n} ({levels[n]}): {problem}"); }

        Thread Start(int n, Action body, Action leave)
        {
            // Neither thread inherits this test's world.
            using var _ = ExecutionContext.SuppressFlow();
            var t = new Thread(() =>
            {
                // An exception that escaped a plain thread would end the whole test process, so it
                // is recorded as a problem instead.
                try { body(); }
                catch (Exception e) { Report(n, e.ToString()); leave(); }
            });
            // Start captures the execution context, so it must run while the flow is suppressed;
            // the using restores the flow when this method returns.
            t.Start();
            return t;
        }
    }
}
