using Cronos;

namespace Veltrix.Receipts.Offers.Group;

/// <summary>A group generated on a five-field cron expression (minute, hour, day of month, month, day of week).</summary>
public sealed class CronGroupGenerationSchedule : IGroupGenerationSchedule
{
    private readonly CronExpression _cronExpression;

    private CronGroupGenerationSchedule(CronExpression cronExpression) => _cronExpression = cronExpression;

    public CronExpression Expression => _cronExpression;

    /// <summary>Parses the text; a text the cron parser rejects fails with the parser's own message.</summary>
    public static CronGroupGenerationSchedule Create(string cronExpression)
    {
        ArgumentNullException.ThrowIfNull(cronExpression);
        return new CronGroupGenerationSchedule(CronExpression.Parse(cronExpression, CronFormat.Standard));
    }

    public override string ToString() => "Cron(" + _cronExpression + ")";
}
