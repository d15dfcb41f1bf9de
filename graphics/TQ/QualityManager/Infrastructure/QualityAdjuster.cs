namespace TQ.QualityManager.Infrastructure;

/// <summary>A list of conditions and the changer that acts when all of them hold.</summary>
public class QualityAdjuster
{
    public QualityAdjuster(List<ICondition>? conditions, QualityChanger? qualityChanger)
    {
        Conditions = conditions;
        QualityChanger = qualityChanger;
    }

    public List<ICondition>? Conditions { get; }

    public QualityChanger? QualityChanger { get; }

    /// <summary>The changer's result when every condition holds (asked in order, an empty list holds); else false.</summary>
    public virtual bool TryAdjustQuality(QualityManager qualityManager)
    {
        foreach (var condition in Conditions ?? [])
        {
            if (!condition.IsInCondition())
            {
                return false;
            }
        }

        return QualityChanger?.ChangeQuality() ?? false;
    }
}
