using System.Globalization;

namespace TQ.Common.Playhost.Attributes;

public sealed class IntSliderViewAttribute(int minValue, int maxValue, int step) : CustomViewAttribute
{
    public int MinValue { get; } = minValue;

    public int MaxValue { get; } = maxValue;

    public int Step { get; } = step;

    public new int Value
    {
        get => Convert.ToInt32(base.Value, CultureInfo.InvariantCulture);
        set => base.Value = value;
    }
}
