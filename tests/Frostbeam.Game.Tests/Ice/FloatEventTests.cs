/*
 * Checks that FloatEvent keeps listeners with and without a value in a single sequence through
 * adding, invoking and removing. Build turns a string such as "AbCd" into listeners that write to
 * a shared log, so the expected text shows both who ran and in what order. It also returns the
 * delegates, since removing one listener needs the very delegate that was added. The last test
 * wires its listeners by hand to cover exceptions and removal during a call.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Ice;

/// <summary>The progress event: listeners with and without a value, in one order.</summary>
[Trait("Category", "unit")]
public class FloatEventTests
{
    /// <summary>
    /// Adds one listener per letter: lower case takes no value, upper case takes the float. Each records its
    /// letter (and the value it got).
    /// </summary>
    private static (FloatEvent ev, List<string> log, Dictionary<char, Delegate> added) Build(string kinds)
    {
        // Letters in kinds should be distinct: a repeated one would overwrite its earlier entry in
        // added, though both listeners would stay on the event.
        var ev = new FloatEvent();
        var log = new List<string>();
        var added = new Dictionary<char, Delegate>();
        foreach (char c in kinds)
        {
            if (char.IsUpper(c))
            {
                // Invariant formatting keeps 0.5 from becoming "0,5" under another culture and
                // breaking the comparison.
                Action<float> a = v => log.Add(FormattableString.Invariant($"{c}{v}"));
                ev.AddListener(a);
                added[c] = a;
            }
            else
            {
                Action a = () => log.Add(c.ToString());
                ev.AddListener(a);
                added[c] = a;
            }
        }
        return (ev, log, added);
    }

    /// <summary>
    /// "AbCd" alternates the kinds, so running one kind's listeners before the other's would give
    /// "A0.5 C0.5 b d" and fail.
    /// </summary>
    [Theory]
    [InlineData("aB", "a B0.5")]
    [InlineData("Ab", "A0.5 b")]
    [InlineData("AbCd", "A0.5 b C0.5 d")]
    [InlineData("abCDe", "a b C0.5 D0.5 e")]
    public void Listeners_of_both_kinds_run_in_the_order_they_were_added(string kinds, string expected)
    {
        var (ev, log, _) = Build(kinds);
        ev.Invoke(0.5f);
        Assert.Equal(expected, string.Join(" ", log));
        Assert.Equal(kinds.Length, ev.listenerCount);
    }

    [Theory]
    [InlineData("aB")]
    [InlineData("AbCd")]
    public void Removing_all_listeners_removes_both_kinds(string kinds)
    {
        var (ev, log, _) = Build(kinds);
        ev.RemoveAllListeners();
        ev.Invoke(0.5f);
        // The call without a value must be silent as well as the one with it.
        ev.Invoke();
        Assert.Empty(log);
        Assert.Equal(0, ev.listenerCount);
        // The event is usable again afterwards.
        ev.AddListener(v => log.Add(FormattableString.Invariant($"Z{v}")));
        ev.Invoke(1f);
        Assert.Equal(new[] { "Z1" }, log);
    }

    [Theory]
    [InlineData("AbCd", 'b', "A0.5 C0.5 d")]
    [InlineData("AbCd", 'C', "A0.5 b d")]
    public void Removing_one_listener_keeps_the_order_of_the_rest(string kinds, char gone, string expected)
    {
        var (ev, log, added) = Build(kinds);
        // The delegate's runtime type picks the overload: 'C' goes out as an Action<float>, 'b' as
        // a plain Action.
        if (added[gone] is Action<float> t) ev.RemoveListener(t);
        else ev.RemoveListener((Action)added[gone]);
        ev.Invoke(0.5f);
        Assert.Equal(expected, string.Join(" ", log));
    }

    [Fact]
    public void A_throwing_or_self_removing_listener_does_not_stop_the_others_of_that_call()
    {
        using var capture = new LogCapture();
        var ev = new FloatEvent();
        var log = new List<string>();
        // Declared first and assigned afterwards so that the lambda can name itself when it
        // unsubscribes.
        Action<float>? once = null;
        once = v => { log.Add("once"); ev.RemoveListener(once!); };
        ev.AddListener(once);
        ev.AddListener(() => throw new InvalidOperationException("boom"));
        ev.AddListener(() => log.Add("mid"));
        ev.AddListener(v => log.Add(FormattableString.Invariant($"last{v}")));

        ev.Invoke(0.25f);
        ev.Invoke(0.75f);
        // The 0.25 call logs once, mid and last0.25; by the 0.75 call the first listener is gone,
        // leaving mid and last0.75.
        Assert.Equal(new[] { "once", "mid", "last0.25", "mid", "last0.75" }, log);
        // The throwing listener stays subscribed, so two calls log two errors.
        Assert.Equal(2, capture.Errors.Count(l => l.Contains("boom")));
    }
}
