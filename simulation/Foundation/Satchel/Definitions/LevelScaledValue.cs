using Vantor.Foundation.Components;

namespace Vantor.Foundation.Satchel.Definitions;

/// <summary>A value that grows by a fixed step per level above 1: base + step × (level − 1).</summary>
public sealed class LevelScaledValue : IUpgradableValue
{
    public LevelScaledValue(float perLevel) => PerLevel = perLevel;

    public float PerLevel { get; }

    public float Evaluate(float baseValue, Grade grade) => baseValue + (PerLevel * (grade.Level - 1));
}
