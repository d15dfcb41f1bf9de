using Veltrix.Common;

namespace Veltrix.Receipts.Quests.Group;

/// <summary>Due once a period has passed since the last generation; due at once when there was none.</summary>
public sealed class PeriodGroupGenerationSchedule : IGroupGenerationSchedule
{
    public PeriodGroupGenerationSchedule(TimeSpan period) => Period = period;

    /// <summary>No sign or size is imposed: a period of zero or below is due at every update.</summary>
    public TimeSpan Period { get; }

    public bool IsNeedGenerate(DateTime now, Option<DateTime> lastGeneration)
    {
        if (!lastGeneration.TryGetValue(out var last))
            return true;
        return After(last).TryGetValue(out var due) && due <= now;
    }

    public Option<DateTime> GetNextGeneration(DateTime now, Option<DateTime> lastGeneration) =>
        lastGeneration.TryGetValue(out var last) ? After(last) : Option.Some(now);

    public bool IsNeedComplete(DateTime now) => false;

    // A sum outside the representable range is no generation at all rather than an overflow.
    private Option<DateTime> After(DateTime last)
    {
        var ticks = last.Ticks + Period.Ticks;
        var overflowed = Period.Ticks >= 0 ? ticks < last.Ticks : ticks > last.Ticks;
        if (overflowed || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            return Option<DateTime>.None;
        return Option.Some(new DateTime(ticks, last.Kind));
    }
}
