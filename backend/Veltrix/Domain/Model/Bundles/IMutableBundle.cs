namespace Veltrix.Domain.Model.Bundles;

/// <summary>A bundle that takes writes; a write over a stored value must be compatible with it.</summary>
public interface IMutableBundle : IBundleAttributeProvider
{
    /// <summary>The same as <see cref="Set"/>, the result dropped.</summary>
    BundleValue this[BundlePath path] { set; }

    IMutableBundle Set(BundlePath path, BundleValue newValue);

    IMutableBundle Remove(BundlePath path);

    /// <summary>A read-only copy of the current pairs.</summary>
    IReadonlyBundle ToReadonly();
}
