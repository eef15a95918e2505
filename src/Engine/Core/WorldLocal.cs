namespace Vellora.Engine;

/// <summary>
/// A value that each world keeps for itself, reached through a static field: the way a game keeps its
/// singletons and static events without two worlds in one process seeing each other's. A dropped world takes
/// its values with it.
/// </summary>
public sealed class WorldLocal<T> where T : class
{
    private readonly int _slot = World.AllocateSlot();

    /// <summary>The value in <paramref name="world"/>; null when it has none or there is no world.</summary>
    public T? Get(World? world) => world?.GetSlot(_slot) as T;

    /// <summary>The value in the running world (see <see cref="World.Current"/>).</summary>
    public T? Current => Get(World.Current);

    public void Set(World world, T? value) => world.SetSlot(_slot, value);

    /// <summary>The world's value, made on first use.</summary>
    public T GetOrAdd(World world, Func<T> make)
    {
        if (world.GetSlot(_slot) is T value) return value;
        value = make();
        world.SetSlot(_slot, value);
        return value;
    }
}

/// <summary>
/// A static event whose handlers live in each world: subscribing or raising through the static name reaches the
/// running world's list only. Starts with one handler that does nothing, as a field initialised with one would.
/// </summary>
public sealed class WorldEvent<T>
{
    private sealed class Handlers
    {
        public Action<T> Value = Noop;
    }

    private static readonly Action<T> Noop = static _ => { };
    private readonly WorldLocal<Handlers> _handlers = new();
    private static readonly Func<Handlers> Make = static () => new Handlers();

    public void Add(World? world, Action<T>? handler)
    {
        if (world is null || handler is null) return;
        var h = _handlers.GetOrAdd(world, Make);
        h.Value += handler;
    }

    public void Remove(World? world, Action<T>? handler)
    {
        if (world is null || handler is null) return;
        if (_handlers.Get(world) is not { } h) return;
        // A list emptied of its last handler keeps the do-nothing one.
        h.Value = (h.Value - handler) ?? Noop;
    }

    public void Raise(World? world, T argument)
    {
        if (world is null) return;
        var handlers = _handlers.Get(world)?.Value;
        handlers?.Invoke(argument);
    }

    /// <summary>How many handlers the world's list holds, the do-nothing one included.</summary>
    public int HandlerCount(World? world) => world is null ? 0 : _handlers.Get(world)?.Value.GetInvocationList().Length ?? 1;
}
