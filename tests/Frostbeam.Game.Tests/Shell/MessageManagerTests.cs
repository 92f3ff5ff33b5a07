/*
 * Pins down the contract of MessageManager, a bus that keeps one delegate chain per signal in
 * _msgMap. Subscribe extends the chain, Publish and PublishRet run it, and Unsubscribe shrinks it
 * until the entry is null again. Each test builds its own bus, so no subscriptions carry over.
 * Many tests inspect _msgMap directly, to show that failed or undone calls leave no trace in it.
 */
using Xunit;
using Ev = Frostbeam.Game.Shell.MessageManager.Event;

namespace Frostbeam.Game.Tests.Shell;

[Trait("Category", "unit")]
public class MessageManagerTests
{
    /// <summary>
    /// On is an instance method, so delegates made from it are equal only when they share the same
    /// object. Two uses of a.On therefore match each other, while otherA.On does not match them
    /// though it runs the same code.
    /// </summary>
    private sealed class Listener
    {
        private readonly List<string> _log;
        private readonly string _name;
        public Listener(List<string> log, string name) { _log = log; _name = name; }
        public void On() => _log.Add(_name);
    }

    [Fact]
    public void A_new_bus_has_one_empty_entry_per_signal_and_publishing_to_nobody_does_nothing()
    {
        var bus = new MessageManager();
        // Fixes the number of signals, so adding one to the enum fails here until the number is
        // updated. MAX is the count itself and not a usable signal.
        Assert.Equal(34, bus._msgMap.Count);
        Assert.Equal((int)Ev.MAX, bus._msgMap.Count);
        Assert.All(bus._msgMap, Assert.Null);
        bus.Publish(Ev.PAUSE);
        bus.Publish(Ev.PAUSE, 1, "two");
        // With no listener there is no result to hand back, so the default of the return type
        // comes out: 0 for int, null for string.
        Assert.Equal(0, bus.PublishRet<int>(Ev.PAUSE));
        Assert.Null(bus.PublishRet<int, string>(Ev.PAUSE, 3));
    }

    [Fact]
    public void Listeners_run_in_subscription_order_and_unsubscribing_removes_every_occurrence()
    {
        var bus = new MessageManager();
        var log = new List<string>();
        var a = new Listener(log, "a");
        var b = new Listener(log, "b");
        var otherA = new Listener(log, "a2"); // same method on another object: a different listener
        bus.Subscribe(Ev.GAME_FINISH, a.On);
        bus.Subscribe(Ev.GAME_FINISH, b.On);
        bus.Subscribe(Ev.GAME_FINISH, a.On);
        bus.Subscribe(Ev.GAME_FINISH, otherA.On);
        // A null listener leaves the chain as it is. The cast is there to pick the overload, since
        // a bare null would fit several.
        bus.Subscribe(Ev.GAME_FINISH, (MessageManager.funsig?)null);
        bus.Publish(Ev.GAME_FINISH);
        Assert.Equal(new[] { "a", "b", "a", "a2" }, log);

        log.Clear();
        // This a.On is a new delegate object and is matched by equality. Both of its entries go,
        // leaving b and a2, whereas a plain delegate removal would take out only the last one.
        bus.Unsubscribe(Ev.GAME_FINISH, a.On);
        bus.Unsubscribe(Ev.GAME_FINISH, (MessageManager.funsig?)null);
        bus.Unsubscribe(Ev.GAME_FINISH, new Listener(log, "stranger").On);
        bus.Unsubscribe(Ev.GAME_FINISH, (int x) => { }); // another kind cannot be in the chain
        bus.Publish(Ev.GAME_FINISH);
        Assert.Equal(new[] { "b", "a2" }, log);

        bus.Unsubscribe(Ev.GAME_FINISH, b.On);
        bus.Unsubscribe(Ev.GAME_FINISH, otherA.On);
        // An emptied chain goes back to null, the same state as in a new bus.
        Assert.Null(bus._msgMap[(int)Ev.GAME_FINISH]);
    }

    [Fact]
    public void Changes_made_by_listeners_during_a_publish_count_from_the_next_publish()
    {
        var bus = new MessageManager();
        var log = new List<string>();
        // Declared before the lambda is assigned, so that the lambda can capture the variable and
        // unsubscribe itself.
        MessageManager.funsig? self = null;
        MessageManager.funsig late = () => log.Add("late");
        self = () =>
        {
            log.Add("self");
            bus.Unsubscribe(Ev.PAUSE, self);
            bus.Subscribe(Ev.PAUSE, late);
        };
        bus.Subscribe(Ev.PAUSE, self);
        bus.Subscribe(Ev.PAUSE, () => log.Add("other"));

        // A publish walks the chain as it stood at the start, so "late" is not called although
        // "self" has just added it. The second publish sees the changed chain: "self" is gone and
        // "late" stands at the end.
        bus.Publish(Ev.PAUSE);
        Assert.Equal(new[] { "self", "other" }, log);
        log.Clear();
        bus.Publish(Ev.PAUSE);
        Assert.Equal(new[] { "other", "late" }, log);
    }

    [Fact]
    public void A_failing_listener_stops_the_publish_and_its_error_reaches_the_publisher()
    {
        var bus = new MessageManager();
        var log = new List<string>();
        bus.Subscribe(Ev.COIN_UPDATE, () => log.Add("first"));
        bus.Subscribe(Ev.COIN_UPDATE, () => throw new FormatException("broken listener"));
        bus.Subscribe(Ev.COIN_UPDATE, () => log.Add("third"));
        // The exception arrives with its own type, not wrapped, and the listeners after the
        // failing one are not called.
        var e = Assert.Throws<FormatException>(() => bus.Publish(Ev.COIN_UPDATE));
        Assert.Equal("broken listener", e.Message);
        Assert.Equal(new[] { "first" }, log);
    }

    [Fact]
    public void Typed_publishes_pass_their_arguments_in_order_and_return_the_result()
    {
        var bus = new MessageManager();
        var got = new List<object?>();
        bus.Subscribe<int, string, double, bool, char>(Ev.MAN_GENERATED, (a, b, c, d, e) => got.AddRange(new object?[] { a, b, c, d, e }));
        bus.Publish(Ev.MAN_GENERATED, 1, "two", 3.5, true, 'z');
        Assert.Equal(new object?[] { 1, "two", 3.5, true, 'z' }, got);

        // The last type argument is the return type and the ones before it are parameters.
        // Subtraction shows the order: 10 and 3 give 7, while swapped arguments would give -7.
        bus.Subscribe<int, int, int>(Ev.DIAMOND_UPDATE, (x, y) => x - y);
        Assert.Equal(7, bus.PublishRet<int, int, int>(Ev.DIAMOND_UPDATE, 10, 3));
        bus.Subscribe<string>(Ev.KNIFE_UPDATE, () => "first");
        bus.Subscribe<string>(Ev.KNIFE_UPDATE, () => "last");
        // All the listeners run, but only the result of the last one in the chain is returned.
        Assert.Equal("last", bus.PublishRet<string>(Ev.KNIFE_UPDATE));
    }

    [Fact]
    public void A_chain_of_another_kind_fails_with_both_types_named_and_nothing_runs()
    {
        var bus = new MessageManager();
        int calls = 0;
        // The first listener fixes the kind of the entry. It adds 1 and the rejected one would add
        // 100, so the counter tells which of them ran.
        bus.Subscribe(Ev.PROP_DISMISS, () => { calls++; });

        var join = Assert.Throws<InvalidOperationException>(() => bus.Subscribe<int>(Ev.PROP_DISMISS, _ => { calls += 100; }));
        Assert.Contains("funsig<Int32>", join.Message);
        // The message names the requested kind first and the kind already in the chain at its end.
        Assert.EndsWith("of type MessageManager.funsig", join.Message);
        var publish = Assert.Throws<InvalidOperationException>(() => bus.Publish(Ev.PROP_DISMISS, 5));
        Assert.Contains("funsig<Int32>", publish.Message);
        var ret = Assert.Throws<InvalidOperationException>(() => bus.PublishRet<bool>(Ev.PROP_DISMISS));
        Assert.Contains("funsigret<Boolean>", ret.Message);
        Assert.Equal(0, calls);

        bus.Publish(Ev.PROP_DISMISS); // the entry is as it was
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Covers both edges: -1 lies just below the first signal and MAX just above the last.
    /// </summary>
    public static TheoryData<int> OutOfRange => new() { -1, (int)Ev.MAX, 100, int.MinValue };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Signals_outside_the_bus_fail_out_of_range(int value)
    {
        var bus = new MessageManager();
        var signal = (Ev)value;
        Assert.Throws<ArgumentOutOfRangeException>(() => bus.Subscribe(signal, () => { }));
        Assert.Throws<ArgumentOutOfRangeException>(() => bus.Unsubscribe(signal, () => { }));
        Assert.Throws<ArgumentOutOfRangeException>(() => bus.Publish(signal));
        Assert.Throws<ArgumentOutOfRangeException>(() => bus.Publish(signal, "x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => bus.PublishRet<int>(signal));
        Assert.All(bus._msgMap, Assert.Null);
    }

    [Fact]
    public void After_dispose_every_use_fails_out_of_range()
    {
        var bus = new MessageManager();
        int calls = 0;
        bus.Subscribe(Ev.PAUSE, () => { calls++; });
        bus.Dispose();
        // Dispose empties the list, so each later index is out of range. That is why a disposed
        // bus fails with the same exception as a bad signal.
        Assert.Empty(bus._msgMap);
        Assert.Throws<ArgumentOutOfRangeException>(() => bus.Publish(Ev.PAUSE));
        Assert.Throws<ArgumentOutOfRangeException>(() => bus.Subscribe(Ev.DIE_MAN, () => { }));
        Assert.Throws<ArgumentOutOfRangeException>(() => bus.Unsubscribe(Ev.PAUSE, () => { }));
        Assert.Throws<ArgumentOutOfRangeException>(() => bus.PublishRet<int, int>(Ev.PAUSE, 1));
        Assert.Equal(0, calls);
    }
}
