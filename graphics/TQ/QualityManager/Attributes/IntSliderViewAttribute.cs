/*
 * Carries two bounds and a step for an integer property, and reads and writes that property
 * through the base class's reflection access.
 */
using System.Globalization;

namespace TQ.QualityManager.Attributes;

/// <summary>An integer slider between two bounds, moving in steps.</summary>
public sealed class IntSliderViewAttribute(int minValue, int maxValue, int step) : CustomPropertyViewAttribute
{
    public int MinValue { get; } = minValue;

    public int MaxValue { get; } = maxValue;

    public int Step { get; } = step;

    public new int Value
    {
        // A null property value converts to 0, not to MinValue.
        get => Convert.ToInt32(base.Value, CultureInfo.InvariantCulture);
        set => base.Value = value;
    }
}
