/*
 * Lets pieces of the game signal one another without holding references to each other. The
 * Subscribe overloads all end in Add and the Unsubscribe overloads in Remove, which swap the
 * delegate held in the signal's slot of _msgMap; Publish and PublishRet fetch that delegate
 * through Read and cast it to the exact delegate type their own type arguments name. The first
 * listener of a signal therefore fixes its signature, and it stays fixed until the last listener
 * leaves. A signature that differs throws when subscribing or publishing, but is ignored when
 * unsubscribing.
 */
namespace Frostbeam.Game.Shell;

/// <summary>
/// The world's publish/subscribe bus keyed by <see cref="Event"/>. Each signal has one listener chain, an
/// immutable delegate replaced on every change, so a publish in progress keeps calling the chain it read
/// and changes made by listeners count from the next publish. Main thread only.
/// </summary>
public class MessageManager
{
    /// <summary>Signals of the bus. <see cref="MAX"/> is the number of signals before it.</summary>
    public enum Event
    {
        /// <summary>
        /// Each number is used directly as an index into _msgMap, so the values must run from 0
        /// without passing MAX. Nothing here records which arguments a signal carries: that is
        /// settled at run time by its first listener, so check the existing subscribers and
        /// publishers before using one.
        /// </summary>
        DIE_MAN = 0,
        COUNT_DOWN_FINISH = 1,
        PAUSE = 2,
        UNPAUSE = 3,
        GAME_FINISH = 4,
        GAME_RELIVE = 5,
        MAN_UNLOCK = 6,
        INTERVAL_REWARD_CLAIM = 7,
        MAN_GENERATED = 8,
        PROP_DISMISS = 9,
        PROP_APPLYEFFECT = 10,
        COIN_UPDATE = 11,
        DIAMOND_UPDATE = 12,
        KNIFE_UPDATE = 13,
        FORGE_STATUS_CHANGE = 14,
        FORGING_TIME_UPDATE = 15,
        FORGE_UNCHECKED_CHANGED = 16,
        ON_FIGHT_COMBO = 17,
        ON_FIGHT_INJURED = 18,
        GUIDE_WEAPON_ENTER_CLICK = 19,
        GUIDE_WEAPON_FORGE_CLICK = 20,
        GUIDE_WEAPON_FORGE_FINISH_CLICK = 21,
        GUIDE_OPEN_BOX_CLICK = 22,
        GUIDE_UPGRADE_ATTACK_CLICK = 23,
        GUIDE_UPGRADE_HP_CLICK = 24,
        GUIDE_PLAY = 25,
        DAILY_CLAIM_UPDATE = 26,
        MUSIC_STATUS_CHANGE = 27,
        SOUND_STATUS_CHANGE = 28,
        TRIAL_REFRESH = 29,
        TRIAL_ITEM_STATUS_CHANGED = 30,
        TRIAL_MAN_SELECTED = 31,
        TRIAL_WEAPON_USE_CHANGED = 32,
        UPGRADE_CONTINUSE = 33,
        /// <summary>
        /// Sizes the list at 34 slots, making 0 to 33 usable; MAX itself is rejected by Index. A
        /// signal added as 34 needs MAX raised to 35, or its first use throws.
        /// </summary>
        MAX = 34,
    }

    // The listener kinds keep their lower-case names: callers across the game name them.
#pragma warning disable CS8981
    public delegate void funsig();
    /// <summary>
    /// The type parameters are invariant, so a chain matches only on identical types: a
    /// funsig&lt;object&gt; chain can't be published as funsig&lt;string&gt;, nor funsig&lt;int&gt;
    /// as funsig&lt;long&gt;.
    /// </summary>
    public delegate void funsig<T>(T t1);
    public delegate void funsig<T1, T2>(T1 t1, T2 t2);
    public delegate void funsig<T1, T2, T3>(T1 t1, T2 t2, T3 t3);
    public delegate void funsig<T1, T2, T3, T4>(T1 t1, T2 t2, T3 t3, T4 t4);
    public delegate void funsig<T1, T2, T3, T4, T5>(T1 t1, T2 t2, T3 t3, T4 t4, T5 t5);
    /// <summary>
    /// In this family the last type parameter is the result and those before it are the arguments.
    /// </summary>
    public delegate T funsigret<T>();
    public delegate T funsigret<T1, T>(T1 t1);
    public delegate T funsigret<T1, T2, T>(T1 t1, T2 t2);
    public delegate T funsigret<T1, T2, T3, T>(T1 t1, T2 t2, T3 t3);
    public delegate T funsigret<T1, T2, T3, T4, T>(T1 t1, T2 t2, T3 t3, T4 t4);
    public delegate T funsigret<T1, T2, T3, T4, T5, T>(T1 t1, T2 t2, T3 t3, T4 t4, T5 t5);
#pragma warning restore CS8981

    private static readonly WorldLocal<MessageManager> s_instance = new(static () => new MessageManager());

    /// <summary>The current world's bus, made on first use and never replaced.</summary>
    public static MessageManager instance => s_instance.Value;

    /// <summary>One listener chain per signal, null when the signal has none.</summary>
    internal readonly List<Delegate?> _msgMap;

    public MessageManager()
    {
        _msgMap = new List<Delegate?>((int)Event.MAX);
        // The capacity above only reserves room and leaves Count at 0; adding the nulls is what
        // makes the slots exist for Index, which checks against Count.
        for (int i = 0; i < (int)Event.MAX; i++) _msgMap.Add(null);
    }

    /// <summary>Removes every entry: afterwards any use of the bus is out of range. For shutting down for good.</summary>
    public void Dispose() => _msgMap.Clear();

    // ------------------------------------------------------------ subscribe

    public void Subscribe(Event signal, funsig? listener) => Add(signal, listener);
    /// <summary>
    /// The type arguments chosen here must equal those the publisher ends up with. Subscribing the
    /// same listener twice is not filtered out: it then runs twice per publish.
    /// </summary>
    public void Subscribe<T>(Event signal, funsig<T>? listener) => Add(signal, listener);
    public void Subscribe<T1, T2>(Event signal, funsig<T1, T2>? listener) => Add(signal, listener);
    public void Subscribe<T1, T2, T3>(Event signal, funsig<T1, T2, T3>? listener) => Add(signal, listener);
    public void Subscribe<T1, T2, T3, T4>(Event signal, funsig<T1, T2, T3, T4>? listener) => Add(signal, listener);
    public void Subscribe<T1, T2, T3, T4, T5>(Event signal, funsig<T1, T2, T3, T4, T5>? listener) => Add(signal, listener);
    /// <summary>
    /// A signal holds either funsig or funsigret listeners, never a mix, because Add compares the
    /// delegate types.
    /// </summary>
    public void Subscribe<T>(Event signal, funsigret<T>? listener) => Add(signal, listener);
    public void Subscribe<T1, T>(Event signal, funsigret<T1, T>? listener) => Add(signal, listener);
    public void Subscribe<T1, T2, T>(Event signal, funsigret<T1, T2, T>? listener) => Add(signal, listener);
    public void Subscribe<T1, T2, T3, T>(Event signal, funsigret<T1, T2, T3, T>? listener) => Add(signal, listener);
    public void Subscribe<T1, T2, T3, T4, T>(Event signal, funsigret<T1, T2, T3, T4, T>? listener) => Add(signal, listener);
    public void Subscribe<T1, T2, T3, T4, T5, T>(Event signal, funsigret<T1, T2, T3, T4, T5, T>? listener) => Add(signal, listener);

    /// <summary>
    /// Matching is by delegate equality, that is, the same method on the same target, so a lambda
    /// written out again at the call does not match the one subscribed earlier. Until it is
    /// removed, a listener bound to an object keeps that object reachable and goes on being called.
    /// </summary>
    public void Unsubscribe(Event signal, funsig? listener) => Remove(signal, listener);
    public void Unsubscribe<T>(Event signal, funsig<T>? listener) => Remove(signal, listener);
    public void Unsubscribe<T1, T2>(Event signal, funsig<T1, T2>? listener) => Remove(signal, listener);
    public void Unsubscribe<T1, T2, T3>(Event signal, funsig<T1, T2, T3>? listener) => Remove(signal, listener);
    public void Unsubscribe<T1, T2, T3, T4>(Event signal, funsig<T1, T2, T3, T4>? listener) => Remove(signal, listener);
    public void Unsubscribe<T1, T2, T3, T4, T5>(Event signal, funsig<T1, T2, T3, T4, T5>? listener) => Remove(signal, listener);
    public void Unsubscribe<T>(Event signal, funsigret<T>? listener) => Remove(signal, listener);
    public void Unsubscribe<T1, T>(Event signal, funsigret<T1, T>? listener) => Remove(signal, listener);
    public void Unsubscribe<T1, T2, T>(Event signal, funsigret<T1, T2, T>? listener) => Remove(signal, listener);
    public void Unsubscribe<T1, T2, T3, T>(Event signal, funsigret<T1, T2, T3, T>? listener) => Remove(signal, listener);
    public void Unsubscribe<T1, T2, T3, T4, T>(Event signal, funsigret<T1, T2, T3, T4, T>? listener) => Remove(signal, listener);
    public void Unsubscribe<T1, T2, T3, T4, T5, T>(Event signal, funsigret<T1, T2, T3, T4, T5, T>? listener) => Remove(signal, listener);

    // ------------------------------------------------------------ publish

    public void Publish(Event signal)
    {
        var chain = Read(signal);
        // With no listeners the signature is not checked, so a publish with the wrong arguments
        // passes silently until somebody subscribes. Otherwise listeners run synchronously in
        // subscription order, and an exception from one skips the rest and reaches the publisher.
        if (chain is null) return;
        (chain as funsig ?? throw Mismatch(signal, chain, typeof(funsig)))();
    }

    /// <summary>
    /// T is usually inferred from the argument's compile-time type: publishing 5 looks for
    /// funsig&lt;int&gt; and throws if the listeners are funsig&lt;float&gt;. Give T explicitly or
    /// cast when the two differ.
    /// </summary>
    public void Publish<T>(Event signal, T t1)
    {
        var chain = Read(signal);
        if (chain is null) return;
        (chain as funsig<T> ?? throw Mismatch(signal, chain, typeof(funsig<T>)))(t1);
    }

    public void Publish<T1, T2>(Event signal, T1 t1, T2 t2)
    {
        var chain = Read(signal);
        if (chain is null) return;
        (chain as funsig<T1, T2> ?? throw Mismatch(signal, chain, typeof(funsig<T1, T2>)))(t1, t2);
    }

    public void Publish<T1, T2, T3>(Event signal, T1 t1, T2 t2, T3 t3)
    {
        var chain = Read(signal);
        if (chain is null) return;
        (chain as funsig<T1, T2, T3> ?? throw Mismatch(signal, chain, typeof(funsig<T1, T2, T3>)))(t1, t2, t3);
    }

    public void Publish<T1, T2, T3, T4>(Event signal, T1 t1, T2 t2, T3 t3, T4 t4)
    {
        var chain = Read(signal);
        if (chain is null) return;
        (chain as funsig<T1, T2, T3, T4> ?? throw Mismatch(signal, chain, typeof(funsig<T1, T2, T3, T4>)))(t1, t2, t3, t4);
    }

    /// <summary>
    /// Five values is the widest payload; a sixth would need a new delegate along with matching
    /// Subscribe, Unsubscribe and Publish overloads.
    /// </summary>
    public void Publish<T1, T2, T3, T4, T5>(Event signal, T1 t1, T2 t2, T3 t3, T4 t4, T5 t5)
    {
        var chain = Read(signal);
        if (chain is null) return;
        (chain as funsig<T1, T2, T3, T4, T5> ?? throw Mismatch(signal, chain, typeof(funsig<T1, T2, T3, T4, T5>)))(t1, t2, t3, t4, t5);
    }

    /// <summary>Calls the chain and returns its (last listener's) result; the default of T when nobody listens.</summary>
    public T PublishRet<T>(Event signal)
    {
        var chain = Read(signal);
        // The "!" only silences the compiler: a caller expecting a reference type can receive null
        // here, and for an int the 0 can't be told from a listener's own 0.
        if (chain is null) return default!;
        return (chain as funsigret<T> ?? throw Mismatch(signal, chain, typeof(funsigret<T>)))();
    }

    /// <summary>
    /// The result type can't be inferred from the arguments, so callers spell out the whole list
    /// with the result last, as in PublishRet&lt;int, bool&gt;(signal, 3).
    /// </summary>
    public T PublishRet<T1, T>(Event signal, T1 t1)
    {
        var chain = Read(signal);
        if (chain is null) return default!;
        return (chain as funsigret<T1, T> ?? throw Mismatch(signal, chain, typeof(funsigret<T1, T>)))(t1);
    }

    public T PublishRet<T1, T2, T>(Event signal, T1 t1, T2 t2)
    {
        var chain = Read(signal);
        if (chain is null) return default!;
        return (chain as funsigret<T1, T2, T> ?? throw Mismatch(signal, chain, typeof(funsigret<T1, T2, T>)))(t1, t2);
    }

    public T PublishRet<T1, T2, T3, T>(Event signal, T1 t1, T2 t2, T3 t3)
    {
        var chain = Read(signal);
        if (chain is null) return default!;
        return (chain as funsigret<T1, T2, T3, T> ?? throw Mismatch(signal, chain, typeof(funsigret<T1, T2, T3, T>)))(t1, t2, t3);
    }

    public T PublishRet<T1, T2, T3, T4, T>(Event signal, T1 t1, T2 t2, T3 t3, T4 t4)
    {
        var chain = Read(signal);
        if (chain is null) return default!;
        return (chain as funsigret<T1, T2, T3, T4, T> ?? throw Mismatch(signal, chain, typeof(funsigret<T1, T2, T3, T4, T>)))(t1, t2, t3, t4);
    }

    public T PublishRet<T1, T2, T3, T4, T5, T>(Event signal, T1 t1, T2 t2, T3 t3, T4 t4, T5 t5)
    {
        var chain = Read(signal);
        if (chain is null) return default!;
        return (chain as funsigret<T1, T2, T3, T4, T5, T> ?? throw Mismatch(signal, chain, typeof(funsigret<T1, T2, T3, T4, T5, T>)))(t1, t2, t3, t4, t5);
    }

    // ------------------------------------------------------------ chains

    private Delegate? Read(Event signal) => _msgMap[Index(signal)];

    private int Index(Event signal)
    {
        int i = (int)signal;
        // The unsigned cast checks both ends in one comparison: -1 becomes 4294967295, which is
        // above any count.
        if ((uint)i >= (uint)_msgMap.Count)
            throw new ArgumentOutOfRangeException(nameof(signal), signal,
                $"signal {signal} ({i}) is outside the bus's {_msgMap.Count} entries");
        return i;
    }

    private void Add(Event signal, Delegate? listener)
    {
        // This comes before the index check, so a null listener is ignored even for a signal out
        // of range.
        if (listener is null) return;
        int i = Index(signal);
        var chain = _msgMap[i];
        // Delegate.Combine would also refuse mixed types, but its exception would not name the
        // signal.
        if (chain is not null && chain.GetType() != listener.GetType())
            throw new InvalidOperationException(
                $"listener of type {Describe(listener.GetType())} can't join signal {signal}, whose listeners are of type {Describe(chain.GetType())}");
        // With a null chain, Combine returns the listener itself, whose type then becomes the
        // signal's signature.
        _msgMap[i] = Delegate.Combine(chain, listener);
    }

    /// <summary>
    /// When the last listener goes, RemoveAll returns null, so the slot is empty again and the next
    /// subscriber may bring a different signature.
    /// </summary>
    private void Remove(Event signal, Delegate? listener)
    {
        if (listener is null) return;
        int i = Index(signal);
        var chain = _msgMap[i];
        // A listener of another type cannot be in the chain; nothing to remove.
        if (chain is null || chain.GetType() != listener.GetType()) return;
        // Every occurrence goes, not only the last one as a single removal would do.
        _msgMap[i] = Delegate.RemoveAll(chain, listener);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that the publish methods can use it in a
    /// "?? throw" expression and build the text only on failure.
    /// </summary>
    private static InvalidOperationException Mismatch(Event signal, Delegate chain, Type expected) =>
        new($"signal {signal} has listeners of type {Describe(chain.GetType())}, but was published as {Describe(expected)}");

    /// <summary>"MessageManager.funsig<Int32, String>" rather than the runtime's backquoted name.</summary>
    private static string Describe(Type t)
    {
        string name = t.IsNested ? t.DeclaringType!.Name + "." + t.Name : t.Name;
        if (!t.IsGenericType) return name;
        // Cuts the arity suffix: "MessageManager.funsig`2" becomes "MessageManager.funsig".
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        // Recurses into the arguments, so a List<string> payload reads
        // "MessageManager.funsig<List<String>>".
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(Describe)) + ">";
    }
}
