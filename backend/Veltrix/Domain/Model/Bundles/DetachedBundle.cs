using Veltrix.Common;

namespace Veltrix.Domain.Model.Bundles;

/// <summary>A plain mutable bundle without events, for attributes assembled outside an owning entity.</summary>
public sealed class DetachedBundle : IMutableBundle
{
    private readonly Dictionary<BundlePath, BundleValue> _data = new(BundlePathComparer.Instance);

    public BundleValue this[BundlePath path]
    {
        set => Set(path, value);
    }

    public Option<BundleValue> GetOptional(BundlePath path) =>
        _data.TryGetValue(path, out var value) ? Option<BundleValue>.Some(value) : Option<BundleValue>.None;

    /// <summary>Stores the value, also over an equal one; a value incompatible with the stored one is refused.</summary>
    public IMutableBundle Set(BundlePath path, BundleValue newValue)
    {
        ArgumentNullException.ThrowIfNull(newValue);
        BundleWrites.EnsureCompatible(GetOptional(path), path, newValue);
        _data[path] = newValue;
        return this;
    }

    public IMutableBundle Remove(BundlePath path)
    {
        _data.Remove(path);
        return this;
    }

    public IReadonlyBundle ToReadonly() => new ReadonlyBundle(_data, copyOnWrite: true);
}
