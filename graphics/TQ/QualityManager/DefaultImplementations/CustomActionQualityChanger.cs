using TQ.QualityManager.Infrastructure;

namespace TQ.QualityManager.DefaultImplementations;

/// <summary>A changer that asks a callback with its manager; false without one.</summary>
public sealed class CustomActionQualityChanger(QualityManager? qualityManager, Func<QualityManager?, bool>? changeQualityFunction)
    : QualityChanger(qualityManager)
{
    private readonly Func<QualityManager?, bool>? _changeQualityFunction = changeQualityFunction;

    public override bool ChangeQuality() => _changeQualityFunction?.Invoke(QualityManager) ?? false;
}
