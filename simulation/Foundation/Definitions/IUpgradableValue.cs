using Vantor.Foundation.Components;

namespace Vantor.Foundation;

/// <summary>A grade-dependent number of a definition, evaluated from a base value.</summary>
public interface IUpgradableValue
{
    float Evaluate(float baseValue, Grade grade);
}
