using System.Collections.Concurrent;

namespace Veltrix.Domain.Model;

/// <summary>What a <see cref="BoundedCache{T}"/> holds: a value made from its source text.</summary>
internal interface ICachedText<out TSelf>
{
    /// <summary>Makes the value of a source text; <paramref name="cached"/> tells whether it goes into the cache.</summary>
    static abstract TSelf Create(string text, bool cached);
}

/// <summary>
/// A process-wide table from a source text (ordinal) to the value made of it, which stops growing at a bound: past it
/// every new text gets a fresh value that is equal to a cached one but not the same object. Lookups take no lock;
/// insertions and the count change under one lock.
/// </summary>
internal sealed class BoundedCache<T>
    where T : class, ICachedText<T>
{
    private readonly ConcurrentDictionary<string, T> _entries;
    private readonly Lock _insertion = new();
    private readonly int _bound;
    private volatile int _count;

    public BoundedCache(int bound, int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bound);
        _bound = bound;
        _entries = new ConcurrentDictionary<string, T>(concurrencyLevel: 1, capacity, StringComparer.Ordinal);
    }

    public int Count => _count;

    public bool IsFull => _count >= _bound;

    /// <summary>The cached value of the text, else a new one, cached while there is room; a null text fails.</summary>
    public T Get(string text) => _entries.TryGetValue(text, out var found) ? found : Add(text);

    private T Add(string text)
    {
        if (IsFull)
            return T.Create(text, cached: false);
        lock (_insertion)
        {
            if (_entries.TryGetValue(text, out var found))
                return found;
            if (IsFull)
                return T.Create(text, cached: false);
            var made = T.Create(text, cached: true);
            _entries[text] = made;
            _count++;
            return made;
        }
    }
}
