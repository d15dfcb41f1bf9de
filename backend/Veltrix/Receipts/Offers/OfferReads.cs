using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Validation;

namespace Veltrix.Receipts.Offers;

/// <summary>The attribute reads the offer readers share; each failed read's errors join the caller's list.</summary>
internal static class OfferReads
{
    public static Option<string> OptionalText(IReadonlyBundle attributes, BundlePath path, IErrorLocation location, List<ValidationError> errors) =>
        Collect(attributes.ShouldHasAttribute(path, location).AsString().GetOptional(), errors);

    public static int Percent(IReadonlyBundle attributes, BundlePath path, IErrorLocation location, List<ValidationError> errors) =>
        Collect(attributes.ShouldHasAttribute(path, location).AsInt().GetOptional(), errors).GetOrElse(0);

    /// <summary>The blueprint's own attributes; the empty bundle for a blueprint that has none.</summary>
    public static IReadonlyBundle OwnAttributes(ItemBlueprint blueprint) =>
        blueprint.AttributesList.Count > 0 ? blueprint.Attributes : ReadonlyBundle.Empty;

    // The value of a successful read; a failed read's errors join the list and its placeholder is never used.
    public static T Collect<T>(Validated<T> read, List<ValidationError> errors)
    {
        if (read.IsSuccess)
            return read.Value;
        errors.AddRange(read.Errors);
        return default!;
    }
}
