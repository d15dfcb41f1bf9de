/*
 * Wraps a private copy of a string array, taken on the way in and again on each read, so a
 * caller's later writes to its own array can't alter the value or its hash.
 */
using Veltrix.Common;

namespace Veltrix.Domain.Model.Bundles;

/// <summary>An array of texts, compared ordinally; no element may be missing.</summary>
public sealed class BundleStringArrayValue : BundleValue
{
    private readonly string[] _value;

    public BundleStringArrayValue(string[] value)
    {
        _value = Ensure.NotNull(value, nameof(value)).AsSpan().ToArray();
        // Searching the copy, not the argument, means the array that was checked is the one kept.
        if (Array.IndexOf(_value, null) >= 0)
            throw new ArgumentNullException(nameof(value), "Array element can't be null.");
    }

    public override Type UnderlyingType => typeof(string[]);

    public override string[] AsStringArray() => _value.AsSpan().ToArray();

    public override object AsObject() => AsStringArray();

    public override bool Equals(BundleValue? other) =>
        other is BundleStringArrayValue value && ValueTexts.SequenceEqual(_value, value._value);

    public override int GetHashCode() => ValueTexts.Hash(_value);

    public override string ToString() => ValueTexts.FormatArray(_value, static element => element);
}
