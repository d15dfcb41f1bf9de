/*
 * Carries what a typed reader needs to fetch one attribute and to report on it, so that every
 * error built here has the same property name and location.
 */
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Validation;

/// <summary>An attribute under validation: where it is read, its path (the property name of every error) and where errors point.</summary>
public readonly struct ValidatedAttribute
{
    /// <summary>
    /// The bundle and path are checked here, before any read; the location is stored as given.
    /// </summary>
    public ValidatedAttribute(IBundleAttributeProvider bundle, BundlePath attribute, IErrorLocation location)
    {
        Bundle = Ensure.NotNull(bundle, nameof(bundle));
        Attribute = Ensure.NotNull(attribute, nameof(attribute));
        Location = location;
    }

    public IBundleAttributeProvider Bundle { get; }

    public BundlePath Attribute { get; }

    public IErrorLocation Location { get; }

    public Option<BundleValue> TryGetValue() => Bundle.GetOptional(Attribute);

    public Validated<T> RequiredError<T>() => ConditionError<T>("Value required");

    public Validated<T> ConditionError<T>(string message) => Validated<T>.Fail(Attribute.Value, message, Location);

    /// <summary>
    /// Uses the short runtime names: an int expected where a text is stored reads "Value must be of
    /// Int32, but String provided".
    /// </summary>
    public Validated<T> TypeError<T>(Type expected, Type stored) =>
        ConditionError<T>("Value must be of " + expected.Name + ", but " + stored.Name + " provided");
}
