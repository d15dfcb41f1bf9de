using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Validation;

/// <summary>A text naming a member, letter case ignored, or a defined member's number.</summary>
public readonly struct ValidatedEnum<T>
    where T : struct, Enum
{
    // The member names in ascending order of their values, for the message of a text that names none.
    private static readonly string ValidValues = string.Join(
        ", ",
        Enum.GetNames<T>().Zip(Enum.GetValues<T>()).OrderBy(static member => member.Second).Select(static member => member.First));

    private readonly ValidatedAttribute _attribute;

    public ValidatedEnum(ValidatedAttribute attribute) => _attribute = attribute;

    public Validated<Option<T>> GetOptional()
    {
        if (!_attribute.TryGetValue().TryGetValue(out var value))
            return Option<T>.None;
        if (value is not BundleStringValue)
            return _attribute.TypeError<Option<T>>(typeof(string), value.UnderlyingType);
        var text = value.AsString();
        return BundleAttributeProviderCompanion.TryParseEnum<T>(text, out var member)
            ? Option.Some(member)
            : _attribute.ConditionError<Option<T>>("Unknown enum value '" + text + "'. Valid values: " + ValidValues);
    }
}
