using Veltrix.Common;

namespace Veltrix.Domain.Model.Bundles;

/// <summary>An array of bytes; its reads hand out the stored array itself, which callers treat as read-only.</summary>
public sealed class BundleByteArrayValue : BundleValue
{
    private readonly byte[] _value;

    public BundleByteArrayValue(byte[] value) => _value = Ensure.NotNull(value, nameof(value)).AsSpan().ToArray();

    public override Type UnderlyingType => typeof(byte[]);

    public override byte[] AsByteArray() => _value;

    public override object AsObject() => _value;

    public override bool Equals(BundleValue? other) =>
        other is BundleByteArrayValue value && ValueTexts.SequenceEqual(_value, value._value);

    public override int GetHashCode() => ValueTexts.Hash(_value);

    // "01-AB"; the empty array gives the empty text.
    public override string ToString() => BitConverter.ToString(_value);
}
