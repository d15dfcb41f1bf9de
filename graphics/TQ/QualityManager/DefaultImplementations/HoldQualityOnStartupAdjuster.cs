using TQ.QualityManager.Infrastructure;

namespace TQ.QualityManager.DefaultImplementations;

/// <summary>Listed first, it keeps every later adjuster from acting until the time has passed.</summary>
public sealed class HoldQualityOnStartupAdjuster : QualityAdjuster
{
    public HoldQualityOnStartupAdjuster(float time)
        : this(new TimeSinceStartupCondition(time, true))
    {
    }

    internal HoldQualityOnStartupAdjuster(TimeSinceStartupCondition condition)
        : base([condition], new EmptyQualityChanger())
    {
    }
}
