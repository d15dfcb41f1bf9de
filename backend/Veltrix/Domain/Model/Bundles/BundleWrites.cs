using System.Globalization;
using Veltrix.Common;

namespace Veltrix.Domain.Model.Bundles;

/// <summary>The rule every checking mutable bundle applies before it stores a value.</summary>
internal static class BundleWrites
{
    /// <summary>Fails with an argument error when a stored value is not compatible with the new one.</summary>
    public static void EnsureCompatible(Option<BundleValue> existing, BundlePath path, BundleValue newValue)
    {
        if (!existing.TryGetValue(out var stored) || stored.IsCompatibleWith(newValue))
            return;
        throw new ArgumentException(string.Format(
            CultureInfo.InvariantCulture,
            "New value incompatible with exist value (path: {0}, exist: {1} = {2}, new: {3} = {4})",
            path,
            stored.UnderlyingType.FullName,
            stored,
            newValue.UnderlyingType.FullName,
            newValue));
    }
}
