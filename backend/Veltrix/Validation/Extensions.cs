using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;

namespace Veltrix.Validation;

public static class Extensions
{
    /// <summary>Starts the validation of one attribute: choose its type, add conditions, then get it.</summary>
    public static Validation ShouldHasAttribute(this IBundleAttributeProvider bundle, BundlePath attribute, IErrorLocation location) =>
        new(new ValidatedAttribute(bundle, attribute, location));

    /// <summary>The same over the blueprint's own attributes; errors point to the blueprint.</summary>
    public static Validation ShouldHasAttribute(this ItemBlueprint blueprint, BundlePath attribute)
    {
        ArgumentNullException.ThrowIfNull(blueprint);
        return blueprint.Attributes.ShouldHasAttribute(attribute, blueprint);
    }
}
