namespace Veltrix.Receipts.Offers.Group;

/// <summary>A group with neither a cron nor a period schedule.</summary>
public sealed class InfiniteGroupGenerationSchedule : IGroupGenerationSchedule
{
}
