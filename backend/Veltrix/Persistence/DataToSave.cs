/*
 * Builds the record of a player command's result from the player's data, its event envelopes and
 * the attributes, passed on as given.
 */
using Veltrix.Domain.Model.Bundles;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Persistence;

/// <summary>Makes the records units of work save.</summary>
public static class DataToSave
{
    public static PlayerCommandResultTransaction CommandResult(
        PlayerData player,
        IReadOnlyCollection<EventEnvelope> events,
        IReadonlyBundle attributes) =>
        new(player, events, attributes);
}
