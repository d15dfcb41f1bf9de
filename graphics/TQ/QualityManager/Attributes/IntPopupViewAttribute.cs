/*
 * Pairs a fixed list of integers with display texts and gives typed access to the marked property,
 * which the base class reads and writes by reflection.
 */
using System.Globalization;

namespace TQ.QualityManager.Attributes;

/// <summary>A pick list of integers; without descriptions each value's decimal text describes it.</summary>
public sealed class IntPopupViewAttribute : CustomPropertyViewAttribute
{
    public IntPopupViewAttribute(int[] values, string[]? descriptions = null)
    {
        ArgumentNullException.ThrowIfNull(values);
        Values = values;
        // Generated texts keep the order of the values, so {30, 60} gives "30" and "60" at the
        // same positions.
        Descriptions = descriptions ?? [.. values.Select(static v => v.ToString(CultureInfo.InvariantCulture))];
    }

    public IReadOnlyList<int> Values { get; }

    public IReadOnlyList<string> Descriptions { get; }

    public new int Value
    {
        get => Convert.ToInt32(base.Value, CultureInfo.InvariantCulture);
        set => base.Value = value;
    }
}
