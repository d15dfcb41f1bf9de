using System.Collections.Concurrent;
using System.Globalization;

namespace Veltrix.Domain.Model.Bundles;

/// <summary>
/// The key of an attribute: the source text lower-cased and stripped of "/" at both ends. One object per distinct
/// source text is pooled process-wide; pooled paths carry a number that turns most comparisons into one integer test.
/// </summary>
public sealed class BundlePath : IEquatable<BundlePath>, ICachedText<BundlePath>
{
    /// <summary>How many source texts the pool takes before it stops pooling.</summary>
    public const int CacheSize = 10000;

    internal static readonly BoundedCache<BundlePath> Cache = new(CacheSize, CacheSize);

    // Shared by every pool, so no two path objects ever get the same number.
    private static int _lastFastEqNumber;

    private readonly int _fastEq;
    private readonly int _hashCode;
    private ConcurrentDictionary<string, BundlePath>? _children;

    private BundlePath(string value, string text, int fastEq)
    {
        Value = value;
        Text = text;
        _fastEq = fastEq;
        _hashCode = value.GetHashCode(StringComparison.Ordinal);
    }

    /// <summary>The normalised text.</summary>
    public string Value { get; }

    /// <summary>The source text as it was spelled, stripped of "/" at both ends: how a catalog's file names the path.</summary>
    public string Text { get; }

    /// <summary>The number that makes equality one integer test; 0 for a path made past the pool's bound.</summary>
    internal int FastEqNumber => _fastEq;

    public static implicit operator BundlePath(string text) => Cache.Get(text);

    public static BundlePath operator +(BundlePath x, BundlePath y) => Combine(x, y);

    /// <summary>The path of <paramref name="x"/>, "/" and <paramref name="y"/>, memoised per left path.</summary>
    public static BundlePath Combine(BundlePath x, BundlePath y) => Combine(Cache, x, y);

    internal static BundlePath Combine(BoundedCache<BundlePath> pool, BundlePath x, BundlePath y)
    {
        ArgumentNullException.ThrowIfNull(x);
        ArgumentNullException.ThrowIfNull(y);
        var children = Volatile.Read(ref x._children);
        if (children is not null && children.TryGetValue(y.Value, out var known))
            return known;

        var combined = pool.Get(x.Value + "/" + y.Value);
        // Only pooled results are kept: past the pool's bound ever-new right sides would grow the memo without end.
        if (combined._fastEq == 0)
            return combined;
        if (children is null)
        {
            var fresh = NewChildren();
            children = Interlocked.CompareExchange(ref x._children, fresh, null) ?? fresh;
        }

        children.TryAdd(y.Value, combined);
        return combined;
    }

    public static bool Equals(BundlePath? left, BundlePath? right)
    {
        if (ReferenceEquals(left, right))
            return true;
        if (left is null || right is null)
            return false;
        if (left._fastEq != 0 && left._fastEq == right._fastEq)
            return true;
        return string.Equals(left.Value, right.Value, StringComparison.Ordinal);
    }

    public static bool operator ==(BundlePath? left, BundlePath? right) => Equals(left, right);

    public static bool operator !=(BundlePath? left, BundlePath? right) => !Equals(left, right);

    public bool Equals(BundlePath? other) => Equals(this, other);

    public override bool Equals(object? obj) => obj is BundlePath other && Equals(this, other);

    public override int GetHashCode() => _hashCode;

    public override string ToString() => Value;

    static BundlePath ICachedText<BundlePath>.Create(string text, bool cached) =>
        new(Normalise(text), text.Trim('/'), cached ? Interlocked.Increment(ref _lastFastEqNumber) : 0);

    private static string Normalise(string text) => text.ToLower(CultureInfo.InvariantCulture).Trim('/');

    private static ConcurrentDictionary<string, BundlePath> NewChildren() =>
        new(concurrencyLevel: 1, capacity: 4, StringComparer.Ordinal);
}
