using TQ.QualityManager.Infrastructure;

namespace TQ.QualityManager.DefaultImplementations;

/// <summary>
/// Steps one setting down while the average frame rate stays below one threshold and one up while it stays above
/// another; between the two (inclusive) nothing changes.
/// </summary>
public sealed class FPSBasedQualityAdjuster : QualityAdjuster
{
    private readonly QualityAdjuster _downgradeAdjuster;
    private readonly QualityAdjuster _upgradeAdjuster;

    public FPSBasedQualityAdjuster(QualityManager qualityManager, float upgradeFrom, float degradeFrom, int framesCount)
        : this(qualityManager, new FPSCondition(framesCount, degradeFrom, true), new FPSCondition(framesCount, upgradeFrom, false))
    {
    }

    internal FPSBasedQualityAdjuster(QualityManager qualityManager, FPSCondition below, FPSCondition above)
        : base(null, null)
    {
        _downgradeAdjuster = new QualityAdjuster([below], new BaseQualityChanger(qualityManager, BaseQualityChanger.ActionType.DowngradeSettings));
        _upgradeAdjuster = new QualityAdjuster([above], new BaseQualityChanger(qualityManager, BaseQualityChanger.ActionType.UpgradeSettings));
    }

    public override bool TryAdjustQuality(QualityManager qualityManager) =>
        _downgradeAdjuster.TryAdjustQuality(qualityManager) || _upgradeAdjuster.TryAdjustQuality(qualityManager);
}
