using Veltrix.Common;
using Veltrix.Domain.Model;

namespace Veltrix.Receipts.Offers.Group;

/// <summary>A schedule that holds only within a date range (start inclusive, end exclusive).</summary>
public sealed class DateLimitedGenerationSchedule : IGroupGenerationSchedule
{
    private readonly IGroupGenerationSchedule _baseSchedule;
    private readonly DateRange _period;

    public DateLimitedGenerationSchedule(IGroupGenerationSchedule baseSchedule, DateRange period)
    {
        _baseSchedule = Ensure.NotNull(baseSchedule, nameof(baseSchedule));
        _period = period;
    }

    public IGroupGenerationSchedule BaseSchedule => _baseSchedule;

    public DateRange Period => _period;
}
