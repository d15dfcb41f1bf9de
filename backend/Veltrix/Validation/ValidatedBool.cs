using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Validation;

/// <summary>A boolean, or a text that is exactly yes, true, y, t, no, false, n or f (letter case counts).</summary>
public readonly struct ValidatedBool
{
    private readonly ValidatedAttribute _attribute;

    public ValidatedBool(ValidatedAttribute attribute) => _attribute = attribute;

    public Validated<Option<bool>> GetOptional()
    {
        if (!_attribute.TryGetValue().TryGetValue(out var value))
            return Option<bool>.None;
        if (value is BundleBoolValue)
            return Option.Some(value.AsBool());
        return value is BundleStringValue && AttributeReads.TryParseBoolWord(value.AsString(), out var flag)
            ? Option.Some(flag)
            : _attribute.TypeError<Option<bool>>(typeof(bool), value.UnderlyingType);
    }
}
