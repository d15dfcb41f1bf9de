/*
 * Ignores the previous generation entirely, so only outside limits, such as a wrapping date range
 * or the group's generation cap, hold it back.
 */
using Veltrix.Common;

namespace Veltrix.Receipts.Quests.Group;

/// <summary>Due at every update; never closes its quests.</summary>
public sealed class InfiniteGroupGenerationSchedule : IGroupGenerationSchedule
{
    public bool IsNeedGenerate(DateTime now, Option<DateTime> lastGeneration) => true;

    public Option<DateTime> GetNextGeneration(DateTime now, Option<DateTime> lastGeneration) => Option.Some(now);

    public bool IsNeedComplete(DateTime now) => false;
}
