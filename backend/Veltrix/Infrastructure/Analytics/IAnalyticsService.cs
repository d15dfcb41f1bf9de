using Veltrix.Domain.Analytics;

namespace Veltrix.Infrastructure.Analytics;

/// <summary>Takes the analytics actions of finished units of work.</summary>
public interface IAnalyticsService
{
    /// <summary>Called once per unit of work that recorded any, with its actions in recording order.</summary>
    void RegisterActions(IReadOnlyCollection<IAnalyticsAction> actions);
}
