using Veltrix.Common.Logging;
using Veltrix.Domain.Analytics;
using Veltrix.Infrastructure.Analytics;

namespace Vantor.Gateway.Execution;

/// <summary>No analytics backend is attached here: each action is logged at Debug with its kind and properties.</summary>
public sealed class PeerAnalyticsService : IAnalyticsService
{
    private static readonly ILog Log = LogManager.Create("Vantor.Gateway.Execution.PeerAnalyticsService");

    public void RegisterActions(IReadOnlyCollection<IAnalyticsAction> actions)
    {
        ArgumentNullException.ThrowIfNull(actions);
        if (!Log.IsDebugEnabled)
            return;
        foreach (var action in actions)
            Log.Debug("Analytics {action} {properties}", [action.GetType().Name, string.Join(", ", action.Properties.Select(static p => p.Key + "=" + p.Value))]);
    }
}
