namespace Engine.Hosting;

/// <summary>
/// One value per host behind a static facade. Declare the slot as a <c>static readonly</c> field; the value lives
/// on the host, so hosts running side by side (parallel tests) never see each other's, and a disposed host takes
/// its values with it. Reads allocate nothing.
/// </summary>
public sealed class HostSlot<T>
{
    internal readonly int Index = HostSlots.NextIndex();

    /// <summary>The host's value, or the default when it has none.</summary>
    public T? Get(EngineHost host) => host.ReadSlot(Index) is T value ? value : default;

    public void Set(EngineHost host, T? value) => host.WriteSlot(Index, value);

    /// <summary>The host's value, made by <paramref name="create"/> on first use.</summary>
    public T GetOrAdd(EngineHost host, Func<EngineHost, T> create)
    {
        if (host.ReadSlot(Index) is T value) return value;
        var made = create(host);
        host.WriteSlot(Index, made);
        return made;
    }

    /// <summary>
    /// The host's stored object while it lives; once it is gone (or when none was stored), what
    /// <paramref name="find"/> returns, stored in its place. For facades that keep "the one object" a scene search finds.
    /// </summary>
    public T? GetLiving(EngineHost host, Func<T?> find)
    {
        var stored = Get(host);
        if (stored is EngineObject o && EngineObject.IsAlive(o)) return stored;
        var found = find();
        if (!EqualityComparer<T?>.Default.Equals(found, stored)) Set(host, found);
        return found;
    }

    /// <summary>The current host's value; the default when no host runs on this thread, where setting it throws.</summary>
    public T? Current
    {
        get => EngineHost.Current is { } host ? Get(host) : default;
        set => Set(EngineHost.RequireCurrent(), value);
    }
}

/// <summary>
/// A static event whose handlers are kept per host: handlers added while a host is current are raised only by
/// that host. Back the static event's <c>add</c>/<c>remove</c> with <see cref="Add"/>/<see cref="Remove"/>, and
/// raise it with <c>Handlers(host)?.Invoke(...)</c>.
/// </summary>
public sealed class HostEvent<T> where T : Delegate
{
    readonly HostSlot<T> _handlers = new();

    /// <summary>Adds a handler to the current host's list; there must be a current host.</summary>
    public void Add(T? handler)
    {
        if (handler == null) return;
        var host = EngineHost.RequireCurrent();
        _handlers.Set(host, (T?)Delegate.Combine(_handlers.Get(host), handler));
    }

    /// <summary>Removes a handler from the current host's list; without a host there is nothing to remove.</summary>
    public void Remove(T? handler)
    {
        if (handler == null || EngineHost.Current is not { } host) return;
        _handlers.Set(host, (T?)Delegate.Remove(_handlers.Get(host), handler));
    }

    /// <summary>The handlers added in that host, or null.</summary>
    public T? Handlers(EngineHost host) => _handlers.Get(host);

    /// <summary>The handlers of the current host, or null.</summary>
    public T? Current => _handlers.Current;
}

internal static class HostSlots
{
    // One index space for every slot of every type: the index is the slot's place in each host's slot array.
    static int _count;

    public static int NextIndex() => Interlocked.Increment(ref _count) - 1;
}
