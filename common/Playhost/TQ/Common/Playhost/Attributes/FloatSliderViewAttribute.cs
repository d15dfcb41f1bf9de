using System.Globalization;

namespace TQ.Common.Playhost.Attributes;

public sealed class FloatSliderViewAttribute(float minValue, float maxValue) : CustomViewAttribute
{
    public float MinValue { get; } = minValue;

    public float MaxValue { get; } = maxValue;

    public new float Value
    {
        get => Convert.ToSingle(base.Value, CultureInfo.InvariantCulture);
        set => base.Value = value;
    }
}
