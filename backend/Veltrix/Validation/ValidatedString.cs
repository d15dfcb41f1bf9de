/*
 * Reads an attribute as text without converting other types; an absent value succeeds as None, and
 * an empty text is returned like any other.
 */
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Validation;

/// <summary>A text value.</summary>
public readonly struct ValidatedString
{
    private readonly ValidatedAttribute _attribute;

    public ValidatedString(ValidatedAttribute attribute) => _attribute = attribute;

    public Validated<Option<string>> GetOptional()
    {
        if (!_attribute.TryGetValue().TryGetValue(out var value))
            return Option<string>.None;
        return value is BundleStringValue ? Option.Some(value.AsString()) : _attribute.TypeError<Option<string>>(typeof(string), value.UnderlyingType);
    }
}
