/*
 * Drives one table of marks through two theories. Each entry pairs a function that changes or
 * reads a value through a static name with one that tells whether the current world shows that
 * change, using the token the first returned. One theory looks from a later world on the same
 * thread, then goes back to the first; the other looks from two worlds on two threads held in step
 * by barriers. A last test checks that reading these names allocates nothing once the values
 * exist.
 */
using Xunit;

namespace Frostbeam.Engine.Tests.Hosting;

/// <summary>
/// What the engine's static names reach belongs to the world that is current: a later world, or a world on
/// another thread, starts from the defaults, and the first keeps its own values.
/// </summary>
[Collection("engine")]
[Trait("Category", "unit")]
public class WorldStateTests
{
    /// <summary>
    /// Writes and the search in the "log sinks" mark take the same lock on Seen, so a line arriving
    /// from another thread can't disturb the enumeration.
    /// </summary>
    private sealed class Lines : ILogSink
    {
        public readonly List<string> Seen = new();
        public void Write(LogLevel level, string message) { lock (Seen) Seen.Add(message); }
    }

    /// <summary>
    /// The mark compares this object by reference; its two sizes play no part in recognising it.
    /// </summary>
    private sealed class FixedMeasurer : ITextMeasurer
    {
        public float Advance(int cp) => 2f;
        public float LineHeight => 3f;
    }

    /// <summary>
    /// Mark number n left in the current world (returning what it needs to recognise it), and whether the
    /// current world shows mark n.
    /// </summary>
    private static readonly Dictionary<string, (Func<int, object?> mark, Func<int, object?, bool> shows)> s_marks = new()
    {
        ["screen size"] = (n => { Screen.width = 700 + n; Screen.height = 300 + n; Screen.dpi = 200f + n; return null; },
            (n, _) => Screen.width == 700 + n && Screen.height == 300 + n && Screen.dpi == 200f + n),
        ["layer names"] = (n => { LayerMask.Configure(30, "Marked" + n); return null; },
            (n, _) => LayerMask.NameToLayer("Marked" + n) == 30),
        ["sorting layers"] = (n => { SortingLayer.SetLayers("Back", "Marked" + n); return null; },
            (n, _) => SortingLayer.layers.Contains("Marked" + n)),
        ["audio device"] = (_ => { var v = new SilentAudioBackend(); AudioSystem.Backend = v; return v; },
            (_, v) => ReferenceEquals(AudioSystem.Backend, v)),
        ["master volume and pause"] = (n => { AudioListener.volume = 0.25f + 0.25f * n; AudioListener.pause = n == 0; return null; },
            (n, _) => AudioListener.volume == 0.25f + 0.25f * n && AudioListener.pause == (n == 0)),
        ["log sinks"] = (_ => { var s = new Lines(); Debug.AddSink(s); return s; },
            (_, s) =>
            {
                // A fresh line for each look: finding it proves the sink is attached now, where a
                // fixed text could be left over from an earlier look.
                string line = "heard? " + Guid.NewGuid().ToString("N");
                Debug.Log(line);
                var lines = (Lines)s!;
                lock (lines.Seen) return lines.Seen.Contains(line);
            }),
        ["text measurer"] = (_ => { var m = new FixedMeasurer(); TextLayout.Measurer = m; return m; },
            (_, m) => ReferenceEquals(TextLayout.Measurer, m)),
        ["default interface material"] = (_ => Graphic.defaultGraphicMaterial, (_, m) => ReferenceEquals(Graphic.defaultGraphicMaterial, m)),
        ["interface"] = (_ => UISystem.Current, (_, ui) => ReferenceEquals(UISystem.Current, ui)),
        ["sky"] = (_ => SkySettings.current, (_, sky) => ReferenceEquals(SkySettings.current, sky)),
        ["preferences"] = (n => { Prefs.SetInt("marked", 7 + n); return null; }, (n, _) => Prefs.GetInt("marked", 0) == 7 + n),
    };

    /// <summary>
    /// Only the names travel as theory data; each test looks its pair of functions up again by
    /// name.
    /// </summary>
    public static TheoryData<string> Marks => new(s_marks.Keys);

    [Theory]
    [MemberData(nameof(Marks))]
    public void A_later_world_starts_without_the_marks_of_the_one_before(string name)
    {
        var (mark, shows) = s_marks[name];
        var first = new HeadlessHost();
        object? token = mark(0);
        // Without this check a mark that never took hold would pass the two "does not see it"
        // assertions below.
        Assert.True(shows(0, token), "the mark does not show in its own world");
        first.RunFrames(2);
        first.Dispose();

        using var second = new HeadlessHost();
        Assert.False(shows(0, token), "a later world sees the one before");
        // Frames are run before looking again, so a value that leaks in while the world steps is
        // caught as well as one present at its creation.
        second.RunFrames(2);
        Assert.False(shows(0, token), "a later world sees the one before after a frame");

        // The first world kept its value: it was never reset, only left.
        first.Runtime.MakeCurrent();
        Assert.True(shows(0, token), "the first world lost its own value");
    }

    [Theory]
    [MemberData(nameof(Marks))]
    public void Worlds_on_two_threads_see_only_their_own_marks(string name)
    {
        var (mark, shows) = s_marks[name];
        // One slot per thread. Each thread writes its own slot before the first barrier and reads
        // the other's only after it.
        var tokens = new object?[2];
        var results = new List<string>();
        using var bothMarked = new Barrier(2);
        using var bothLooked = new Barrier(2);
        var threads = new[] { 0, 1 }.Select(n => Start(() =>
        {
            using var host = new HeadlessHost();
            tokens[n] = mark(n);
            // Nobody looks until both worlds are marked. Otherwise the other's mark could be
            // missing merely because it was not made yet, and its token could still be null.
            bothMarked.SignalAndWait();
            for (int round = 0; round < 3; round++)
            {
                host.RunFrames(2);
                if (!shows(n, tokens[n])) Report($"world {n} lost its own mark in round {round}");
                // The other mark is tested against this thread's world. For volume, world 0 holds
                // 0.25 paused and world 1 holds 0.5 unpaused, so neither can pass for the other;
                // for log sinks, a line logged here must not reach the other's list.
                if (shows(1 - n, tokens[1 - n])) Report($"world {n} sees the other's mark in round {round}");
                // Keeps the rounds in step, and keeps either host from being disposed before both
                // threads have finished their last look.
                bothLooked.SignalAndWait();
            }
        }, () => { bothMarked.RemoveParticipant(); bothLooked.RemoveParticipant(); })).ToArray();
        // Once both threads have ended nothing writes to the results, so they are read without the
        // lock.
        foreach (var t in threads) t.Join();
        Assert.Empty(results);

        void Report(string problem) { lock (results) results.Add(problem); }

        Thread Start(Action body, Action leave)
        {
            // Neither thread inherits this test's world.
            using var _ = ExecutionContext.SuppressFlow();
            var t = new Thread(() =>
            {
                // An exception escaping a thread would end the whole test process, so it becomes a
                // reported problem. Leaving both barriers then lets the other thread go on instead
                // of waiting for a partner that is gone.
                try { body(); }
                catch (Exception e) { Report(e.ToString()); leave(); }
            });
            t.Start();
            return t;
        }
    }

    [Fact]
    public void Reading_the_static_names_allocates_nothing_once_the_world_has_its_values()
    {
        using var host = new HeadlessHost();
        int sink = 0;
        // Called only directly, never turned into a delegate, so capturing the counter needs no
        // heap object that would spoil the measurement.
        void ReadAll()
        {
            for (int i = 0; i < 1000; i++)
            {
                sink += Screen.width + Screen.height + LayerMask.NameToLayer("UI") + SortingLayer.layers.Count;
                sink += (int)AudioListener.volume + (AudioSystem.Backend is SilentAudioBackend ? 1 : 0);
                sink += (int)TextLayout.Measurer.LineHeight + (UISystem.Current is null ? 0 : 1) + (int)(Time.deltaTime * 60f);
                sink += EngineRuntime.Current.FrameCount >= 0 ? 1 : 0;
            }
        }
        ReadAll(); // first use makes each of the world's values
        // This counter covers the current thread alone, so tests running on other threads don't
        // add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ReadAll();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(sink > 0);
    }
}
