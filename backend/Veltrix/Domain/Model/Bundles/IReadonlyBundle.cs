using Veltrix.Common.Logging;

namespace Veltrix.Domain.Model.Bundles;

/// <summary>A bundle that does not change; equal to another read-only bundle holding equal pairs.</summary>
public interface IReadonlyBundle :
    IBundleAttributeProvider,
    IEnumerable<KeyValuePair<BundlePath, BundleValue>>,
    IEquatable<IReadonlyBundle>,
    ILoggable
{
    /// <summary>A new, independent, mutable table of the same pairs.</summary>
    Dictionary<BundlePath, BundleValue> ToDictionary();

    bool IsEmpty { get; }
}
