/*
 * Reads and writes a marked property as a float through the base class's reflection access,
 * alongside the two bounds given to the mark.
 */
using System.Globalization;

namespace TQ.QualityManager.Attributes;

/// <summary>A float slider between two bounds.</summary>
public sealed class FloatSliderViewAttribute(float minValue, float maxValue) : CustomPropertyViewAttribute
{
    public float MinValue { get; } = minValue;

    public float MaxValue { get; } = maxValue;

    public new float Value
    {
        // Convert.ToSingle turns null into 0, so an unset Instance or PropertyInfo reads as 0.
        get => Convert.ToSingle(base.Value, CultureInfo.InvariantCulture);
        set => base.Value = value;
    }
}
