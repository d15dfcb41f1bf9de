using System.Globalization;

namespace TQ.Common.Playhost.Attributes;

/// <summary>A choice among fixed values; without descriptions each value's decimal text describes it.</summary>
public sealed class IntPopupViewAttribute : CustomViewAttribute
{
    public IntPopupViewAttribute(int[] values, string[]? descriptions = null)
    {
        ArgumentNullException.ThrowIfNull(values);
        Values = values;
        Descriptions = descriptions ?? [.. values.Select(v => v.ToString(CultureInfo.InvariantCulture))];
    }

    public IReadOnlyList<int> Values { get; }

    public IReadOnlyList<string> Descriptions { get; }

    public new int Value
    {
        get => Convert.ToInt32(base.Value, CultureInfo.InvariantCulture);
        set => base.Value = value;
    }
}
