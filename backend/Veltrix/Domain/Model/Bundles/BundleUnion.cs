using Veltrix.Common;

namespace Veltrix.Domain.Model.Bundles;

/// <summary>Either a read-only bundle, which refuses every write, or a mutable one; reads work on both.</summary>
public sealed class BundleUnion : IBundleAttributeProvider
{
    private readonly Either<IReadonlyBundle, IMutableBundle> _bundle;

    public BundleUnion(IReadonlyBundle bundle) => _bundle = Either<IReadonlyBundle, IMutableBundle>.Left(bundle);

    public BundleUnion(IMutableBundle bundle) => _bundle = Either<IReadonlyBundle, IMutableBundle>.Right(bundle);

    /// <summary>The held mutable bundle; on a read-only union "Can't mutate readonly bundle.".</summary>
    public IMutableBundle Mutable =>
        _bundle.IsRight ? _bundle.RightValue : throw new VeltrixException("Can't mutate readonly bundle.", untracked: false);

    public BundleValue this[BundlePath path]
    {
        set => Set(path, value);
    }

    public Option<BundleValue> GetOptional(BundlePath path) =>
        _bundle.IsLeft ? _bundle.LeftValue.GetOptional(path) : _bundle.RightValue.GetOptional(path);

    public BundleUnion Set(BundlePath path, BundleValue newValue)
    {
        Mutable.Set(path, newValue);
        return this;
    }

    public BundleUnion Remove(BundlePath path)
    {
        Mutable.Remove(path);
        return this;
    }

    /// <summary>The held read-only bundle itself, or a copy of the mutable one.</summary>
    public IReadonlyBundle ToReadonly() => _bundle.IsLeft ? _bundle.LeftValue : _bundle.RightValue.ToReadonly();
}
