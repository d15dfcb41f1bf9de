using Veltrix.Common;

namespace Veltrix.Domain.Model.Bundles;

/// <summary>A text; pooled process-wide per distinct text up to <see cref="BundlePath.CacheSize"/> texts.</summary>
public sealed class BundleStringValue : BundleValue, ICachedText<BundleStringValue>
{
    internal static readonly BoundedCache<BundleStringValue> Cache = new(BundlePath.CacheSize, BundlePath.CacheSize);

    private readonly string _value;

    private BundleStringValue(string value) => _value = value;

    /// <summary>The pooled value of the text, or a fresh one once the pool is full.</summary>
    public static BundleStringValue Create(string text) => Cache.Get(Ensure.NotNull(text, nameof(text)));

    public override Type UnderlyingType => typeof(string);

    public override string AsString() => _value;

    public override object AsObject() => _value;

    public override bool Equals(BundleValue? other) =>
        other is BundleStringValue value && string.Equals(value._value, _value, StringComparison.Ordinal);

    public override int GetHashCode() => _value.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => _value;

    static BundleStringValue ICachedText<BundleStringValue>.Create(string text, bool cached) => new(text);
}
