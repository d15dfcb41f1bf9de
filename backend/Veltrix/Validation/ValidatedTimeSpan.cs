/*
 * Reads an attribute as a TimeSpan, optionally requiring it to be above zero. The condition is set
 * on a copy and applied by GetOptional after the type check.
 */
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Validation;

/// <summary>A time-span value; a text is not converted.</summary>
public readonly struct ValidatedTimeSpan
{
    private readonly ValidatedAttribute _attribute;
    private readonly bool _nonZero;

    public ValidatedTimeSpan(ValidatedAttribute attribute)
        : this(attribute, nonZero: false)
    {
    }

    private ValidatedTimeSpan(ValidatedAttribute attribute, bool nonZero)
    {
        _attribute = attribute;
        _nonZero = nonZero;
    }

    /// <summary>A span above zero.</summary>
    public ValidatedTimeSpan NonZero() => new(_attribute, nonZero: true);

    public Validated<Option<TimeSpan>> GetOptional()
    {
        if (!_attribute.TryGetValue().TryGetValue(out var value))
            return Option<TimeSpan>.None;
        if (value is not BundleTimeSpanValue)
            return _attribute.TypeError<Option<TimeSpan>>(typeof(TimeSpan), value.UnderlyingType);
        var span = value.AsTimeSpan();
        // Negative spans fail along with zero: -1 second is refused and a single tick passes.
        // Without the condition, both zero and negative spans are returned.
        return _nonZero && span <= TimeSpan.Zero
            ? _attribute.ConditionError<Option<TimeSpan>>("Value must be greater than TimeSpan.Zero")
            : Option.Some(span);
    }
}
