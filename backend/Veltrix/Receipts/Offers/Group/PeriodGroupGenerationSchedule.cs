/*
 * Holds one time span as a group's schedule, stored exactly as the constructor receives it.
 */
namespace Veltrix.Receipts.Offers.Group;

/// <summary>A group generated every period.</summary>
public sealed class PeriodGroupGenerationSchedule : IGroupGenerationSchedule
{
    public PeriodGroupGenerationSchedule(TimeSpan period) => Period = period;

    public TimeSpan Period { get; }
}
