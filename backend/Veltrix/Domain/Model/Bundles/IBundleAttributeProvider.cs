using Veltrix.Common;

namespace Veltrix.Domain.Model.Bundles;

/// <summary>Anything that answers an attribute lookup by path.</summary>
public interface IBundleAttributeProvider
{
    /// <summary>The value stored under a path equal to <paramref name="path"/>, or the empty option.</summary>
    Option<BundleValue> GetOptional(BundlePath path);
}
