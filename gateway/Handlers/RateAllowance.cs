namespace Vantor.Gateway.Handlers;

/// <summary>
/// How many more times each key (an address, a player) may do something: a bucket per key that holds one window's
/// allowance and refills evenly over the window. Full buckets are forgotten, so the table holds only the keys that
/// acted lately.
/// </summary>
public sealed class RateAllowance<TKey>
    where TKey : notnull
{
    private readonly Dictionary<TKey, (double Left, DateTimeOffset At)> _buckets;
    private readonly Lock _gate = new();
    private readonly int _perWindow;
    private readonly TimeSpan _window;
    private DateTimeOffset _swept;

    public RateAllowance(int perWindow, TimeSpan window, IEqualityComparer<TKey>? comparer = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(perWindow, 1);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(window, TimeSpan.Zero);
        _perWindow = perWindow;
        _window = window;
        _buckets = new Dictionary<TKey, (double, DateTimeOffset)>(comparer);
    }

    /// <summary>Takes one from the key's allowance; false, taking nothing, when none is left.</summary>
    public bool TryTake(TKey key, DateTimeOffset now)
    {
        lock (_gate)
        {
            var left = _buckets.TryGetValue(key, out var bucket) ? Refilled(bucket, now) : _perWindow;
            if (left < 1)
                return false;
            _buckets[key] = (left - 1, now);
            if (now - _swept >= _window)
                Sweep(now);
            return true;
        }
    }

    /// <summary>Whether the key has one left, taking nothing.</summary>
    public bool TryPeek(TKey key, DateTimeOffset now)
    {
        lock (_gate)
            return !_buckets.TryGetValue(key, out var bucket) || Refilled(bucket, now) >= 1;
    }

    private double Refilled((double Left, DateTimeOffset At) bucket, DateTimeOffset now)
    {
        var elapsed = Math.Max(0, (now - bucket.At) / _window);
        return Math.Min(_perWindow, bucket.Left + elapsed * _perWindow);
    }

    private void Sweep(DateTimeOffset now)
    {
        _swept = now;
        foreach (var (key, bucket) in _buckets)
        {
            if (Refilled(bucket, now) >= _perWindow)
                _buckets.Remove(key);
        }
    }
}
