using TQ.QualityManager.Infrastructure;

namespace TQ.QualityManager.DefaultImplementations;

/// <summary>Changes nothing and counts that as done: the later adjusters do not act.</summary>
public sealed class EmptyQualityChanger() : QualityChanger(null)
{
    public override bool ChangeQuality() => true;
}
