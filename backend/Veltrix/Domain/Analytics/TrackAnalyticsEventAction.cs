/*
 * Pairs an event name with a player, both fixed at construction; the base call checks the player
 * before the name is checked.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Players;

namespace Veltrix.Domain.Analytics;

/// <summary>A named player event with custom properties.</summary>
public sealed class TrackAnalyticsEventAction : AnalyticsActionBase
{
    public TrackAnalyticsEventAction(PlayerId playerId, string eventName)
        : base(Option.Some(Ensure.NotNull(playerId, nameof(playerId))))
    {
        EventName = Ensure.NotBlank(eventName, nameof(eventName));
    }

    public string EventName { get; }
}
