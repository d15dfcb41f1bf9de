/*
 * Reads an attribute as an int and applies the sign conditions chosen beforehand. Positive and
 * NonNegative return changed copies, so they are chained before GetOptional or GetRequired, which
 * do the reading.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain;

namespace Veltrix.Validation;

/// <summary>An attribute of any kind with an integer conversion (integers, longs within range, doubles).</summary>
public readonly struct ValidatedInt
{
    private readonly ValidatedAttribute _attribute;
    private readonly bool _positive;
    private readonly bool _nonNegative;

    public ValidatedInt(ValidatedAttribute attribute)
        : this(attribute, positive: false, nonNegative: false)
    {
    }

    private ValidatedInt(ValidatedAttribute attribute, bool positive, bool nonNegative)
    {
        _attribute = attribute;
        _positive = positive;
        _nonNegative = nonNegative;
    }

    /// <summary>
    /// The result must be used, as this instance stays unchanged; the other condition is carried
    /// over.
    /// </summary>
    public ValidatedInt Positive() => new(_attribute, positive: true, _nonNegative);

    public ValidatedInt NonNegative() => new(_attribute, _positive, nonNegative: true);

    /// <summary>
    /// An absent value succeeds as None whatever the conditions; only GetRequired turns it into an
    /// error.
    /// </summary>
    public Validated<Option<int>> GetOptional()
    {
        if (!_attribute.TryGetValue().TryGetValue(out var value))
            return Option<int>.None;
        if (!AttributeReads.TryAsInt(value, out var number))
            return _attribute.TypeError<Option<int>>(typeof(int), value.UnderlyingType);
        // Tested first, so with both conditions set -1 is reported as not greater than 0. With
        // NonNegative alone, 0 passes.
        if (_positive && number <= 0)
            return _attribute.ConditionError<Option<int>>(Provided("Value must be greater than 0, but {0} provided", number));
        if (_nonNegative && number < 0)
        {
            return _attribute.ConditionError<Option<int>>(
                Provided("Value must be greater than or equal to 0, but {0} provided", number));
        }

        return Option.Some(number);
    }

    public Validated<int> GetRequired() => Required.From(GetOptional(), _attribute);

    private static string Provided(string format, int number) => string.Format(CultureInfo.InvariantCulture, format, number);
}
