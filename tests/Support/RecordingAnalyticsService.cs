using Veltrix.Domain.Analytics;
using Veltrix.Infrastructure.Analytics;

namespace TestSupport;

/// <summary>The backend's analytics sink that keeps every action it is given, in order.</summary>
internal sealed class RecordingAnalyticsService : IAnalyticsService
{
    public List<IAnalyticsAction> Actions { get; } = [];

    public void RegisterActions(IReadOnlyCollection<IAnalyticsAction> actions) => Actions.AddRange(actions);
}
