namespace TQ.QualityManager.Infrastructure;

/// <summary>What a quality adjuster does when its conditions hold.</summary>
public abstract class QualityChanger
{
    protected QualityChanger(QualityManager? qualityManager) => QualityManager = qualityManager;

    public QualityManager? QualityManager { get; }

    /// <summary>True when the changer counts its work as done, which ends the adjust service's check.</summary>
    public abstract bool ChangeQuality();
}
