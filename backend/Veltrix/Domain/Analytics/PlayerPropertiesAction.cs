using Veltrix.Common;
using Veltrix.Domain.Model.Players;

namespace Veltrix.Domain.Analytics;

/// <summary>An update of the player's properties, given as the action's custom properties.</summary>
public sealed class PlayerPropertiesAction : AnalyticsActionBase
{
    public PlayerPropertiesAction(PlayerId playerId)
        : base(Option.Some(Ensure.NotNull(playerId, nameof(playerId))))
    {
    }
}
