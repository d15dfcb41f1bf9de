/*
 * Holds an action's optional player and its one property map; each read of Properties wraps that
 * same map in a new handle.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Players;

namespace Veltrix.Domain.Analytics;

public abstract class AnalyticsActionBase : IAnalyticsAction
{
    private readonly Dictionary<string, object> _properties = new(StringComparer.Ordinal);

    protected AnalyticsActionBase(Option<PlayerId> playerId) => PlayerId = playerId;

    public Option<PlayerId> PlayerId { get; }

    public AnalyticsActionCustomProperties Properties => new(_properties);
}
