namespace Veltrix.Domain.Model.Bundles;

/// <summary>The key comparer of path tables: path equality and the path's own hash.</summary>
public sealed class BundlePathComparer : IEqualityComparer<BundlePath>
{
    public static readonly BundlePathComparer Instance = new();

    private BundlePathComparer()
    {
    }

    public bool Equals(BundlePath? x, BundlePath? y) => BundlePath.Equals(x, y);

    public int GetHashCode(BundlePath obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetHashCode();
    }
}
