using Cronos;
using Veltrix.Common;

namespace Veltrix.Receipts.Quests.Group;

/// <summary>Due once now has passed the first occurrence of the expression at or after the last generation.</summary>
public sealed class CronGroupGenerationSchedule : IGroupGenerationSchedule
{
    private CronGroupGenerationSchedule(CronExpression cronExpression) => CronExpression = cronExpression;

    /// <summary>The expression as the parser read it; occurrences are computed in UTC.</summary>
    public CronExpression CronExpression { get; }

    /// <summary>Reads a standard five-field expression; a malformed text fails with the parser's <see cref="CronFormatException"/>.</summary>
    public static CronGroupGenerationSchedule Create(string cronExpression)
    {
        ArgumentNullException.ThrowIfNull(cronExpression);
        return new CronGroupGenerationSchedule(CronExpression.Parse(cronExpression, CronFormat.Standard));
    }

    public bool IsNeedGenerate(DateTime now, Option<DateTime> lastGeneration)
    {
        if (NextAtOrAfter(now).IsEmpty)
            return false;
        if (!lastGeneration.TryGetValue(out var last))
            return true;
        return NextAtOrAfter(last).TryGetValue(out var due) && now > due;
    }

    public Option<DateTime> GetNextGeneration(DateTime now, Option<DateTime> lastGeneration) => NextAtOrAfter(now);

    public bool IsNeedComplete(DateTime now) => false;

    public override string ToString() => CronExpression.ToString();

    // The parser insists on UTC kinds; stored date-times may come back unspecified and count by their ticks.
    private Option<DateTime> NextAtOrAfter(DateTime instant)
    {
        var next = CronExpression.GetNextOccurrence(DateTime.SpecifyKind(instant, DateTimeKind.Utc), inclusive: true);
        return next.HasValue ? Option.Some(next.Value) : Option<DateTime>.None;
    }
}
