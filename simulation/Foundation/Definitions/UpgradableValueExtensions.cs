using Vantor.Foundation.Components;

namespace Vantor.Foundation;

public static class UpgradableValueExtensions
{
    /// <summary>The base value unchanged when there is no upgradable value.</summary>
    public static float Get(this IUpgradableValue? value, float baseValue, Grade grade) =>
        value is null ? baseValue : value.Evaluate(baseValue, grade);
}
