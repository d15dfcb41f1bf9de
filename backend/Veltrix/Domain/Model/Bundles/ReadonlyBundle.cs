using System.Collections;
using System.Text;
using Veltrix.Common;
using Veltrix.Common.Logging;

namespace Veltrix.Domain.Model.Bundles;

/// <summary>
/// A read-only table of attributes. Built with a copy it owns its table and may be shared between threads; built
/// without one it reads the caller's table, which must not change afterwards.
/// </summary>
public sealed class ReadonlyBundle : IReadonlyBundle
{
    public static readonly ReadonlyBundle Empty = new([], copyOnWrite: false);

    private readonly Dictionary<BundlePath, BundleValue> _values;

    public ReadonlyBundle(Dictionary<BundlePath, BundleValue> values, bool copyOnWrite)
    {
        ArgumentNullException.ThrowIfNull(values);
        _values = copyOnWrite ? new Dictionary<BundlePath, BundleValue>(values, BundlePathComparer.Instance) : values;
    }

    public bool IsEmpty => _values.Count == 0;

    /// <summary>The table itself, for the bundles that share it copy-on-write; never written through.</summary>
    internal Dictionary<BundlePath, BundleValue> Table => _values;

    public Option<BundleValue> GetOptional(BundlePath path) =>
        _values.TryGetValue(path, out var value) ? Option<BundleValue>.Some(value) : Option<BundleValue>.None;

    public Dictionary<BundlePath, BundleValue> ToDictionary() => new(_values, BundlePathComparer.Instance);

    public Dictionary<BundlePath, BundleValue>.Enumerator GetEnumerator() => _values.GetEnumerator();

    IEnumerator<KeyValuePair<BundlePath, BundleValue>> IEnumerable<KeyValuePair<BundlePath, BundleValue>>.GetEnumerator() =>
        GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Equal when both hold the same number of pairs and every pair here has an equal pair there.</summary>
    public bool Equals(IReadonlyBundle? other)
    {
        if (other is null)
            return false;
        if (ReferenceEquals(this, other))
            return true;
        var theirs = other is ReadonlyBundle bundle ? bundle._values : other.ToDictionary();
        if (theirs.Count != _values.Count)
            return false;
        foreach (var (path, value) in _values)
        {
            if (!theirs.TryGetValue(path, out var their) || !value.Equals(their))
                return false;
        }

        return true;
    }

    public override bool Equals(object? obj) => obj is IReadonlyBundle other && Equals(other);

    // Order-free, and built only from hashes that equal paths and equal values share.
    public override int GetHashCode()
    {
        var hash = _values.Count;
        foreach (var (path, value) in _values)
            hash = unchecked(hash + ((path.GetHashCode() * 397) ^ value.GetHashCode()));
        return hash;
    }

    /// <summary>The pairs as path=value joined by ",", in enumeration order.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        foreach (var (path, value) in _values)
        {
            if (text.Length > 0)
                text.Append(',');
            text.Append(path.Value).Append('=').Append(value.ToString());
        }

        return text.ToString();
    }

    public LogPair ToLogPair() => new("readonly_bundle", ToString());
}
