namespace Frostbeam.Engine.Hosting;

/// <summary>
/// A value every world keeps for itself: the state behind a static name (a singleton, a setting, a cache)
/// lives in the world that is current, so two worlds never see each other's. The handle itself is a
/// static readonly field; reading it costs an array index and allocates nothing once the value exists.
/// </summary>
public sealed class WorldLocal<T> where T : class?
{
    private readonly int _slot;
    private readonly Func<T>? _create;

    /// <param name="create">Makes the value the first time a world asks; without it the value starts null.</param>
    /// <param name="endsWithWorld">The value is the world's own resource (a thread, a file): it is disposed when the world ends.</param>
    public WorldLocal(Func<T>? create = null, bool endsWithWorld = false)
    {
        _slot = EngineRuntime.NewLocalSlot(endsWithWorld);
        _create = create;
    }

    /// <summary>The current world's value.</summary>
    public T Value
    {
        get => In(EngineRuntime.Current);
        set => Set(EngineRuntime.Current, value);
    }

    /// <summary>The value of <paramref name="world"/>, made on first use.</summary>
    public T In(EngineRuntime world)
    {
        if (world.GetLocal(_slot) is T found) return found;
        return _create is null ? default! : (T)world.GetOrAddLocal(_slot, _create)!;
    }

    public void Set(EngineRuntime world, T value) => world.SetLocal(_slot, value);

    /// <summary>The value of <paramref name="world"/> if it has one; never makes it.</summary>
    public T? Peek(EngineRuntime world) => world.GetLocal(_slot) as T;
}

/// <summary>A plain value (a flag, a count) every world keeps for itself; boxed once per world, then read and written in place.</summary>
public sealed class WorldValue<T> where T : struct
{
    private readonly WorldLocal<System.Runtime.CompilerServices.StrongBox<T>> _box;

    public WorldValue(T initial = default) => _box = new(() => new System.Runtime.CompilerServices.StrongBox<T>(initial));

    public T Value
    {
        get => _box.Value.Value;
        set => _box.Value.Value = value;
    }

    /// <summary>The current world's value in place (for <see cref="Interlocked"/>).</summary>
    public ref T Ref => ref _box.Value.Value;

    public T In(EngineRuntime world) => _box.In(world).Value;
}
