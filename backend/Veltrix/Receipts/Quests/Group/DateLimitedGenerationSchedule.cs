using Veltrix.Common;
using Veltrix.Domain.Model;

namespace Veltrix.Receipts.Quests.Group;

/// <summary>Another schedule, active only inside a date range; after its end it may close the group's quests.</summary>
public sealed class DateLimitedGenerationSchedule : IGroupGenerationSchedule
{
    public DateLimitedGenerationSchedule(IGroupGenerationSchedule baseSchedule, DateRange period, bool completeQuestsAfterEnd)
    {
        BaseSchedule = Ensure.NotNull(baseSchedule, nameof(baseSchedule));
        Period = period;
        CompleteQuestsAfterEnd = completeQuestsAfterEnd;
    }

    public IGroupGenerationSchedule BaseSchedule { get; }

    /// <summary>Start inside, end outside.</summary>
    public DateRange Period { get; }

    public bool CompleteQuestsAfterEnd { get; }

    public bool IsNeedGenerate(DateTime now, Option<DateTime> lastGeneration) =>
        Period.Contains(now) && BaseSchedule.IsNeedGenerate(now, lastGeneration);

    /// <summary>The base schedule's answer from the start at the earliest; an answer equal to the end still counts.</summary>
    public Option<DateTime> GetNextGeneration(DateTime now, Option<DateTime> lastGeneration)
    {
        if (now >= Period.End)
            return Option<DateTime>.None;
        var from = now > Period.Start ? now : Period.Start;
        return BaseSchedule.GetNextGeneration(from, lastGeneration).TryGetValue(out var next) && next <= Period.End
            ? Option.Some(next)
            : Option<DateTime>.None;
    }

    public bool IsNeedComplete(DateTime now) => CompleteQuestsAfterEnd && now >= Period.End;
}
