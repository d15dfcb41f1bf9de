/*
 * Reads an attribute as an array of texts, optionally refusing an empty one. NotEmpty returns a
 * copy with the condition set, so it comes before the read.
 */
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Validation;

/// <summary>A text-array value.</summary>
public readonly struct ValidatedStringArray
{
    private readonly ValidatedAttribute _attribute;
    private readonly bool _notEmpty;

    public ValidatedStringArray(ValidatedAttribute attribute)
        : this(attribute, notEmpty: false)
    {
    }

    private ValidatedStringArray(ValidatedAttribute attribute, bool notEmpty)
    {
        _attribute = attribute;
        _notEmpty = notEmpty;
    }

    public ValidatedStringArray NotEmpty() => new(_attribute, notEmpty: true);

    public Validated<Option<string[]>> GetOptional()
    {
        if (!_attribute.TryGetValue().TryGetValue(out var value))
            return Option<string[]>.None;
        if (value is not BundleStringArrayValue)
            return _attribute.TypeError<Option<string[]>>(typeof(string[]), value.UnderlyingType);
        var texts = value.AsStringArray();
        // Only the length is tested, so an array holding one empty text passes.
        return _notEmpty && texts.Length == 0
            ? _attribute.ConditionError<Option<string[]>>("Value must be a non-empty array")
            : Option.Some(texts);
    }

    /// <summary>
    /// An absent array fails with "Value required", whereas a stored empty one fails only after
    /// NotEmpty, with that condition's message.
    /// </summary>
    public Validated<string[]> GetRequired() => Required.From(GetOptional(), _attribute);
}
