/*
 * Reads an attribute as an array of ints, with an optional condition on its items. An absent
 * attribute is a success without a value.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Common.Validation;

namespace Veltrix.Validation;

/// <summary>An attribute of any kind with an integer-array conversion; a failed conversion reports its own message.</summary>
public readonly struct ValidatedIntArray
{
    private readonly ValidatedAttribute _attribute;
    private readonly bool _positive;

    public ValidatedIntArray(ValidatedAttribute attribute)
        : this(attribute, positive: false)
    {
    }

    private ValidatedIntArray(ValidatedAttribute attribute, bool positive)
    {
        _attribute = attribute;
        _positive = positive;
    }

    /// <summary>Every item above 0.</summary>
    public ValidatedIntArray Positive() => new(_attribute, positive: true);

    public Validated<Option<int[]>> GetOptional()
    {
        if (!_attribute.TryGetValue().TryGetValue(out var value))
            return Option<int[]>.None;
        int[] items;
        // Only a VeltrixException becomes a validation error of this attribute; an exception of
        // another type passes through to the caller.
        try
        {
            items = value.AsIntArray();
        }
        catch (VeltrixException e)
        {
            return _attribute.ConditionError<Option<int[]>>(e.Message);
        }

        if (_positive)
        {
            // Stops at the first item that breaks the rule: 3, 0, -2 reports only the 0. An empty
            // array has no such item and passes.
            foreach (var item in items)
            {
                if (item <= 0)
                {
                    return _attribute.ConditionError<Option<int[]>>(
                        string.Format(CultureInfo.InvariantCulture, "Items must be greater than 0, but {0} provided", item));
                }
            }
        }

        return Option.Some(items);
    }
}
