namespace Lattix;

/// <summary>The loops of a world, one per loop type, keyed by the type argument they were added under.</summary>
public sealed class LoopManager : IDisposable
{
    private readonly Dictionary<Type, ILoop> _map = [];

    // Registration order, which is the order of disposal.
    private readonly List<Type> _order = [];

    /// <summary>Stores <paramref name="loop"/> under <typeparamref name="T"/>, replacing an earlier entry.</summary>
    public void AddLoop<T>(T loop)
        where T : class, ILoop
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (!_map.ContainsKey(typeof(T)))
        {
            _order.Add(typeof(T));
        }

        _map[typeof(T)] = loop;
    }

    /// <summary>The loop stored under <typeparamref name="T"/>, or null.</summary>
    public T? GetLoop<T>()
        where T : class, ILoop =>
        _map.TryGetValue(typeof(T), out var loop) ? (T)loop : null;

    /// <summary>Disposes every stored loop in the order in which they were stored.</summary>
    public void Dispose()
    {
        var loops = _order.ConvertAll(type => (IDisposable?)_map[type]);
        _map.Clear();
        _order.Clear();
        DisposeUtility.DisposeAll(loops, reverse: false);
    }
}
