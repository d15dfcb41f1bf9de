/*
 * Reads an attribute as a DateTime, telling apart an absent value, one of another type and a
 * usable one.
 */
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Validation;

/// <summary>A date-time-offset value, read as its date and time as stored, the offset dropped.</summary>
public readonly struct ValidatedDateTime
{
    private readonly ValidatedAttribute _attribute;

    public ValidatedDateTime(ValidatedAttribute attribute) => _attribute = attribute;

    public Validated<Option<DateTime>> GetOptional()
    {
        if (!_attribute.TryGetValue().TryGetValue(out var value))
            return Option<DateTime>.None;
        // 12:00 at +02:00 comes out as 12:00, not 10:00, and its Kind is Unspecified.
        return value is BundleDateTimeOffsetValue ? Option.Some(value.AsDateTime().DateTime) : _attribute.TypeError<Option<DateTime>>(typeof(DateTime), value.UnderlyingType);
    }

    public Validated<DateTime> GetRequired() => Required.From(GetOptional(), _attribute);
}
